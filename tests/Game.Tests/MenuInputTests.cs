/*
 * Tests how input devices, players and on-screen controls behave, from single key modifiers up to
 * profiles, recordings and replays. The tests drive static engine state (clock, scenes, devices,
 * data folder), so most test classes reset it in both constructor and Dispose. A typical device
 * test builds an inactive object, fills in its fields, activates it, then sets buttons on a
 * virtual device and steps frames. Where a test sets buttons or sticks, InputSystem.Update comes
 * before the code that reads them. The helpers at the end add virtual devices and collect log
 * lines.
 */
using System.Numerics;
using Loom;

public sealed class InputKeyTests : IDisposable
{
    /// <summary>
    /// The only clock InputKey sees in this class; a test moves it by assigning seconds before each
    /// Read.
    /// </summary>
    float _now;
    public InputKeyTests() { InputKey.now = () => _now; }
    /// <summary>
    /// InputKey.now is static and would outlive the test. The unscaled clock goes back in because
    /// holds and double presses must also work at time scale 0.
    /// </summary>
    public void Dispose() => InputKey.now = () => Time.unscaledTime;

    /// <summary>
    /// Plays one frame of a key. The value is assigned first because isHold and isConsecutiveDown
    /// are judged from the values fed in so far. For a double press, a released key gives 0 without
    /// isConsecutiveDown being read.
    /// </summary>
    static float Read(InputKey key, float v)
    {
        key.value = v;
        return key.modifier switch
        {
            InputModifier.Hold => key.isHold ? 1 : 0,
            InputModifier.Double => key.value == 0 ? 0 : key.isConsecutiveDown ? key.value : 0,
            _ => key.value,
        };
    }

    [Fact]
    public void AHoldReportsOncePastTheThresholdAndOnceOnReleaseAndATapNothing()
    {
        var key = new InputKey { modifier = InputModifier.Hold };
        var seen = new List<float>();
        // a tap of 0.2 s, then a hold of 0.6 s, frames of 0.05 s
        for (int i = 0; i < 40; i++)
        {
            _now = i * 0.05f;
            // Frames 2 to 5 are the tap (0.1 s up to release at 0.3 s); frames 10 to 21 are the
            // hold, pressed at 0.5 s and released in frame 22, at 1.1 s.
            float v = i is >= 2 and < 6 || i is >= 10 and < 22 ? 1 : 0;
            if (Read(key, v) == 1) seen.Add(_now);
        }
        Assert.Equal(2, seen.Count);
        // The hold began at 0.5 s, so its first report must come 0.35 to 0.41 s after the press,
        // which leaves room for the 0.05 s frame step.
        Assert.InRange(seen[0], 0.5f + 0.35f, 0.5f + 0.41f);
        Assert.Equal(22 * 0.05f, seen[1], 3);
    }

    [Fact]
    public void TwoPressesWithinTheThresholdAreADoubleAndAThirdRightAfterIsNot()
    {
        var key = new InputKey { modifier = InputModifier.Double };
        // Presses fall at 1.0, 1.1 and 1.2 s. The second completes a double; the third is just as
        // close to the second but gives 0, since a press that ended a double does not begin
        // another.
        float[] pattern = { 1, 0, 1, 0, 1, 0 };
        var results = new List<float>();
        for (int i = 0; i < pattern.Length; i++)
        {
            _now = 1f + i * 0.05f;
            results.Add(Read(key, pattern[i]));
        }
        Assert.Equal(new float[] { 0, 0, 1, 0, 0, 0 }, results);
    }
}

public sealed class InputDeviceSystemTests : IDisposable
{
    double _realClock;
    /// <summary>
    /// A field initialiser runs before the constructor body, so this holds the clock that was
    /// installed before the test's own replaced it.
    /// </summary>
    readonly Func<double> _oldClock = Runtime.RealClock;

    public InputDeviceSystemTests()
    {
        Runtime.Reset();
        Runtime.ReplaceScenes("T");
        InputSystem.Reset();
        Runtime.RealClock = () => _realClock;
        // xUnit makes a new instance for each test case, so each case gets an empty folder and can
        // expect exactly one recording in it.
        AppPaths.PersistentDataPath = Directory.CreateTempSubdirectory("pelagrim-input").FullName;
    }

    public void Dispose()
    {
        Runtime.RealClock = _oldClock;
        InputSystem.Reset();
        Runtime.Reset();
    }

