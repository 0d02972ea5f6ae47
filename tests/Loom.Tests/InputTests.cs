/*
 * Exercises the input stack from raw devices up to player components, with xUnit. The device tests
 * change a scripted backend and then call Runtime.Tick, while the action and player tests write to
 * virtual devices, whose values take effect at the next InputSystem.Update or Runtime.Tick. Action
 * sets are built as JSON text, read by InputActionAsset.FromJson and enabled, either directly or
 * through a PlayerInput. Runtime, InputSystem and Log are static state, so each fixture resets the
 * first two before and after a test, and tests that share them must not overlap. Problems are
 * checked through LogCapture, because broken input is expected to log and carry on, not throw.
 */
using System.Numerics;
using Loom;

/// <summary>Captures log lines while a test runs.</summary>
public sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Kept in the order written; a test may clear it midway to look at later lines alone.
    /// </summary>
    public readonly List<(LogLevel level, string text)> lines = new();
    /// <summary>
    /// The event is static, so a capture that is not disposed goes on collecting lines from later
    /// tests. Hold it in a using declaration.
    /// </summary>
    public LogCapture() => Log.Written += OnWritten;
    void OnWritten(LogLevel level, string text) => lines.Add((level, text));
    public void Dispose() => Log.Written -= OnWritten;
    /// <summary>
    /// One single line must have the level and contain each of the parts; parts spread over two
    /// lines do not count. Matching is case-sensitive, and with no parts a line of that level is
    /// enough.
    /// </summary>
    public bool Has(LogLevel level, params string[] parts) =>
        lines.Any(l => l.level == level && parts.All(p => l.text.Contains(p, StringComparison.Ordinal)));
}

