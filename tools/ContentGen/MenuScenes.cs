/*
 * Builds each menu scene and UI template as a tree of JSON objects and hands it to the shared
 * Content under a relative path. Build stores that Content first and then runs one method per
 * screen or group of files. These methods compose their trees from small builders: Obj and Comp
 * make bare objects and components, Rt and Stretch place them, and Label, Button, View and
 * CanvasRoot combine those into finished widgets. SettingsViews is built twice, with different id
 * prefixes, for the main menu and the pause screen. Parts of a tree find each other by string ids
 * through Ref, and files name each other by path, so renaming an id or a path means changing both
 * ends.
 */
using GenKit;
using static ContentGen.J;

namespace ContentGen;

/// <summary>
/// The menu scenes and UI templates: scenes MainMenu, Manual, Intro, FinalFightIntro, FinalFightOutro, Ending, Map;
/// templates OverlayPopup, InGameUI, TouchController, DeviceMarker; the dialog timelines and the menus' device
/// profiles. The layout is for a 1280x720 reference canvas.
/// </summary>
internal static class MenuScenes
{
    /// <summary>
    /// Image puts this prefix before its sprite argument, so callers pass paths below it, such as
    /// "popup.json#popup". Sprites given as plain component fields, such as the icons of InputSetup
    /// or the map marks, bypass Image and must add the prefix themselves.
    /// </summary>
    private const string UI = "art/ui/";
    /// <summary>
    /// Localize writes both fonts into its component. Button replaces the default one with the
    /// Chinese font when a caption holds Chinese characters.
    /// </summary>
    private const string DefaultFont = "fonts/DejaVuSans.ttf";
    private const string ChineseFont = "fonts/WenQuanYiMicroHei-subset.ttf";
    private const string GameState = "data/GameState";
    // Framed sprites are sliced: their borders keep the art's pixel scale (3 canvas units per pixel) at any size.
    private const int PixelScale = 3;

    /// <summary>
    /// The target of every Write call here. It is null until Build assigns it, so the methods that
    /// write files can run only from Build or after it, while the pure builders such as Obj and
    /// Label do not touch it.
    /// </summary>
    private static Content _c = null!;

    /// <summary>
    /// The steps pass no values to each other: they share only the stored Content, and one step's
    /// file names another's by path, as the player setup view does with "templates/DeviceMarker". A
    /// new screen needs its own method and a call here, or its file is not produced.
    /// </summary>
    public static void Build(Content c)
    {
        // Must come before the first step, because each of them ends in Write, which reads this
        // field.
        _c = c;
        DeviceProfiles();
        MarkerTemplate();
        TouchTemplate();
        PopupTemplate();
        MainMenu();
        ManualScene();
        DialogScene("Intro", "village.json#village", "music_dialog");
        DialogScene("FinalFightIntro", "map.json#map", "music_final");
        DialogScene("FinalFightOutro", "village.json#village", "music_final");
        DialogScene("Ending", "village.json#village", "music_ending", credits: true);
        MapScene();
        HudTemplate();
        NetworkOverlayTemplate();
    }

    /// <summary>
    /// The overlay of network play, over every scene: the round trip and the input delay in the bottom right corner,
    /// and a note in the middle (waiting for the partner, the partner lost, out of step, who paused).
    /// </summary>
    private static void NetworkOverlayTemplate()
    {
        // Sorting order 950 puts the overlay above the popup (900) and below the scene loader's
        // fade (1000). Stats passes the lower right corner as its anchor and Label takes the same
        // corner as the pivot, so (-16, 6) keeps the text 16 units from the right edge and 6 above
        // the bottom. The note's panel starts inactive, and NetOverlay gets both the panel and the
        // text, since the two are separate objects.
        var overlay = CanvasRoot("NetworkOverlay", children: L(
            Label("Stats", "", P(-16, 6), P(420, 26), 17, "#F3E6C8FF", "LowerRight", P(1, 0), id: "netStats",
                kw: [("outlineColor", "#000000FF")]),
            Obj("Note", L(Rt(P(0, 150), P(900, 64)), Image("#0C0810E0", "panel.json#panel", kw: Sliced(2))), L(
                Label("Text", "", P(0, 0), P(860, 56), 26, "#FFD76AFF", id: "netNote")
            ), id: "netNotePanel", active: false),
            // While the pause screen is open the note goes below its menu.
            Obj("Overlay", L(Comp("NetOverlay", ("stats", Ref("netStats")), ("note", Ref("netNote")), ("notePanel", Ref("netNotePanel")),
                ("pausedNotePosition", L(0, -292)))))
        ), order: 950);
        Write("templates/NetworkOverlay.json", O(("object", overlay)));
    }

    /// <summary>
    /// The texts here include Chinese, arrows and a long dash, so asciiOnly is off, where the level
    /// templates turn it on.
    /// </summary>
    private static void Write(string rel, object data) => _c.Write(rel, data, 1, asciiOnly: false);

    // ------------------------------------------------------------------------------------------- builders

    private static List<object?> P(object a, object b) => [a, b];

    /// <summary>
    /// The multiplier is the inverse of the wanted scale, rounded to four digits: the default 3
    /// gives 0.3333 and the 2 used for popups and panels gives 0.5. A smaller multiplier draws
    /// thicker borders, so one pixel of the border covers `scale` canvas units whatever the size of
    /// the rectangle.
    /// </summary>
    private static (string, object?)[] Sliced(int scale = PixelScale)
        => [("type", "Sliced"), ("pixelsPerUnitMultiplier", PyJson.Round(1.0 / scale, 4))];

    /// <summary>
    /// Keys are written only where they differ from the default: no id when it is null or empty,
    /// "active" only when false, position and scale only when given. Both sequences are copied into
    /// new lists, so a lazy query is evaluated here and later edits to the result do not reach the
    /// caller's list.
    /// </summary>
    private static JObj Obj(string name, IEnumerable<object?>? comps = null, IEnumerable<object?>? children = null,
        string? id = null, bool active = true, object? position = null, object? scale = null)
    {
        var o = O(("name", name));
        if (!string.IsNullOrEmpty(id)) o["id"] = id;
        if (!active) o["active"] = false;
        if (position != null) o["position"] = position;
        if (scale != null) o["scale"] = scale;
        // Written even when empty, because callers add to this list afterwards, as KeyCell does
        // with its BindingText.
        o["components"] = comps == null ? new List<object?>() : new List<object?>(comps);
        var kids = children == null ? new List<object?>() : new List<object?>(children);
        // Left out when there are none. Code that appends children later, as MainMenu does for its
        // Lobby and Assignment objects, therefore relies on the view having been given at least
        // one child.
        if (kids.Count > 0) o["children"] = kids;
        return o;
    }

    /// <summary>A component; a field named "id" becomes the component's id.</summary>
    private static JObj Comp(string kind, params (string Key, object? Value)[] fields)
    {
        var c = O(("type", kind));
        string? id = null;
        var f = new JObj();
        // "id" is lifted out of the fields to the component's own level, so a component cannot
        // have an ordinary field of that name through this method. A null id is accepted and
        // leaves the component without one, which lets Button pass its optional iconId straight
        // through.
        foreach (var (k, v) in fields)
            if (k == "id") id = (string?)v;
            else f[k] = v;
        if (!string.IsNullOrEmpty(id)) c["id"] = id;
        if (f.Count > 0) c["fields"] = f;
        return c;
    }

    /// <summary>
    /// Without amax both anchors are the same point, and sizeDelta is then simply the width and
    /// height. The pivot defaults to the centre, not to the anchor as in Label, so an object
    /// anchored to a corner is measured from its middle unless a pivot is given. Each vector is
    /// copied, so an anchor used for both ends becomes two separate lists in the tree.
    /// </summary>
    private static JObj Rt(List<object?> pos, List<object?> size, List<object?>? amin = null, List<object?>? amax = null, List<object?>? pivot = null)
    {
        amin ??= P(0.5, 0.5);
        pivot ??= P(0.5, 0.5);
        return Comp("RectTransform", ("anchorMin", new List<object?>(amin)), ("anchorMax", new List<object?>(amax ?? amin)),
            ("pivot", new List<object?>(pivot)), ("anchoredPosition", new List<object?>(pos)), ("sizeDelta", new List<object?>(size)));
    }

    /// <summary>
    /// With the anchors on the parent's corners sizeDelta is relative to the parent's size, so a
    /// margin is taken off twice, once per side. A negative margin grows the rectangle: Highlight's
    /// -7 gives +14, a frame reaching 7 units beyond the button on every side.
    /// </summary>
    private static JObj Stretch(int margin = 0)
        => Comp("RectTransform", ("anchorMin", L(0, 0)), ("anchorMax", L(1, 1)), ("sizeDelta", L(-2 * margin, -2 * margin)));

    /// <summary>
    /// Raycasts are off by default, so decoration does not catch clicks meant for a button beneath
    /// it. Whatever must be hit, or must block what is behind it, passes true. Without a sprite the
    /// image is a plain block of the colour.
    /// </summary>
    private static JObj Image(string color = "#FFFFFFFF", string? sprite = null, bool raycast = false, (string, object?)[]? kw = null)
    {
        var f = new List<(string, object?)> { ("color", color), ("raycastTarget", raycast) };
        if (!string.IsNullOrEmpty(sprite)) f.Add(("sprite", UI + sprite));
        f.AddRange(kw ?? []);
        return Comp("Image", [.. f]);
    }

    /// <summary>
    /// The string goes into the component as it is, whether it is wording or a key such as
    /// "credits_body". Translation is left to a Localize component, which the caller adds beside
    /// this one.
    /// </summary>
    private static JObj Text(string s, int size = 28, string color = "#FFFFFFFF", string align = "MiddleCenter", (string, object?)[]? kw = null)
        => Comp("Text", [("text", s), ("fontSize", size), ("color", color), ("alignment", align), .. kw ?? []]);