    sealed class Recorder : InputHandler
    {
        public readonly List<Actuator> seen = new();
        public override void HandleActuator(Actuator actuator) => seen.Add(actuator);
    }

    static InputSO Profile(params Bind[] binds)
    {
        var p = DataAsset.Create<InputSO>();
        p.inputDevice = InputSO.InputDevice.Keyboard;
        p.binds = binds;
        return p;
    }

    /// <summary>
    /// Adds both components while the object is inactive, so that profile, record flag and the link
    /// between them are set before activation runs any start-up code. Setting them after
    /// SetActive(true) would be too late for whatever is read at activation.
    /// </summary>
    static (InputDeviceComponent idc, InputDeviceSystem system) Build(InputSO profile, bool record = false)
    {
        var go = new GameObject("input");
        go.SetActive(false);
        var idc = go.AddComponent<InputDeviceComponent>();
        idc.supportedDevices = new[] { profile };
        idc.recordInput = record;
        var system = go.AddComponent<InputDeviceSystem>();
        system.idc = idc;
        go.SetActive(true);
        return (idc, system);
    }

    /// <summary>
    /// The bind's main key is Enter, but only Space, its altKey, is held. The real clock moves 0.03
    /// s a frame while the game ticks 0.05 s, so repeats timed by game time would come every 0.12 s
    /// of real time and fail the spacing check.
    /// </summary>
    [Fact]
    public void AHeldSinglePressNotifiesAtOnceThenEveryFifthOfASecondAndTheAltKeyStandsIn()
    {
        var kb = Devices.Add(new Keyboard());
        var bind = new Bind
        {
            actuator = Actuator.Use,
            inputKey = new InputKey { type = InputType.KeyCode, keyCode = KeyCode.Enter },
            altKey = new InputKey { type = InputType.KeyCode, keyCode = KeyCode.Space },
        };
        var (idc, _) = Build(Profile(bind));
        var handler = new GameObject("h").AddComponent<Recorder>();
        handler.SetInteractive(true);
        kb.SetButton(kb[KeyCode.Space], true);
        var stamps = new List<double>();
        for (int i = 0; i < 40; i++)
        {
            _realClock = i * 0.03;
            InputSystem.Update();
            // Comparing the count before and after the tick turns notifications into the real
            // times of the frames in which they arrived.
            int before = handler.seen.Count;
            Runtime.Tick(0.05f);
            if (handler.seen.Count > before) stamps.Add(_realClock);
        }
        Assert.Equal(1f, idc.raw(Actuator.Use));
        Assert.Equal(0.0, stamps[0]);
        Assert.True(stamps.Count >= 5);
        // Frames are 0.03 s apart, so a repeat due after 0.2 s lands on the next frame, at about
        // 0.21 s. The upper bound allows one whole frame of delay plus a little rounding.
        for (int i = 1; i < stamps.Count; i++) Assert.InRange(stamps[i] - stamps[i - 1], 0.2, 0.2 + 0.031);
    }

    [Fact]
    public void TheJoysticksProfileServesWhileItIsPluggedAndTheFirstOneAfter()
    {
        var keyboard = Profile();
        var pad = Profile();
        pad.inputDevice = InputSO.InputDevice.JoyPad;
        pad.ControllerName = "Arcade Stick";
        var (idc, _) = Build(keyboard);
        // Build activated the component with the keyboard profile alone; from here on
        // SelectProfile has both to choose from and is called directly, without ticking.
        idc.supportedDevices = new[] { keyboard, pad };
        InputDeviceSystem.SelectProfile(idc);
        Assert.Same(keyboard, idc.currentDevice);
        var stick = new Joystick("Arcade Stick", slot: 0);
        InputSystem.AddVirtualDevice(stick);
        InputDeviceSystem.SelectProfile(idc);
        Assert.Same(pad, idc.currentDevice);
        // The counter covers this thread only, so work on other threads cannot disturb it. The
        // call above has already made the match, which leaves only the repeat call to be measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        InputDeviceSystem.SelectProfile(idc); // the same pad in the next frame: no new match, nothing allocated
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(pad, idc.currentDevice);
        InputSystem.RemoveDevice(stick);
        InputDeviceSystem.SelectProfile(idc);
        Assert.Same(keyboard, idc.currentDevice);
    }