public sealed class InputDeviceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new fixture object for each test case, so pads, keys and touches never carry
    /// over from one case to the next.
    /// </summary>
    readonly ScriptedInputBackend _backend = new();

    public InputDeviceTests()
    {
        Runtime.Reset();
        InputSystem.Reset();
        // Installed after the reset, so the test starts from cleared input state with its own
        // backend in place.
        InputSystem.Install(_backend);
    }

    public void Dispose()
    {
        Runtime.Reset();
        InputSystem.Reset();
    }

    /// <summary>
    /// A telling name outranks the mapping flag: the DragonRise stick stays a Joystick although
    /// mapped, and the F310 a Gamepad although unmapped. Where the name says nothing, as in
    /// "Mystery Device", the flag decides. The runs of spaces and the trailing ones in the
    /// DragonRise row are part of the expected layout, so the name must not be trimmed.
    /// </summary>
    [Theory]
    [InlineData("Xbox 360 Controller", typeof(Gamepad), "XInputController")]
    [InlineData("Sony DualShock 4", typeof(Gamepad), "DualShockGamepad")]
    [InlineData("Some Pad", typeof(Gamepad), "Gamepad")]
    [InlineData("DragonRise Inc.   Generic   USB  Joystick  ", typeof(Joystick), "HID::DragonRise Inc.   Generic   USB  Joystick  ")]
    [InlineData("Twin USB Joystick", typeof(Joystick), "HID::Twin USB Joystick", false)]
    [InlineData("Logitech Gamepad F310", typeof(Gamepad), "Gamepad", false)]
    [InlineData("Mystery Device", typeof(Gamepad), "Gamepad")]
    [InlineData("Mystery Device", typeof(Joystick), "Joystick", false)] // the platform's mapping does not know it
    public void PadLayoutComesFromTheReportedName(string reported, Type kind, string layout, bool mapped = true)
    {
        _backend.Plug(0, reported, mapped);
        // Plugging in only changes the backend; the device list follows at the next tick.
        Runtime.Tick(0.016f);
        var pad = Assert.Single(InputSystem.devices.OfType<PadDevice>());
        Assert.IsType(kind, pad);
        Assert.Equal(layout, pad.layout);
        Assert.Equal(reported, pad.displayName);
        Assert.Equal(new[] { reported }, Input.GetJoystickNames());
    }

    [Fact]
    public void APadKeepsItsIdentityAcrossUnplugAndReplugAndReadsRestMeanwhile()
    {
        var changes = new List<InputDeviceChange>();
        // Subscribed before the first plug so that Added is caught, and filtered to gamepads so
        // that other devices cannot add entries to the list.
        InputSystem.onDeviceChange += (d, c) => { if (d is Gamepad) changes.Add(c); };
        _backend.Plug(1, "Xbox Wireless Controller");
        Runtime.Tick(0.016f);
        var pad = Assert.Single(InputSystem.gamepads);
        _backend.pads[1].buttons.Add(PadButton.South);
        Runtime.Tick(0.016f);
        Assert.True(pad.buttonSouth.isPressed);
        // Keyed by the device itself, so the lookup after the replug fails if the pad comes back
        // as another object.
        var byKey = new Dictionary<InputDevice, int> { [pad] = 7 };

        // South is still held when the pad goes, so the rest state read below has to come from the
        // disconnect, not from a button being let go.
        _backend.pads.Remove(1);
        Runtime.Tick(0.016f);
        Assert.Empty(InputSystem.gamepads);
        Assert.False(pad.added);
        Assert.False(pad.buttonSouth.isPressed);
        Assert.False(pad.buttonSouth.wasReleasedThisFrame); // unplugging is not a release

        _backend.Plug(1, "Xbox Wireless Controller");
        Runtime.Tick(0.016f);
        Assert.Same(pad, Assert.Single(InputSystem.gamepads));
        Assert.Equal(7, byKey[InputSystem.gamepads[0]]);

        _backend.pads.Remove(1);
        Runtime.Tick(0.016f);
        _backend.Plug(3, "Xbox Wireless Controller"); // back in through another port
        Runtime.Tick(0.016f);
        Assert.Same(pad, Assert.Single(InputSystem.gamepads));
        // The pad is matched although its slot differs; the same object is reused and its slot
        // moves from 1 to 3.
        Assert.Equal(3, pad.slot);
        // Added comes once. Later returns of the same pad are Reconnected, even through another
        // slot.
        Assert.Equal(new[] { InputDeviceChange.Added, InputDeviceChange.Disconnected, InputDeviceChange.Reconnected,
            InputDeviceChange.Disconnected, InputDeviceChange.Reconnected }, changes);
    }

    [Fact]
    public void PressAndReleaseAreSeenOnTheirFrameOnly()
    {
        _backend.Plug(0, "Pad");
        Runtime.Tick(0.016f);
        var kb = InputSystem.keyboard!;
        _backend.keys.Add(KeyCode.Space);
        _backend.pads[0].buttons.Add(PadButton.East);
        Runtime.Tick(0.016f);
        Assert.True(kb[KeyCode.Space].wasPressedThisFrame);
        // The string overloads find the same key, and for this one the case of the name does not
        // matter.
        Assert.True(Input.GetKeyDown(KeyCode.Space) && Input.GetKeyDown("space") && Input.GetKey("Space"));
        // Slot 0 answers as joystick 1, so joystick numbers start at one, and East is button 1.
        // The same button on joystick 2 stays up, as no pad is there.
        Assert.True(Input.GetKeyDown(KeyCodes.JoystickButton(1, 1)) && Input.GetKeyDown(KeyCode.JoystickButton1));
        Assert.False(Input.GetKeyDown(KeyCodes.JoystickButton(2, 1)));
        Assert.True(Input.anyKeyDown);

        // Nothing changes in the backend before this tick, so the held key loses its press edge
        // but still reads as down.
        Runtime.Tick(0.016f);
        Assert.False(kb[KeyCode.Space].wasPressedThisFrame);
        Assert.True(Input.GetKey(KeyCode.Space));
        Assert.False(Input.anyKeyDown);
        Assert.True(Input.anyKey);

        // Clears the keyboard alone; East stays held on the pad, which is why the checks below ask
        // for Space and not for anyKey.
        _backend.keys.Clear();
        Runtime.Tick(0.016f);
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
    }

    [Fact]
    public void NamedAxesCombineKeysAndTheStickPastItsDeadZone()
    {
        _backend.Plug(0, "Pad");
        Runtime.Tick(0.016f);
        _backend.pads[0].axes[(int)PadAxis.LeftY] = 0.1f; // inside the dead zone
        _backend.keys.Add(KeyCode.A);
        // A step of 0.1 s, so that the smoothed axis has moved 3 × 0.1 = 0.3 towards -1 by the
        // time it is read, while the raw axis is at -1 at once.
        Runtime.Tick(0.1f);
        Assert.Equal(-1, Input.GetAxisRaw("Horizontal"));
        Assert.Equal(0, Input.GetAxisRaw("Vertical"));
        Assert.InRange(Input.GetAxis("Horizontal"), -0.31f, -0.29f); // smoothed: 3 units per second
        _backend.pads[0].axes[(int)PadAxis.LeftY] = 0.6f;
        _backend.MousePosition = new Vector2(0, 50);
        Runtime.Tick(0.016f);
        // Past the dead zone the raw value comes through unscaled: 0.6 stays 0.6. "Vertical1"
        // reads the pad in slot 0, and "Vertical2" has no pad and gives zero.
        Assert.Equal(0.6f, Input.GetAxisRaw("Vertical"), 3);
        Assert.Equal(0.6f, Input.GetAxisRaw("Vertical1"), 3);
        Assert.Equal(0f, Input.GetAxisRaw("Vertical2"));
        // The mouse axis is scaled by a tenth: 50 in Y reads as 5.
        Assert.Equal(5f, Input.GetAxis("Mouse Y"), 3);
        // An unknown axis or key name gives a neutral result, 0 or false, and an error that quotes
        // the name.
        using var log = new LogCapture();
        Assert.Equal(0, Input.GetAxis("Jump"));
        Assert.False(Input.GetKey("no such key"));
        Assert.True(log.Has(LogLevel.Error, "\"Jump\"") && log.Has(LogLevel.Error, "\"no such key\""));
    }

    [Fact]
    public void VirtualDevicesAndOnScreenControlsFeedTheNextUpdate()
    {
        var bot = InputSystem.AddVirtualDevice(new Gamepad("Bot"));
        // Addresses one direction of the stick by path; a 1 on "right" reads back as X = 1 on the
        // whole stick. Neither write is visible until the update.
        bot.SetValue("leftStick/right", new Vector4(1, 0, 0, 0));
        bot.SetButton(bot.buttonSouth, true);
        Assert.False(bot.buttonSouth.isPressed);
        InputSystem.Update();
        Assert.Equal(new Vector2(1, 0), bot.leftStick.ReadVector2());
        Assert.True(bot.buttonSouth.wasPressedThisFrame);

        Runtime.ReplaceScenes("T");
        var overlay = new GameObject("overlay");
        // Kept inactive while the components are added and given their paths, since the device is
        // created on activation and stays null before that.
        overlay.SetActive(false);
        var stick = overlay.AddComponent<OnScreenStick>();
        stick.controlPath = "<Gamepad>/leftStick";
        var button = overlay.AddComponent<OnScreenButton>();
        button.controlPath = "<Gamepad>/buttonEast";
        Assert.Null(stick.device);
        overlay.SetActive(true);
        // Both controls name the Gamepad layout, so they share one virtual device instead of
        // making one each.
        Assert.Same(stick.device, button.device);
        var touchPad = Assert.IsType<VirtualGamepad>(stick.device);
        // The vector has length 5, so the clamp divides by 5: (3, 4) becomes (0.6, 0.8).
        stick.SetValue(new Vector2(3, 4)); // clamped to the unit circle
        button.OnPointerDown(new PointerEventData());
        InputSystem.Update();
        Assert.Equal(new Vector2(0.6f, 0.8f), touchPad.leftStick.ReadVector2());
        Assert.True(touchPad.buttonEast.isPressed);
        // This disables both controls at once, and with them gone their shared device is removed
        // from the system.
        overlay.SetActive(false);
        Assert.False(touchPad.added);
    }

    [Fact]
    public void ATouchCountsAsAnyKeyOnTheFrameItLands()
    {
        _backend.HasTouchscreen = true;
        Runtime.Tick(0.016f);
        Assert.False(Input.anyKeyDown);
        // The point stays in the list over both ticks below, so the first sees it land and the
        // second sees it held.
        _backend.touches.Add(new TouchPoint(3, new Vector2(10, 10)));
        Runtime.Tick(0.016f);
        Assert.True(Input.anyKeyDown && Input.anyKey);
        Runtime.Tick(0.016f);
        Assert.False(Input.anyKeyDown);
        Assert.True(Input.anyKey);
    }

    /// <summary>
    /// 32 hex digits, the form the mapping check accepts as an identifier.
    /// </summary>
    const string Guid = "030000005e0400008e02000014010000";

    /// <summary>
    /// A null problem marks a good line, and otherwise the message must contain the given word. The
    /// two good rows show that the trailing comma and the platform entry are optional. Each bad row
    /// breaks one thing; in the last, the empty entries are passed over, which leaves a line that
    /// maps nothing.
    /// </summary>
    [Theory]
    [InlineData(Guid + ",Some Pad,a:b0,b:b1,leftx:a0,platform:Linux,", null)]
    [InlineData(Guid + ",Some Pad,a:b0", null)]
    [InlineData("xyz,Some Pad,a:b0,", "GUID")]
    [InlineData(Guid + ",,a:b0,", "name")]
    [InlineData(Guid + ",Some Pad", "expected")]
    [InlineData(Guid + ",Some Pad,a:b0,garbage,", "garbage")]
    [InlineData(Guid + ",Some Pad,,,", "maps nothing")]
    public void AMappingLineNeedsAGuidANameAndElementInputPairs(string line, string? problem)
    {
        var found = GamepadMappings.Problem(line);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    [Fact]
    public void TheMappingFileGivesItsGoodLinesToThePlatformAndLogsEachBadOne()
    {
        using var log = new LogCapture();
        string path = Path.Combine(Directory.CreateTempSubdirectory("pelagrim-maps").FullName, GamepadMappings.FileName);
        // Swapping the 8 for a 9 gives a second identifier that differs from the first and is
        // still 32 hex digits.
        string good1 = Guid + ",First Pad,a:b0,b:b1,", good2 = Guid.Replace('8', '9') + ",Second Pad,a:b1,";
        File.WriteAllText(path, "# a comment\n" + good1 + "\r\nnot a mapping\n\n" + good2 + "\n");
        var applied = new List<string>();
        // The callback stands for the platform; its result says whether the text was accepted. The
        // good lines arrive joined by \n in a single call.
        GamepadMappings.LoadFile(path, text => { applied.Add(text); return true; });
        Assert.Equal(good1 + "\n" + good2, Assert.Single(applied));
        Assert.True(log.Has(LogLevel.Warning, "line 3", "skipped"));
        Assert.True(log.Has(LogLevel.Info, "2 mapping(s) added"));

        applied.Clear();
        GamepadMappings.LoadFile(path + ".missing", text => { applied.Add(text); return true; });
        Assert.Empty(applied); // no file, nothing to add and nothing to say
        // Returning false plays a platform that turns the mappings down, which has to end in an
        // error.
        GamepadMappings.LoadFile(path, _ => false);
        Assert.True(log.Has(LogLevel.Error, "refused"));
    }
}

