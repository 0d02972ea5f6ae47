/*
 * Checks the game's input action set against virtual keyboards, pads and a joystick, from raw
 * button state to the values the actions report. The constructor resets the engine's static state,
 * hooks the log and then loads the set, so every test starts with a fresh `_input` and with its
 * load messages in `_log`. Most tests add a device, limit the set to that device and one control
 * scheme, change control values, and call `InputSystem.Update` before reading, because actions are
 * evaluated there. The later tests load altered copies of the content JSON to pin which faults
 * stop loading and which are merely logged.
 */
using System.Numerics;
using Loom;

public sealed class PelagrimInputTests : IDisposable
{
    /// <summary>
    /// The runs of spaces belong to the reported name. The joystick test also passes the name with
    /// single spaces, so the match must not depend on the spacing.
    /// </summary>
    const string Hid = "DragonRise Inc.   Generic   USB  Joystick  ";
    readonly List<(LogLevel level, string text)> _log = new();
    readonly PelagrimInput _input;

    public PelagrimInputTests()
    {
        // Order matters: the static state is reset first, then the log is hooked, then the set is
        // built. Hooking after the constructor would lose the load messages that the completeness
        // test inspects.
        Runtime.Reset();
        InputSystem.Reset();
        Log.Written += OnLog;
        _input = new PelagrimInput();
    }

    public void Dispose()
    {
        // The handler hangs on a static event. Left attached, it would keep this instance alive
        // and collect lines from later tests.
        Log.Written -= OnLog;
        _input.Dispose();
        InputSystem.Reset();
        Runtime.Reset();
    }

    void OnLog(LogLevel level, string text) => _log.Add((level, text));

    /// <summary>Pairs the set with one device in the scheme that fits it, as a player's input object does.</summary>
    string? Pair(InputDevice device)
    {
        // A device that fits no scheme gives null here. The binding mask is then null and the
        // returned name is null, which the callers' comparison with a scheme name turns into a
        // failure.
        var scheme = _input.asset.FindControlSchemeForDevices(new[] { device });
        _input.devices = new[] { device };
        _input.bindingMask = scheme?.bindingGroup;
        _input.Enable();
        return scheme?.name;
    }

    [Fact]
    public void TheContentSetIsCompleteAndLoadsWithoutComplaint()
    {
        Assert.DoesNotContain(_log, l => l.level != LogLevel.Info);
        Assert.Equal("Pelagrim", _input.asset.name);
        Assert.Equal(new[] { "Gamepad", "Touch", "Joystick", "XR", "Arrows", "WASD" }, _input.controlSchemes.Select(s => s.name));
        // These counts pin the shipped content. Adding or removing a binding in the JSON means
        // changing them here too.
        Assert.Equal(41, _input.Player.Get().bindings.Count);
        Assert.Equal(28, _input.UI.Get()!.bindings.Count);
        Assert.Equal(15, _input.Count());
        // The scheme properties must agree with the order in the content: Arrows is entry 4 and
        // Gamepad entry 0 of the list checked above.
        Assert.Same(_input.controlSchemes[4], _input.ArrowsScheme);
        Assert.Same(_input.controlSchemes[0], _input.GamepadScheme);
    }

    [Theory]
    [InlineData("WASD", KeyCode.W, KeyCode.F, KeyCode.G)]
    [InlineData("Arrows", KeyCode.UpArrow, KeyCode.N, KeyCode.M)]
    public void EachKeyboardHalfMovesAttacksAndDefendsOnItsOwnKeys(string scheme, KeyCode up, KeyCode attack, KeyCode defend)
    {
        var kb = InputSystem.AddVirtualDevice(new Keyboard());
        // The mask is set by hand instead of through `Pair`, because both halves live on one
        // keyboard and the device alone cannot tell them apart.
        _input.devices = new[] { kb };
        _input.bindingMask = scheme;
        _input.Enable();
        var other = scheme == "WASD" ? new[] { KeyCode.UpArrow, KeyCode.N, KeyCode.M } : new[] { KeyCode.W, KeyCode.F, KeyCode.G };
        // The other half's keys stay down to the end. The first assertions show that they do
        // nothing alone, the later ones that they do not disturb this half.
        foreach (var k in other) kb.SetButton(kb[k], true);
        InputSystem.Update();
        Assert.Equal(Vector2.Zero, _input.Player.Move.ReadValue<Vector2>());
        Assert.False(_input.Player.Attack.IsPressed() || _input.Player.Defend.IsPressed());

        foreach (var k in new[] { up, attack, defend }) kb.SetButton(kb[k], true);
        InputSystem.Update();
        // Both up keys are held now, yet the result is one unit up, so the masked half adds
        // nothing.
        Assert.Equal(new Vector2(0, 1), _input.Player.Move.ReadValue<Vector2>());
        Assert.True(_input.Player.Attack.IsPressed() && _input.Player.Defend.IsPressed());
    }

