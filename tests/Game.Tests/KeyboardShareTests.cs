using System.Numerics;
using Loom;

/// <summary>
/// Two players on one keyboard, from the main menu's player setup to the stage: F and N join the keyboard's two
/// halves, each marker is moved into a player's column with its own keys, and Start makes a two-player game in
/// which player 1 plays on W A S D and player 2 on the arrows.
/// </summary>
public sealed class KeyboardShareTests : ContentFixture
{
    Keyboard _keyboard = null!;

    // The stage's camera carries the display subsystem's rig: its behaviours are found by name.
    static KeyboardShareTests() { _ = typeof(Vistrel.TavirCamera).Assembly; }

    public KeyboardShareTests()
    {
        InputSetup.ClearSlots();
        InputSystem.Install(null);
        _keyboard = InputSystem.AddVirtualDevice(new Keyboard());
    }

    public override void Dispose()
    {
        InputSetup.ClearSlots();
        Time.timeScale = 1f;
        base.Dispose();
    }

    static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Tick(1f / 60f); }

    void Press(KeyCode key)
    {
        _keyboard.SetButton(_keyboard[key], true);
        Frames(4);
        _keyboard.SetButton(_keyboard[key], false);
        Frames(4);
    }

    static string? ColumnOf(ControllerBundle? marker) => marker?.instance?.transform.parent?.parent?.gameObject.Name;

    static InputSetup OpenSetup()
    {
        SceneManager.LoadScene("MainMenu");
        Frames(30);
        var view = GameObject.Find("PlayerSetup")!.GetComponent<StateView>()!;
        StateViewManager.instance!.ShowStateView(view);
        Frames(90); // past the wait for the touch overlay
        return GameObject.FindObjectOfType<InputSetup>()!;
    }

    [Theory]
    [InlineData(KeyCode.A, KeyCode.RightArrow)]  // left half to player 1, right half to player 2
    [InlineData(KeyCode.D, KeyCode.LeftArrow)]   // the other way round
    public void BothHalvesJoinAndFillBothPlayersSlotsWithTheOneKeyboard(KeyCode leftMove, KeyCode rightMove)
    {
        var setup = OpenSetup();
        Press(KeyCode.F);
        Press(KeyCode.N);
        var left = setup.keyboardHalves[0];
        var right = setup.keyboardHalves[1];
        Assert.NotNull(left);
        Assert.NotNull(right);
        Assert.NotSame(left!.instance, right!.instance);
        // Each half's marker shows that half's own icon.
        static Sprite? Icon(ControllerBundle b) => b.instance!.GetComponentsInChildren<Image>(true).First(i => i.gameObject != b.instance).sprite;
        Assert.NotNull(setup.keyboardLeftIcon);
        Assert.NotSame(setup.keyboardLeftIcon, setup.keyboardRightIcon);
        Assert.Equal((setup.keyboardLeftIcon, setup.keyboardRightIcon), (Icon(left), Icon(right)));
        Assert.Equal(("NobodyColumn", "NobodyColumn"), (ColumnOf(left), ColumnOf(right)));
        // Side by side in the one column: neither marker hides the other.
        var (lt, rt) = (left.instance!.GetComponent<RectTransform>()!, right.instance!.GetComponent<RectTransform>()!);
        Assert.True(Vector2.Distance(lt.anchoredPosition, rt.anchoredPosition) >= lt.sizeDelta.X,
            $"markers at {lt.anchoredPosition} and {rt.anchoredPosition}, {lt.sizeDelta.X} wide");
        int markers = left.instance!.transform.parent!.childCount;
        Press(KeyCode.F); // joining again brings no new marker
        Assert.Same(left, setup.keyboardHalves[0]);
        Assert.Equal(markers, left.instance!.transform.parent!.childCount);

        // Each marker moves with its own half's keys only.
        Press(leftMove);
        Assert.Equal(0, right.currentPlayer);
        Press(rightMove);
        int leftColumn = leftMove == KeyCode.A ? 1 : 2;
        Assert.Equal((leftColumn, 3 - leftColumn), (left.currentPlayer, right.currentPlayer));
        Assert.Equal(leftColumn == 1 ? ("Player1Column", "Player2Column") : ("Player2Column", "Player1Column"), (ColumnOf(left), ColumnOf(right)));
        Assert.Same(_keyboard, InputSetup.player1Device);
        Assert.Same(_keyboard, InputSetup.player2Device);

        // Back to nobody: only that marker's slot empties.
        Press(leftMove == KeyCode.A ? KeyCode.D : KeyCode.A);
        Assert.Equal(0, left.currentPlayer);
        Assert.Same(_keyboard, InputSetup.DeviceForPlayer(right.currentPlayer - 1));
        Assert.Null(InputSetup.DeviceForPlayer(leftColumn - 1));
    }

    [Fact]
    public void OneMarkerMovingOnLeavesItsFormerColumnEmptyAndAPadStillJoins()
    {
        var pad = InputSystem.AddVirtualDevice(new Gamepad("Xbox One Controller", InputLayouts.XInput));
        var setup = OpenSetup();
        Press(KeyCode.N);
        Press(KeyCode.LeftArrow); // nobody -> player 1
        Assert.Same(_keyboard, InputSetup.player1Device);
        Press(KeyCode.LeftArrow); // player 1 -> player 2
        Assert.Null(InputSetup.player1Device);
        Assert.Same(_keyboard, InputSetup.player2Device);

        pad.SetButton(pad.buttonSouth, true);
        Frames(2);
        pad.SetButton(pad.buttonSouth, false);
        Frames(2);
        Assert.True(setup.enabledDevices.ContainsKey(pad));
        pad.SetVector2(pad.leftStick, new System.Numerics.Vector2(1, 0)); // nobody -> player 2: the keyboard goes back
        Frames(3);
        pad.SetVector2(pad.leftStick, default);
        Frames(2);
        Assert.Same(pad, InputSetup.player2Device);
        Assert.Null(InputSetup.player1Device);
        Assert.Equal(0, setup.keyboardHalves[1]!.currentPlayer);
    }

    [Fact]
    public void StartWithBothHalvesMakesATwoPlayerGameWhereEachPlayerMovesOnItsOwnHalf()
    {
        var setup = OpenSetup();
        Press(KeyCode.F);
        Press(KeyCode.N);
        Press(KeyCode.D);         // left half to player 2
        Press(KeyCode.LeftArrow); // right half to player 1
        SceneLoader.lastRequestedScene = null;
        setup.StartGame();
        Assert.Equal(2, setup.gameState!.numberOfPlayers);
        for (int i = 0; i < 300 && SceneLoader.lastRequestedScene == null; i++) Frames(1);
        Assert.Contains(SceneLoader.lastRequestedScene, new[] { "Intro", "Manual" });

        Frames(5);
        SceneManager.LoadScene("Game");
        Frames(2);
        var orbeck = GameObject.Find("Orbeck")!.GetComponent<Entity>()!;
        var input = EntityManager.GetEntityComponent<UserInputComponent>(orbeck.id)!;
        var state = GameObject.FindObjectOfType<StageManager>()!.gameState!;
        for (int i = 0; i < 1200 && !(state.playing && !input.inputIsBlocked); i++) Frames(1);
        Assert.True(state.playing);
        Assert.False(input.inputIsBlocked);
        Frames(30);
        var telmor = GameObject.Find("Telmor")?.GetComponent<Entity>();
        Assert.True(telmor != null, "player 2 is not in play");

        float o = orbeck.transform.position.X, t = telmor.transform.position.X;
        _keyboard.SetButton(_keyboard[KeyCode.D], true);
        Frames(20);
        _keyboard.SetButton(_keyboard[KeyCode.D], false);
        Frames(20);
        Assert.True(orbeck.transform.position.X > o + 20f, $"player 1 moved from {o} to {orbeck.transform.position.X}");
        Assert.Equal(t, telmor.transform.position.X, 2);

        o = orbeck.transform.position.X;
        _keyboard.SetButton(_keyboard[KeyCode.RightArrow], true);
        Frames(20);
        _keyboard.SetButton(_keyboard[KeyCode.RightArrow], false);
        Frames(20);
        Assert.True(telmor.transform.position.X > t + 20f, $"player 2 moved from {t} to {telmor.transform.position.X}");
        Assert.Equal(o, orbeck.transform.position.X, 2);
    }
}
