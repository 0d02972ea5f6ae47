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

def highlight():
    """The selected look of every button: a gold frame around it, shown only while the button is selected."""
    return obj("Highlight", [stretch(-7), image("#FFD76AFF", "cursor_frame.json#pulse_0", **sliced())])

def button(name, caption, pos, calls, size=(300, 72), id=None, font=28, icon=None, icon_id=None, extra=(), value_id=None, align="MiddleCenter",
           label_id=None, interactable=True, tint="#FFFFFFFF"):
    loc = localize()
    if any(ord(ch) >= 0x2E80 for ch in caption):
        loc["fields"]["defaultFont"] = CHINESE_FONT  # a language's own name shows in its own script in every locale
    label_pos, label_size = (0, 0), (size[0] - 24, size[1] - 8)
    if value_id:
        # A settings row: the caption on the left half, the value on the right.
        label_pos, label_size = (-size[0] / 4 + 6, 0), (size[0] / 2 - 24, size[1] - 8)
        align = "MiddleLeft"
    kids = [highlight(), obj("Label", [rt(label_pos, label_size), text(caption, font, "#F3E6C8FF", align, **({"id": label_id} if label_id else {})), loc])]
    if icon:
        kids.insert(1, obj("Icon", [rt((-size[0] / 2 + 36, 0), (40, 40)), image("#FFFFFFFF", icon, preserveAspect=True, id=icon_id)]))
        kids[2]["components"][0] = rt((label_pos[0] + 24, 0), (label_size[0] - 48, size[1] - 8))
    if value_id:
        kids.append(obj("Value", [rt((size[0] / 4 - 10, 0), (size[0] / 2 - 20, size[1] - 8)), text("", font, "#FFD76AFF", "MiddleRight", id=value_id), localize()]))
    return obj(name, [
        rt(pos, size),
        image(tint, "button.json#normal", raycast=True, **sliced()),
        comp("AnimatedButton", transition="None", OnClick={"calls": calls}, **({} if interactable else {"interactable": False})),
        comp("PressButtonAnimation"),
    ] + list(extra), kids, id=id)

def canvas_root(name, comps=(), children=(), order=0, id=None):
    return obj(name, [stretch(), comp("Canvas", sortingOrder=order), comp("CanvasScaler", referenceResolution=[1280, 720], matchWidthOrHeight=0.5, screenMatchMode="Expand")] + list(comps),
               children, id=id)