    [Fact]
    public void DiagonalKeysGiveAUnitDiagonal()
    {
        var kb = InputSystem.AddVirtualDevice(new Keyboard());
        Assert.Equal("WASD", Pair(kb));
        kb.SetButton(kb[KeyCode.W], true);
        kb.SetButton(kb[KeyCode.A], true);
        InputSystem.Update();
        var v = _input.Player.Move.ReadValue<Vector2>();
        // W and A together give about (-0.707, 0.707). Without normalising, the length would be
        // 1.414 and diagonal movement faster than straight movement.
        Assert.Equal(1, v.Length(), 4);
        Assert.True(v.X < -0.5f && v.Y > 0.5f); // both beyond the walking and jumping thresholds
    }

    /// <summary>The buttons read by Attack and Defend on each kind of pad, by reported name.</summary>
    [Theory]
    [InlineData("Xbox 360 Controller", PadButton.West, PadButton.South)]
    [InlineData("Wireless Controller (DualShock 4)", PadButton.South, PadButton.East)]
    [InlineData("Some Generic Pad", PadButton.South, PadButton.East)]
    public void PadsAttackAndDefendOnTheirOwnButtons(string reported, PadButton attack, PadButton defend)
    {
        // The pad's layout is chosen from the reported name, and the button that attacks depends
        // on that layout: West for the first name, South for the other two.
        var pad = (Gamepad)InputLayouts.CreatePad(reported, 0);
        InputSystem.AddVirtualDevice(pad);
        Assert.Equal("Gamepad", Pair(pad));
        var attackSeen = new List<float>();
        // Reading the value inside the callback tells a press (1) from a release (0), since
        // `performed` fires for both.
        _input.Player.Attack.performed += c => attackSeen.Add(c.ReadValue<float>());

        pad.SetButton(pad[attack], true);
        InputSystem.Update();
        Assert.True(_input.Player.Attack.IsPressed());
        Assert.False(_input.Player.Defend.IsPressed());
        pad.SetButton(pad[attack], false);
        InputSystem.Update();
        Assert.Equal(new[] { 1f, 0f }, attackSeen); // press and release both reported

        pad.SetButton(pad[defend], true);
        InputSystem.Update();
        Assert.True(_input.Player.Defend.IsPressed());
        Assert.False(_input.Player.Attack.IsPressed()); // the XInput south button no longer also attacks
        pad.SetVector2(pad.leftStick, new Vector2(-1, 0));
        InputSystem.Update();
        Assert.Equal(new Vector2(-1, 0), _input.Player.Move.ReadValue<Vector2>());
    }

    /// <summary>
    /// Button 2 attacks and the trigger defends on this device. The stick is tried at 0.1, which
    /// must read as exactly zero, and at 1, which must come through as exactly one, so the dead
    /// zone may not shorten a full deflection.
    /// </summary>
    [Theory]
    [InlineData(Hid)]
    [InlineData("DragonRise Inc. Generic USB Joystick")] // a back-end that passes the name on with its spaces tidied
    public void TheNamedJoystickUsesButton2TriggerAndADeadZonedStick(string reported)
    {
        var joy = (Joystick)InputLayouts.CreatePad(reported, 0);
        InputSystem.AddVirtualDevice(joy);
        Assert.Equal("Joystick", Pair(joy));
        // This button is addressed by its control name, and a pressed button is a 1 in the X
        // component.
        joy.SetValue("button2", Vector4.UnitX);
        joy.SetVector2(joy.stick, new Vector2(0.1f, 0));
        InputSystem.Update();
        Assert.True(_input.Player.Attack.IsPressed());
        Assert.Equal(Vector2.Zero, _input.Player.Move.ReadValue<Vector2>());
        joy.SetButton(joy.trigger, true);
        joy.SetVector2(joy.stick, new Vector2(1, 0));
        InputSystem.Update();
        Assert.True(_input.Player.Defend.IsPressed());
        Assert.Equal(new Vector2(1, 0), _input.Player.Move.ReadValue<Vector2>());
    }