    /// <summary>
    /// The two font fields are present in every result, so Button can reach into "fields" and
    /// replace one of them. The label and the upper case flag are written only when set.
    /// </summary>
    private static JObj Localize(string label = "", bool upper = false)
    {
        var f = new List<(string, object?)> { ("defaultFont", DefaultFont), ("chineseFontAsset", ChineseFont) };
        if (label.Length > 0) f.Add(("label", label));
        if (upper) f.Add(("upperCase", true));
        return Comp("Localize", [.. f]);
    }

    /// <summary>
    /// The pivot falls back to the anchor, so a label anchored to a corner or an edge is placed by
    /// that same corner or edge and its position reads as an inset. The id goes on the object.
    /// Where a script needs the Text component itself, the callers build the object from Obj and
    /// Text and pass the id in kw. Symbols such as the manual's arrows turn loc off and get no
    /// Localize.
    /// </summary>
    private static JObj Label(string name, string s, List<object?> pos, List<object?> size, int font = 28, string color = "#FFFFFFFF",
        string align = "MiddleCenter", List<object?>? amin = null, string? id = null, bool loc = true, List<object?>? pivot = null,
        (string, object?)[]? kw = null)
    {
        amin ??= P(0.5, 0.5);
        var comps = L(Rt(pos, size, amin, pivot: pivot ?? amin), Text(s, font, color, align, kw));
        if (loc) comps.Add(Localize());
        return Obj(name, comps, id: id);
    }

    /// <summary>
    /// Builds one entry of a button's OnClick list: the target's id, the method's name and at most
    /// one argument. The argument's kind picks the key that holds the value, so ("Int", 2) becomes
    /// argument "Int" with intArgument 2. An unknown kind throws and stops the generation instead
    /// of writing a call without a value.
    /// </summary>
    private static JObj Action(string target, string method, (string Kind, object Value)? arg = null)
    {
        var a = O(("target", Ref(target)), ("method", method));
        if (arg is not { } x) return a;
        a["argument"] = x.Kind;
        string key = x.Kind switch
        {
            "Object" => "objectArgument",
            "Int" => "intArgument",
            "String" => "stringArgument",
            "Bool" => "boolArgument",
            _ => throw new ArgumentException(x.Kind),
        };
        // An "Object" value is an id and is turned into a reference, so it must be a string. The
        // other kinds are written as literal values.
        a[key] = x.Kind != "Object" ? x.Value : Ref((string)x.Value);
        return a;
    }

    /// <summary>
    /// Takes the id of the view component, the one ending in "_sv" that View makes, and not the id
    /// of the view's object.
    /// </summary>
    private static (string, object) ShowView(string view) => ("Object", view);

    /// <summary>The selected look of every button: a gold frame around it, shown only while the button is selected.</summary>
    private static JObj Highlight() => Obj("Highlight", L(Stretch(-7), Image("#FFD76AFF", "cursor_frame.json#pulse_0", kw: Sliced())));

    /// <summary>
    /// A menu button. With <paramref name="valueId"/> it is a settings row: the caption on the left half and a value
    /// text (that id) on the right. <paramref name="labelId"/> names the caption's text; a button that cannot be
    /// used is authored not interactable (navigation passes it over) and drawn with <paramref name="tint"/>.
    /// </summary>
    private static JObj Button(string name, string caption, List<object?> pos, List<object?> calls, (int W, int H)? size = null,
        string? id = null, int font = 28, string? icon = null, string? iconId = null, IEnumerable<object?>? extra = null,
        string? valueId = null, string? labelId = null, bool interactable = true, string tint = "#FFFFFFFF")
    {
        // Buttons without a size are 300 by 72. Everything inside is laid out from w and h around
        // the button's centre, so a new size needs no other change as long as the caption still
        // fits.
        var (w, h) = size ?? (300, 72);
        var loc = Localize();
        // The limit is where the CJK blocks begin: 中 is U+4E2D and passes, while Latin letters,
        // the arrows and the long dash lie below it. One such character is enough to switch the
        // font of the whole caption.
        if (caption.Any(ch => ch >= 0x2E80))
            loc["fields"].Obj()["defaultFont"] = ChineseFont; // a language's own name shows in its own script in every locale
        double labelX = 0, labelW = w - 24;
        string align = "MiddleCenter";
        // Splits the row into halves with a small gap. For the 600 wide settings row the caption
        // is centred at -144 and 276 wide, so it runs from -282 to -6, and the value text below
        // runs from 0 to 280.
        if (valueId != null) { labelX = -w / 4.0 + 6; labelW = w / 2.0 - 24; align = "MiddleLeft"; }
        var labelText = Text(caption, font, "#F3E6C8FF", align, labelId == null ? null : [("id", labelId)]);
        // The order matters twice: the children are drawn in turn, the highlight first, and the
        // icon branch finds the caption by its index.
        var kids = L(Highlight(), Obj("Label", L(Rt(P(labelX, 0), P(labelW, h - 8)), labelText, loc)));
        if (icon != null)
        {
            // Inserted between the highlight and the caption, which moves the caption from index 1
            // to index 2. The icon's centre is 36 units in from the left edge, so it covers the
            // strip from 16 to 56.
            kids.Insert(1, Obj("Icon", L(Rt(P(-w / 2.0 + 36, 0), P(40, 40)),
                Image("#FFFFFFFF", icon, kw: [("preserveAspect", true), ("id", iconId)]))));
            // Replaces the caption's rectangle, the first of its components, with one that leaves
            // room for the icon. In a 600 wide row the caption moves to -120 and shrinks to 228,
            // which keeps its right edge at -6. On a plain 280 wide button it becomes 196 wide,
            // centred at 18. Adding a child or a component before these would make the indexes hit
            // the wrong entry.
            kids[2].Obj()["components"].List()[0] = valueId == null ? Rt(P(18, 0), P(w - 84, h - 8)) : Rt(P(labelX + 24, 0), P(labelW - 48, h - 8));
        }
        // Left empty here. The id is what the row's own component, such as OptionRow, refers to as
        // its valueText in order to fill it.
        if (valueId != null)
            kids.Add(Obj("Value", L(Rt(P(w / 4.0 - 10, 0), P(w / 2.0 - 20, h - 8)), Text("", font, "#FFD76AFF", "MiddleRight", [("id", valueId)]), Localize())));
        // The built-in transition is off because the Highlight child shows the selection. The
        // interactable flag is written only when false.
        var buttonFields = new List<(string, object?)> { ("transition", "None"), ("OnClick", O(("calls", calls))) };
        if (!interactable) buttonFields.Add(("interactable", false));
        // The image takes raycasts so that the pointer can hit the button over its whole area.
        // Components from `extra` come last, after the button's own.
        return Obj(name, Cat(L(
            Rt(pos, P(w, h)),
            Image(tint, "button.json#normal", raycast: true, kw: Sliced()),
            Comp("AnimatedButton", [.. buttonFields]),
            Comp("PressButtonAnimation")), extra ?? []), kids, id: id);
    }

    /// <summary>
    /// The given components follow the rectangle, the canvas and the scaler, so the first of them
    /// has index 3, which PopupTemplate relies on. "Expand" lets the canvas grow beyond 1280 by 720
    /// on other aspect ratios but not shrink below it, so positions chosen for the reference size
    /// stay on screen. Of two canvases the one with the higher order is drawn on top.
    /// </summary>
    private static JObj CanvasRoot(string name, IEnumerable<object?>? comps = null, IEnumerable<object?>? children = null, int order = 0, string? id = null)
        => Obj(name, Cat(L(Stretch(), Comp("Canvas", ("sortingOrder", order)),
                Comp("CanvasScaler", ("referenceResolution", L(1280, 720)), ("matchWidthOrHeight", 0.5), ("screenMatchMode", "Expand"))), comps ?? []),
            children, id: id);

    /// <summary>
    /// Gives two ids: the object gets `id` and the view component gets `id` + "_sv", the one that
    /// ShowView, ViewBack and the managers use. Every view starts transparent and deaf to input,
    /// until a manager opens it. The `extra` components are placed last, which MainMenu depends on
    /// when it takes one of them off again.
    /// </summary>
    private static JObj View(string name, string id, IEnumerable<object?> children, bool showStatic = false, bool remember = true,
        double anim = 0.35, bool showCursor = true, IEnumerable<object?>? extra = null, string kind = "StateView")
        => Obj(name, Cat(L(Stretch(), Comp("CanvasGroup", ("alpha", 0), ("interactable", false), ("blocksRaycasts", false)),
                Comp(kind, ("id", id + "_sv"), ("showStatic", showStatic), ("rememberPreviouslySelected", remember),
                    ("animationTime", anim), ("showCursor", showCursor))), extra ?? []), children, id: id);

    private static JObj Camera(string color = "#120E18FF")
        => Obj("Main Camera", L(Comp("Camera", ("clearFlags", "SolidColor"), ("backgroundColor", color), ("orthographic", true),
            ("orthographicSize", 5))), position: L(0, 0, -10));

    private static JObj EventSystem() => Obj("EventSystem", L(Comp("EventSystem"), Comp("StandaloneInputModule")));

    /// <summary>
    /// The id "music" is what the SceneLoader override refers to, so a scene that uses SceneLoader
    /// needs this object as well. The scenes here list it before the loader.
    /// </summary>
    private static JObj Music(string clip)
        => Obj("Music", L(Comp("AudioSource", ("id", "music"), ("clip", "audio/music/" + clip), ("loop", true), ("playOnAwake", true),
            ("outputAudioMixerGroup", "audio/mixer/music"))));

    // The scene's own loader, so that its fade takes the scene's music down with the picture.
    private static JObj SceneLoader()
        => O(("template", "templates/SceneLoader"), ("name", "SceneLoader"), ("overrides", O(("SceneLoader", O(("music", Ref("music")))))));

    /// <summary>
    /// The two device paths are the files that DeviceProfiles writes, named without their
    /// extension. The id "idc" joins the two components on this object.
    /// </summary>
    private static JObj MenuInput(string? pauseTarget = null)
    {
        var f = new List<(string, object?)> { ("supportedDevices", L("data/input/MenuKeyboard", "data/input/MenuJoyPad")) };
        if (!string.IsNullOrEmpty(pauseTarget)) f.Add(("pauseTarget", Ref(pauseTarget)));
        return Obj("MenuInput", L(Comp("InputDeviceComponent", [("id", "idc"), .. f]), Comp("InputDeviceSystem", ("idc", Ref("idc")))));
    }

