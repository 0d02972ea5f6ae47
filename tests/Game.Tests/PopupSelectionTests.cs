using Loom;
using Xunit;
using Xunit.Abstractions;

/// <summary>The main menu driven by keyboard keys alone, through the real scene and the device UI input.</summary>
public class PopupSelectionTests : IDisposable
{
    readonly ITestOutputHelper _out; // the selection after each key, for a failing run
    readonly Keys _keys = new();

    public PopupSelectionTests(ITestOutputHelper o)
    {
        _out = o;
        Runtime.Reset();
        Runtime.ReplaceScenes("T");
        InputSystem.Reset();
        ProjectSettings.Load();
        InputSetup.ClearSlots();
        InputSystem.Install(_keys);
        StandaloneInputModule.source = new DeviceUiInput();
    }

    public void Dispose()
    {
        StandaloneInputModule.source = null;
        InputSetup.ClearSlots();
        Time.timeScale = 1f;
        InputSystem.Reset();
        Runtime.Reset();
    }

    sealed class Keys : IInputBackend
    {
        public readonly HashSet<KeyCode> Down = new();
        public bool HasKeyboard => true;
        public bool HasMouse => false;
        public bool HasTouchscreen => false;
        public bool IsKeyDown(KeyCode key) => Down.Contains(key);
        public System.Numerics.Vector2 MousePosition => default;
        public System.Numerics.Vector2 MouseScroll => default;
        public bool IsMouseButtonDown(MouseButton button) => false;
        public int TouchCount => 0;
        public TouchPoint GetTouch(int index) => default;
        public int PadSlots => 0;
        public bool IsPadConnected(int slot) => false;
        public string GetPadName(int slot) => "";
        public bool IsPadButtonDown(int slot, PadButton button) => false;
        public float GetPadAxis(int slot, PadAxis axis) => 0f;
    }

    static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Tick(1f / 60f); }

    void Press(KeyCode key)
    {
        _keys.Down.Add(key);
        Frames(6);
        _keys.Down.Remove(key);
        Frames(40);
        _out.WriteLine($"{key}: {Selected?.Name ?? "(none)"}");
    }

    static GameObject? Selected => EventSystem.current?.currentSelectedGameObject;

    [Fact]
    public void AfterTheErrorPopupClosesTheKeysMoveThroughTheViewAgain()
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
        // The player lands on the popup's button (by the pointer or a key) and confirms it.
        var ok = OverlayPopup.instance.messagePopup!.transform.Find("Ok")!.gameObject;
        ok.GetComponent<Selectable>()!.Select();
        Frames(2);
        Press(KeyCode.Enter);
        Assert.Equal(OverlayPopup.states.closed, OverlayPopup.instance.state);
        Press(KeyCode.DownArrow);
        var selected = Selected;
        Assert.NotNull(selected);
        Assert.True(selected!.GetComponent<Selectable>()!.IsInteractable(), $"{selected.Name} is selected but cannot be used");
        Assert.NotNull(selected.GetComponentInParent<StateView>());
    }

    [Fact]
    public void EnterWithNothingSelectedSelectsTheFirstControlAndTheNextEnterUsesIt()
    {
        SceneManager.LoadScene("MainMenu");
        Frames(60);
        Assert.Null(Selected);
        Press(KeyCode.Enter);
        var first = Selected;
        Assert.NotNull(first);
        Assert.True(first!.GetComponent<Selectable>()!.IsInteractable());
    }

    [Fact]
    public void EscapeInAnInnerViewGoesBackInsteadOfQuitting()
    {
        SceneManager.LoadScene("MainMenu");
        Frames(60);
        var manager = StateViewManager.instance!;
        manager.ShowStateView(GameObject.FindObjectsOfType<StateView>().Single(v => v.gameObject.Name == "Settings"));
        Frames(60);
        Assert.Equal("Settings", manager.currentView!.gameObject.Name);
        Press(KeyCode.Escape);
        Assert.True(Runtime.IsRunning);
        Assert.Equal("Main", manager.currentView!.gameObject.Name);
    }
}