    /// <summary>
    /// Notes each callback with its phase in the order received, so a test can compare the whole
    /// sequence and catch a duplicate as well as a missing call.
    /// </summary>
    sealed class Receiver : IPlayerActions
    {
        public readonly List<string> calls = new();
        public void OnMove(InputAction.CallbackContext c) => calls.Add("move " + c.phase);
        public void OnAttack(InputAction.CallbackContext c) => calls.Add("attack " + c.phase);
        public void OnDefend(InputAction.CallbackContext c) => calls.Add("defend " + c.phase);
    }

    [Fact]
    public void SetCallbacksReplacesTheReceiver()
    {
        var kb = InputSystem.AddVirtualDevice(new Keyboard());
        Pair(kb);
        var first = new Receiver();
        var second = new Receiver();
        _input.Player.SetCallbacks(first);
        // The second call must detach the first receiver. If receivers added up, `first` would
        // also hear the key press below.
        _input.Player.SetCallbacks(second);
        kb.SetButton(kb[KeyCode.F], true);
        InputSystem.Update();
        Assert.Empty(first.calls);
        Assert.Equal(new[] { "attack Started", "attack Performed" }, second.calls);
        _input.Player.SetCallbacks(null);
        kb.SetButton(kb[KeyCode.F], false);
        InputSystem.Update();
        // The count is still the two calls from the press: after null is set, the release reaches
        // nobody.
        Assert.Equal(2, second.calls.Count);
    }

    [Fact]
    public void APlayerInputObjectGetsItsOwnCopyAndItsSchemeFromItsDevice()
    {
        Runtime.ReplaceScenes("Game");
        InputSystem.Install(null);
        var kb = InputSystem.AddVirtualDevice(new Keyboard());
        var pad = InputSystem.AddVirtualDevice(new Gamepad("Xbox One Controller", InputLayouts.XInput));
        var players = new PlayerInput[2];
        var wrappers = new PelagrimInput[2];
        for (int i = 0; i < 2; i++)
        {
            players[i] = new GameObject("P" + i).AddComponent<PlayerInput>();
            wrappers[i] = PelagrimInput.AttachTo(players[i])!;
        }
        // Two players need separate assets, because the devices and the scheme mask are set on the
        // asset; a shared one would give both players the last choice.
        Assert.NotSame(wrappers[0].asset, wrappers[1].asset);
        Assert.True(players[0].SwitchCurrentControlScheme(kb));
        Assert.True(players[1].SwitchCurrentControlScheme(pad));
        Assert.Equal(("WASD", "Gamepad"), (players[0].currentControlScheme, players[1].currentControlScheme));
        var receiver = new Receiver();
        wrappers[1].Player.SetCallbacks(receiver);
        // Both devices press Defend in the same tick: G in the WASD scheme, South on an XInput
        // pad. The receiver hears exactly one press, so the keyboard's does not leak into player
        // two.
        kb.SetButton(kb[KeyCode.G], true);
        pad.SetButton(pad.buttonSouth, true);
        Runtime.Tick(0.016f);
        Assert.True(wrappers[0].Player.Defend.IsPressed());
        Assert.Equal(new[] { "defend Started", "defend Performed" }, receiver.calls);
    }