    // The cursor keeps its sounds and the pad's use action; the buttons draw the selected look themselves.
    private static JObj Cursor()
        => Obj("MenuCursor", L(Rt(P(-5000, -5000), P(300, 100)),
            Comp("MenuCursor", ("highlightClip", "audio/sfx/ui_move"), ("selectClip", "audio/sfx/ui_select"))));

    // ------------------------------------------------------------------------------------------- files

    private static void DeviceProfiles()
    {
        static JObj Key(string type, int code = 0, string name = "", bool invert = false, string modifier = "Single")
            => O(("type", type), ("keyCode", code), ("axisOrButton", name), ("invertValue", invert), ("modifier", modifier));
        // One object serves as the altKey of every bind in both profiles, so changing it after
        // this point would change all of them.
        var none = Key("None");
        JObj Bind(string actuator, JObj key) => O(("actuator", actuator), ("inputKey", key), ("altKey", none));
        // The two axes are bound twice: Vertical drives ForwardAxis and Pitch, Horizontal drives
        // HorizontalAxis and Roll. The pad's profile below repeats these four and adds Use, which
        // the keyboard's does not have.
        var keyboard = O(("ControllerName", "Keyboard"), ("inputDevice", "Keyboard"), ("binds", L(
            Bind("ForwardAxis", Key("Axis", name: "Vertical")),
            Bind("HorizontalAxis", Key("Axis", name: "Horizontal")),
            Bind("Roll", Key("Axis", name: "Horizontal")),
            Bind("Pitch", Key("Axis", name: "Vertical")),
            Bind("Start", Key("Button", name: "p")))));
        // Any pad (the menus pick this profile for every game pad and joystick): the named axes read the first pad's
        // stick or d-pad (and the keys); buttons are key code numbers, 1000 + n being button n of any joystick, in
        // the standard pad order: 0 south (a joystick's trigger), 7 start (Options, Menu).
        static string AnyJoystickButton(int n) => (1000 + n).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // The button number travels as text in the name, not in keyCode: button 0 becomes "1000"
        // and button 7 becomes "1007".
        var joypad = O(("ControllerName", "Gamepad"), ("inputDevice", "JoyPad"), ("binds", L(
            Bind("ForwardAxis", Key("Axis", name: "Vertical")),
            Bind("HorizontalAxis", Key("Axis", name: "Horizontal")),
            Bind("Roll", Key("Axis", name: "Horizontal")),
            Bind("Pitch", Key("Axis", name: "Vertical")),
            Bind("Use", Key("Button", name: AnyJoystickButton(0))),
            Bind("Start", Key("Button", name: AnyJoystickButton(7))))));
        Write("data/input/MenuKeyboard.json", O(("type", "InputSO"), ("fields", keyboard)));
        Write("data/input/MenuJoyPad.json", O(("type", "InputSO"), ("fields", joypad)));
    }

    private const string Gold = "#FFD76AFF", Pale = "#F3E6C8FF";
    /// <summary>
    /// The size of a settings row. The rows are set 55 units apart, so their height of 50 leaves a
    /// gap of 5.
    /// </summary>
    private static readonly (int W, int H) Row = (600, 50);
    /// <summary>
    /// Keyed by the option's name. The audio page looks its three volume rows up here, and a
    /// missing key throws while generating. Each sample is paired with the mixer group it is played
    /// through, so what is heard belongs to the volume that was changed.
    /// </summary>
    private static readonly Dictionary<string, (string Clip, string Mixer)> Samples = new()
    {
        ["volumeMusic"] = ("audio/jingles/jingle_continue", "audio/mixer/music"),
        ["volumeEffects"] = ("audio/sfx/hit_punch_1", "audio/mixer/effects"),
        ["volumeVoices"] = ("audio/voices/brute_hurt_1", "audio/mixer/voices"),
    };
    // The controls grid: a row per slot, a column per device (the keyboard's two halves and the pads).
    private static readonly (string Slot, string Caption)[] ControlSlots =
        [("up", "Move up"), ("down", "Move down"), ("left", "Move left"), ("right", "Move right"), ("Attack", "Attack"), ("Defend", "Defend"), ("Pause", "Pause")];
    /// <summary>
    /// X is the centre of the column in the controls panel: the columns are 210 apart and the cells
    /// 196 wide, which leaves 14 between them. The device names, like the slot names, go into
    /// BindingCell, and the manual's {device/slot} marks use the same ones.
    /// </summary>
    private static readonly (string Device, string Caption, int X)[] ControlDevices = [("WASD", "Player 1", -70), ("Arrows", "Player 2", 140), ("Gamepad", "Gamepad", 350)];