/// <summary>
/// Installs no backend: the devices are virtual, and a value set on one is seen by actions after
/// InputSystem.Update.
/// </summary>
public sealed class InputActionTests : IDisposable
{
    public InputActionTests()
    {
        Runtime.Reset();
        InputSystem.Reset();
    }

    public void Dispose()
    {
        Runtime.Reset();
        InputSystem.Reset();
    }

    /// <summary>
    /// Builds a set with one map, "P", and three actions. Text given as actions is appended after
    /// "Defend", so it must begin with its own comma. Without bindings the array comes out as "[
    /// ]" with two spaces, which BrokenSets searches for.
    /// </summary>
    static string Set(string playerBindings, string actions = "", string schemes = "[]") => $$"""
        { "name": "T", "maps": [ { "name": "P", "id": "m",
          "actions": [ {"name":"Move","type":"Value","id":"a1"}, {"name":"Attack","type":"Button","id":"a2"},
                       {"name":"Defend","type":"Button","id":"a3"} {{actions}} ],
          "bindings": [ {{playerBindings}} ] } ],
          "controlSchemes": {{schemes}} }
        """;

    /// <summary>
    /// Writes one binding. A composite is a header with composite set, followed by its entries with
    /// part set, and each of them repeats the action name.
    /// </summary>
    static string Bind(string action, string path, string groups = "", string interactions = "", string processors = "", string name = "", bool composite = false, bool part = false) =>
        $$"""{"name":"{{name}}","id":"","path":"{{path}}","interactions":"{{interactions}}","processors":"{{processors}}","groups":"{{groups}}","action":"{{action}}","isComposite":{{(composite ? "true" : "false")}},"isPartOfComposite":{{(part ? "true" : "false")}}}""";