    [Fact]
    public void RecordingAddsOneEntryPerBindPerFrameAndIsWrittenWholeWhenTheComponentGoes()
    {
        Devices.Add(new Keyboard());
        var none = new InputKey();
        var (idc, _) = Build(Profile(
            new Bind { actuator = Actuator.Roll, inputKey = new InputKey { type = InputType.Axis, axisOrButton = "Horizontal" }, altKey = none },
            new Bind { actuator = Actuator.Pitch, inputKey = new InputKey { type = InputType.Axis, axisOrButton = "Vertical" }, altKey = none },
            new Bind { actuator = Actuator.Start, inputKey = new InputKey { type = InputType.Button, axisOrButton = "p" }, altKey = none }), record: true);
        for (int i = 0; i < 4; i++) Runtime.Tick(0.02f);
        // Three binds over four frames give 12 entries, although no key was pressed: zero values
        // are recorded too.
        Assert.Equal(12, idc.persistedInput.persistedInputList.Count);
        GameObject.Destroy(idc.gameObject);
        // Destroy takes effect during a frame, so the file is looked for only after this tick.
        Runtime.Tick(0.02f);
        var file = Assert.Single(Directory.GetFiles(AppPaths.PersistentDataPath, "P0Input_*.json"));
        Assert.Matches(@"P0Input_\d{4}-\d\d-\d\dT\d\d-\d\d-\d\d\.json$", file);
        string json = File.ReadAllText(file);
        // Pins the stored format: no whitespace, fields in this order and enums as numbers (Roll
        // is 4, Axis is 2). The prefix stops before the frame number, whose value is not fixed
        // here.
        Assert.StartsWith("{\"persistedInputList\":[{\"actuator\":4,\"inputKey\":{\"keyCode\":0,\"axisOrButton\":\"Horizontal\",\"type\":2,\"_value\":0,\"invertValue\":false,\"modifier\":0},\"value\":0,\"frame\":", json);
        Assert.DoesNotContain(" ", json);
        // The frame in which the component is destroyed still reads and records before it goes.
        Assert.Equal(idc.persistedInput.persistedInputList.Count, InputDeviceComponent.FromJson(json).persistedInputList.Count);
    }

    [Fact]
    public void ARecordingIsAlsoWrittenWhenTheGameIsSuspendedAndWhenItQuitsIntoTheSameFile()
    {
        Devices.Add(new Keyboard());
        var (idc, _) = Build(Profile(new Bind { actuator = Actuator.Roll, inputKey = new InputKey { type = InputType.Axis, axisOrButton = "Horizontal" }, altKey = new InputKey() }), record: true);
        // Reads the recording back from disk. The inner Assert.Single makes each call also check
        // that the later writes went to the same file and did not add another.
        PersistedInput Written() => InputDeviceComponent.FromJson(File.ReadAllText(Assert.Single(Directory.GetFiles(AppPaths.PersistentDataPath, "P0Input_*.json"))));

        for (int i = 0; i < 3; i++) Runtime.Tick(0.02f);
        // Minimising writes the 3 entries so far. Recording goes on after the return, so two more
        // frames make 5 at quitting.
        ApplicationState.Report(focused: false, minimized: true);
        Assert.Equal(3, Written().persistedInputList.Count);
        ApplicationState.Report(focused: true, minimized: false);
        for (int i = 0; i < 2; i++) Runtime.Tick(0.02f);
        Runtime.Quit();
        Assert.Equal(5, Written().persistedInputList.Count);
        GameObject.Destroy(idc.gameObject);
        // Removes the object without running another frame, so no entry is added and the count
        // must stay at 5.
        Runtime.FlushDestroyed();
        Assert.Equal(5, Written().persistedInputList.Count);
    }

    /// <summary>
    /// The text is valid JSON of an unexpected shape. Both outcomes pass, null or a list whose
    /// entries have the default actuator (an empty list passes as well); an exception fails the
    /// test.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("""{ "persistedInputList": [ { "actuator": "x", "inputKey": [] } ] }""")]
    public void AReplayOfTheWrongShapeIsRefusedOrReadLeniently(string text)
    {
        File.WriteAllText(Path.Combine(AppPaths.PersistentDataPath, "odd.json"), text);
        var replay = InputDeviceSystem.ReadReplay("odd.json");
        if (replay != null) Assert.All(replay.persistedInputList, e => Assert.Equal(default, e.actuator));
    }