def view(name, id, children, show_static=False, remember=True, anim=0.35, show_cursor=True, extra=(), kind="StateView"):
    return obj(name, [stretch(), comp("CanvasGroup", alpha=0, interactable=False, blocksRaycasts=False),
                      comp(kind, id=id + "_sv", showStatic=show_static, rememberPreviouslySelected=remember,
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
    return obj("MenuCursor", [rt((-5000, -5000), (300, 100)),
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
    joypad = {"ControllerName": "Gamepad", "inputDevice": "JoyPad", "binds": [
        {"actuator": "ForwardAxis", "inputKey": key("Axis", name="Vertical1"), "altKey": none},
        {"actuator": "HorizontalAxis", "inputKey": key("Axis", name="Horizontal1"), "altKey": none},
        {"actuator": "Roll", "inputKey": key("Axis", name="Horizontal1"), "altKey": none},
        {"actuator": "Pitch", "inputKey": key("Axis", name="Vertical1"), "altKey": none},
        {"actuator": "Use", "inputKey": key("Button", name="joystick 1 button 0"), "altKey": none},
        {"actuator": "Start", "inputKey": key("Button", name="joystick 1 button 7"), "altKey": none},
    ]}
    write("data/input/MenuKeyboard.json", {"type": "InputSO", "fields": keyboard})
    write("data/input/MenuJoyPad.json", {"type": "InputSO", "fields": joypad})

GOLD, PALE = "#FFD76AFF", "#F3E6C8FF"
ROW = (600, 50)
SAMPLES = {"volumeMusic": ("audio/jingles/jingle_continue", "audio/mixer/music"),
           "volumeEffects": ("audio/sfx/hit_punch_1", "audio/mixer/effects"),
           "volumeVoices": ("audio/voices/brute_hurt_1", "audio/mixer/voices")}
# The controls grid: rows of slots, a column per device (the keyboard's two halves and the pads).
CONTROL_SLOTS = [("up", "Move up"), ("down", "Move down"), ("left", "Move left"), ("right", "Move right"),
                 ("Attack", "Attack"), ("Defend", "Defend"), ("Pause", "Pause")]
CONTROL_DEVICES = [("WASD", "Player 1", -70), ("Arrows", "Player 2", 140), ("Gamepad", "Gamepad", 350)]

def settings_views(pre, svm, back_sv, kind="StateView", language=True):
    """The settings views the main menu and the pause screen share: settings, display, audio, comfort and controls.
    pre prefixes every id, svm is the view manager's id and back_sv the view that Back leads to from settings."""
    def vid(n): return pre + n
    def sv(n): return vid(n) + "_sv"
    def panel(w=880, h=670): return obj("Panel", [rt((0, 0), (w, h)), image("#FFFFFFF0", "popup.json#popup", **sliced(2))])
    def heading(s): return label("Heading", s, (0, 282), (760, 50), 34, GOLD)
    def hint(s, y, h=60): return label("Hint", s, (0, y), (760, h), 19, "#CFC2A8FF")
    def back(target_sv, x=0, y=-272): return button("Back", "Back", (x, y), [action(svm, "ShowStateView", ("Object", target_sv))], size=(260, 54), font=24)
    def row(name, caption, y, option, icon=None, icon_id=None, **fields):
        rid = vid("row" + name)
        return button(name, caption, (0, y), [action(rid, "Next")], size=ROW, font=23, icon=icon, icon_id=icon_id, value_id=rid + "V",
                      extra=[comp("OptionRow", id=rid, option=option, valueText=ref(rid + "V"), **fields)])
    def entry(name, caption, y, target): return button(name, caption, (0, y), [action(svm, "ShowStateView", ("Object", sv(target)))], size=ROW, font=23)
    def sub(name, target_id, children):
        return view(name, vid(target_id), children, kind=kind, extra=[comp("ViewBack", back=ref(sv("settings")))])

    ys = iter(225 - 55 * i for i in range(12))
    kids = [panel(), heading("Settings"),
            row("Tutorial", "Tutorial", next(ys), "tutorial", icon="icons.json#book", icon_id=vid("tutorialIcon"), settings=ref(vid("switches"))),
            row("Sound", "Sound", next(ys), "sound", icon="icons.json#sound_on", icon_id=vid("soundIcon"), settings=ref(vid("switches"))),
            row("Difficulty", "Difficulty", next(ys), "difficulty", difficulty="data/Difficulty")]
    if language:
        y = next(ys)
        kids += [label("LanguageCaption", "Language", (-190, y), (220, 40), 23, PALE, align="MiddleLeft"),
                 button("English", "English", (25, y), [action(vid("switches"), "SetLanguage", ("String", "en"))], size=(180, 50), font=23, icon="icons.json#globe"),
                 button("Chinese", "中文", (210, y), [action(vid("switches"), "SetLanguage", ("String", "zh-CN"))], size=(180, 50), font=23, icon="icons.json#globe")]
    kids += [entry("Display", "Display", next(ys), "display"), entry("Audio", "Audio", next(ys), "audio"),
             entry("Comfort", "Comfort", next(ys), "comfort"), entry("Controls", "Controls", next(ys), "controls"),
             back(back_sv),
             obj("Switches", [comp("Settings", id=vid("switches"), tutorialImage=ref(vid("tutorialIcon")), soundImage=ref(vid("soundIcon")), gameState=GAME_STATE)])]
    settings = view("Settings", vid("settings"), kids, kind=kind, extra=[comp("ViewBack", back=ref(back_sv))])

    display = sub("Display", "display", [panel(), heading("Display"),
        row("WindowMode", "Window mode", 170, "windowMode"),
        row("Vsync", "Vertical sync", 115, "vsync"),
        row("WindowSize", "Window size", 60, "windowSize"),
        hint("F11 or Alt+Enter switches between a window and full screen at any time. The window size counts in windowed mode.", -40, 70),
        back(sv("settings"))])
    audio = sub("Audio", "audio", [panel(), heading("Audio")] + [
        row(name, caption, y, key, sample=SAMPLES[key][0], sampleMixer=SAMPLES[key][1])
        for (name, caption, key), y in zip([("Music", "Music", "volumeMusic"), ("Effects", "Effects", "volumeEffects"), ("Voices", "Voices", "volumeVoices")], (170, 115, 60))] + [
        hint("Left and right change a volume in steps of 10 %; each change plays a sample. The Sound switch in Settings mutes everything.", -40, 70),
        back(sv("settings"))])
    comfort = sub("Comfort", "comfort", [panel(), heading("Comfort"),
        row("ScreenShake", "Screen shake", 170, "screenShake"),
        row("ReducedFlashes", "Reduced flashes", 115, "reducedFlashes"),
        row("HitStop", "Hit-stop", 60, "hitStop"),
        hint("Reduced flashes draws hit sparks smaller and dimmer and stops flickering. Hit-stop freezes a blow for an instant when it lands.", -40, 70),
        back(sv("settings"))])

    grid = [panel(1060), heading("Controls")]
    for device, caption, x in CONTROL_DEVICES:
        grid.append(label("Column" + device, caption, (x, 232), (200, 36), 22, GOLD))
    for i, (slot, caption) in enumerate(CONTROL_SLOTS):
        y = 185 - 48 * i
        grid.append(label("Row" + slot, caption, (-330, y), (240, 40), 22, PALE, align="MiddleLeft"))
        for device, _, x in CONTROL_DEVICES:
            cid = vid("cell" + device + slot)
            rebindable = device != "Gamepad" or slot in ("Attack", "Defend", "Pause")
            grid.append(button(f"{device}{slot}", "", (x, y), [action(cid, "Rebind")], size=(196, 42), font=21, label_id=cid + "V",
                               interactable=rebindable, tint="#FFFFFFFF" if rebindable else "#FFFFFF66", extra=[comp("BindingCell", id=cid, device=device, slot=slot, valueText=ref(cid + "V"))]))
    grid += [obj("Status", [rt((0, -168), (900, 40)), text("", 22, GOLD, id=vid("controlsStatus")), localize()]),
             hint("Choose a control, then press the new key or button. A key already in use by that player swaps places.", -212, 44),
             button("Reset", "Reset to defaults", (-150, -272), [action(vid("controlsPanel"), "ResetToDefaults")], size=(280, 54), font=24),
             back(sv("settings"), x=150)]
    controls = view("Controls", vid("controls"), grid, kind=kind,
                    extra=[comp("ViewBack", back=ref(sv("settings"))), comp("ControlsPanel", id=vid("controlsPanel"), status=ref(vid("controlsStatus")))])
    return [settings, display, audio, comfort, controls]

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
        label("Hint", "Press F or N on the keyboard, or A on a gamepad, to join, then move left or right to pick a side.",
              (0, 200), (980, 60), 20, "#F3E6C8FF"),
        column("Player1Column", "Player 1", -340, "holder1"),
        column("NobodyColumn", "Not playing", 0, "holder0"),
        column("Player2Column", "Player 2", 340, "holder2"),
        button("TouchP1", "Touch: player 1", (-340, -190), [action("setup", "SetTouchDevice", ("Int", 1))], size=(280, 60), font=22, icon="icons.json#touch"),
        button("TouchP2", "Touch: player 2", (340, -190), [action("setup", "SetTouchDevice", ("Int", 2))], size=(280, 60), font=22, icon="icons.json#touch"),
        button("Back", "Back", (-170, -260), [action("svm", "ShowStateView", ("Object", "v_main_sv"))], size=(260, 64)),
        button("StartGame", "Start game", (170, -260), [action("setup", "StartGame")], size=(260, 64)),
    ], extra=[comp("InputSetup", id="setup", gameState=GAME_STATE, deviceTemplate="templates/DeviceMarker",
                   touchIcon=UI + "icons.json#touch", gamePadIcon=UI + "icons.json#gamepad", keyboardIcon=UI + "icons.json#keyboard",
                   devicesHolder=[ref("holder0"), ref("holder1"), ref("holder2")])])
    # The columns must exist before the list of holders refers to them: InputSetup goes on a child made after them.
    setup_comp = setup["components"].pop()
    setup["children"].append(obj("Assignment", [setup_comp]))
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
        frame, title, main, setup, credits, *settings_views("v_", "svm", "v_main_sv"),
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
        label("Skip", "Any key: skip", (-20, -16), (520, 30), 18, "#F3E6C8C0", "UpperRight", amin=(1, 1), pivot=(1, 1)),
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
    # The pause screen has its own views, fading on unscaled time: the pause menu and the settings views of the menu.
    pause_main = view("PauseMain", "p_pause", [
        obj("Panel", [rt((0, 0), (560, 470)), image("#FFFFFFF0", "popup.json#popup", **sliced(2))]),
        label("Title", "Paused", (0, 170), (500, 60), 44, "#FFD76AFF"),
        button("Resume", "Resume", (0, 85), [action("hud", "UnpauseGame")], size=(320, 64)),
        button("Settings", "Settings", (0, 10), [action("pvm", "ShowStateView", ("Object", "p_settings_sv"))], size=(320, 64)),
        button("Controls", "Controls", (0, -65), [action("pvm", "ShowStateView", ("Object", "p_controls_sv"))], size=(320, 64)),
        button("QuitToMenu", "Quit to menu", (0, -140), [action("hud", "AskQuit")], size=(320, 64)),
        label("Keys", "Escape or the pad's east button: resume", (0, -205), (500, 30), 18, "#CFC2A8FF"),
    ], kind="UnscaledStateView", remember=False)
    pause = obj("Pause", [stretch(), comp("CanvasGroup", id="pauseGroup", alpha=0), image("#0C0810C8", raycast=True)], [
        obj("PauseMenu", [stretch(), comp("StateViewManager", id="pvm")],
            [pause_main, *settings_views("p_", "pvm", "p_pause_sv", kind="UnscaledStateView", language=False)]),
    ], active=False)
    hud = obj("InGameUI", [stretch(), comp("Canvas", sortingOrder=100), comp("CanvasScaler", referenceResolution=[1280, 720], matchWidthOrHeight=0.5, screenMatchMode="Expand"),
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
        obj("Interface", [comp("UI", id="hud", opacityGroup=ref("hudGroup"), pauseGroup=ref("pauseGroup"), gameState=GAME_STATE,
                                player1=ref("p1Group"), player2=ref("p2Group"), boss=ref("bossGroup"),
                                player1HealthBar=ref("p1Fill"), player2HealthBar=ref("p2Fill"), bossHealthBar=ref("bossFill"),
                                score=ref("scoreText"), time=ref("timeText"), pauseClip="audio/sfx/pause_1", unpauseClip="audio/sfx/unpause_1",
                                pauseMenu=ref("pvm"), pauseView=ref("p_pause_sv"))]),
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