    /// <summary>
    /// The settings views the main menu and the pause screen share: settings, display, audio, comfort and controls.
    /// <paramref name="pre"/> prefixes every id, <paramref name="svm"/> is the view manager's id and
    /// <paramref name="backView"/> the view that Back leads to from the settings view.
    /// </summary>
    private static List<object?> SettingsViews(string pre, string svm, string backView, string kind = "StateView", bool language = true)
    {
        // Every id of the shared views passes through this, so "audio" becomes "v_audio" in the
        // main menu and "p_audio" in the pause screen. Sv adds the suffix that View gives to its
        // component. A bare id here would be the same in both sets.
        string Vid(string n) => pre + n;
        string Sv(string n) => Vid(n) + "_sv";
        JObj Panel(int w = 880, int h = 670) => Obj("Panel", L(Rt(P(0, 0), P(w, h)), Image("#FFFFFFF0", "popup.json#popup", kw: Sliced(2))));
        JObj Heading(string s) => Label("Heading", s, P(0, 282), P(760, 50), 34, Gold);
        JObj Hint(string s, int y, int h = 60) => Label("Hint", s, P(0, y), P(760, h), 19, "#CFC2A8FF");
        JObj Back(string target, int x = 0, int y = -272)
            => Button("Back", "Back", P(x, y), L(Action(svm, "ShowStateView", ShowView(target))), size: (260, 54), font: 24);
        // One name yields the ids of the whole row: "Sound" with the prefix "v_" gives
        // "v_rowSound" for the OptionRow component and "v_rowSoundV" for the value text. A click
        // calls Next on that component, and `option` says which setting it works on.
        JObj OptionRow(string name, string caption, int y, string option, string? icon = null, string? iconId = null, params (string, object?)[] fields)
        {
            string rid = Vid("row" + name);
            return Button(name, caption, P(0, y), L(Action(rid, "Next")), size: Row, font: 23, icon: icon, iconId: iconId, valueId: rid + "V",
                extra: L(Comp("OptionRow", [("id", rid), ("option", option), ("valueText", Ref(rid + "V")), .. fields])));
        }
        // The target is the short name, such as "audio", and must equal the id given to the page
        // built further down.
        JObj Entry(string name, string caption, int y, string target)
            => Button(name, caption, P(0, y), L(Action(svm, "ShowStateView", ShowView(Sv(target)))), size: Row, font: 23);
        // Wraps a page as a view whose ViewBack leads to the settings view. The controls view is
        // made without it, because it needs a second extra component.
        JObj Sub(string name, string id, List<object?> children)
            => View(name, Vid(id), children, kind: kind, extra: L(Comp("ViewBack", ("back", Ref(Sv("settings"))))));

        // Next returns the current height and then moves down by 55, so rows appear in the order
        // in which they are created. In the main menu they run from 225 for Tutorial to -160 for
        // Controls. Without the language row the later ones move up by one step and Controls ends
        // at -105, so no gap is left.
        int y = 225;
        int Next() { int v = y; y -= 55; return v; }
        var kids = L(Panel(), Heading("Settings"),
            OptionRow("Tutorial", "Tutorial", Next(), "tutorial", "icons.json#book", Vid("tutorialIcon"), ("settings", Ref(Vid("switches")))),
            OptionRow("Sound", "Sound", Next(), "sound", "icons.json#sound_on", Vid("soundIcon"), ("settings", Ref(Vid("switches")))),
            OptionRow("Difficulty", "Difficulty", Next(), "difficulty", "icons.json#skull", fields: ("difficulty", "data/Difficulty")));
        if (language)
        {
            // Taken once, because the caption and both language buttons stand on the same row. A
            // Next call for each of them would spread them over three.
            int ly = Next();
            kids.Add(Label("LanguageCaption", "Language", P(-190, ly), P(220, 40), 23, Pale, "MiddleLeft"));
            // The language the game speaks is marked: a check in place of its globe and a gold caption.
            JObj Language(string name, string caption, int x, string code)
            {
                // The base for the button's two ids, for example "v_langEnglishIcon" and
                // "v_langEnglishCaption", which LanguageMark refers to.
                string lid = Vid("lang" + name);
                return Button(name, caption, P(x, ly), L(Action(Vid("switches"), "SetLanguage", ("String", code))), size: (180, 50), font: 23,
                    icon: "icons.json#globe", iconId: lid + "Icon", labelId: lid + "Caption",
                    extra: L(Comp("LanguageMark", ("language", code), ("icon", Ref(lid + "Icon")), ("activeIcon", UI + "icons.json#check"),
                        ("caption", Ref(lid + "Caption")), ("activeColor", Gold))));
            }
            // The two 180 wide buttons cover -65 to 115 and 120 to 300, so the second ends flush
            // with the right edge of the 600 wide rows around it.
            kids.Add(Language("English", "English", 25, "en"));
            kids.Add(Language("Chinese", "中文", 210, "zh-CN"));
        }
        kids.Add(Entry("Display", "Display", Next(), "display"));
        kids.Add(Entry("Audio", "Audio", Next(), "audio"));
        kids.Add(Entry("Comfort", "Comfort", Next(), "comfort"));
        kids.Add(Entry("Controls", "Controls", Next(), "controls"));
        kids.Add(Back(backView));
        // The component behind the first two rows and the language buttons: the rows name it in
        // their "settings" field and the buttons call its SetLanguage. It has an object of its own
        // without a picture, and it refers to the icons of the tutorial and sound rows.
        kids.Add(Obj("Switches", L(Comp("Settings", ("id", Vid("switches")), ("tutorialImage", Ref(Vid("tutorialIcon"))),
            ("soundImage", Ref(Vid("soundIcon"))), ("gameState", GameState)))));
        // Back from here depends on the caller: the main view in the main menu, the pause view in
        // the pause screen.
        var settings = View("Settings", Vid("settings"), kids, kind: kind, extra: L(Comp("ViewBack", ("back", Ref(backView)))));

        // A page of three option rows under a heading, a hint below them and Back.
        JObj Page(string name, string id, (string Name, string Caption, string Option, (string, object?)[] Fields)[] rows, string hint)
        {
            // The rows stand at 170, 115 and 60, and the hint below them covers -75 to -5. A
            // fourth row would reach down to -20 and overlap the hint, so a longer page needs the
            // hint moved. The name serves as the object's name and as the heading.
            var page = L(Panel(), Heading(name));
            for (int i = 0; i < rows.Length; i++)
                page.Add(OptionRow(rows[i].Name, rows[i].Caption, 170 - 55 * i, rows[i].Option, fields: rows[i].Fields));
            page.Add(Hint(hint, -40, 70));
            page.Add(Back(Sv("settings")));
            return Sub(name, id, page);
        }
        (string, object?)[] Sample(string key) => [("sample", Samples[key].Clip), ("sampleMixer", Samples[key].Mixer)];
        var display = Page("Display", "display", [("WindowMode", "Window mode", "windowMode", []), ("Vsync", "Vertical sync", "vsync", []),
                ("WindowSize", "Window size", "windowSize", [])],
            "F11 or Alt+Enter switches between a window and full screen at any time. The window size counts in windowed mode.");
        var audio = Page("Audio", "audio", [("Music", "Music", "volumeMusic", Sample("volumeMusic")), ("Effects", "Effects", "volumeEffects", Sample("volumeEffects")),
                ("Voices", "Voices", "volumeVoices", Sample("volumeVoices"))],
            "Left and right change a volume in steps of 10 %; each change plays a sample. The Sound switch in Settings mutes everything.");
        var comfort = Page("Comfort", "comfort", [("ScreenShake", "Screen shake", "screenShake", []), ("ReducedFlashes", "Reduced flashes", "reducedFlashes", []),
                ("HitStop", "Hit-stop", "hitStop", [])],
            "Reduced flashes draws hit sparks smaller and dimmer and stops flickering. Hit-stop freezes a blow for an instant when it lands.");

        // Wider than the other pages' 880: the row captions start at -450 and the last column ends
        // at 448, both outside a panel that reaches only 440 to each side.
        var grid = L(Panel(1060), Heading("Controls"));
        foreach (var (device, caption, x) in ControlDevices)
            grid.Add(Label("Column" + device, caption, P(x, 232), P(200, 36), 22, Gold));
        for (int i = 0; i < ControlSlots.Length; i++)
        {
            var (slot, caption) = ControlSlots[i];
            // Seven rows, 48 apart, run from 185 down to -103. With cells 42 high the last one
            // ends at -124, above the status line, which starts at -148. One more slot would run
            // into it.
            int cy = 185 - 48 * i;
            grid.Add(Label("Row" + slot, caption, P(-330, cy), P(240, 40), 22, Pale, "MiddleLeft"));
            foreach (var (device, _, x) in ControlDevices)
            {
                // Unique for each device and slot, for example "v_cellWASDleft". The caption's
                // text takes the same id with a "V" added, and BindingCell refers to it as
                // valueText.
                string cid = Vid("cell" + device + slot);
                // The keyboard halves can be rebound in every slot, the pad only in Attack, Defend
                // and Pause. Its four directions are still drawn, so that the grid stays complete,
                // but they are dimmed to 40 % and cannot be selected.
                bool rebindable = device != "Gamepad" || slot is "Attack" or "Defend" or "Pause";
                grid.Add(Button(device + slot, "", P(x, cy), L(Action(cid, "Rebind")), size: (196, 42), font: 21, labelId: cid + "V",
                    interactable: rebindable, tint: rebindable ? "#FFFFFFFF" : "#FFFFFF66",
                    extra: L(Comp("BindingCell", ("id", cid), ("device", device), ("slot", slot), ("valueText", Ref(cid + "V"))))));
            }
        }
        // The ControlsPanel component below refers to this text by its id as its status line.
        grid.Add(Obj("Status", L(Rt(P(0, -168), P(900, 40)), Text("", 22, Gold, kw: [("id", Vid("controlsStatus"))]), Localize())));
        grid.Add(Hint("Choose a control, then press the new key or button. A key already in use by that player swaps places.", -212, 44));
        grid.Add(Button("Reset", "Reset to defaults", P(-150, -272), L(Action(Vid("controlsPanel"), "ResetToDefaults")), size: (280, 54), font: 24));
        // Back to where the controls were opened from: the settings, or the pause screen's own Controls button.
        grid.Add(Button("Back", "Back", P(150, -272), L(Action(svm, "ShowBack")), size: (260, 54), font: 24));
        // ControlsPanel is the component that the Reset button calls, so its id must stay the one
        // used there.
        var controls = View("Controls", Vid("controls"), grid, kind: kind, extra: L(Comp("ViewBack", ("back", Ref(Sv("settings")))),
            Comp("ControlsPanel", ("id", Vid("controlsPanel")), ("status", Ref(Vid("controlsStatus"))))));
        return L(settings, display, audio, comfort, controls);
    }