    /// <summary>
    /// The names cover a parent path, an absolute path, a subfolder, a file that does not exist and
    /// one that is not JSON. All five end in the same "File not found" error with live input kept.
    /// </summary>
    [Theory]
    [InlineData("../secrets.json")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/P0Input.json")]
    [InlineData("missing.json")]
    [InlineData("broken.json")]
    public void AReplayFileOutsideTheDataFolderOrUnreadableLeavesLiveInput(string name)
    {
        File.WriteAllText(Path.Combine(AppPaths.PersistentDataPath, "broken.json"), "{ not json");
        var errors = new List<string>();
        // Kept in a variable so that the finally block removes the very delegate that was added.
        Action<LogLevel, string> grab = (l, m) => { if (l == LogLevel.Error) errors.Add(m); };
        Log.Written += grab;
        try
        {
            var go = new GameObject("replay");
            go.SetActive(false);
            go.AddComponent<InputDeviceComponent>().supportedDevices = new[] { Profile() };
            var system = go.AddComponent<InputDeviceSystem>();
            system.replayFile = name;
            // Activation alone reads the replay file: no frame is ticked before the checks below.
            go.SetActive(true);
            Assert.False(system.replaying);
            Assert.Contains("File not found: " + name, errors);
        }
        finally { Log.Written -= grab; }
    }

    /// <summary>Pad profiles go by layout, not exact name; a profile for the exact name still comes first.</summary>
    [Theory]
    [InlineData("Xbox Wireless Controller", false, "Gamepad")]
    [InlineData("Xbox Wireless Controller", true, "XInputController")]
    [InlineData("USB Joystick", false, "Joystick")]
    [InlineData("Arcade Stick", true, "Arcade Stick")]
    [InlineData("Nintendo Switch Pro Controller", true, "Gamepad")]
    public void PadProfilesMatchByLayoutAndAnExactNameComesFirst(string reported, bool withParticular, string expected)
    {
        InputSO Pad(string name) { var p = Profile(); p.inputDevice = InputSO.InputDevice.JoyPad; p.ControllerName = name; return p; }
        var keyboard = Profile();
        // The general profiles stand before the particular ones, so a search that took the first
        // match in array order would give "Gamepad" for the Xbox pad even when "XInputController"
        // is present.
        var profiles = new List<InputSO> { keyboard, Pad("Joystick"), Pad("Gamepad") };
        if (withParticular) profiles.AddRange(new[] { Pad("XInputController"), Pad("Arcade Stick") });
        var (idc, _) = Build(keyboard);
        idc.supportedDevices = profiles.ToArray();
        // "Arcade Stick" is built as a plain joystick under that name; the other names go through
        // CreatePad, which picks the layout from the reported name.
        InputSystem.AddVirtualDevice(reported == "Arcade Stick" ? new Joystick(reported, slot: 0) : InputLayouts.CreatePad(reported, 0));
        InputDeviceSystem.SelectProfile(idc);
        Assert.Equal(expected, idc.currentDevice!.ControllerName);
    }

    [Fact]
    public void TheShippedPadProfileReadsTheSouthButtonAndStartOfAnyPadAndABadButtonNameIsLoggedOnce()
    {
        using var log = new LogLines();
        Assert.True(ProjectSettings.Load());
        var shipped = Assets.Load<InputSO>("data/input/MenuJoyPad")!;
        var pad = (Gamepad)InputLayouts.CreatePad("Xbox Wireless Controller", 1);
        InputSystem.AddVirtualDevice(pad);
        pad.SetButton(pad.buttonSouth, true);
        pad.SetButton(pad.startButton, true);
        pad.SetButton(pad.dpad.children[3], true); // down
        // Button changes reach the readers only with this update, so all three are set first.
        InputSystem.Update();
        // Single throws unless the shipped profile has exactly one bind for the actuator, so a
        // missing or doubled bind fails here too.
        float Read(Actuator a) { var b = shipped.binds.Single(x => x.actuator == a); return InputDeviceSystem.ProcessInput(shipped, b.inputKey); }
        Assert.Equal(1f, Read(Actuator.Use));
        Assert.Equal(1f, Read(Actuator.Start));
        Assert.Equal(-1f, Read(Actuator.ForwardAxis)); // the d-pad navigates

        var bad = Profile();
        bad.inputDevice = InputSO.InputDevice.JoyPad;
        var key = new InputKey { type = InputType.Button, axisOrButton = "joystick 1 button 0" };
        // An unknown button name reads as 0 each time, but three reads may log only one error;
        // otherwise a bad profile would fill the log frame by frame.
        for (int i = 0; i < 3; i++) Assert.Equal(0f, InputDeviceSystem.ProcessInput(bad, key));
        Assert.Single(log.lines, l => l.level == LogLevel.Error && l.text.Contains("\"joystick 1 button 0\""));
    }

    /// <summary>
    /// Start held for 20 frames, released for 3 and held again for 3 makes two presses, so two
    /// pause events. Only events with a true status are counted.
    /// </summary>
    [Fact]
    public void StartPausesOncePerPressNotOncePerFrameWhileHeld()
    {
        var kb = Devices.Add(new Keyboard());
        var start = new Bind { actuator = Actuator.Start, inputKey = new InputKey { type = InputType.KeyCode, keyCode = KeyCode.P } };
        Build(Profile(start));
        int pauses = 0;
        Action<GameEvent_SetPause> onPause = e => { if (e.status) pauses++; };
        void Frames(bool held, int n)
        {
            kb.SetButton(kb[KeyCode.P], held);
            for (int i = 0; i < n; i++) { InputSystem.Update(); Runtime.Tick(0.016f); }
        }
        EventBus.AddListener(onPause);
        try
        {
            Frames(true, 20);
            Frames(false, 3);
            Frames(true, 3);
        }
        finally { EventBus.RemoveListener(onPause); }
        Assert.Equal(2, pauses);
    }

    /// <summary>
    /// Ticks advance unscaled time while scaled time stands still. The hold lasts 1.5 s and is
    /// never released, so it reports once, at the threshold, without the second report a release
    /// brings.
    /// </summary>
    [Fact]
    public void HoldsAndDoublePressesWorkWhileTheGameIsPaused()
    {
        Time.timeScale = 0f;
        try
        {
            var hold = new InputKey { modifier = InputModifier.Hold };
            int holds = 0;
            for (int i = 0; i < 30; i++)
            {
                Runtime.Tick(0.05f);
                hold.value = 1f;
                if (hold.isHold) holds++;
            }
            Assert.Equal(1, holds);

            var dbl = new InputKey { modifier = InputModifier.Double };
            bool doubled = false;
            foreach (float v in new[] { 1f, 0f, 1f })
            {
                Runtime.Tick(0.05f);
                dbl.value = v;
                // The value is checked first so that isConsecutiveDown is read only on a press,
                // and |= keeps the result once it has been true.
                doubled |= v != 0 && dbl.isConsecutiveDown;
            }
            Assert.True(doubled);
        }
        finally { Time.timeScale = 1f; }
    }

    /// <summary>
    /// A recorded value is limited to -1 to 1 (5 becomes 1, -3 becomes -1), NaN becomes 0, and null
    /// means that the entry is skipped.
    /// </summary>
    [Theory]
    [InlineData(Actuator.Roll, 5f, 1f)]
    [InlineData(Actuator.Pitch, -3f, -1f)]
    [InlineData(Actuator.Use, 0.5f, 0.5f)]
    [InlineData(Actuator.Use, float.NaN, 0f)]
    [InlineData((Actuator)99, 1f, null)]
    public void ReplayedValuesAreClampedAndUnknownActuatorsSkipped(Actuator actuator, float recorded, float? applied)
    {
        using var log = new LogLines();
        var entry = new InputLog { actuator = actuator, value = recorded };
        Assert.Equal(applied, InputDeviceSystem.ReplayValue(entry));
        // The repeated call must give the same answer, yet the unknown actuator may appear in the
        // log only once.
        Assert.Equal(applied, InputDeviceSystem.ReplayValue(entry));
        Assert.Equal(applied == null ? 1 : 0, log.lines.Count(l => l.text.Contains("actuator 99")));
    }

    [Fact]
    public void AReplayAppliesEntriesOnTheirFramesAfterTwoSeconds()
    {
        // The entry frames count from the moment the replay begins, not from activation: frame 0
        // is due after the two-second wait and frame 3 three frames later.
        var log = new PersistedInput();
        log.persistedInputList.Add(new InputLog { actuator = Actuator.Roll, value = 1, frame = 0 });
        log.persistedInputList.Add(new InputLog { actuator = Actuator.Roll, value = -1, frame = 3 });
        File.WriteAllText(Path.Combine(AppPaths.PersistentDataPath, "rec.json"), InputDeviceComponent.ToJson(log));
        var go = new GameObject("replay");
        go.SetActive(false);
        var idc = go.AddComponent<InputDeviceComponent>();
        idc.supportedDevices = new[] { Profile() };
        var system = go.AddComponent<InputDeviceSystem>();
        system.replayFile = "rec.json";
        go.SetActive(true);
        Assert.True(system.replaying);
        // 19 ticks of 0.1 s stop at 1.9 s, just short of the wait. Two more pass it whatever the
        // rounding and apply frame 0 but not yet frame 3; the last four reach frame 3.
        for (int i = 0; i < 19; i++) Runtime.Tick(0.1f);
        Assert.Equal(0f, idc.raw(Actuator.Roll));
        Runtime.Tick(0.1f);
        Runtime.Tick(0.1f);
        Assert.Equal(1f, idc.raw(Actuator.Roll));
        for (int i = 0; i < 4; i++) Runtime.Tick(0.1f);
        Assert.Equal(-1f, idc.raw(Actuator.Roll));
    }
}

public sealed class InputSetupTests : IDisposable
{
    /// <summary>
    /// The player slots are static and hold devices from earlier tests, so they are cleared before
    /// and after each one.
    /// </summary>
    public InputSetupTests() { Runtime.Reset(); Runtime.ReplaceScenes("T"); InputSystem.Reset(); InputSetup.ClearSlots(); }
    public void Dispose() { InputSetup.ClearSlots(); InputSystem.Reset(); Runtime.Reset(); }