    /// <summary>
    /// Each row pairs a document with text that one logged error must contain. The Replace calls
    /// need the exact spacing of Set and Bind; if that changes they silently replace nothing, and
    /// the row then tests an unbroken set.
    /// </summary>
    public static TheoryData<string, string> BrokenSets => new()
    {
        // An empty "bindings" object: the map binds nothing, and each action says so.
        { Set("").Replace("\"bindings\": [  ]", "\"bindings\": {}"), "Input actions t.json: map \"P\": \"bindings\" must be an array of bindings, not object" },
        { Set("").Replace("\"bindings\": [  ]", "\"bindings\": {}"), "Input actions t.json: map \"P\", action \"Move\": no binding can trigger it" },
        // A binding list that leaves an action out (and one whose only binding has an unreadable path).
        { Set(Bind("Move", "<Keyboard>/w") + "," + Bind("Attack", "<Keyboard>/f")), "Input actions t.json: map \"P\", action \"Defend\": no binding can trigger it" },
        { Set(Bind("Move", "<Keyboard>/w") + "," + Bind("Attack", "<Keyboard>/f") + "," + Bind("Defend", "<<>>")), "action \"Defend\": no binding can trigger it" },
        // A key given twice anywhere.
        { Set(Bind("Move", "<Keyboard>/w")).Replace("\"id\":\"a1\"", "\"id\":\"a1\", \"id\":\"again\""), "Input actions t.json: the key \"id\" is there twice in \"Move\"; no actions were read" },
    };

    [Theory]
    [MemberData(nameof(BrokenSets))]
    public void AnActionSetThatLeavesSomethingOutNamesTheFileAndWhatIsMissing(string json, string error)
    {
        using var log = new LogCapture();
        var set = InputActionAsset.FromJson(json, "t.json");
        // The captured lines are the failure message, so a changed wording can be seen straight
        // away.
        Assert.True(log.Has(LogLevel.Error, error), string.Join("\n", log.lines.Select(l => l.text)));
        Assert.NotNull(set);
    }