    private static void MainMenu()
    {
        // The view the manager opens first. It draws its own large logo and therefore leaves
        // showStatic off. The version text is empty here and has GameVersionDisplay beside it. Its
        // pivot is the lower right corner, so the text stays 16 units from the right edge.
        var title = View("Title", "v_title", L(
            Obj("Logo", L(Rt(P(0, 110), P(640, 224)), Image("#FFFFFFFF", "logo.json#logo", kw: [("preserveAspect", true)]))),
            Label("Tagline", "Two wolves. One road home.", P(-330, -40), P(600, 40), 26, "#F3E6C8FF"),
            Button("PressStart", "Start", P(-330, -140), L(Action("svm", "ShowStateView", ShowView("v_main_sv"))), id: "b_press"),
            Obj("Version", L(Rt(P(-16, 12), P(400, 30), P(1, 0), pivot: P(1, 0)), Text("", 18, "#CFC2A8AA", "LowerRight"), Comp("GameVersionDisplay")))
        ), remember: false);
        (int, int) mainRow = (300, 60);
        // Six rows, 70 apart, from 140 down to -210, each 60 high. Training and Quit call the
        // MainMenu component by its id "menu", and the other four switch views through the manager
        // "svm".
        var main = View("Main", "v_main", L(
            Button("Play", "Play", P(0, 140), L(Action("svm", "ShowStateView", ShowView("v_setup_sv"))), size: mainRow),
            Button("Online", "Online", P(0, 70), L(Action("svm", "ShowStateView", ShowView("v_online_sv"))), size: mainRow),
            Button("Training", "Training", P(0, 0), L(Action("menu", "StartTraining")), size: mainRow),
            Button("Settings", "Settings", P(0, -70), L(Action("svm", "ShowStateView", ShowView("v_settings_sv"))), size: mainRow),
            Button("Credits", "Credits", P(0, -140), L(Action("svm", "ShowStateView", ShowView("v_credits_sv"))), size: mainRow),
            Button("Quit", "Quit", P(0, -210), L(Action("menu", "Quit")), size: mainRow)
        ), showStatic: true);
        // Online co-op: host on a port or join an address, then the lobby's status line; OnlineMenu writes the fields.
        var online = View("Online", "v_online", L(
            Obj("Panel", L(Rt(P(0, -40), P(1000, 560)), Image("#FFFFFFF0", "popup.json#popup", kw: Sliced(2)))),
            Label("Heading", "Online co-op", P(0, 195), P(900, 50), 34, "#FFD76AFF"),
            Button("Host", "Host a game", P(-230, 110), L(Action("online", "Host")), size: (380, 64), id: "b_host"),
            Label("Port", "", P(-230, 50), P(420, 36), 22, "#F3E6C8FF", id: "onlinePort"),
            Button("Join", "Join a game", P(230, 110), L(Action("online", "Join")), size: (380, 64), id: "b_join"),
            Label("Address", "", P(230, 50), P(440, 36), 22, "#F3E6C8FF", id: "onlineAddress"),
            Label("Hint", "Select Host or Join, then type the port or the host's address:port with the number keys, '.' and ':'.",
                P(0, -10), P(900, 56), 18, "#CFC2A8FF"),
            Label("Status", "", P(0, -100), P(900, 110), 24, "#FFD76AFF", id: "onlineStatus"),
            Button("Back", "Back", P(-170, -250), L(Action("online", "Leave"), Action("svm", "ShowStateView", ShowView("v_main_sv"))), size: (260, 64)),
            Button("StartOnline", "Start", P(170, -250), L(Action("online", "StartGame")), size: (260, 64))
        ), extra: L(Comp("OnlineMenu", ("id", "online"), ("gameState", GameState), ("portText", Ref("onlinePort")),
            ("addressText", Ref("onlineAddress")), ("statusText", Ref("onlineStatus")), ("hostButton", Ref("b_host")), ("joinButton", Ref("b_join")))));
        // The fields must exist before the menu refers to them: OnlineMenu goes on a child made after them.
        var onlineComps = online["components"].List();
        // View puts the extra components last and this one was the only extra, so the last entry
        // is OnlineMenu. Giving the view another extra after it would move the wrong component to
        // the child.
        var onlineComp = onlineComps[^1];
        onlineComps.RemoveAt(onlineComps.Count - 1);
        // Appended, so the object stands after the labels and buttons that its fields name.
        online["children"].List().Add(Obj("Lobby", L(onlineComp)));

        // The id goes to the inner Devices area and not to the column, so that markers placed
        // there stay below the caption. The number in the id is the player's, with 0 for nobody.
        // On screen the columns stand in the order 1, 0, 2, while InputSetup receives the holders
        // as 0, 1, 2.
        JObj Column(string name, string caption, int x, string id)
            => Obj(name, L(Rt(P(x, 10), P(300, 300)), Image("#FFFFFFC8", "panel.json#panel", kw: Sliced(2))), L(
                Label("Caption", caption, P(0, 122), P(280, 40), 26, "#F3E6C8FF"),
                Obj("Devices", L(Rt(P(0, -20), P(260, 220))), id: id)));
        // The touch buttons pass the player's number as an integer argument, 1 or 2, matching the
        // numbering of the holders. The legend is left empty for InputSetup, which refers to it by
        // id.
        var setup = View("PlayerSetup", "v_setup", L(
            Obj("Panel", L(Rt(P(0, 0), P(1060, 600)), Image("#FFFFFFF0", "popup.json#popup", kw: Sliced(2)))),
            Label("Heading", "Choose your controllers", P(0, 250), P(900, 50), 34, "#FFD76AFF"),
            // Which key does what: the setup view writes it (the key names come from the code), Localize picks the font.
            Label("Legend", "", P(0, 196), P(1020, 64), 17, "#F3E6C8FF", id: "setupLegend"),
            Column("Player1Column", "Player 1", -340, "holder1"),
            Column("NobodyColumn", "Not playing", 0, "holder0"),
            Column("Player2Column", "Player 2", 340, "holder2"),
            Button("TouchP1", "Touch: player 1", P(-340, -190), L(Action("setup", "SetTouchDevice", ("Int", 1))), size: (280, 60), font: 22, icon: "icons.json#touch"),
            Button("TouchP2", "Touch: player 2", P(340, -190), L(Action("setup", "SetTouchDevice", ("Int", 2))), size: (280, 60), font: 22, icon: "icons.json#touch"),
            Button("Back", "Back", P(-170, -260), L(Action("svm", "ShowStateView", ShowView("v_main_sv"))), size: (260, 64)),
            Button("StartGame", "Start game", P(170, -260), L(Action("setup", "StartGame")), size: (260, 64))
        ), extra: L(Comp("InputSetup", ("id", "setup"), ("gameState", GameState), ("deviceTemplate", "templates/DeviceMarker"),
            ("touchIcon", UI + "icons.json#touch"), ("gamePadIcon", UI + "icons.json#gamepad"), ("keyboardIcon", UI + "icons.json#keyboard"),
            ("keyboardLeftIcon", UI + "icons.json#keyboard_left"), ("keyboardRightIcon", UI + "icons.json#keyboard_right"),
            ("devicesHolder", L(Ref("holder0"), Ref("holder1"), Ref("holder2"))), ("legend", Ref("setupLegend")))));
        // The columns must exist before the list of holders refers to them: InputSetup goes on a child made after them.
        var setupComps = setup["components"].List();
        // Taken as the last entry, as with the online view above, so InputSetup has to remain the
        // last extra component.
        var setupComp = setupComps[^1];
        setupComps.RemoveAt(setupComps.Count - 1);
        setup["children"].List().Add(Obj("Assignment", L(setupComp)));
        // Placed low to leave the frame's logo free: the panel is 500 high around -95, so its top
        // is at 155, while the logo ends at 176.5.
        var credits = View("Credits", "v_credits", L(
            Obj("Panel", L(Rt(P(0, -95), P(760, 500)), Image("#FFFFFFF0", "popup.json#popup", kw: Sliced(2)))),
            Label("Heading", "Credits", P(0, 112), P(600, 50), 34, "#FFD76AFF"),
            Label("Body", "credits_body", P(0, -60), P(680, 260), 22, "#F3E6C8FF", kw: [("lineSpacing", 1.25)]),
            Button("Back", "Back", P(0, -275), L(Action("svm", "ShowStateView", ShowView("v_main_sv"))), size: (260, 64))
        ), showStatic: true);
        // The manager's static view, a smaller logo that the main and credits views ask for with
        // showStatic. It holds nothing to select, so it neither remembers a selection nor shows
        // the cursor. The logo covers 176.5 to 323.5, just above the main menu's top row, which
        // ends at 170.
        var frame = View("Frame", "v_frame", L(
            Obj("Logo", L(Rt(P(0, 250), P(420, 147)), Image("#FFFFFFFF", "logo.json#logo", kw: [("preserveAspect", true)])))
        ), remember: false, showCursor: false);
        // Children are drawn in order, so the backdrop and its shade must come before the views.
        // The prefix "v_" passed to SettingsViews has to agree with the "v_settings_sv" that the
        // Settings button above opens.
        var canvas = CanvasRoot("MenuCanvas", L(Comp("StateViewManager", ("id", "svm"), ("initialyOpen", Ref("v_title_sv")), ("staticView", Ref("v_frame_sv")))), Cat(L(
            Obj("Backdrop", L(Stretch(), Image("#FFFFFFFF", "menu_bg.json#menu_bg"))),
            Obj("Shade", L(Stretch(), Image("#0C08104D"))),
            frame, title, main, online, setup, credits), SettingsViews("v_", "svm", "v_main_sv")));
        // MenuInput, the menu's own component and the music are objects without a canvas of their
        // own. The id "menu" is the target of the Training and Quit buttons.
        var scene = O(("objects", L(
            Camera(), EventSystem(), MenuInput(),
            Obj("Menu", L(Comp("MainMenu", ("id", "menu"), ("gameState", GameState), ("backView", Ref("v_main_sv"))))),
            Music("music_title"), SceneLoader(),
            canvas,
            // A canvas of its own, drawn over the menu's panels (their tint would dim the brackets) and under the touch
            // controls, the popup (900) and the scene loader's fade (1000). Same scaler as the menu, so positions match.
            CanvasRoot("CursorCanvas", children: L(Cursor()), order: 10),
            O(("template", "templates/TouchController"), ("name", "TouchController")))));
        Write("scenes/MainMenu.json", scene);
    }

    /// <summary>
    /// The template that InputSetup names as its deviceTemplate. It shows the gamepad icon as
    /// authored, while InputSetup itself carries the sprites for touch, pad and keyboard.
    /// </summary>
    private static void MarkerTemplate()
        => Write("templates/DeviceMarker.json", O(("object", Obj("DeviceMarker", L(Rt(P(0, 0), P(84, 84)), Image("#F3E6C8FF", "panel.json#panel")), L(
            Obj("Icon", L(Rt(P(0, 0), P(64, 64)), Image("#FFFFFFFF", "icons.json#gamepad", kw: [("preserveAspect", true)]))))))));

    /// <summary>
    /// The controls drive paths of a virtual gamepad, so touch reaches the game as pad input:
    /// attack is the south button and defend the east one. The whole group starts invisible and
    /// without raycasts. Order 500 places it above the menus and the in-game display (100) and
    /// below the popup (900). The positions are measured to each control's centre from the lower
    /// left or lower right corner.
    /// </summary>
    private static void TouchTemplate()
        => Write("templates/TouchController.json", O(("object", CanvasRoot("TouchController",
            L(Comp("CanvasGroup", ("alpha", 0), ("interactable", false), ("blocksRaycasts", false)), Comp("TouchController")), L(
                Obj("Stick", L(Rt(P(150, 150), P(180, 180), P(0, 0)), Image("#FFFFFFB0", "touch.json#stick_base", raycast: true),
                    Comp("OnScreenStick", ("controlPath", "<Gamepad>/leftStick"), ("movementRange", 60))), L(
                    Obj("Knob", L(Rt(P(0, 0), P(96, 96)), Image("#FFFFFFFF", "touch.json#stick_knob"))))),
                Obj("Attack", L(Rt(P(-230, 130), P(120, 120), P(1, 0)), Image("#FFFFFFD0", "touch.json#button_attack", raycast: true),
                    Comp("OnScreenButton", ("controlPath", "<Gamepad>/buttonSouth")))),
                Obj("Defend", L(Rt(P(-100, 230), P(120, 120), P(1, 0)), Image("#FFFFFFD0", "touch.json#button_defend", raycast: true),
                    Comp("OnScreenButton", ("controlPath", "<Gamepad>/buttonEast"))))),
            order: 500))));

