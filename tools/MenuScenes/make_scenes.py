#!/usr/bin/env python3
"""Writes the menu scenes and UI templates under content/ (scenes MainMenu, Manual, Intro, FinalFightIntro,
FinalFightOutro, Ending, Map; templates OverlayPopup, InGameUI, TouchController, DeviceMarker; the dialog timelines and
the menus' device profiles). The layout is for a 1280x720 reference canvas. Run: python3 tools/MenuScenes/make_scenes.py"""
import json, os

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..", "content")
UI = "art/ui/"
DEFAULT_FONT = "fonts/DejaVuSans.ttf"
CHINESE_FONT = "fonts/WenQuanYiMicroHei-subset.ttf"
GAME_STATE = "data/GameState"
# Framed sprites are sliced: their borders keep the art's pixel scale (3 canvas units per pixel) at any size.
PIXEL_SCALE = 3

def sliced(scale=PIXEL_SCALE):
    return {"type": "Sliced", "pixelsPerUnitMultiplier": round(1 / scale, 4)}

def write(rel, data):
    path = os.path.join(ROOT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8") as f:
        json.dump(data, f, ensure_ascii=False, indent=1)
        f.write("\n")

def obj(name, comps=(), children=(), id=None, active=True, position=None, scale=None):
    o = {"name": name}
    if id: o["id"] = id
    if not active: o["active"] = False
    if position is not None: o["position"] = position
    if scale is not None: o["scale"] = scale
    o["components"] = list(comps)
    if children: o["children"] = list(children)
    return o

def comp(kind, id=None, **fields):
    c = {"type": kind}
    if id: c["id"] = id
    if fields: c["fields"] = fields
    return c

def ref(id): return {"ref": id}

def rt(pos=(0, 0), size=(100, 100), amin=(0.5, 0.5), amax=None, pivot=(0.5, 0.5)):
    return comp("RectTransform", anchorMin=list(amin), anchorMax=list(amax or amin), pivot=list(pivot),
                anchoredPosition=list(pos), sizeDelta=list(size))

def stretch(margin=0):
    return comp("RectTransform", anchorMin=[0, 0], anchorMax=[1, 1], sizeDelta=[-2 * margin, -2 * margin])

def image(color="#FFFFFFFF", sprite=None, raycast=False, **kw):
    f = {"color": color, "raycastTarget": raycast}
    if sprite: f["sprite"] = UI + sprite
    f.update(kw)
    return comp("Image", **f)

def text(s, size=28, color="#FFFFFFFF", align="MiddleCenter", **kw):
    return comp("Text", text=s, fontSize=size, color=color, alignment=align, **kw)

def localize(label="", upper=False):
    f = {"defaultFont": DEFAULT_FONT, "chineseFontAsset": CHINESE_FONT}
    if label: f["label"] = label
    if upper: f["upperCase"] = True
    return comp("Localize", **f)

def label(name, s, pos, size, font=28, color="#FFFFFFFF", align="MiddleCenter", amin=(0.5, 0.5), id=None, loc=True, pivot=None, **kw):
    comps = [rt(pos, size, amin, pivot=pivot or amin), text(s, font, color, align, **kw)]
    if loc: comps.append(localize())
    return obj(name, comps, id=id)

def action(target, method, arg=None):
    a = {"target": ref(target), "method": method}
    if arg is None: return a
    kind, value = arg
    a["argument"] = kind
    a[{"Object": "objectArgument", "Int": "intArgument", "String": "stringArgument", "Bool": "boolArgument"}[kind]] = value if kind != "Object" else ref(value)
    return a

def button(name, caption, pos, calls, size=(300, 72), id=None, font=28, icon=None, icon_id=None):
    loc = localize()
    if any(ord(ch) >= 0x2E80 for ch in caption):
        loc["fields"]["defaultFont"] = CHINESE_FONT  # a language's own name shows in its own script in every locale
    kids = [obj("Label", [rt((0, 0), (size[0] - 24, size[1] - 8)), text(caption, font, "#F3E6C8FF"), loc])]
    if icon:
        kids.insert(0, obj("Icon", [rt((-size[0] / 2 + 36, 0), (40, 40)), image("#FFFFFFFF", icon, preserveAspect=True, id=icon_id)]))
        kids[1]["components"][0] = rt((18, 0), (size[0] - 84, size[1] - 8))
    return obj(name, [
        rt(pos, size),
        image("#FFFFFFFF", "button.json#normal", raycast=True, **sliced()),
        comp("AnimatedButton", transition="None", OnClick={"calls": calls}),
        comp("BubbleButtonAnimation", scaleFactor=0.8),
    ], kids, id=id)

def canvas_root(name, comps=(), children=(), order=0, id=None):
    return obj(name, [stretch(), comp("Canvas", sortingOrder=order), comp("CanvasScaler", referenceResolution=[1280, 720], matchWidthOrHeight=0.5)] + list(comps),
               children, id=id)

def view(name, id, children, show_static=False, remember=True, anim=0.35, show_cursor=True, extra=()):
    return obj(name, [stretch(), comp("CanvasGroup", alpha=0, interactable=False, blocksRaycasts=False),
                      comp("StateView", id=id + "_sv", showStatic=show_static, rememberPreviouslySelected=remember,
                           animationTime=anim, showCursor=show_cursor)] + list(extra), children, id=id)

def camera(color="#120E18FF"):
    return obj("Main Camera", [comp("Camera", clearFlags="SolidColor", backgroundColor=color, orthographic=True, orthographicSize=5)], position=[0, 0, -10])

def event_system():
    return obj("EventSystem", [comp("EventSystem"), comp("StandaloneInputModule")])

def music(clip):
    return obj("Music", [comp("AudioSource", clip="audio/music/" + clip, loop=True, playOnAwake=True)])

def menu_input(pause_target=None):
    f = {"supportedDevices": ["data/input/MenuKeyboard", "data/input/MenuJoyPad"]}
    if pause_target: f["pauseTarget"] = ref(pause_target)
    return obj("MenuInput", [comp("InputDeviceComponent", id="idc", **f), comp("InputDeviceSystem", idc=ref("idc"))])

def cursor():
    return obj("MenuCursor", [rt((-5000, -5000), (300, 100)), image("#FFD76AA0", "cursor_frame.json#pulse_0", **sliced()),
                              comp("MenuCursor", highlightClip="audio/sfx/ui_move_1", selectClip="audio/sfx/ui_select_1")])

# ---------------------------------------------------------------------------------------------------------------

def device_profiles():
    def key(type, code=0, name="", invert=False, modifier="Single"):
        return {"type": type, "keyCode": code, "axisOrButton": name, "invertValue": invert, "modifier": modifier}
    none = key("None")
    keyboard = {"ControllerName": "Keyboard", "inputDevice": "Keyboard", "binds": [
        {"actuator": "ForwardAxis", "inputKey": key("Axis", name="Vertical"), "altKey": none},
        {"actuator": "HorizontalAxis", "inputKey": key("Axis", name="Horizontal"), "altKey": none},
        {"actuator": "Roll", "inputKey": key("Axis", name="Horizontal"), "altKey": none},
        {"actuator": "Pitch", "inputKey": key("Axis", name="Vertical"), "altKey": none},
        {"actuator": "Start", "inputKey": key("Button", name="p"), "altKey": none},
    ]}
    # Any pad (the menus pick this profile for every game pad and joystick): the named axes read the first pad's
    # stick or d-pad (and the keys); buttons are key code numbers, 1000 + n being button n of any joystick, in the
    # standard pad order: 0 south (a joystick's trigger), 7 start (Options, Menu).
    any_joystick_button = lambda n: str(1000 + n)
    joypad = {"ControllerName": "Gamepad", "inputDevice": "JoyPad", "binds": [
        {"actuator": "ForwardAxis", "inputKey": key("Axis", name="Vertical"), "altKey": none},
        {"actuator": "HorizontalAxis", "inputKey": key("Axis", name="Horizontal"), "altKey": none},
        {"actuator": "Roll", "inputKey": key("Axis", name="Horizontal"), "altKey": none},
        {"actuator": "Pitch", "inputKey": key("Axis", name="Vertical"), "altKey": none},
        {"actuator": "Use", "inputKey": key("Button", name=any_joystick_button(0)), "altKey": none},
        {"actuator": "Start", "inputKey": key("Button", name=any_joystick_button(7)), "altKey": none},
    ]}
    write("data/input/MenuKeyboard.json", {"type": "InputSO", "fields": keyboard})
    write("data/input/MenuJoyPad.json", {"type": "InputSO", "fields": joypad})

def main_menu():
    title = view("Title", "v_title", [
        obj("Logo", [rt((0, 110), (640, 224)), image("#FFFFFFFF", "logo.json#logo", preserveAspect=True)]),
        label("Tagline", "Two wolves. One road home.", (-330, -40), (600, 40), 26, "#F3E6C8FF"),
        button("PressStart", "Start", (-330, -140), [action("svm", "ShowStateView", ("Object", "v_main_sv"))], id="b_press"),
        obj("Version", [rt((-16, 12), (400, 30), (1, 0), pivot=(1, 0)), text("", 18, "#CFC2A8AA", "LowerRight"), comp("GameVersionDisplay")]),
    ], remember=False)
    main = view("Main", "v_main", [
        button("Play", "Play", (0, 85), [action("svm", "ShowStateView", ("Object", "v_setup_sv"))]),
        button("Training", "Training", (0, 0), [action("menu", "StartTraining")]),
        button("Settings", "Settings", (0, -85), [action("svm", "ShowStateView", ("Object", "v_settings_sv"))]),
        button("Credits", "Credits", (0, -170), [action("svm", "ShowStateView", ("Object", "v_credits_sv"))]),
        button("Quit", "Quit", (0, -255), [action("menu", "Quit")]),
    ], show_static=True)

    def column(name, caption, x, id):
        return obj(name, [rt((x, 10), (300, 300)), image("#FFFFFFC8", "panel.json#panel", **sliced(2))], [
            label("Caption", caption, (0, 122), (280, 40), 26, "#F3E6C8FF"),
            obj("Devices", [rt((0, -20), (260, 220))], id=id),
        ])
    setup = view("PlayerSetup", "v_setup", [
        obj("Panel", [rt((0, 0), (1060, 600)), image("#FFFFFFF0", "popup.json#popup", **sliced(2))]),
        label("Heading", "Choose your controllers", (0, 250), (900, 50), 34, "#FFD76AFF"),
        # Which key does what: the setup view writes it (the key names come from the code), Localize picks the font.
        label("Legend", "", (0, 196), (1020, 64), 17, "#F3E6C8FF", id="setupLegend"),
        column("Player1Column", "Player 1", -340, "holder1"),
        column("NobodyColumn", "Not playing", 0, "holder0"),
        column("Player2Column", "Player 2", 340, "holder2"),
        button("TouchP1", "Touch: player 1", (-340, -190), [action("setup", "SetTouchDevice", ("Int", 1))], size=(280, 60), font=22, icon="icons.json#touch"),
        button("TouchP2", "Touch: player 2", (340, -190), [action("setup", "SetTouchDevice", ("Int", 2))], size=(280, 60), font=22, icon="icons.json#touch"),
        button("Back", "Back", (-170, -260), [action("svm", "ShowStateView", ("Object", "v_main_sv"))], size=(260, 64)),
        button("StartGame", "Start game", (170, -260), [action("setup", "StartGame")], size=(260, 64)),
    ], extra=[comp("InputSetup", id="setup", gameState=GAME_STATE, deviceTemplate="templates/DeviceMarker",
                   touchIcon=UI + "icons.json#touch", gamePadIcon=UI + "icons.json#gamepad", keyboardIcon=UI + "icons.json#keyboard",
                   devicesHolder=[ref("holder0"), ref("holder1"), ref("holder2")], legend=ref("setupLegend"))])
    # The columns must exist before the list of holders refers to them: InputSetup goes on a child made after them.
    setup_comp = setup["components"].pop()
    setup["children"].append(obj("Assignment", [setup_comp]))
    settings = view("Settings", "v_settings", [
        obj("Panel", [rt((0, -95), (760, 500)), image("#FFFFFFF0", "popup.json#popup", **sliced(2))]),
        label("Heading", "Settings", (0, 112), (600, 50), 34, "#FFD76AFF"),
        button("Tutorial", "Tutorial", (0, 40), [action("settings", "ToggleTutorial")], size=(340, 72), icon="icons.json#book", icon_id="tutorialIcon"),
        button("Sound", "Sound", (0, -45), [action("settings", "ToggleSound")], size=(340, 72), icon="icons.json#sound_on", icon_id="soundIcon"),
        label("LanguageCaption", "Language", (0, -112), (400, 36), 24, "#F3E6C8FF"),
        button("English", "English", (-170, -170), [action("settings", "SetLanguage", ("String", "en"))], size=(260, 64), icon="icons.json#globe"),
        button("Chinese", "中文", (170, -170), [action("settings", "SetLanguage", ("String", "zh-CN"))], size=(260, 64), icon="icons.json#globe"),
        button("Back", "Back", (0, -275), [action("svm", "ShowStateView", ("Object", "v_main_sv"))], size=(260, 64)),
    ], show_static=True)
    settings["children"].append(obj("Switches", [comp("Settings", id="settings", tutorialImage=ref("tutorialIcon"), soundImage=ref("soundIcon"), gameState=GAME_STATE)]))
    credits = view("Credits", "v_credits", [
        obj("Panel", [rt((0, -95), (760, 500)), image("#FFFFFFF0", "popup.json#popup", **sliced(2))]),
        label("Heading", "Credits", (0, 112), (600, 50), 34, "#FFD76AFF"),
        label("Body", "credits_body", (0, -60), (680, 260), 22, "#F3E6C8FF", lineSpacing=1.25),
        button("Back", "Back", (0, -275), [action("svm", "ShowStateView", ("Object", "v_main_sv"))], size=(260, 64)),
    ], show_static=True)
    frame = view("Frame", "v_frame", [
        obj("Logo", [rt((0, 250), (420, 147)), image("#FFFFFFFF", "logo.json#logo", preserveAspect=True)]),
    ], remember=False, show_cursor=False)
    canvas = canvas_root("MenuCanvas", [comp("StateViewManager", id="svm", initialyOpen=ref("v_title_sv"), staticView=ref("v_frame_sv"))], [
        obj("Backdrop", [stretch(), image("#FFFFFFFF", "menu_bg.json#menu_bg")]),
        obj("Shade", [stretch(), image("#0C08104D")]),
        frame, title, main, setup, settings, credits,
    ])
    scene = {"objects": [
        camera(), event_system(), menu_input(),
        obj("Menu", [comp("MainMenu", id="menu", gameState=GAME_STATE, backView=ref("v_main_sv"))]),
        music("music_title"),
        canvas,
        # A canvas of its own, drawn over the menu's panels (their tint would dim the brackets) and under the touch
        # controls, the popup (900) and the scene loader's fade (1000). Same scaler as the menu, so positions match.
        canvas_root("CursorCanvas", children=[cursor()], order=10),
        {"template": "templates/TouchController", "name": "TouchController"},
    ]}
    write("scenes/MainMenu.json", scene)

def marker_template():
    write("templates/DeviceMarker.json", {"object": obj("DeviceMarker", [rt((0, 0), (84, 84)), image("#F3E6C8FF", "panel.json#panel")], [
        obj("Icon", [rt((0, 0), (64, 64)), image("#FFFFFFFF", "icons.json#gamepad", preserveAspect=True)]),
    ])})

def touch_template():
    write("templates/TouchController.json", {"object": canvas_root("TouchController", [comp("CanvasGroup", alpha=0, interactable=False, blocksRaycasts=False), comp("TouchController")], [
        obj("Stick", [rt((150, 150), (180, 180), (0, 0)), image("#FFFFFFB0", "touch.json#stick_base", raycast=True),
                      comp("OnScreenStick", controlPath="<Gamepad>/leftStick", movementRange=60)], [
            obj("Knob", [rt((0, 0), (96, 96)), image("#FFFFFFFF", "touch.json#stick_knob")])]),
        obj("Attack", [rt((-230, 130), (120, 120), (1, 0)), image("#FFFFFFD0", "touch.json#button_attack", raycast=True), comp("OnScreenButton", controlPath="<Gamepad>/buttonSouth")]),
        obj("Defend", [rt((-100, 230), (120, 120), (1, 0)), image("#FFFFFFD0", "touch.json#button_defend", raycast=True), comp("OnScreenButton", controlPath="<Gamepad>/buttonEast")]),
    ], order=500)})

def popup_template():
    def panel(name, id, children, size=(640, 300)):
        # The framed popup sprite, sliced so that its gold frame keeps its width at any size.
        return obj(name, [rt((0, -720), size), image("#FFFFFFFF", "popup.json#popup", raycast=True, **sliced(2))], children, id=id)
    dark = "#F3E6C8FF"
    pop = canvas_root("OverlayPopup", [comp("OverlayPopup", canvasRT=ref("popupRoot"), background=ref("popupBg"), loadingPopup=ref("pLoading"),
                                           messagePopup=ref("pMessage"), choosePopup=ref("pChoose"), loadingTitle=ref("tLoading"), loadingWheel=ref("wheel"),
                                           messageTitle=ref("tMsgTitle"), messageBody=ref("tMsgBody"), chooseTitle=ref("tChTitle"), chooseBody=ref("tChBody"),
                                           openClip="audio/sfx/popup_open_1", closeClip="audio/sfx/popup_close_1")], [
        obj("Background", [stretch(), comp("CanvasGroup", id="popupBg", alpha=0, interactable=False, blocksRaycasts=False), image("#000000B4", raycast=True)]),
        panel("Loading", "pLoading", [
            obj("Title", [rt((0, 40), (560, 60)), text("Please wait...", 32, dark, id="tLoading"), localize()]),
            obj("Wheel", [rt((0, -60), (72, 72)), image("#FFFFFFFF", "spinner.json#spin_0")], id="wheel"),
        ], size=(560, 260)),
        panel("Message", "pMessage", [
            obj("Title", [rt((0, 95), (580, 56)), text("Oops!", 34, "#FFD76AFF", id="tMsgTitle"), localize()]),
            obj("Body", [rt((0, 10), (560, 110)), text("", 26, dark, id="tMsgBody"), localize()]),
            button("Ok", "OK", (0, -100), [action("popupComp", "ClosePopup")], size=(220, 64)),
        ]),
        panel("Choose", "pChoose", [
            obj("Title", [rt((0, 95), (580, 56)), text("", 34, "#FFD76AFF", id="tChTitle"), localize()]),
            obj("Body", [rt((0, 10), (560, 110)), text("", 26, dark, id="tChBody"), localize()]),
            button("Yes", "Yes", (-130, -100), [action("popupComp", "YesButton")], size=(220, 64)),
            button("No", "No", (130, -100), [action("popupComp", "NoButton")], size=(220, 64)),
        ]),
    ], order=900, id="popupRoot")
    pop["components"][3]["id"] = "popupComp"
    write("templates/OverlayPopup.json", {"object": pop})

LINES = {
    "Intro": ["HC_1", "HC_2", "HC_3", "HC_4", "HC_5", "HC_6"],
    "FinalFightIntro": ["HC_7", "HC_8", "HC_9", "HC_10", "HC_11"],
    "FinalFightOutro": ["QM_1", "QM_2", "QM_3", "QM_4"],
    "Ending": ["QM_5", "QM_6", "QM_7"],
}
PORTRAITS = [UI + "portraits.json#" + n for n in ["ORBECK", "VESSARIA", "TELMOR", "GUDRO", "ORBECKWOLF", "TELMORWOLF"]]
LINE_TIME = 4.5

def dialog_scene(name, backdrop, clip, credits=False):
    codes = LINES[name]
    cues = [{"time": 0.05 + i * LINE_TIME, "method": c} for i, c in enumerate(codes)]
    end = 0.05 + len(codes) * LINE_TIME
    activations = []
    if credits:
        activations.append({"target": "Canvas/Credits", "start": end, "end": end + 600})
        activations.append({"target": "Canvas/DialogBox", "start": 0, "end": end})
    else:
        cues.append({"time": end + 0.5, "method": "LoadGame"})
    write(f"data/timelines/{name}.json", {"type": "TimelineAsset", "fields": {"duration": end + (600 if credits else 1), "cues": cues, "activations": activations}})
    box = obj("DialogBox", [rt((0, 30), (1160, 220), (0.5, 0), pivot=(0.5, 0)), image("#E8B23AFF")], [
        obj("Inner", [comp("RectTransform", anchorMin=[0, 0], anchorMax=[1, 1], sizeDelta=[-8, -8]), image("#1E1830F0")]),
        obj("PortraitFrame", [rt((-470, 0), (180, 180)), image("#E8B23AFF")], [
            obj("Portrait", [rt((0, 0), (168, 168)), image("#FFFFFFFF", "portraits.json#ORBECK", id="portrait")])]),
        obj("Speaker", [rt((90, 66), (900, 44)), text("", 28, "#FFD76AFF", "MiddleLeft", id="speaker"), localize()]),
        obj("Line", [rt((90, -24), (900, 130)), text("", 27, "#F3E6C8FF", "UpperLeft", id="line", lineSpacing=1.25), localize()]),
    ], id="panel")
    children = [
        obj("Backdrop", [stretch(), image("#FFFFFFFF", backdrop)]),
        obj("Shade", [stretch(), image("#0C081066")]),
        box,
        label("Skip", "Press any key to continue", (-20, -16), (520, 30), 18, "#F3E6C8C0", "UpperRight", amin=(1, 1), pivot=(1, 1)),
    ]
    objects = [camera(), music(clip)]
    if credits:
        children.append(obj("Credits", [stretch(), image("#0C0810E6")], [
            obj("Clouds", [rt((0, 0), (1920, 288), (0.5, 0.5)), image("#FFFFFF60", "credits_clouds.json#credits_clouds")], id="clouds"),
            obj("Roll", [rt((0, -1100), (900, 1800)), comp("EndingCredits", scrollSpeed=70, clouds=ref("clouds"))], [
                obj("Logo", [rt((0, 700), (480, 168)), image("#FFFFFFFF", "logo.json#logo", preserveAspect=True)]),
                obj("Text", [rt((0, -150), (900, 1500)), text("ending_credits", 26, "#F3E6C8FF", "UpperCenter", lineSpacing=1.35), localize()]),
                obj("Thanks", [rt((0, -1150), (900, 80)), text("Thank you for playing!", 40, "#FFD76AFF"), localize()]),
            ]),
        ], active=False))
    # The canvas sits below the timeline's object, so the timeline finds its (inactive) parts by path.
    canvas = canvas_root("Canvas", children=children)
    objects.append(obj("Dialog", [comp("TimelinePlayer", id="director", playableAsset=f"data/timelines/{name}", playOnAwake=True),
                                  comp("DialogPanel", gameState=GAME_STATE, timelineDirector=ref("director"), dialogPanel=ref("panel"), portrait=ref("portrait"),
                                       dialogLine=ref("line"), speakerName=ref("speaker"), portraits=PORTRAITS)], [canvas]))
    write(f"scenes/{name}.json", {"objects": objects})

# The manual picture is drawn at MANUAL_SCALE canvas units per pixel with its top left corner at MANUAL_ORIGIN; its
# rows (panels 54 px high, 58 px apart, from x 60 to 420) show move, attack, guard and dash. The picture has no
# words and no jump or duck rows: those rows and the key table beside every row are drawn here.
MANUAL_SCALE = 1.5
MANUAL_ORIGIN = (-620, 345)
MANUAL_ROW_FILL, MANUAL_ROW_EDGE, MANUAL_BG = "#1F2B4DFF", "#44639AFF", "#141A33FF"
MANUAL_COLUMNS = [("Player 1", 190, 140), ("Player 2", 335, 150), ("Gamepad", 515, 210)]
MANUAL_ROWS = [
    ("Move", ["A / D", "← / →", "stick / d-pad"]),
    ("Attack", ["F", "N", "south button"]),
    ("Guard (standing)", ["G", "M", "east button"]),
    ("Dash (while walking)", ["G + A / D", "M + ← / →", "east + stick"]),
    ("Jump", ["W", "↑", "stick up"]),
    ("Duck", ["S", "↓", "stick down"]),
]

def manual_scene():
    s = MANUAL_SCALE
    def at(px, py): return (MANUAL_ORIGIN[0] + px * s, MANUAL_ORIGIN[1] - py * s)
    def panel(name, x0, x1, y, children=()):
        h = 54 * s
        return obj(name, [rt(((x0 + x1) / 2, y), (x1 - x0, h)), image(MANUAL_ROW_EDGE)], [
            obj("Fill", [comp("RectTransform", anchorMin=[0, 0], anchorMax=[1, 1], sizeDelta=[-4, -4]), image(MANUAL_ROW_FILL)])] + list(children))
    table_x0, table_x1 = at(420, 0)[0] + 10, 630
    gold, pale = "#FFD76AFF", "#F3E6C8FF"
    children = [
        obj("Backdrop", [stretch(), image(MANUAL_BG)]),
        obj("Manual", [rt(at(240, 135), (480 * s, 270 * s)), image("#FFFFFFFF", "manual.json#manual", preserveAspect=True)]),
    ]
    head_y = at(0, 20)[1]
    for caption, x, w in MANUAL_COLUMNS:
        children.append(label("Column" + caption.replace(" ", ""), caption, (x, head_y), (w, 36), 22, gold))
    for i, (action_name, keys) in enumerate(MANUAL_ROWS):
        y = at(0, 40 + 27 + 58 * i)[1]
        name = action_name.split(" ")[0]
        if i >= 4:
            # Rows the picture lacks: the same panel, the direction as its icon and the picture's gold chevron.
            arrow = "↑" if name == "Jump" else "↓"
            children.append(panel(name + "Row", at(60, 0)[0], at(420, 0)[0], y, [
                label("Icon", arrow, (at(110, 0)[0] - (at(60, 0)[0] + at(420, 0)[0]) / 2, 0), (80, 70), 44, gold, loc=False),
                label("Chevron", ">", (at(183, 0)[0] - (at(60, 0)[0] + at(420, 0)[0]) / 2, 0), (40, 60), 30, gold, loc=False),
                label("Action", action_name, (at(300, 0)[0] - (at(60, 0)[0] + at(420, 0)[0]) / 2, 0), (300, 50), 28, pale),
            ]))
        cells = [label("Action", action_name, (0, 20), (table_x1 - table_x0 - 16, 32), 20, gold)]
        mid = (table_x0 + table_x1) / 2
        for (caption, x, w), key in zip(MANUAL_COLUMNS, keys):
            cells.append(label("Keys" + caption.replace(" ", ""), key, (x - mid, -16), (w, 36), 22, pale))
        children.append(panel(name + "Keys", table_x0, table_x1, y, cells))
    children.append(label("PadNote", "On an XInput pad, X attacks and A guards.", (0, 58), (1100, 30), 18, "#CFC2A8FF", amin=(0.5, 0), pivot=(0.5, 0)))
    children.append(label("Hint", "Press any key to continue", (0, 10), (900, 34), 24, gold, amin=(0.5, 0), pivot=(0.5, 0)))
    canvas = canvas_root("Canvas", children=children)
    write("scenes/Manual.json", {"objects": [camera(), music("music_title"), canvas, obj("Manual", [comp("Manual", gameState=GAME_STATE)])]})

MARKS = [(72, 206), (150, 156), (226, 92), (300, 168), (372, 112), (430, 56)]

def map_scene():
    def at(p): return [p[0] * 1280 / 480 - 640, 360 - p[1] * 720 / 270]
    marks = [obj(f"Mark{i}", [rt(at(p), (40, 40)), image("#FFFFFFFF", "map_marks.json#ahead")], id=f"mark{i}") for i, p in enumerate(MARKS)]
    canvas = canvas_root("Canvas", children=[
        obj("Map", [stretch(), image("#FFFFFFFF", "map.json#map")]),
        obj("Road1", [stretch(), image("#FFFFFFFF", "map_roads.json#road_0", id="road1")]),
        obj("Road2", [stretch(), image("#FFFFFF00", "map_roads.json#road_1", id="road2")]),
        obj("Marks", [stretch()], marks),
        obj("Cursor", [rt(at(MARKS[0]), (60, 80), pivot=(0.5, 0.05)), image("#FFFFFFFF", "map_cursor.json#bob_0")], id="cursor"),
        obj("Band", [rt((0, 36), (520, 52), (0.5, 0), pivot=(0.5, 0)), image("#0C0810B0")]),
        label("Heading", "The road goes on", (0, 40), (500, 44), 30, "#FFD76AFF", amin=(0.5, 0), pivot=(0.5, 0)),
    ])
    write("scenes/Map.json", {"objects": [camera(), music("music_map"), canvas,
        obj("MapManager", [comp("MapManager", gameState=GAME_STATE, cursor=ref("cursor"), stagesOnMap=[ref(f"mark{i}") for i in range(6)],
                                road1=ref("road1"), road2=ref("road2"), stepClip="audio/jingles/jingle_map_step",
                                roadSprites=[UI + f"map_roads.json#road_{i}" for i in range(6)], markSprites=[UI + "map_marks.json#" + n for n in ["cleared", "current", "ahead"]])])]})

def hud_template():
    def bar(name, x, fill_sprite, portrait, group_id, fill_id, anchor, flip=False):
        return obj(name, [rt((x, -20), (360, 84), anchor, pivot=(anchor[0], 1)), comp("CanvasGroup", id=group_id)], [
            obj("Portrait", [rt((-140 if not flip else 140, 0), (72, 72)), image("#FFFFFFFF", "hud_portraits.json#" + portrait)]),
            obj("Back", [rt((40 if not flip else -40, 0), (260, 34)), image("#FFFFFFFF", "bar.json#back")]),
            obj("Fill", [rt((40 if not flip else -40, 0), (240, 14)), image("#FFFFFFFF", "bar_fill.json#" + fill_sprite, type="Filled", fillMethod="Horizontal", fillAmount=1, id=fill_id)]),
            obj("Frame", [rt((40 if not flip else -40, 0), (260, 34)), image("#FFFFFFFF", "bar.json#frame")]),
        ])
    pause = obj("Pause", [stretch(), comp("CanvasGroup", id="pauseGroup", alpha=0), image("#0C0810C8", raycast=True)], [
        obj("Panel", [rt((0, 0), (560, 400)), image("#FFFFFFF0", "popup.json#popup", **sliced(2))]),
        label("Title", "Paused", (0, 120), (500, 60), 44, "#FFD76AFF"),
        button("Resume", "Resume", (0, 10), [action("hud", "UnpauseGame")]),
        button("QuitToMenu", "Quit to menu", (0, -90), [action("hud", "QuitGame")]),
    ], active=False)
    hud = obj("InGameUI", [stretch(), comp("Canvas", sortingOrder=100), comp("CanvasScaler", referenceResolution=[1280, 720], matchWidthOrHeight=0.5),
                           comp("CanvasGroup", id="hudGroup", alpha=0, blocksRaycasts=True)], [
        obj("HUD", [stretch()], [
            bar("Player1", 20, "health_p1", "orbeck", "p1Group", "p1Fill", (0, 1)),
            bar("Player2", -20, "health_p2", "telmor", "p2Group", "p2Fill", (1, 1), flip=True),
            obj("Boss", [rt((0, 24), (520, 60), (0.5, 0), pivot=(0.5, 0)), comp("CanvasGroup", id="bossGroup")], [
                obj("Frame", [rt((0, 0), (500, 40)), image("#FFFFFFFF", "boss_bar.json#frame")]),
                obj("Fill", [rt((0, 0), (440, 18)), image("#FFFFFFFF", "boss_fill.json#health", type="Filled", fillMethod="Horizontal", id="bossFill")]),
            ]),
            obj("Clock", [rt((0, -18), (200, 56), (0.5, 1), pivot=(0.5, 1)), text("00:00", 40, "#FFFFFFFF", outlineColor="#000000FF", id="timeText")]),
            obj("Score", [rt((0, -72), (200, 34), (0.5, 1), pivot=(0.5, 1)), text("0000", 26, "#FFD76AFF", outlineColor="#000000FF", id="scoreText")]),
        ]),
        pause,
        # Over the pause screen: shown while a player's pad is unplugged.
        obj("PadNotice", [rt((0, 60), (760, 64), (0.5, 0), pivot=(0.5, 0)), image("#0C0810E0", "panel.json#panel", **sliced(2))], [
            label("Text", "Controller disconnected — press a button to reconnect", (0, 0), (720, 56), 24, "#FFD76AFF"),
        ], id="padNotice", active=False),
        obj("Interface", [comp("UI", id="hud", opacityGroup=ref("hudGroup"), pauseGroup=ref("pauseGroup"), gameState=GAME_STATE, padNotice=ref("padNotice"),
                                player1=ref("p1Group"), player2=ref("p2Group"), boss=ref("bossGroup"),
                                player1HealthBar=ref("p1Fill"), player2HealthBar=ref("p2Fill"), bossHealthBar=ref("bossFill"),
                                score=ref("scoreText"), time=ref("timeText"), pauseClip="audio/sfx/pause_1", unpauseClip="audio/sfx/unpause_1")]),
        obj("EventSystem", [comp("EventSystem"), comp("StandaloneInputModule")]),
    ])
    write("templates/InGameUI.json", {"object": hud})

device_profiles()
marker_template()
touch_template()
popup_template()
main_menu()
manual_scene()
dialog_scene("Intro", "village.json#village", "music_dialog")
dialog_scene("FinalFightIntro", "map.json#map", "music_dialog")
dialog_scene("FinalFightOutro", "village.json#village", "music_dialog")
dialog_scene("Ending", "village.json#village", "music_ending", credits=True)
map_scene()
hud_template()
print("menu scenes written")