    /// <summary>
    /// The header goes first and carries no groups; the groups are on the four parts. The part
    /// names up, down, left and right tell the composite which direction each key gives.
    /// </summary>
    static string Dpad(string action, string name, string up, string down, string left, string right, string groups = "") => string.Join(",",
        Bind(action, "Dpad", name: name, composite: true),
        Bind(action, up, groups, name: "up", part: true), Bind(action, down, groups, name: "down", part: true),
        Bind(action, left, groups, name: "left", part: true), Bind(action, right, groups, name: "right", part: true));

    [Fact]
    public void ALayoutSpecificBindingTakesTheControlFromAGeneralOne()
    {
        var set = InputActionAsset.FromJson(Set(string.Join(",",
            Bind("Attack", "<Gamepad>/buttonSouth"), Bind("Defend", "<XInputController>/buttonSouth"), Bind("Attack", "<XInputController>/buttonWest"))));
        // This pad matches both <Gamepad> and <XInputController>, so two bindings compete for its
        // south button, and the more specific one, Defend, gets it.
        var xinput = InputSystem.AddVirtualDevice(new Gamepad("Xbox Controller", InputLayouts.XInput));
        var plain = InputSystem.AddVirtualDevice(new Gamepad("Pad"));
        set.Enable();
        var attack = set.FindAction("Attack")!;
        var defend = set.FindAction("Defend")!;

        xinput.SetButton(xinput.buttonSouth, true);
        InputSystem.Update();
        Assert.True(defend.IsPressed());
        Assert.False(attack.IsPressed());

        // Both changes land in one update: Defend lets go on the first pad while Attack is pressed
        // on the plain one, where the general binding still holds.
        xinput.SetButton(xinput.buttonSouth, false);
        plain.SetButton(plain.buttonSouth, true);
        InputSystem.Update();
        Assert.True(attack.IsPressed());
        Assert.False(defend.IsPressed());
        Assert.Same(plain.buttonSouth, attack.activeControl);
    }

    [Fact]
    public void PressAndReleaseBehaviourPerformsOnBothEdgesWithTheValue()
    {
        // With behavior=2 the release is a second performed with value 0, and canceled is not
        // raised. "Performed" therefore does not mean "pressed" here; handlers have to look at the
        // value.
        var set = InputActionAsset.FromJson(Set(Bind("Attack", "<Keyboard>/f", interactions: "Press(behavior=2)")));
        var kb = InputSystem.AddVirtualDevice(new Keyboard());
        set.Enable();
        var seen = new List<string>();
        var attack = set.FindAction("Attack")!;
        attack.started += c => seen.Add("started " + c.ReadValue<float>());
        attack.performed += c => seen.Add("performed " + c.ReadValue<float>());
        attack.canceled += c => seen.Add("canceled " + c.ReadValue<float>());

        kb.SetButton(kb[KeyCode.F], true);
        InputSystem.Update();
        Assert.True(attack.WasPressedThisFrame());
        InputSystem.Update(); // held: nothing new
        kb.SetButton(kb[KeyCode.F], false);
        InputSystem.Update();
        Assert.True(attack.WasReleasedThisFrame());
        Assert.Equal(new[] { "started 1", "performed 1", "performed 0" }, seen);
    }

    /// <summary>
    /// The length is mapped from 0.125–0.925 to 0–1 and clamped: (0.525 - 0.125) / 0.8 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, 0f)]          // inside the dead zone
    [InlineData(0.525f, 0f, 0.5f)]      // halfway between 0.125 and 0.925
    [InlineData(0.95f, 0f, 1f)]         // beyond the outer limit
    [InlineData(0.6f, 0.8f, 1f)]        // length 1, direction kept
    public void StickDeadzoneRescalesTheLength(float x, float y, float expectedLength)
    {
        var set = InputActionAsset.FromJson(Set(Bind("Move", "<Joystick>/stick", processors: "StickDeadzone")));
        var joy = InputSystem.AddVirtualDevice(new Joystick());
        set.Enable();
        joy.SetVector2(joy.stick, new Vector2(x, y));
        InputSystem.Update();
        var v = set.FindAction("Move")!.ReadValue<Vector2>();
        Assert.Equal(expectedLength, v.Length(), 3);
        // A zero vector has no direction, so the angle is compared only when some length is left.
        if (expectedLength > 0) Assert.Equal(MathF.Atan2(y, x), MathF.Atan2(v.Y, v.X), 3);
    }