    private static void PopupTemplate()
    {
        // The framed popup sprite, sliced so that its gold frame keeps its width at any size.
        JObj Panel(string name, string id, List<object?> children, (int W, int H)? size = null)
        {
            // The box starts 720 units below the centre, a full reference height. Even the 300
            // high one then has its top at -570, well under the lower edge at -360.
            var (w, h) = size ?? (640, 300);
            return Obj(name, L(Rt(P(0, -720), P(w, h)), Image("#FFFFFFFF", "popup.json#popup", raycast: true, kw: Sliced(2))), children, id: id);
        }
        const string dark = "#F3E6C8FF";
        // The component on the root gets each box and text by id, and "bNo" as the selection of
        // the choice box, so confirming at once answers no. The background takes raycasts to keep
        // clicks from what lies below, but its group starts with blocksRaycasts off, so a closed
        // popup does not swallow input.
        var pop = CanvasRoot("OverlayPopup", L(Comp("OverlayPopup", ("canvasRT", Ref("popupRoot")), ("background", Ref("popupBg")), ("loadingPopup", Ref("pLoading")),
                ("messagePopup", Ref("pMessage")), ("choosePopup", Ref("pChoose")), ("loadingTitle", Ref("tLoading")), ("loadingWheel", Ref("wheel")),
                ("messageTitle", Ref("tMsgTitle")), ("messageBody", Ref("tMsgBody")), ("chooseTitle", Ref("tChTitle")), ("chooseBody", Ref("tChBody")),
                ("chooseSelected", Ref("bNo")), ("openClip", "audio/sfx/popup_open"), ("closeClip", "audio/sfx/popup_close"))), L(
            Obj("Background", L(Stretch(), Comp("CanvasGroup", ("id", "popupBg"), ("alpha", 0), ("interactable", false), ("blocksRaycasts", false)),
                Image("#000000B4", raycast: true))),
            Panel("Loading", "pLoading", L(
                Obj("Title", L(Rt(P(0, 40), P(560, 60)), Text("Please wait...", 32, dark, kw: [("id", "tLoading")]), Localize())),
                Obj("Wheel", L(Rt(P(0, -60), P(72, 72)), Image("#FFFFFFFF", "spinner.json#spin_0")), id: "wheel")
            ), size: (560, 260)),
            Panel("Message", "pMessage", L(
                Obj("Title", L(Rt(P(0, 95), P(580, 56)), Text("Oops!", 34, "#FFD76AFF", kw: [("id", "tMsgTitle")]), Localize())),
                Obj("Body", L(Rt(P(0, 10), P(560, 110)), Text("", 26, dark, kw: [("id", "tMsgBody")]), Localize())),
                Button("Ok", "OK", P(0, -100), L(Action("popupComp", "ClosePopup")), size: (220, 64)))),
            Panel("Choose", "pChoose", L(
                Obj("Title", L(Rt(P(0, 95), P(580, 56)), Text("", 34, "#FFD76AFF", kw: [("id", "tChTitle")]), Localize())),
                Obj("Body", L(Rt(P(0, 10), P(560, 110)), Text("", 26, dark, kw: [("id", "tChBody")]), Localize())),
                Button("Yes", "Yes", P(-130, -100), L(Action("popupComp", "YesButton")), size: (220, 64)),
                Button("No", "No", P(130, -100), L(Action("popupComp", "NoButton")), size: (220, 64), id: "bNo")))
        ), order: 900, id: "popupRoot");
        // Index 3 is the OverlayPopup component, after the rectangle, canvas and scaler that
        // CanvasRoot puts first. The three buttons call it by this id. If CanvasRoot gains a
        // component, the index must follow, or the id lands on another one.
        pop["components"].List()[3].Obj()["id"] = "popupComp";
        Write("templates/OverlayPopup.json", O(("object", pop)));
    }

    /// <summary>
    /// The keys are the scene names passed to DialogScene, and a name without an entry throws. Each
    /// code becomes the method name of one timeline cue, in this order, so the number of codes also
    /// sets how long the dialog lasts.
    /// </summary>
    private static readonly Dictionary<string, string[]> DialogLines = new()
    {
        ["Intro"] = ["HC_1", "HC_2", "HC_3", "HC_4", "HC_5", "HC_6"],
        ["FinalFightIntro"] = ["HC_7", "HC_8", "HC_9", "HC_10", "HC_11"],
        ["FinalFightOutro"] = ["QM_1", "QM_2", "QM_3", "QM_4"],
        ["Ending"] = ["QM_5", "QM_6", "QM_7"],
    };

    /// <summary>
    /// The order here is the order of the portraits list that DialogPanel receives.
    /// </summary>
    private static readonly string[] PortraitNames = ["ORBECK", "VESSARIA", "TELMOR", "GUDRO", "ORBECKWOLF", "TELMORWOLF"];
    private static readonly string[] MapMarkNames = ["cleared", "current", "ahead"];

    private static List<object?> Portraits() => [.. PortraitNames.Select(n => (object?)(UI + "portraits.json#" + n))];

    /// <summary>
    /// The time from one dialog line to the next. The end of the dialog is worked out from it, so a
    /// change moves all cues and the scene change together.
    /// </summary>
    private const double LineTime = 4.5;

    /// <summary>
    /// Writes two files that belong together: the timeline with the cues and the scene whose player
    /// names it by path. With `credits` the scene stays and rolls the credits after the last line.
    /// Otherwise the timeline ends by calling LoadGame.
    /// </summary>
    private static void DialogScene(string name, string backdrop, string clip, bool credits = false)
    {
        var codes = DialogLines[name];
        // Line i starts at 0.05 + 4.5 i. The six lines of Intro start at 0.05, 4.55 and so on up
        // to 22.55, and the dialog ends at 27.05, which leaves the last line as long as the
        // others.
        var cues = L([.. codes.Select((c, i) => (object?)O(("time", 0.05 + i * LineTime), ("method", c)))]);
        double end = 0.05 + codes.Length * LineTime;
        var activations = L();
        if (credits)
        {
            // The targets are paths of object names below the object that holds the timeline, so
            // renaming Canvas, Credits or DialogBox breaks them. For Ending, with three lines, the
            // box is active from 0 to 13.55 and the credits from there to 613.55.
            activations.Add(O(("target", "Canvas/Credits"), ("start", end), ("end", end + 600)));
            activations.Add(O(("target", "Canvas/DialogBox"), ("start", 0), ("end", end)));
        }
        else cues.Add(O(("time", end + 0.5), ("method", "LoadGame")));
        // The duration has to reach past the last cue: LoadGame comes half a unit after the end
        // and the timeline runs a full one, so Intro calls it at 27.55 of 28.05. With credits the
        // duration equals the end of their activation.
        Write($"data/timelines/{name}.json", O(("type", "TimelineAsset"), ("fields", O(("duration", end + (credits ? 600 : 1)), ("cues", cues), ("activations", activations)))));
        // The gold border is the outer image showing around Inner, which is 8 units smaller in
        // both directions and so leaves 4 on each side. The portrait, speaker and line ids are on
        // the components that DialogPanel writes to, while "panel" is the id of the object.
        var box = Obj("DialogBox", L(Rt(P(0, 30), P(1160, 220), P(0.5, 0), pivot: P(0.5, 0)), Image("#E8B23AFF")), L(
            Obj("Inner", L(Comp("RectTransform", ("anchorMin", L(0, 0)), ("anchorMax", L(1, 1)), ("sizeDelta", L(-8, -8))), Image("#1E1830F0"))),
            Obj("PortraitFrame", L(Rt(P(-470, 0), P(180, 180)), Image("#E8B23AFF")), L(
                Obj("Portrait", L(Rt(P(0, 0), P(168, 168)), Image("#FFFFFFFF", "portraits.json#ORBECK", kw: [("id", "portrait")]))))),
            Obj("Speaker", L(Rt(P(90, 66), P(900, 44)), Text("", 28, "#FFD76AFF", "MiddleLeft", kw: [("id", "speaker")]), Localize())),
            Obj("Line", L(Rt(P(90, -24), P(900, 130)), Text("", 27, "#F3E6C8FF", "UpperLeft", kw: [("id", "line"), ("lineSpacing", 1.25)]), Localize()))
        ), id: "panel");
        var children = L(
            Obj("Backdrop", L(Stretch(), Image("#FFFFFFFF", backdrop))),
            Obj("Shade", L(Stretch(), Image("#0C081066"))),
            box,
            // Full strength and outlined: the hint must read over the brightest backdrop.
            Label("Skip", "Any key: skip", P(-20, -16), P(520, 34), 22, "#F3E6C8FF", "UpperRight", amin: P(1, 1), pivot: P(1, 1),
                kw: [("outlineColor", "#000000FF")]));
        var objects = L(Camera(), Music(clip), SceneLoader());
        // Added last, so the credits are drawn over the backdrop, the box and the skip hint. They
        // start inactive and are switched on by the activation above.
        if (credits)
            children.Add(Obj("Credits", L(Stretch(), Image("#0C0810E6")), L(
                Obj("Clouds", L(Rt(P(0, 0), P(1920, 288), P(0.5, 0.5)), Image("#FFFFFF60", "credits_clouds.json#credits_clouds")), id: "clouds"),
                Obj("Roll", L(Rt(P(0, -1100), P(900, 1800)), Comp("EndingCredits", ("scrollSpeed", 70), ("clouds", Ref("clouds")))), L(
                    Obj("Logo", L(Rt(P(0, 700), P(480, 168)), Image("#FFFFFFFF", "logo.json#logo", kw: [("preserveAspect", true)]))),
                    Obj("Text", L(Rt(P(0, -150), P(900, 1500)), Text("ending_credits", 26, "#F3E6C8FF", "UpperCenter", kw: [("lineSpacing", 1.35)]), Localize())),
                    Obj("Thanks", L(Rt(P(0, -1150), P(900, 80)), Text("Thank you for playing!", 40, "#FFD76AFF"), Localize()))))
            ), active: false));
        // The canvas sits below the timeline's object, so the timeline finds its (inactive) parts by path.
        var canvas = CanvasRoot("Canvas", children: children);
        // The refs link DialogPanel to the timeline player on the same object and to the parts of
        // the canvas below it. The player starts on awake, so the dialog begins with the scene.
        objects.Add(Obj("Dialog", L(Comp("TimelinePlayer", ("id", "director"), ("playableAsset", $"data/timelines/{name}"), ("playOnAwake", true)),
            Comp("DialogPanel", ("gameState", GameState), ("timelineDirector", Ref("director")), ("dialogPanel", Ref("panel")), ("portrait", Ref("portrait")),
                ("dialogLine", Ref("line")), ("speakerName", Ref("speaker")), ("portraits", Portraits()))), L(canvas)));
        Write($"scenes/{name}.json", O(("objects", objects)));
    }