    /// <summary>
    /// Column 0 belongs to nobody and lies between the players: from left to right the columns are
    /// 1, 0, 2, and a step past either end comes in at the other.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(0, -1, 1)]
    [InlineData(1, 1, 0)]
    [InlineData(1, -1, 2)]
    [InlineData(2, 1, 1)]
    [InlineData(2, -1, 0)]
    public void ColumnsFormARing(int from, int direction, int to) => Assert.Equal(to, InputSetup.NextColumn(from, direction));

    /// <summary>
    /// Places are in units of MarkerSpacing, counted from the column's centre. A row of m markers
    /// starts (m - 1) / 2 to the left: two give -0.5 and 0.5, three give -1, 0 and 1. A positive
    /// "down" is the upper row.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0)]       // alone: the column's centre
    [InlineData(0, 2, -0.5, 0)]    // two: either side of the centre
    [InlineData(1, 2, 0.5, 0)]
    [InlineData(0, 4, -1, 0.5)]    // four: a full row of three above one centred below
    [InlineData(2, 4, 1, 0.5)]
    [InlineData(3, 4, 0, -0.5)]
    public void MarkersInOneColumnStandInCentredRows(int k, int n, float across, float down)
        => Assert.Equal(new System.Numerics.Vector2(across * InputSetup.MarkerSpacing.X, down * InputSetup.MarkerSpacing.Y), InputSetup.MarkerPlace(k, n));