    [Fact]
    public void AMissingPlayerActionStopsLoadingAndSaysSo()
    {
        // Renames the action and leaves the rest of the JSON valid, so the failure comes from the
        // missing name and not from parsing.
        string json = File.ReadAllText(Assets.FindFile(PelagrimInput.ContentPath)!).Replace("\"name\": \"Defend\"", "\"name\": \"Block\"");
        var e = Assert.Throws<InvalidDataException>(() => new PelagrimInput(json, "test/missing.json"));
        Assert.Contains("Player/Defend", e.Message);
        Assert.Contains(_log, l => l.level == LogLevel.Error && l.text.Contains("test/missing.json") && l.text.Contains("loading stops"));
    }

    /// <summary>
    /// The first case removes the whole map. The second keeps the Attack action but points its
    /// bindings at another name, so the action exists and nothing can trigger it.
    /// </summary>
    [Theory]
    [InlineData("\"name\": \"Player\"", "\"name\": \"Pilot\"", "test.json has no \"Player\" map")]
    [InlineData("\"action\": \"Attack\"", "\"action\": \"Strike\"", "test.json: no binding can trigger \"Player/Attack\"")]
    public void AStageWhosePlayerActionsCannotWorkSaysSoOnScreen(string from, string to, string why)
    {
        Runtime.ReplaceScenes("Game");
        string json = File.ReadAllText(Assets.FindFile(PelagrimInput.ContentPath)!).Replace(from, to);
        var go = new GameObject("Orbeck");
        // The object stays inactive while it is wired up, so that its components first become
        // active with the actions and the relay's target already set.
        go.SetActive(false);
        var input = go.AddComponent<PlayerInput>();
        input.actions = InputActionAsset.FromJson(json, "test.json");
        go.AddComponent<PlayerInputRelay>().target = go.AddComponent<UserInputComponent>();
        go.SetActive(true);
        Runtime.Tick(0.016f);
        Assert.Contains(ScreenNotice.Current(), n => n.text.StartsWith("The controls cannot work: " + why));
        Assert.Contains(_log, l => l.level == LogLevel.Error && l.text.Contains(why + "; the character cannot be moved"));
    }

    [Fact]
    public void ABrokenUiPartIsLoggedAndThePlayerActionsStillWork()
    {
        // Two different UI faults: a renamed action is logged as an error and leaves its property
        // null, while a path to an unknown control is only a warning. Neither throws, unlike a
        // missing player action.
        string json = File.ReadAllText(Assets.FindFile(PelagrimInput.ContentPath)!)
            .Replace("\"name\": \"ScrollWheel\"", "\"name\": \"Wheel\"")
            .Replace("<Mouse>/middleButton", "<Mouse>/fourthButton");
        using var input = new PelagrimInput(json, "test/ui.json");
        Assert.Null(input.UI.ScrollWheel);
        Assert.NotNull(input.UI.Submit);
        Assert.Contains(_log, l => l.level == LogLevel.Error && l.text.Contains("test/ui.json") && l.text.Contains("UI/ScrollWheel"));
        Assert.Contains(_log, l => l.level == LogLevel.Warning && l.text.Contains("test/ui.json") && l.text.Contains("<Mouse>/fourthButton"));
        Assert.NotNull(input.Player.Move);
    }

    [Fact]
    public void PlayerSlotsNeverHoldOneDeviceTwice()
    {
        var kb = new Keyboard();
        var pad = new Gamepad();
        InputSetup.ClearSlots();
        // `AssignSlot` counts from 1 and `DeviceForPlayer` from 0, so slot 1 is player 0.
        InputSetup.AssignSlot(1, kb);
        InputSetup.AssignSlot(2, pad);
        Assert.Same(kb, InputSetup.DeviceForPlayer(0));
        Assert.Same(pad, InputSetup.DeviceForPlayer(1));
        // Moving the pad to slot 1 replaces the keyboard there and empties slot 2.
        InputSetup.AssignSlot(1, pad);
        Assert.Null(InputSetup.player2Device);
        Assert.Same(pad, InputSetup.player1Device);
        // Slot 0 means no slot: the pad leaves slot 1 and goes nowhere.
        InputSetup.AssignSlot(0, pad);
        Assert.Null(InputSetup.player1Device);
        InputSetup.ClearSlots();
    }
}