    // The manual picture is drawn at ManualScale canvas units per pixel with its top left corner at ManualOrigin; its
    // rows (panels 54 px high, 58 px apart, from x 60 to 420) show move, attack, guard and dash. The picture has no
    // words and no jump or duck rows: those rows and the key table beside every row are drawn here. The rows and
    // the table, ManualGap apart, stand centred on the canvas: the picture's margin left of its rows may run off it.
    private const double ManualScale = 1.5;
    private const int ManualRowsX0 = 60, ManualRowsX1 = 420, ManualGap = 10, ManualTableWidth = 610;
    /// <summary>
    /// Works back from the centring: the rows are 540 wide at scale 1.5, and with the gap of 10 and
    /// the table of 610 the whole is 1160, so it starts at -580. The rows begin 60 pixels, or 90
    /// units, inside the picture, which puts the picture's left edge at -670, 30 units beyond the
    /// reference canvas.
    /// </summary>
    private static readonly (double X, int Y) ManualOrigin =
        (-((ManualRowsX1 - ManualRowsX0) * ManualScale + ManualGap + ManualTableWidth) / 2 - ManualRowsX0 * ManualScale, 345);
    private const string ManualRowFill = "#1F2B4DFF", ManualRowEdge = "#44639AFF", ManualBg = "#141A33FF";
    // The key table's columns: the caption, the centre measured from the table's left edge, the width.
    private static readonly (string Caption, int X, int W)[] ManualColumns = [("Player 1", 170, 140), ("Player 2", 315, 150), ("Gamepad", 495, 210)];
    // A cell names the players' bindings as they are now: {device/slot} is filled in when the manual opens.
    private static readonly (string Action, string[] Keys)[] ManualRows =
    [
        ("Move", ["{WASD/left} / {WASD/right}", "{Arrows/left} / {Arrows/right}", "stick / d-pad"]),
        ("Attack", ["{WASD/Attack}", "{Arrows/Attack}", "{Gamepad/Attack}"]),
        ("Guard (standing)", ["{WASD/Defend}", "{Arrows/Defend}", "{Gamepad/Defend}"]),
        ("Dash (while walking)", ["{WASD/Defend} + {WASD/left} / {WASD/right}", "{Arrows/Defend} + {Arrows/left} / {Arrows/right}", "{Gamepad/Defend} + stick"]),
        ("Jump", ["{WASD/up}", "{Arrows/up}", "stick up"]),
        ("Duck", ["{WASD/down}", "{Arrows/down}", "stick down"]),
    ];

    /// <summary>A manual cell: plain text, or a format and the bindings whose names fill it.</summary>
    private static JObj KeyCell(string name, string cell, List<object?> pos, List<object?> size)
    {
        var keys = new List<object?>();
        // Replaces each {device/slot} mark by a running number and collects what it named.
        // "{WASD/Defend} + {WASD/left} / {WASD/right}" becomes "{0} + {1} / {2}" with three keys,
        // and "{Gamepad/Defend} + stick" becomes "{0} + stick" with one. A cell without marks,
        // such as "stick up", comes out unchanged.
        string format = System.Text.RegularExpressions.Regex.Replace(cell, @"\{([A-Za-z]+/[A-Za-z]+)\}", m =>
        {
            keys.Add(m.Groups[1].Value);
            // The key has just been added, so its index is the count less one.
            return "{" + (keys.Count - 1) + "}";
        });
        // A cell with bindings is left blank, because BindingText fills it from the format and the
        // keys. Plain text is shown as it stands.
        var label = Label(name, keys.Count == 0 ? cell : "", pos, size, 22, "#F3E6C8FF");
        if (keys.Count > 0) label["components"].List().Add(Comp("BindingText", ("format", format), ("keys", keys)));
        return label;
    }

    private static void ManualScene()
    {
        const double s = ManualScale;
        // Converts a pixel of the picture to canvas units. The picture counts downwards from its
        // top and the canvas upwards, so y is subtracted: pixel (420, 67) lands at (-40, 244.5).
        static (double X, double Y) At(int px, int py) => (ManualOrigin.X + px * s, ManualOrigin.Y - py * s);
        JObj Panel(string name, double x0, double x1, double y, IEnumerable<object?>? children = null)
        {
            // As high as the picture's own panels, 54 pixels or 81 units. The fill is 4 units
            // smaller, which leaves an edge 2 units wide. Children are placed relative to the
            // centre of the panel, so callers subtract that centre first.
            double h = 54 * s;
            return Obj(name, L(Rt(P((x0 + x1) / 2, y), P(x1 - x0, h)), Image(ManualRowEdge)), Cat(L(
                Obj("Fill", L(Comp("RectTransform", ("anchorMin", L(0, 0)), ("anchorMax", L(1, 1)), ("sizeDelta", L(-4, -4))), Image(ManualRowFill)))),
                children ?? []));
        }
        // The right edge of the rows is at -40, so the table runs from -30 to 580, the mirror
        // image of the rows' left edge at -580.
        double tableX0 = At(ManualRowsX1, 0).X + ManualGap;
        double tableX1 = tableX0 + ManualTableWidth;
        const string gold = "#FFD76AFF", pale = "#F3E6C8FF";
        // The middle of the 480 by 270 picture, since Rt places an object by its centre.
        var pic = At(240, 135);
        var children = L(
            Obj("Backdrop", L(Stretch(), Image(ManualBg))),
            Obj("Manual", L(Rt(P(pic.X, pic.Y), P(480 * s, 270 * s)), Image("#FFFFFFFF", "manual.json#manual", kw: [("preserveAspect", true)]))));
        double headY = At(0, 20).Y;
        foreach (var (caption, x, w) in ManualColumns)
            children.Add(Label("Column" + caption.Replace(" ", ""), caption, P(tableX0 + x, headY), P(w, 36), 22, gold));
        for (int i = 0; i < ManualRows.Length; i++)
        {
            var (actionName, keys) = ManualRows[i];
            // The first panel's top is at pixel 40, half its height is 27 and the next follows 58
            // further down. That gives centres at 244.5, 157.5 and so on to -190.5, each 87 below
            // the last, with 6 units between the panels.
            double y = At(0, 40 + 27 + 58 * i).Y;
            // The first word names the objects, so "Guard (standing)" gives "Guard". The arrow
            // below is chosen by it as well.
            string name = actionName.Split(' ')[0];
            // The picture shows the first four rows, so the order of ManualRows must follow it and
            // rows drawn here must come after them. The picture ends at -60 and the fifth panel
            // begins at -63, directly beneath it.
            if (i >= 4)
            {
                // Rows the picture lacks: the same panel, the direction as its icon and the picture's gold chevron.
                string arrow = name == "Jump" ? "↑" : "↓";
                // The centre of the row, -310. The icon at pixel 110 is at -505 on the canvas and
                // so at -195 within the panel.
                double rowMid = (At(ManualRowsX0, 0).X + At(ManualRowsX1, 0).X) / 2;
                children.Add(Panel(name + "Row", At(ManualRowsX0, 0).X, At(ManualRowsX1, 0).X, y, L(
                    Label("Icon", arrow, P(At(110, 0).X - rowMid, 0), P(80, 70), 44, gold, loc: false),
                    Label("Chevron", ">", P(At(183, 0).X - rowMid, 0), P(40, 60), 30, gold, loc: false),
                    Label("Action", actionName, P(At(300, 0).X - rowMid, 0), P(300, 50), 28, pale))));
            }
            var cells = L(Label("Action", actionName, P(0, 20), P(tableX1 - tableX0 - 16, 32), 20, gold));
            // The columns count from the table's left edge and the panel's children from its
            // centre. With the centre at 275, the first column's 170 becomes -30 + 170 - 275 =
            // -135.
            double mid = (tableX0 + tableX1) / 2;
            // Stops at the shorter of the two lists, so a row with fewer keys than columns leaves
            // its last cells empty.
            for (int k = 0; k < Math.Min(ManualColumns.Length, keys.Length); k++)
            {
                var (caption, x, w) = ManualColumns[k];
                cells.Add(KeyCell("Keys" + caption.Replace(" ", ""), keys[k], P(tableX0 + x - mid, -16), P(w, 36)));
            }
            children.Add(Panel(name + "Keys", tableX0, tableX1, y, cells));
        }
        children.Add(Label("PadNote", "On an XInput pad, X attacks and A guards.", P(0, 58), P(1100, 30), 18, "#CFC2A8FF", amin: P(0.5, 0), pivot: P(0.5, 0)));
        children.Add(Label("Hint", "Press any key to continue", P(0, 10), P(900, 34), 24, gold, amin: P(0.5, 0), pivot: P(0.5, 0)));
        var canvas = CanvasRoot("Canvas", children: children);
        Write("scenes/Manual.json", O(("objects", L(Camera(), Music("music_title"), SceneLoader(), canvas, Obj("Manual", L(Comp("Manual", ("gameState", GameState))))))));
    }

    /// <summary>
    /// Pixel positions in the 480 by 270 map, in stage order. MapScene makes a mark and a best
    /// score text for each, and the lists given to MapManager count to six by themselves, so a
    /// further stage must be added in both places.
    /// </summary>
    private static readonly (int X, int Y)[] Marks = [(72, 206), (150, 156), (226, 92), (300, 168), (372, 112), (430, 56)];

    private static void MapScene()
    {
        // Scales the map's pixels to the 1280 by 720 canvas, moves the origin to the centre and
        // turns y upwards: (72, 206) becomes (-448, -189.33). Both values are boxed as double, and
        // the score texts below unbox y with a cast to double, which would throw if this returned
        // an int.
        static List<object?> At((int X, int Y) p) => [p.X * 1280 / 480.0 - 640, 360 - p.Y * 720 / 270.0];
        // Each mark starts with the "ahead" picture. The index in the id is the stage's number, by
        // which MapManager's list is put together.
        var marks = Marks.Select((p, i) => (object?)Obj($"Mark{i}", L(Rt(At(p), P(40, 40)), Image("#FFFFFFFF", "map_marks.json#ahead")), id: $"mark{i}")).ToList();
        // Each stage's best score under its mark (filled in from the stored preferences).
        marks.AddRange(Marks.Select((p, i) => (object?)Obj($"Best{i}", L(Rt(P(At(p)[0]!, (double)At(p)[1]! - 34), P(160, 26)),
            Text("", 20, "#FFFFFFFF", kw: [("outlineColor", "#1A1008FF"), ("id", $"best{i}")]), Localize()))));
        // Drawn in order: the map, the roads, the marks, the cursor and the heading on its band.
        // Road2 lies exactly over Road1 and starts fully transparent. The cursor's pivot is near
        // its bottom edge, so its foot stands on the mark and not its middle.
        var canvas = CanvasRoot("Canvas", children: L(
            Obj("Map", L(Stretch(), Image("#FFFFFFFF", "map.json#map"))),
            Obj("Road1", L(Stretch(), Image("#FFFFFFFF", "map_roads.json#road_0", kw: [("id", "road1")]))),
            Obj("Road2", L(Stretch(), Image("#FFFFFF00", "map_roads.json#road_1", kw: [("id", "road2")]))),
            Obj("Marks", L(Stretch()), marks),
            Obj("Cursor", L(Rt(At(Marks[0]), P(60, 80), pivot: P(0.5, 0.05)), Image("#FFFFFFFF", "map_cursor.json#bob_0")), id: "cursor"),
            Obj("Band", L(Rt(P(0, 36), P(520, 52), P(0.5, 0), pivot: P(0.5, 0)), Image("#0C0810B0"))),
            Label("Heading", "The road goes on", P(0, 40), P(500, 44), 30, "#FFD76AFF", amin: P(0.5, 0), pivot: P(0.5, 0))));
        // The marks, scores and road pictures are three lists with the same index, so entry i of
        // each belongs to the same stage. The mark sprites come in the order cleared, current,
        // ahead.
        Write("scenes/Map.json", O(("objects", L(Camera(), Music("music_map"), SceneLoader(), canvas,
            Obj("MapManager", L(Comp("MapManager", ("gameState", GameState), ("cursor", Ref("cursor")),
                ("stagesOnMap", L([.. Enumerable.Range(0, 6).Select(i => (object?)Ref($"mark{i}"))])),
                ("bestScores", L([.. Enumerable.Range(0, 6).Select(i => (object?)Ref($"best{i}"))])),
                ("road1", Ref("road1")), ("road2", Ref("road2")), ("stepClip", "audio/jingles/jingle_map_step"),
                ("roadSprites", L([.. Enumerable.Range(0, 6).Select(i => (object?)(UI + $"map_roads.json#road_{i}"))])),
                ("markSprites", L([.. MapMarkNames.Select(n => (object?)(UI + "map_marks.json#" + n))])))))))));
    }