    [Fact]
    public void DpadCompositeGivesNormalisedDiagonalsAndAnEmptyCompositeNothing()
    {
        // The second composite has a header but no parts; it must neither fail nor override the
        // value of the first.
        var set = InputActionAsset.FromJson(Set(string.Join(",",
            Dpad("Move", "WASD", "<Keyboard>/w", "<Keyboard>/s", "<Keyboard>/a", "<Keyboard>/d"),
            Bind("Move", "2DVector", name: "Empty", composite: true))));
        var kb = InputSystem.AddVirtualDevice(new Keyboard());
        set.Enable();
        var move = set.FindAction("Move")!;
        var values = new List<Vector2>();
        move.performed += c => values.Add(c.ReadValue<Vector2>());
        // Collected from both events, so the last entry is the final value whichever of them
        // reports the return to rest.
        move.canceled += c => values.Add(c.ReadValue<Vector2>());

        kb.SetButton(kb[KeyCode.W], true);
        kb.SetButton(kb[KeyCode.A], true);
        InputSystem.Update();
        // Up and left together give (-1, 1), which is scaled to length 1: each component is √0.5,
        // about 0.707.
        float d = MathF.Sqrt(0.5f);
        Assert.Equal(-d, move.ReadValue<Vector2>().X, 4);
        Assert.Equal(d, move.ReadValue<Vector2>().Y, 4);
        kb.SetButton(kb[KeyCode.S], true); // s and w cancel; a alone
        InputSystem.Update();
        Assert.Equal(new Vector2(-1, 0), move.ReadValue<Vector2>());
        kb.SetButton(kb[KeyCode.W], false);
        kb.SetButton(kb[KeyCode.A], false);
        kb.SetButton(kb[KeyCode.S], false);
        InputSystem.Update();
        Assert.Equal(Vector2.Zero, values[^1]);
        Assert.Equal(InputActionPhase.Waiting, move.phase);
    }

    [Fact]
    public void UsagesAndWildcardsFindTheirControls()
    {
        var set = InputActionAsset.FromJson(Set(string.Join(",", Bind("Attack", "*/{Submit}"), Bind("Move", "<Touchscreen>/touch*/position"))));
        var kb = InputSystem.AddVirtualDevice(new Keyboard());
        var pad = InputSystem.AddVirtualDevice(new Gamepad());
        InputSystem.AddVirtualDevice(new Touchscreen());
        set.Enable();
        var attack = set.FindAction("Attack")!;
        Assert.Contains(kb[KeyCode.Enter], attack.controls);
        Assert.Contains(pad.buttonSouth, attack.controls);
        Assert.Equal(Touchscreen.MaxTouches, set.FindAction("Move")!.controls.Count);
    }

    [Fact]
    public void BrokenItemsAreReportedByFileAndItemAndTheRestIsRead()
    {
        using var log = new LogCapture();
        // Six bindings, each with a fault of its own, reported by position counted from one. The
        // extra "Move" action is a seventh fault, a repeated name.
        var set = InputActionAsset.FromJson(Set(string.Join(",",
            Bind("Attack", "<Keyboard>/nosuchkey"), Bind("Attack", "<NoDevice>/x"), Bind("Attack", "Keyboard/f"),
            Bind("Nothing", "<Keyboard>/g"), Bind("Defend", "<Keyboard>/h", interactions: "Tap"), "42"),
            actions: ",{\"name\":\"Move\"}"), "tests/broken.json");
        Assert.True(log.Has(LogLevel.Warning, "tests/broken.json", "binding #1", "<Keyboard>/nosuchkey"));
        Assert.True(log.Has(LogLevel.Warning, "tests/broken.json", "binding #2", "NoDevice"));
        Assert.True(log.Has(LogLevel.Error, "tests/broken.json", "binding #3", "angle brackets"));
        Assert.True(log.Has(LogLevel.Error, "tests/broken.json", "binding #4", "\"Nothing\""));
        Assert.True(log.Has(LogLevel.Error, "tests/broken.json", "binding #5", "\"Tap\""));
        Assert.True(log.Has(LogLevel.Error, "tests/broken.json", "binding #6", "not an object"));
        Assert.True(log.Has(LogLevel.Error, "tests/broken.json", "action \"Move\"", "second"));

        var kb = InputSystem.AddVirtualDevice(new Keyboard());
        set.Enable();
        kb.SetButton(kb[KeyCode.H], true);
        InputSystem.Update();
        Assert.True(set.FindAction("Defend")!.IsPressed()); // its unknown interaction is left out, the binding kept

        log.lines.Clear();
        // Text cut off in the middle gives a set without maps, not null, so callers can go on
        // using the result.
        var none = InputActionAsset.FromJson("{ \"name\": \"x\", \"maps\": [ {", "tests/cut.json");
        Assert.Empty(none.actionMaps);
        Assert.True(log.Has(LogLevel.Error, "tests/cut.json", "not valid JSON"));
    }

