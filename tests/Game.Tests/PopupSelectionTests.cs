/*
 * Drives the main menu with a scripted keyboard and follows which control is selected, since a
 * player without a mouse depends on that selection. `Press` holds a key in `_keys`, ticks the
 * runtime and releases it; `Selected` then reads the event system. The tests load the real scene,
 * let its transitions finish with `Frames`, and check views, popups and selection after each key.
 * The input source, player slots, time scale and engine state are static, so the constructor sets
 * up what it needs and `Dispose` puts it back.
 */
using Loom;
using Xunit;
using Xunit.Abstractions;

/// <summary>The main menu driven by keyboard keys alone, through the real scene and the device UI input.</summary>
public sealed class PopupSelectionTests : IDisposable
{
    readonly ITestOutputHelper _out; // the selection after each key, for a failing run
    /// <summary>
    /// With no mouse and no pads, the keys added here are the sole input, so a pointer cannot move
    /// the selection by accident.
    /// </summary>
    readonly ScriptedInputBackend _keys = new() { HasMouse = false, PadSlots = 0 };

    public PopupSelectionTests(ITestOutputHelper o)
    {
        _out = o;
        Runtime.Reset();
        Runtime.ReplaceScenes("T");
        InputSystem.Reset();
        ProjectSettings.Load();
        InputSetup.ClearSlots();
        // The scripted back-end goes in after `InputSystem.Reset`; a reset afterwards could drop
        // it again.
        InputSystem.Install(_keys);
        StandaloneInputModule.source = new DeviceUiInput();
    }

    public void Dispose()
    {
        StandaloneInputModule.source = null;
        InputSetup.ClearSlots();
        // Time scale is global. A test that ends, or fails, while something has stopped time must
        // not leave the next one frozen.
        Time.timeScale = 1f;
        InputSystem.Reset();
        Runtime.Reset();
    }

    static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Tick(1f / 60f); }

    /// <summary>
    /// Holds the key for 6 frames (0.1 s), then waits 40 frames (about 0.67 s) for popups and views
    /// to move. The hold must last at least one tick to be seen, and the release must be ticked too
    /// before the same key can count as a new press.
    /// </summary>
    void Press(KeyCode key)
    {
        _keys.keys.Add(key);
        Frames(6);
        _keys.keys.Remove(key);
        Frames(40);
        _out.WriteLine($"{key}: {Selected?.Name ?? "(none)"}");
    }

    /// <summary>
    /// Null both when there is no event system and when nothing is selected.
    /// </summary>
    static GameObject? Selected => EventSystem.current?.currentSelectedGameObject;

    // Enter confirms the message; Escape closes it as it does on the pause screen, and only the popup goes.
    [Theory]
    [InlineData(KeyCode.Enter)]
    [InlineData(KeyCode.Escape)]
    public void AfterTheErrorPopupClosesTheKeysMoveThroughTheViewAgain(KeyCode close)
    {
        SceneManager.LoadScene("MainMenu");
        Frames(60);
        var manager = StateViewManager.instance!;
        var setupView = GameObject.Find("PlayerSetup")!.GetComponent<StateView>()!;
        manager.ShowStateView(setupView);
        Frames(60);
        // Nobody joined: starting shows the error.
        GameObject.FindObjectOfType<InputSetup>()!.StartGame();
        Frames(60);
        Assert.Equal(OverlayPopup.states.showMessage, OverlayPopup.instance.state);
        // The popup holds the keyboard: its button is selected.
        var ok = OverlayPopup.instance.messagePopup!.transform.Find("Ok")!.gameObject;
        Assert.Same(ok, Selected);
        Press(close);
        Assert.Equal(OverlayPopup.states.closed, OverlayPopup.instance.state);
        // Closing the popup must not also act on the view beneath: with Escape the setup view
        // could go back, or the program quit, on the same key press.
        Assert.Same(setupView, manager.currentView);
        Assert.True(Runtime.IsRunning);
        Press(KeyCode.DownArrow);
        // After the popup the selection could be lost, or rest on the hidden popup's button. One
        // arrow key must land on a usable control inside a view.
        var selected = Selected;
        Assert.NotNull(selected);
        Assert.True(selected!.GetComponent<Selectable>()!.IsInteractable(), $"{selected.Name} is selected but cannot be used");
        Assert.NotNull(selected.GetComponentInParent<StateView>());
    }

    [Fact]
    public void TheMenuOpensWithItsFirstControlSelectedSoTheFirstEnterUsesIt()
    {
        SceneManager.LoadScene("MainMenu");
        Frames(60);
        // The selection is there before any key is pressed, so Enter has something to act on.
        Assert.Equal("PressStart", Selected?.Name);
        Press(KeyCode.Enter);
        Frames(60);
        Assert.Equal("Main", StateViewManager.instance!.currentView!.gameObject.Name);
        Assert.Equal("Play", Selected?.Name);
    }

    [Fact]
    public void EscapeInAnInnerViewGoesBackInsteadOfQuitting()
    {
        SceneManager.LoadScene("MainMenu");
        Frames(60);
        var manager = StateViewManager.instance!;
        // Jumps to Settings without passing through Main, yet Escape leads to Main, so the way
        // back does not depend on the view shown before.
        manager.ShowStateView(GameObject.FindObjectsOfType<StateView>().Single(v => v.gameObject.Name == "Settings"));
        Frames(60);
        Assert.Equal("Settings", manager.currentView!.gameObject.Name);
        Press(KeyCode.Escape);
        Assert.True(Runtime.IsRunning);
        Assert.Equal("Main", manager.currentView!.gameObject.Name);
    }

    /// <summary>The main view's Quit and Escape on the title both ask first; the question opens on No, Escape answers no, and only Yes quits.</summary>
    [Fact]
    public void QuittingFromTheMenuAsksFirstAndOpensOnNo()
    {
        SceneManager.LoadScene("MainMenu");
        Frames(60);
        var manager = StateViewManager.instance!;
        var popup = OverlayPopup.instance;
        var no = popup.choosePopup!.transform.Find("No")!.gameObject;
        Assert.Equal("Title", manager.currentView!.gameObject.Name);
        Press(KeyCode.Escape);
        Frames(20);                                        // the question slides in
        Assert.True(Runtime.IsRunning);
        Assert.Equal(OverlayPopup.states.showChoose, popup.state);
        Assert.Equal(Localization.t(MainMenu.QuitQuestion), popup.chooseTitle!.text);
        Assert.Same(no, Selected);
        Press(KeyCode.Escape);
        Assert.Equal(OverlayPopup.states.closed, popup.state);
        Assert.Equal("Title", manager.currentView!.gameObject.Name);
        // After the answer the selection returns to the control that had it before the question.
        Assert.Equal("PressStart", Selected?.Name);

        Press(KeyCode.Enter);
        Frames(60);
        // Play is selected when the main view opens, and Quit lies five steps below it. Adding or
        // removing a menu entry changes this count.
        for (int i = 0; i < 5; i++) Press(KeyCode.DownArrow);
        Press(KeyCode.Enter);
        Frames(60);
        Assert.Same(no, Selected);
        Press(KeyCode.Enter);                              // No
        Assert.True(Runtime.IsRunning);
        Assert.Equal(OverlayPopup.states.closed, popup.state);
        // The selection is back on Quit, so the next Enter asks the question again.
        Assert.Equal("Quit", Selected?.Name);
        Press(KeyCode.Enter);
        Frames(60);
        Press(KeyCode.LeftArrow);                          // onto Yes
        Assert.NotSame(no, Selected);
        Press(KeyCode.Enter);
        Assert.False(Runtime.IsRunning);
    }
}