    private static void HudTemplate()
    {
        // The pivot's x follows the anchor's, so the bar hangs from its own corner and x is the
        // inset from that edge: 20 for player 1, -20 for player 2. `flip` swaps the sides, placing
        // the portrait at 140 instead of -140 and the bar at -40 instead of 40. The fill is drawn
        // between the back and the frame, so the frame covers its ends.
        JObj Bar(string name, int x, string fillSprite, string portrait, string groupId, string fillId, List<object?> anchor, bool flip = false)
            => Obj(name, L(Rt(P(x, -20), P(360, 84), anchor, pivot: P(anchor[0]!, 1)), Comp("CanvasGroup", ("id", groupId))), L(
                Obj("Portrait", L(Rt(P(!flip ? -140 : 140, 0), P(72, 72)), Image("#FFFFFFFF", "hud_portraits.json#" + portrait))),
                Obj("Back", L(Rt(P(!flip ? 40 : -40, 0), P(260, 34)), Image("#FFFFFFFF", "bar.json#back"))),
                Obj("Fill", L(Rt(P(!flip ? 40 : -40, 0), P(240, 14)), Image("#FFFFFFFF", "bar_fill.json#" + fillSprite,
                    kw: [("type", "Filled"), ("fillMethod", "Horizontal"), ("fillAmount", 1), ("id", fillId)]))),
                Obj("Frame", L(Rt(P(!flip ? 40 : -40, 0), P(260, 34)), Image("#FFFFFFFF", "bar.json#frame")))));
        // The pause screen has its own views, fading on unscaled time: the pause menu and the menu's settings views.
        var pauseMain = View("PauseMain", "p_pause", L(
            Obj("Panel", L(Rt(P(0, 0), P(560, 470)), Image("#FFFFFFF0", "popup.json#popup", kw: Sliced(2)))),
            Label("Title", "Paused", P(0, 170), P(500, 60), 44, "#FFD76AFF"),
            Button("Resume", "Resume", P(0, 85), L(Action("hud", "UnpauseGame")), size: (320, 64)),
            Button("Settings", "Settings", P(0, 10), L(Action("pvm", "ShowStateView", ShowView("p_settings_sv"))), size: (320, 64)),
            Button("Controls", "Controls", P(0, -65), L(Action("pvm", "ShowStateView", ShowView("p_controls_sv"))), size: (320, 64)),
            Button("QuitToMenu", "Quit to menu", P(0, -140), L(Action("hud", "AskQuit")), size: (320, 64)),
            Label("Keys", "Escape or the pad's east button: resume", P(0, -205), P(500, 30), 18, "#CFC2A8FF")
        ), kind: "UnscaledStateView");
        // Starts inactive and transparent. The manager "pvm" names no first view, unlike the main
        // menu's, and the UI component at the end receives both the manager and "p_pause_sv". The
        // settings views use the prefix "p_" to match the buttons above, the unscaled kind so that
        // they still fade while the game's time stands still, and no language row.
        var pause = Obj("Pause", L(Stretch(), Comp("CanvasGroup", ("id", "pauseGroup"), ("alpha", 0)), Image("#0C0810C8", raycast: true)), L(
            Obj("PauseMenu", L(Stretch(), Comp("StateViewManager", ("id", "pvm"))),
                Cat(L(pauseMain), SettingsViews("p_", "pvm", "p_pause_sv", kind: "UnscaledStateView", language: false)))
        ), active: false);
        // The later children cover the earlier ones: the bars lie under the pause screen, and the
        // pad notice lies over both. The same holds inside HUD, where the clock's panel must
        // precede the clock and the score. The UI component with the id "hud" is the target of
        // Resume and Quit to menu. It reaches the bars, texts and groups by their ids, so an id
        // changed in Bar's arguments must change there too.
        var hud = Obj("InGameUI", L(Stretch(), Comp("Canvas", ("sortingOrder", 100)), Comp("CanvasScaler", ("referenceResolution", L(1280, 720)), ("matchWidthOrHeight", 0.5), ("screenMatchMode", "Expand"))), L(
            // Only the bars, the clock and the score are hidden around a stage's play: the pause screen and the pad
            // notice show also over the stage's title.
            Obj("HUD", L(Stretch(), Comp("CanvasGroup", ("id", "hudGroup"), ("alpha", 0), ("blocksRaycasts", true))), L(
                Bar("Player1", 20, "health_p1", "orbeck", "p1Group", "p1Fill", P(0, 1)),
                Bar("Player2", -20, "health_p2", "telmor", "p2Group", "p2Fill", P(1, 1), flip: true),
                Obj("Boss", L(Rt(P(0, 24), P(520, 60), P(0.5, 0), pivot: P(0.5, 0)), Comp("CanvasGroup", ("id", "bossGroup"))), L(
                    Obj("Frame", L(Rt(P(0, 0), P(500, 40)), Image("#FFFFFFFF", "boss_bar.json#frame"))),
                    Obj("Fill", L(Rt(P(0, 0), P(440, 18)), Image("#FFFFFFFF", "boss_fill.json#health", kw: [("type", "Filled"), ("fillMethod", "Horizontal"), ("id", "bossFill")]))),
                    Obj("Name", L(Rt(P(0, 38), P(500, 32)), Text("", 26, "#FFD76AFF", kw: [("outlineColor", "#000000FF"), ("id", "bossNameText")]), Localize())))),
                // The clock and the score stand on a dark panel, readable over the snow and the moon alike.
                Obj("ClockPanel", L(Rt(P(0, -8), P(200, 104), P(0.5, 1), pivot: P(0.5, 1)), Image("#0C0810EE", "panel.json#panel", kw: Sliced(2)))),
                Obj("Combo1", L(Rt(P(96, -104), P(300, 40), P(0, 1), pivot: P(0, 1)),
                    Text("", 30, "#FFD76AFF", "MiddleLeft", kw: [("outlineColor", "#000000FF"), ("id", "p1Combo")]), Localize()), active: false),
                Obj("Combo2", L(Rt(P(-96, -104), P(300, 40), P(1, 1), pivot: P(1, 1)),
                    Text("", 30, "#FFD76AFF", "MiddleRight", kw: [("outlineColor", "#000000FF"), ("id", "p2Combo")]), Localize()), active: false),
                Obj("Clock", L(Rt(P(0, -18), P(200, 56), P(0.5, 1), pivot: P(0.5, 1)), Text("00:00", 40, "#FFFFFFFF", kw: [("outlineColor", "#000000FF"), ("id", "timeText")]))),
                Obj("Score", L(Rt(P(0, -72), P(200, 34), P(0.5, 1), pivot: P(0.5, 1)), Text("0000", 26, "#FFD76AFF", kw: [("outlineColor", "#000000FF"), ("id", "scoreText")]))))),
            pause,
            // Over the pause screen: shown while a player's pad is unplugged.
            Obj("PadNotice", L(Rt(P(0, 60), P(760, 64), P(0.5, 0), pivot: P(0.5, 0)), Image("#0C0810E0", "panel.json#panel", kw: Sliced(2))), L(
                Label("Text", "Controller disconnected — press a button to reconnect", P(0, 0), P(720, 56), 24, "#FFD76AFF")
            ), id: "padNotice", active: false),
            Obj("Interface", L(Comp("UI", ("id", "hud"), ("opacityGroup", Ref("hudGroup")), ("pauseGroup", Ref("pauseGroup")), ("gameState", GameState), ("padNotice", Ref("padNotice")),
                ("player1", Ref("p1Group")), ("player2", Ref("p2Group")), ("boss", Ref("bossGroup")),
                ("player1HealthBar", Ref("p1Fill")), ("player2HealthBar", Ref("p2Fill")), ("bossHealthBar", Ref("bossFill")),
                ("score", Ref("scoreText")), ("time", Ref("timeText")), ("pauseClip", "audio/sfx/pause"), ("unpauseClip", "audio/sfx/unpause"),
                ("scoring", "data/Score"), ("player1Combo", Ref("p1Combo")), ("player2Combo", Ref("p2Combo")), ("bossName", Ref("bossNameText")),
                ("pauseMenu", Ref("pvm")), ("pauseView", Ref("p_pause_sv"))))),
            Obj("EventSystem", L(Comp("EventSystem"), Comp("StandaloneInputModule")))));
        Write("templates/InGameUI.json", O(("object", hud)));
    }
}