    /// <summary>
    /// The second 0.9 is still the same push and gives 0. At 0.2 the stick counts as centred, so
    /// the next 0.9 moves again. Swinging straight from 0.9 to -0.9 counts as a new move without a
    /// stop in the centre.
    /// </summary>
    [Fact]
    public void AHeldStickMovesAMarkerOnceUntilItComesBackToTheCentre()
    {
        var pad = Devices.Add(new Gamepad());
        var bundle = new ControllerBundle(pad);
        var results = new List<int>();
        foreach (float x in new[] { 0.9f, 0.9f, 0.2f, 0.9f, -0.9f, 0f })
        {
            pad.SetVector2(pad.leftStick, new Vector2(x, 0));
            InputSystem.Update();
            results.Add(bundle.GetDirection());
        }
        Assert.Equal(new[] { 1, 0, 0, 1, -1, 0 }, results);
    }

    [Fact]
    public void TheLaterDeviceInAColumnTakesItAndTheEarlierGoesBackToNobody()
    {
        var setup = new GameObject("setup").AddComponent<InputSetup>();
        var padA = Devices.Add(new Gamepad());
        var padB = Devices.Add(new Gamepad());
        var a = new ControllerBundle(padA) { currentPlayer = 1 };
        var b = new ControllerBundle(padB);
        // Both bundles are registered under their devices before any assignment. The second
        // AssignDevice call gets only b, yet it must also send a back to column 0.
        setup.enabledDevices[padA] = a;
        setup.enabledDevices[padB] = b;
        setup.AssignDevice(a);
        b.currentPlayer = 1;
        setup.AssignDevice(b);
        Assert.Same(padB, InputSetup.player1Device);
        Assert.Equal(0, a.currentPlayer);
        b.currentPlayer = 2;
        // Moving b on to player 2 must also empty the slot it held, or one device would serve both
        // players.
        setup.AssignDevice(b);
        Assert.Null(InputSetup.player1Device);
        Assert.Same(padB, InputSetup.player2Device);
    }

