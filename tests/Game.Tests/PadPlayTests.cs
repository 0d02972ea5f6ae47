using Loom;

/// <summary>
/// Pads as players have them, in the shipped stage through the scripted input back-end: every kind of pad moves,
/// attacks, defends and pauses; a pad serves only its own player; an unplugged pad leaves its player waiting
/// (game paused, notice shown) until it, a pad of the same model, or a pad with a button pressed comes back.
/// </summary>
public sealed class PadPlayTests : ContentFixture
{
    readonly ScriptedInputBackend _backend = new() { HasMouse = false };

    static PadPlayTests() { _ = typeof(Vistrel.TavirCamera).Assembly; }

    public PadPlayTests()
    {
        InputSetup.ClearSlots();
        InputSystem.Install(_backend);
        StandaloneInputModule.source = new DeviceUiInput(); // as the game installs it
    }

    public override void Dispose()
    {
        InputSetup.ClearSlots();
        StandaloneInputModule.source = null;
        Time.timeScale = 1f;
        base.Dispose();
    }

    static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Tick(1f / 60f); }

    sealed record Stage(Entity orbeck, Entity? telmor, UI hud)
    {
        public float X(int player) => (player == 0 ? orbeck : telmor!).transform.position.X;
        public UserInputComponent Input(int player) => EntityManager.GetEntityComponent<UserInputComponent>((player == 0 ? orbeck : telmor!).id)!;
    }

    /// <summary>The stage scene opened directly (no game started from the menu unless the slots were set).</summary>
    static Stage OpenStage(int players)
    {
        var state = Assets.Load<GameStateSO>(GameStateSO.ContentPath)!;
        state.numberOfPlayers = players;
        state.Reset();
        SceneManager.LoadScene("Game");
        Frames(2);
        var orbeck = GameObject.Find("Orbeck")!.GetComponent<Entity>()!;
        var input = EntityManager.GetEntityComponent<UserInputComponent>(orbeck.id)!;
        var hud = GameObject.FindObjectOfType<UI>()!;
        for (int i = 0; i < 1500 && !(state.playing && !input.inputIsBlocked && hud.opacityGroup!.alpha > 0.95f); i++) Frames(1);
        Assert.True(state.playing && !input.inputIsBlocked, "the stage never started");
        Frames(30);
        return new Stage(orbeck, players > 1 ? GameObject.Find("Telmor")?.GetComponent<Entity>() : null, hud);
    }

    void Hold(int slot, PadButton button, int frames)
    {
        _backend.SetPadButton(slot, button, true);
        Frames(frames);
        _backend.SetPadButton(slot, button, false);
        Frames(3);
    }

    void Stick(int slot, float x, int frames)
    {
        _backend.SetPadAxis(slot, PadAxis.LeftX, x);
        Frames(frames);
        _backend.SetPadAxis(slot, PadAxis.LeftX, 0);
        Frames(3);
    }

    static bool Paused(Stage s) => Time.timeScale == 0f && s.hud.pauseGroup!.gameObject.activeSelf;

    /// <summary>Which button attacks and which defends on each kind of pad (joysticks number theirs in the same order).</summary>
    [Theory]
    [InlineData("Xbox 360 Controller", true, PadButton.West, PadButton.South)]
    [InlineData("Xbox Wireless Controller", true, PadButton.West, PadButton.South)]
    [InlineData("Sony Interactive Entertainment Wireless Controller", true, PadButton.South, PadButton.East)]
    [InlineData("DualSense Wireless Controller", true, PadButton.South, PadButton.East)]
    [InlineData("Nintendo Switch Pro Controller", true, PadButton.South, PadButton.East)]
    [InlineData("8BitDo SN30 Pro", true, PadButton.South, PadButton.East)]
    [InlineData("Logitech Gamepad F310", true, PadButton.South, PadButton.East)]
    [InlineData("DragonRise Inc.   Generic   USB  Joystick  ", true, PadButton.East, PadButton.South)]
    [InlineData("USB Joystick", true, PadButton.East, PadButton.South)]
    [InlineData("Twin USB Joystick", true, PadButton.West, PadButton.North)]
    [InlineData("Mystery Device 3000", true, PadButton.South, PadButton.East)]
    [InlineData("Mystery Device 3000", false, PadButton.West, PadButton.South)]
    public void EveryPadMovesWithStickAndDpadAttacksDefendsAndPauses(string name, bool mapped, PadButton attack, PadButton defend)
    {
        _backend.Plug(0, name, mapped);
        var s = OpenStage(1);

        float x = s.X(0);
        Stick(0, 1f, 25);
        Assert.True(s.X(0) > x + 15f, $"the stick did not move player 1 ({x} -> {s.X(0)})");
        x = s.X(0);
        Hold(0, PadButton.DpadLeft, 25);
        Assert.True(s.X(0) < x - 15f, $"the d-pad did not move player 1 ({x} -> {s.X(0)})");
        Frames(40);

        // The buttons reach the hero's pad input object (read there: a blow from an enemy may stun the hero and
        // clear its stored input).
        var padInput = s.orbeck.GetComponentsInChildren<PlayerInputRelay>(true).Single(r => r.pad).GetComponent<PlayerInput>()!;
        var attackAction = padInput.FindAction("Player/Attack")!;
        var defendAction = padInput.FindAction("Player/Defend")!;
        _backend.SetPadButton(0, attack, true);
        Frames(2);
        Assert.True(attackAction.IsPressed() && !defendAction.IsPressed(), $"{attack} does not attack alone");
        _backend.SetPadButton(0, attack, false);
        _backend.SetPadButton(0, defend, true);
        Frames(2);
        Assert.True(defendAction.IsPressed() && !attackAction.IsPressed(), $"{defend} does not defend alone");
        _backend.SetPadButton(0, defend, false);
        Frames(2);
        Assert.False(defendAction.IsPressed());

        // Start opens the pause screen once per press and closes it with the next press.
        _backend.SetPadButton(0, PadButton.Start, true);
        Frames(20);
        Assert.True(Paused(s), "Start did not pause");
        _backend.SetPadButton(0, PadButton.Start, false);
        Frames(3);
        Assert.True(Paused(s));
        Hold(0, PadButton.Start, 2);
        Assert.Equal(1f, Time.timeScale);
        Assert.Contains(_log, l => l.text.Contains($"\"{name}\"") && l.text.Contains("plays as"));
    }

    [Fact]
    public void PlayerOneOnTheKeyboardAndPlayerTwoOnTheOnlyPadEachMoveOnlyTheirOwnHero()
    {
        var kb = InputSystem.AddVirtualDevice(new Keyboard());
        _backend.Plug(0, "Xbox Wireless Controller");
        Frames(1);
        InputSetup.player1Device = kb;
        InputSetup.player2Device = InputSystem.gamepads.Single(g => g.slot == 0);
        var s = OpenStage(2);
        Assert.NotNull(s.telmor);

        float o = s.X(0), t = s.X(1);
        Stick(0, 1f, 25);
        Hold(0, PadButton.West, 4);
        Assert.Equal(o, s.X(0), 1);
        Assert.False(s.Input(0).attack);
        Assert.True(s.X(1) > t + 15f, $"the pad did not move player 2 ({t} -> {s.X(1)})");

        o = s.X(0);
        t = s.X(1);
        kb.SetButton(kb[KeyCode.D], true);
        Frames(25);
        kb.SetButton(kb[KeyCode.D], false);
        Frames(3);
        Assert.True(s.X(0) > o + 15f);
        Assert.Equal(t, s.X(1), 1);
    }

    /// <summary>The setup screen's choice (both pads, through the view) or none at all (a stage opened directly).</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUnpluggedPadLeavesItsPlayerWaitingUntilItOrAnotherPadComesBack(bool fromMenu)
    {
        _backend.Plug(0, "Xbox Wireless Controller");
        _backend.Plug(1, "Logitech Gamepad F310");
        Frames(1);
        var first = InputSystem.gamepads.Single(g => g.slot == 0);
        var second = InputSystem.gamepads.Single(g => g.slot == 1);
        if (fromMenu)
        {
            var setup = OpenSetupView();
            Join(setup, 0, -1); // player 1
            Join(setup, 1, +1); // player 2
            Assert.Same(first, InputSetup.player1Device);
            Assert.Same(second, InputSetup.player2Device);
        }
        var s = OpenStage(2);
        Assert.Same(first, PlayerPads.PadOf(0));
        Assert.Same(second, PlayerPads.PadOf(1));

        _backend.Unplug(0);
        Frames(3);
        Assert.True(Paused(s), "losing a pad did not pause");
        Assert.True(s.hud.padNotice!.activeSelf);
        Assert.Null(PlayerPads.PadOf(0));
        Assert.Same(second, PlayerPads.PadOf(1));
        Hold(1, PadButton.Start, 2); // player 2 resumes: the notice stays, player 2 plays alone
        Assert.Equal(1f, Time.timeScale);
        Assert.True(s.hud.padNotice!.activeSelf);
        float o = s.X(0), t = s.X(1);
        Stick(1, 1f, 25);
        Assert.Equal(o, s.X(0), 1);
        Assert.True(s.X(1) > t + 15f);

        // The same pad back: player 1 again, the notice gone, no new pause.
        _backend.Plug(0, "Xbox Wireless Controller");
        Frames(3);
        Assert.Same(first, PlayerPads.PadOf(0));
        Assert.False(s.hud.padNotice!.activeSelf);
        o = s.X(0);
        Stick(0, 1f, 25);
        Assert.True(s.X(0) > o + 15f);

        // Another model: it waits for a button before it takes player 1's place.
        _backend.Unplug(0);
        Frames(3);
        Hold(1, PadButton.Start, 2);
        _backend.Plug(2, "DualSense Wireless Controller");
        Frames(3);
        Assert.Null(PlayerPads.PadOf(0));
        Hold(2, PadButton.North, 2);
        var third = InputSystem.gamepads.Single(g => g.slot == 2);
        Assert.Same(third, PlayerPads.PadOf(0));
        Assert.Same(second, PlayerPads.PadOf(1));
        Assert.False(s.hud.padNotice!.activeSelf);
        o = s.X(0);
        t = s.X(1);
        Stick(2, -1f, 25);
        Assert.True(s.X(0) < o - 15f);
        Assert.Equal(t, s.X(1), 1);
    }

    static bool Until(Func<bool> done, int frames)
    {
        for (int i = 0; i < frames && !done(); i++) Frames(1);
        return done();
    }

    /// <summary>The view shown and ready for input.</summary>
    static string? ViewShown => StateViewManager.instance?.currentView is { isReady: true } v ? v.gameObject.Name : null;
    static string? Selected => EventSystem.current?.currentSelectedGameObject?.Name;
    static string Scene => SceneManager.GetActiveScene()!.name;

    [Fact]
    public void APlayerWithOnlyAPadGoesFromTheTitleThroughSetupIntoAStageAndBack()
    {
        _backend.Plug(0, "Xbox Wireless Controller");
        SceneManager.LoadScene("MainMenu");
        Assert.True(Until(() => ViewShown == "Title" && Selected != null, 240), $"title: view {ViewShown}, selected {Selected}");
        Frames(10);
        Hold(0, PadButton.South, 2);
        Assert.True(Until(() => ViewShown == "Main" && Selected == "Play", 240), $"main: view {ViewShown}, selected {Selected}");
        Frames(10);
        Hold(0, PadButton.South, 2);
        Assert.True(Until(() => ViewShown == "PlayerSetup", 240), $"setup: view {ViewShown}");
        Frames(90);
        var setup = GameObject.FindObjectOfType<InputSetup>()!;
        Assert.Contains("Enter", setup.legend!.text);
        string before = Selected ?? "";
        Hold(0, PadButton.South, 2); // joins, and presses nothing
        var pad = InputSystem.gamepads.Single(g => g.slot == 0);
        Assert.True(setup.enabledDevices.ContainsKey(pad));
        Assert.Equal(before, Selected ?? "");
        Assert.Null(InputSetup.player1Device);
        Hold(0, PadButton.DpadLeft, 3); // the d-pad moves the marker to player 1, and chooses no button
        Assert.Same(pad, InputSetup.player1Device);
        Assert.Equal(before, Selected ?? "");
        for (int i = 0; i < 6 && Selected != "StartGame"; i++) Hold(0, PadButton.DpadDown, 3);
        Assert.Equal("StartGame", Selected);
        Hold(0, PadButton.South, 2);
        // The manual and the intro go on with any button.
        for (int i = 0; i < 20 && Scene != "Game"; i++)
        {
            Frames(150);
            Hold(0, PadButton.South, 2);
        }
        Assert.Equal("Game", Scene);
        var state = Assets.Load<GameStateSO>(GameStateSO.ContentPath)!;
        Assert.Equal(1, state.numberOfPlayers);
        var orbeck = GameObject.Find("Orbeck")!.GetComponent<Entity>()!;
        var input = EntityManager.GetEntityComponent<UserInputComponent>(orbeck.id)!;
        Assert.True(Until(() => state.playing && !input.inputIsBlocked, 1500));
        Frames(30);
        float x = orbeck.transform.position.X;
        Stick(0, 1f, 25);
        Assert.True(orbeck.transform.position.X > x + 15f);

        Hold(0, PadButton.Start, 2);
        Assert.True(Until(() => Selected == "Resume", 60), $"pause: selected {Selected}");
        for (int i = 0; i < 6 && Selected != "QuitToMenu"; i++) Hold(0, PadButton.DpadDown, 3);
        Assert.Equal("QuitToMenu", Selected);
        Hold(0, PadButton.South, 2);
        // Quitting asks first, on No; the pad moves to Yes and answers.
        Assert.True(Until(() => Selected == "No", 120), $"popup: selected {Selected}");
        Frames(60);
        Hold(0, PadButton.DpadLeft, 3);
        Assert.Equal("Yes", Selected);
        Hold(0, PadButton.South, 2);
        Assert.True(Until(() => Scene == "MainMenu", 600), $"scene {Scene}");
    }

    [Fact]
    public void OnTheSetupScreenEachKeyDoesOneThingAndAnUnpluggedPadsMarkerLeavesAtOnce()
    {
        var kb = InputSystem.AddVirtualDevice(new Keyboard());
        void Key(KeyCode k) { kb.SetButton(kb[k], true); Frames(3); kb.SetButton(kb[k], false); Frames(3); }
        _backend.Plug(0, "Xbox Wireless Controller");
        var setup = OpenSetupView();
        Frames(10);
        string? first = Selected;

        Key(KeyCode.RightArrow); // the right half has not joined: nothing happens
        Key(KeyCode.D);
        Assert.Equal(first, Selected);
        Assert.Null(setup.keyboardHalves[1]);
        Key(KeyCode.N);
        Key(KeyCode.RightArrow); // now its marker moves (to player 2), and the selection stays
        Assert.Equal(2, setup.keyboardHalves[1]!.currentPlayer);
        Assert.Equal(first, Selected);
        Key(KeyCode.Tab); // buttons are chosen with Tab, S and ↓ (and back with W and ↑); no marker moves
        Assert.NotEqual(first, Selected);
        Key(KeyCode.UpArrow);
        Assert.Equal(first, Selected);
        Assert.Equal(2, setup.keyboardHalves[1]!.currentPlayer);
        Assert.Contains("←", setup.legend!.text);

        Hold(0, PadButton.South, 2);
        Stick(0, -1f, 3);
        var pad = InputSystem.gamepads.Single(g => g.slot == 0);
        Assert.Same(pad, InputSetup.player1Device);
        var marker = setup.enabledDevices[pad].instance!;
        _backend.Unplug(0);
        Frames(2);
        Assert.Null(InputSetup.player1Device);
        Assert.False(setup.enabledDevices.ContainsKey(pad));
        Assert.True(marker.IsDestroyed || !marker.activeInHierarchy);
        Assert.Same(kb, InputSetup.player2Device);
    }

    static InputSetup OpenSetupView()
    {
        SceneManager.LoadScene("MainMenu");
        Frames(30);
        StateViewManager.instance!.ShowStateView(GameObject.Find("PlayerSetup")!.GetComponent<StateView>()!);
        Frames(90);
        return GameObject.FindObjectOfType<InputSetup>()!;
    }

    /// <summary>The pad on a slot joins with its south button and pushes its marker once, left (player 1) or right (player 2).</summary>
    void Join(InputSetup setup, int slot, float push)
    {
        Hold(slot, PadButton.South, 2);
        Stick(slot, push, 3);
    }
}