    [Fact]
    public void SchemesFollowTheDevicesAndTheirRequirements()
    {
        string schemes = """
            [ {"name":"Gamepad","bindingGroup":"Gamepad","devices":[{"devicePath":"<Gamepad>","isOptional":false,"isOR":false}]},
              {"name":"Arrows","bindingGroup":"Arrows","devices":[]},
              {"name":"WASD","bindingGroup":"WASD","devices":[]} ]
            """;
        // The WASD binding stands before the Arrows one, while the schemes are listed the other
        // way round. Getting WASD for a keyboard thus proves that binding order decides.
        var set = InputActionAsset.FromJson(Set(string.Join(",",
            Bind("Attack", "<Gamepad>/buttonSouth", "Gamepad"), Bind("Attack", "<Keyboard>/f", "WASD"), Bind("Attack", "<Keyboard>/n", "Arrows")), schemes: schemes));
        // Never added to the system; choosing a scheme needs just the devices passed in.
        var kb = new Keyboard();
        var pad = new Gamepad();
        Assert.Equal("Gamepad", set.FindControlSchemeForDevices(new InputDevice[] { pad })?.name);
        // Both halves fit a keyboard; the one whose bindings come first in the set wins unless taken.
        Assert.Equal("WASD", set.FindControlSchemeForDevices(new InputDevice[] { kb })?.name);
        // The predicate marks schemes as taken, and the search then moves on to the next that
        // fits.
        Assert.Equal("Arrows", set.FindControlSchemeForDevices(new InputDevice[] { kb }, s => s.name == "WASD")?.name);
        Assert.Null(set.FindControlSchemeForDevices(new InputDevice[] { new Mouse() }));
    }
}

public sealed class PlayerInputTests : IDisposable
{
    public PlayerInputTests()
    {
        Runtime.Reset();
        InputSystem.Reset();
        Runtime.ReplaceScenes("T");
        // No backend, so the input comes from the virtual devices each test adds.
        InputSystem.Install(null);
    }

    public void Dispose()
    {
        Runtime.Reset();
        InputSystem.Reset();
    }

    /// <summary>
    /// Attack performs on press and on release, so a receiver hears 1 and then 0. F belongs to WASD
    /// and N to Arrows, which lets a test tell the two keyboard halves apart.
    /// </summary>
    const string Json = """
        { "name": "T", "maps": [ { "name": "Player", "id": "m",
          "actions": [ {"name":"Move","type":"Value"}, {"name":"Attack","type":"Button","interactions":"Press(behavior=2)"} ],
          "bindings": [
            {"name":"", "path":"<Gamepad>/leftStick", "groups":"Gamepad", "action":"Move"},
            {"name":"", "path":"<Gamepad>/buttonSouth", "groups":"Gamepad", "action":"Attack"},
            {"name":"", "path":"<Keyboard>/f", "groups":"WASD", "action":"Attack"},
            {"name":"", "path":"<Keyboard>/n", "groups":"Arrows", "action":"Attack"} ] } ],
          "controlSchemes": [
            {"name":"Gamepad","bindingGroup":"Gamepad","devices":[{"devicePath":"<Gamepad>"}]},
            {"name":"WASD","bindingGroup":"WASD","devices":[]}, {"name":"Arrows","bindingGroup":"Arrows","devices":[]} ] }
        """;

    public sealed class Receiver : Behaviour
    {
        public readonly List<string> calls = new();
        /// <summary>
        /// Found by name, "On" plus the action, which is why it can be private and has no caller
        /// here.
        /// </summary>
        void OnMove(InputValue v) => calls.Add("move " + v.Get<Vector2>());
        void OnAttack(InputValue v) => calls.Add("attack " + v.Get<float>());
        public void OnAttackContext(InputAction.CallbackContext c) => calls.Add($"{c.phase} {c.ReadValue<float>()}");
    }

    static (PlayerInput input, Receiver receiver) MakePlayer(PlayerNotifications how = PlayerNotifications.SendMessages)
    {
        var go = new GameObject("player");
        // Inactive until the end, so PlayerInput has its actions, notification style and receiver
        // before it is enabled.
        go.SetActive(false);
        var input = go.AddComponent<PlayerInput>();
        input.notificationBehavior = how;
        var receiver = go.AddComponent<Receiver>();
        // Callback style needs an explicit entry from "map/action" to a method name; OnMove and
        // OnAttack are not called in that style.
        if (how == PlayerNotifications.InvokeCallbacks)
            input.actionEvents.Add(new PlayerActionEvent { action = "Player/Attack", target = go, method = nameof(Receiver.OnAttackContext) });
        // Parsed anew for each player, so two players do not share one set of actions.
        input.actions = InputActionAsset.FromJson(Json);
        go.SetActive(true);
        return (input, receiver);
    }