    [Fact]
    public void StartingWithoutPlayerOneShowsTheErrorAndStaysInTheMenu()
    {
        var setup = new GameObject("setup").AddComponent<InputSetup>();
        setup.gameState = DataAsset.Create<GameStateSO>();
        // Only player 2 has a device, which is not enough to start. The fresh game state keeps its
        // 0 players, which shows that StartGame stopped before setting up a game.
        InputSetup.player2Device = Devices.Add(new Gamepad());
        setup.StartGame();
        Assert.Equal(OverlayPopup.states.showMessage, OverlayPopup.instance.state);
        Assert.Equal(0, setup.gameState.numberOfPlayers);
    }
}

static class Devices
{
    /// <summary>
    /// Returns the device under its own type, so a test can create it, register it and go on using
    /// its buttons in one line.
    /// </summary>
    public static T Add<T>(T device) where T : InputDevice
    {
        return InputSystem.AddVirtualDevice(device);
    }
}

public sealed class TouchControllerTests : IDisposable
{
    /// <summary>
    /// The assigned flag is static, so it is cleared on both sides of each test.
    /// </summary>
    public TouchControllerTests() { Runtime.Reset(); Runtime.ReplaceScenes("T"); InputSetup.isOnScreenControlAssigned = false; }
    public void Dispose() { InputSetup.isOnScreenControlAssigned = false; Runtime.Reset(); }

    [Theory]
    [InlineData("Game", true, true)]
    [InlineData("Game", false, false)]
    [InlineData("Map", true, false)]
    [InlineData("MainMenu", true, false)]
    public void TheOverlayShowsOnlyInTheStageWhenTheTouchDeviceBelongsToAPlayer(string scene, bool assigned, bool shown)
    {
        var go = new GameObject("touch");
        go.AddComponent<CanvasGroup>();
        var touch = go.AddComponent<TouchController>();
        // The first frame lets the component set itself up; until Refresh is called the overlay
        // must be hidden.
        Runtime.Tick(0.02f);
        Assert.Equal(0f, touch.opacityGroup!.alpha);
        InputSetup.isOnScreenControlAssigned = assigned;
        touch.Refresh(scene);
        Assert.Equal(shown ? 1f : 0f, touch.opacityGroup.alpha);
        // Raycasts follow visibility, as an invisible overlay that still took touches would block
        // the controls beneath it.
        Assert.Equal(shown, touch.opacityGroup.blocksRaycasts);
    }

    [Fact]
    public void ASecondOverlayRemovesItself()
    {
        var first = new GameObject("first").AddComponent<TouchController>();
        Runtime.Tick(0.02f);
        // The first overlay has had a frame to become current, so the newcomer is the one to go.
        // Its removal is deferred, hence the two ticks that follow.
        var second = new GameObject("second").AddComponent<TouchController>();
        Runtime.Tick(0.02f);
        Runtime.Tick(0.02f);
        // The variable still refers to the removed component, so a plain null check would fail;
        // Alive gives null for a destroyed one.
        Assert.Null(second.Alive());
        Assert.Same(first, TouchController.current);
    }
}

/// <summary>Captures log lines while a test runs.</summary>
sealed class LogLines : IDisposable
{
    public readonly List<(LogLevel level, string text)> lines = new();
    /// <summary>
    /// Subscribes a named method, not a lambda, so that Dispose can remove the same handler. Use it
    /// with "using", or the static event keeps the instance collecting lines from later tests.
    /// </summary>
    public LogLines() => Log.Written += OnWritten;
    void OnWritten(LogLevel level, string text) => lines.Add((level, text));
    public void Dispose() => Log.Written -= OnWritten;
}