    [Fact]
    public void TwoPlayersOnOneKeyboardGetOneHalfEachWhateverTheOrder()
    {
        var kb = InputSystem.AddVirtualDevice(new Keyboard());
        var (p1, r1) = MakePlayer();
        var (p2, r2) = MakePlayer();
        Assert.Equal((0, 1), (p1.playerIndex, p2.playerIndex));
        p2.SwitchCurrentControlScheme(kb); // the second player chooses first
        Assert.Equal("WASD", p2.currentControlScheme);
        // The lower index has first claim: when player 0 joins the keyboard it takes WASD, and
        // player 1, who already had it, is moved to Arrows.
        p1.SwitchCurrentControlScheme(kb);
        Assert.Equal(("WASD", "Arrows"), (p1.currentControlScheme, p2.currentControlScheme));

        kb.SetButton(kb[KeyCode.N], true);
        Runtime.Tick(0.016f);
        Assert.Empty(r1.calls);
        Assert.Equal(new[] { "attack 1" }, r2.calls);
    }

    [Fact]
    public void APairedGamepadDrivesOnlyItsPlayerThroughMessages()
    {
        var pad1 = InputSystem.AddVirtualDevice(new Gamepad());
        var pad2 = InputSystem.AddVirtualDevice(new Gamepad());
        var (p1, r1) = MakePlayer();
        Assert.True(p1.SwitchCurrentControlScheme(pad1));
        Assert.Equal("Gamepad", p1.currentControlScheme);

        // pad2 is not paired with the player, so its press must not arrive, although the binding
        // path fits it too.
        pad2.SetButton(pad2.buttonSouth, true);
        Runtime.Tick(0.016f);
        Assert.Empty(r1.calls);
        pad1.SetVector2(pad1.leftStick, new Vector2(0, 1));
        pad1.SetButton(pad1.buttonSouth, true);
        Runtime.Tick(0.016f);
        pad1.SetVector2(pad1.leftStick, Vector2.Zero);
        pad1.SetButton(pad1.buttonSouth, false);
        Runtime.Tick(0.016f);
        // Both controls change before a single tick, and move is reported ahead of attack.
        // Returning to rest also sends a move, with a zero vector, so a receiver learns that the
        // stick was let go.
        Assert.Equal(new[] { "move <0, 1>", "attack 1", "move <0, 0>", "attack 0" }, r1.calls);
    }

    [Fact]
    public void CallbackStyleDeliversEveryPhaseWithTheContext()
    {
        var pad = InputSystem.AddVirtualDevice(new Gamepad());
        var (p, r) = MakePlayer(PlayerNotifications.InvokeCallbacks);
        p.SwitchCurrentControlScheme(pad);
        var triggered = new List<string>();
        // Raised for the same three phases that the receiver gets, hence the count of 3 below.
        p.onActionTriggered += c => triggered.Add(c.action.name);
        pad.SetButton(pad.buttonSouth, true);
        Runtime.Tick(0.016f);
        pad.SetButton(pad.buttonSouth, false);
        Runtime.Tick(0.016f);
        Assert.Equal(new[] { "Started 1", "Performed 1", "Performed 0" }, r.calls);
        Assert.Equal(3, triggered.Count);
    }

    /// <summary>
    /// Counts in plain integers, because recording strings as Receiver does would itself allocate
    /// and spoil the measurement.
    /// </summary>
    public sealed class Counter : Behaviour
    {
        public int moves, attacks;
        void OnMove(InputValue v) { if (v.Get<Vector2>() != Vector2.Zero) moves++; }
        void OnAttack(InputValue v) { if (v.isPressed) attacks++; }
    }

    [Fact]
    public void AnInputUpdateAllocatesNothingOnceWarm()
    {
        var pad = InputSystem.AddVirtualDevice(new Gamepad());
        var kb = InputSystem.AddVirtualDevice(new Keyboard());
        var go = new GameObject("counted");
        go.SetActive(false);
        var input = go.AddComponent<PlayerInput>();
        var counter = go.AddComponent<Counter>();
        input.actions = InputActionAsset.FromJson(Json);
        go.SetActive(true);
        input.SwitchCurrentControlScheme(pad);
        Input.GetKey(KeyCode.Space);

        // Changes something in each frame: the pad button flips, the stick rests on every third
        // frame, and F is down when the button is up.
        void Frame(int i)
        {
            pad.SetButton(pad.buttonSouth, i % 2 == 0);
            pad.SetVector2(pad.leftStick, i % 3 == 0 ? Vector2.Zero : new Vector2(0.3f, 0.9f));
            kb.SetButton(kb[KeyCode.F], i % 2 == 1);
            InputSystem.Update();
            Input.GetKeyDown(KeyCode.F);
            Input.GetAxis("Horizontal");
        }
        // Warm-up: first-use allocations are made here, before the counter is read.
        for (int i = 0; i < 10; i++) Frame(i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) Frame(i);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against a zero that comes from nothing being delivered. The button is down in 5 +
        // 150 = 155 frames, and the stick leaves rest 3 + 100 = 103 times, so both totals pass 100
        // even if an unchanged stick sends no message.
        Assert.True(counter.attacks > 100 && counter.moves > 100);
    }
}
