/*
 * Tests a menu system by building small scenes of GameObjects in code and stepping them with
 * Runtime.Tick, so each wait is a fixed number of frames and not real time. The tests cover
 * switching between views, the overlay popup, animated buttons, the menu cursor and the in-game
 * interface with its pause screen. The runtime, its scenes and Time.timeScale are static state:
 * fixtures and test classes start with Runtime.Reset and ReplaceScenes, and reset again on
 * Dispose. Tests call the public methods or pointer handlers directly, tick long enough to land
 * inside or beyond an animation, then assert on the state, the opacity, the scale or the
 * selection.
 */
using System.Numerics;
using Loom;

/// <summary>A small menu: an event system, a canvas with a view manager, and views with a button each.</summary>
public sealed class MenuFixture : IDisposable
{
    public readonly EventSystem events;
    public readonly GameObject canvas;
    public readonly StateViewManager manager;

    public MenuFixture(bool joypad = false)
    {
        // The reset must come first, because the objects created below belong to the scene that
        // ReplaceScenes sets up.
        Runtime.Reset();
        Runtime.ReplaceScenes("T");
        Time.timeScale = 1f;
        var es = new GameObject("EventSystem");
        events = es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        if (joypad)
        {
            var profile = DataAsset.Create<InputSO>();
            profile.inputDevice = InputSO.InputDevice.JoyPad;
            var idcObject = new GameObject("idc");
            // The object stays inactive while its component is filled in, so supportedDevices is
            // already set when the component wakes on activation.
            idcObject.SetActive(false);
            idcObject.AddComponent<InputDeviceComponent>().supportedDevices = new[] { profile };
            idcObject.SetActive(true);
        }
        canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        manager = canvas.AddComponent<StateViewManager>();
    }

    /// <summary>A view (with an opacity group unless told otherwise) holding two buttons; the second is the first interactable one when the first is disabled.</summary>
    public StateView View(string name, bool group = true, float animationTime = 0.2f, bool firstInteractable = true)
    {
        var go = new GameObject(name);
        // Built while inactive, so the view first wakes with its group, animation time and both
        // buttons in place; activating it earlier would let it start half configured.
        go.SetActive(false);
        go.transform.SetParent(canvas.transform, false);
        go.AddComponent<RectTransform>();
        if (group) go.AddComponent<CanvasGroup>();
        var view = go.AddComponent<StateView>();
        view.animationTime = animationTime;
        // The names are built from the view's name, so view "A" holds "A.A" and "A.B"; the
        // selection tests look the buttons up and compare them by these names.
        Button(go, name + ".A").interactable = firstInteractable;
        Button(go, name + ".B");
        go.SetActive(true);
        return view;
    }

    static Button Button(GameObject parent, string name)
    {
        var b = new GameObject(name);
        b.transform.SetParent(parent.transform, false);
        b.AddComponent<RectTransform>();
        b.AddComponent<Image>();
        return b.AddComponent<Button>();
    }

    /// <summary>
    /// Time passed is n times dt: with the default step, 4 frames cover a 0.2 s fade, and 20 frames
    /// (1 s) leave ample room for one view to close and the next to open.
    /// </summary>
    public static void Frames(int n, float dt = 0.05f) { for (int i = 0; i < n; i++) Runtime.Tick(dt); }

    public void Dispose()
    {
        // The time scale is put back because tests set it to 0, and a stopped clock would carry
        // over into whatever runs next.
        Time.timeScale = 1f;
        Runtime.Reset();
    }
}

public sealed class StateViewTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this initialiser gives each
    /// case its own scene and manager.
    /// </summary>
    readonly MenuFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void RequestsDuringAnOpeningAreSettledByTheNewestOne()
    {
        StateView a = _f.View("A"), b = _f.View("B"), c = _f.View("C");
        MenuFixture.Frames(1);
        _f.manager.ShowStateView(a);
        // Two frames are 0.1 s, half of A's 0.2 s fade, so the requests for B and C arrive while A
        // is still opening. With a longer wait the test would cover an ordinary switch instead.
        MenuFixture.Frames(2);
        _f.manager.ShowStateView(b);
        _f.manager.ShowStateView(c);
        MenuFixture.Frames(40);
        Assert.Same(c, _f.manager.currentView);
        Assert.True(c.isReady);
        Assert.Equal(1f, c.opacityGroup!.alpha);
        Assert.Equal(StateView.state.stop, a.currentState);
        Assert.Equal(0f, a.opacityGroup!.alpha);
        Assert.True(b.neverRun); // B was never shown
    }

    // The controls view's own parent is the settings; the pause screen also opens it directly.
    [Theory]
    [InlineData("Pause,Controls", "Pause")]
    [InlineData("Pause,Settings,Controls", "Settings")]
    [InlineData("Pause,Settings,Controls,Settings,Controls", "Settings")]
    [InlineData("Controls", "Settings")] // shown first: nothing to go back along, so its parent
    [InlineData("Controls,<", "Settings")] // back to the parent is a step back too: it does not lead to the controls again
    public void BackLeadsToTheViewTheCurrentOneWasReachedFrom(string path, string expected)
    {
        var views = new Dictionary<string, StateView> { ["Pause"] = _f.View("Pause"), ["Settings"] = _f.View("Settings"), ["Controls"] = _f.View("Controls") };
        // Controls gets a fixed parent. The cases show that this parent is used when there is no
        // way back along the path, while after "Pause,Controls" the way back to Pause wins over
        // it.
        views["Controls"].gameObject.AddComponent<ViewBack>().back = views["Settings"];
        MenuFixture.Frames(1);
        foreach (string name in path.Split(','))
        {
            // In a path, "<" stands for a step back. For "Controls,<" this goes to Settings, and
            // the final ShowBack below must then stay there and not return to Controls.
            if (name == "<") _f.manager.ShowBack();
            else _f.manager.ShowStateView(views[name]);
            // One second per step lets each switch finish, so the next request does not interrupt
            // it and the path is walked as written.
            MenuFixture.Frames(20);
        }
        _f.manager.ShowBack();
        MenuFixture.Frames(20);
        Assert.Same(views[expected], _f.manager.currentView);
    }

    [Fact]
    public void ShowingTheCurrentViewClosesAndReopensIt()
    {
        var a = _f.View("A");
        int opened = 0;
        MenuFixture.Frames(1);
        _f.manager.ShowStateView(a);
        MenuFixture.Frames(20);
        _f.manager.ShowStateView(a, () => opened++);
        // 0.1 s is half of the closing fade, so the view is caught in its close state. Checking
        // only the end would not tell a reopening from a request that was ignored.
        MenuFixture.Frames(2);
        Assert.Equal(StateView.state.close, a.currentState);
        MenuFixture.Frames(30);
        Assert.Equal(1, opened);
        Assert.True(a.isReady);
    }

    [Fact]
    public void ALockedManagerIgnoresRequestsButKeepsTheirCallbackUntilUnlocked()
    {
        StateView x = _f.View("X"), y = _f.View("Y"), z = _f.View("Z");
        MenuFixture.Frames(1);
        // The true argument locks the manager once X is requested; the requests for Y that follow
        // must leave X in place.
        _f.manager.ShowStateView(x, true);
        MenuFixture.Frames(20);
        bool called = false;
        // The overload without a lock flag leaves its callback waiting. It runs after the unlock,
        // although Z is the view shown then and not Y.
        _f.manager.ShowStateView(y, () => called = true);
        // The overload with the flag loses its callback together with the request, so this one
        // throws if it is ever run.
        _f.manager.ShowStateView(y, false, () => throw new InvalidOperationException("dropped while locked"));
        MenuFixture.Frames(20);
        Assert.Same(x, _f.manager.currentView);
        Assert.False(called);
        _f.manager.UnlockAndShowStateView(z);
        MenuFixture.Frames(30);
        Assert.Same(z, _f.manager.currentView);
        Assert.True(called);
    }

    [Fact]
    public void ARequestDuringAClosingOpensTheNewestViewAfterIt()
    {
        StateView a = _f.View("A"), b = _f.View("B"), c = _f.View("C");
        MenuFixture.Frames(1);
        _f.manager.ShowStateView(a);
        MenuFixture.Frames(20);
        _f.manager.ShowStateView(b);
        // One frame is 0.05 s of A's 0.2 s closing, so C replaces B before B could open. That is
        // why the previous view is A and B has never run.
        MenuFixture.Frames(1);
        _f.manager.ShowStateView(c);
        MenuFixture.Frames(30);
        Assert.Same(c, _f.manager.currentView);
        Assert.Same(a, _f.manager.previousView);
        Assert.True(b.neverRun);
    }

    [Fact]
    public void DefaultFadesRunWhileTheGamesTimeIsStopped()
    {
        StateView a = _f.View("A"), b = _f.View("B");
        MenuFixture.Frames(1);
        // The scale is zeroed before the first request, so both the opening and the closing fade
        // have to advance on unscaled time; on game time they would never end.
        Time.timeScale = 0f; // a menu opened from the pause screen
        _f.manager.ShowStateView(a);
        MenuFixture.Frames(10);
        Assert.True(a.isReady);
        Assert.Equal(1f, a.opacityGroup!.alpha);
        _f.manager.ShowStateView(b);
        MenuFixture.Frames(20);
        Assert.Equal(StateView.state.stop, a.currentState);
        Assert.Equal(0f, a.opacityGroup.alpha);
        Assert.True(b.isReady);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AViewThatGoesAwayWhileItClosesDoesNotHoldUpTheSwitch(bool destroy)
    {
        // A gets a long 1 s fade so that there is time to remove it halfway; B keeps the default
        // 0.2 s.
        StateView a = _f.View("A", animationTime: 1f), b = _f.View("B");
        MenuFixture.Frames(1);
        _f.manager.ShowStateView(a);
        MenuFixture.Frames(30);
        _f.manager.ShowStateView(b);
        MenuFixture.Frames(2); // A is fading out
        if (destroy) GameObject.Destroy(a.gameObject);
        else a.gameObject.SetActive(false);
        // Half a second is enough for B's fade but less than the 0.9 s that A's fade still had to
        // go. The assertions below hold only if the manager stops waiting for A once it is gone.
        MenuFixture.Frames(10);
        Assert.Same(b, _f.manager.currentView);
        Assert.True(b.isReady);
        Assert.Equal(StateViewManager.state.idle, _f.manager.currentState);
    }

    [Fact]
    public void AViewWithoutOpacityGroupSwitchesAtOnceAndOnOpenedStillSeesItNotReady()
    {
        var a = _f.View("A", group: false);
        MenuFixture.Frames(1);
        // Nullable so that a callback that never ran can be told from one that saw false:
        // Assert.False fails on null as well.
        bool? readyInCallback = null;
        a.Show(() => readyInCallback = a.isReady);
        MenuFixture.Frames(3);
        Assert.False(readyInCallback);
        Assert.True(a.isReady);
    }

    [Fact]
    public void TheStaticViewFollowsTheFlagOfTheCurrentView()
    {
        var stat = _f.View("Static");
        _f.manager.staticView = stat;
        StateView plain = _f.View("Plain"), s1 = _f.View("S1"), s2 = _f.View("S2");
        s1.showStatic = s2.showStatic = true;
        MenuFixture.Frames(1);
        _f.manager.ShowStateView(plain);
        MenuFixture.Frames(20);
        // Being closed or being fully transparent is enough here; the static view need not have
        // reached a particular state while no view has asked for it.
        Assert.False(stat.isOpen && stat.opacityGroup!.alpha > 0);
        _f.manager.ShowStateView(s1);
        MenuFixture.Frames(20);
        Assert.True(stat.isReady);
        // Both S1 and S2 want the static view, so it must still be ready and opaque after the
        // switch. Only the end is checked, not the frames in between.
        _f.manager.ShowStateView(s2);
        MenuFixture.Frames(20);
        Assert.True(stat.isReady);
        Assert.Equal(1f, stat.opacityGroup!.alpha);
        _f.manager.ShowStateView(plain);
        MenuFixture.Frames(20);
        Assert.Equal(StateView.state.stop, stat.currentState);
        Assert.Equal(0f, stat.opacityGroup.alpha);
    }

    [Fact]
    public void AStaticViewThatNeverRanOpensForTheFirstViewThatWantsIt()
    {
        // No plain view is shown first, so the static view has to open from its never-run state
        // together with S1, not from a closed one.
        var stat = _f.View("Static");
        _f.manager.staticView = stat;
        var s1 = _f.View("S1");
        s1.showStatic = true;
        MenuFixture.Frames(1);
        _f.manager.ShowStateView(s1);
        MenuFixture.Frames(20);
        Assert.True(stat.isReady);
        Assert.Equal(1f, stat.opacityGroup!.alpha);
    }
}

public class CountingExecute : Behaviour, IExecuteView
{
    public int passes;
    /// <summary>
    /// The body of an iterator starts at the first MoveNext, so passes counts runs that were really
    /// begun, not calls to Execute. The single yield makes one pass last a frame.
    /// </summary>
    public System.Collections.IEnumerator Execute() { passes++; yield return null; }
}

public sealed class ViewHandlerTests : IDisposable
{
    readonly MenuFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void AnExecuteHandlerFoundBelowTheViewRunsOncePerFrameWhileShown()
    {
        var go = new GameObject("V");
        go.SetActive(false);
        go.transform.SetParent(_f.canvas.transform, false);
        go.AddComponent<RectTransform>();
        var child = new GameObject("handler");
        child.transform.SetParent(go.transform, false);
        // The handler sits on a child and not on the view's own object, so it is counted only if
        // the view searches its descendants.
        var handler = child.AddComponent<CountingExecute>();
        var view = go.AddComponent<StateView>();
        go.SetActive(true);
        view.Show(null);
        MenuFixture.Frames(12);
        Assert.True(view.isReady);
        // At one pass per frame, 12 frames give 12 passes at most; more would mean that passes
        // overlap. The lower bound of 4 leaves room for the opening and for frames spent between
        // passes.
        Assert.InRange(handler.passes, 4, 12); // a one-frame handler, waited for, then the next pass
    }
}

public class ViewSelectionTests
{
    // "open": A shown once. "back": A, its second control chosen, a view opened from A, back to A.
    // "again": M, then A with its second control chosen, back to M, then A once more: opened afresh.
    [Theory]
    [InlineData(false, false, "open", "A.B")]  // mouse: the first active, interactable control (A.A is disabled)
    [InlineData(true, false, "open", "A.B")]   // gamepad: the same
    [InlineData(true, true, "open", null)]     // gamepad, but the view skips automatic selection
    [InlineData(false, false, "back", "A.B")]  // back to A: the control it was left from, not its first
    [InlineData(true, true, "back", "A.B")]    // skipAutoselect still restores that control
    [InlineData(false, false, "again", "A.A")] // A opened afresh starts on its first control, not on the one left
    [InlineData(true, true, "again", null)]    // afresh and skipping automatic selection: nothing is selected
    public void TheSelectionAfterOpeningFollowsTheWayBackModeAndSkip(bool joypad, bool skip, string path, string? expected)
    {
        using var f = new MenuFixture(joypad);
        // A.A is disabled only for "open", where the automatic choice must skip it. In the other
        // paths it is interactable, so landing on A.B can only come from the remembered selection.
        var a = f.View("A", firstInteractable: path != "open");
        var sub = f.View("S");
        var main = f.View("M");
        a.skipAutoselect = skip;
        a.rememberPreviouslySelected = true;
        MenuFixture.Frames(1);
        void Show(StateView v) { f.manager.ShowStateView(v); MenuFixture.Frames(30); }
        // Showing M first makes it the view A was reached from, so the later switch from A to M
        // counts as a step back and not as opening a new view.
        if (path == "again") Show(main);
        Show(a);
        if (path != "open")
        {
            StateViewManager.SetSelected(a.transform.Find("A.B")!.gameObject);
            // This choice decides the result. Going on to S leaves A on the way back, so A returns
            // with A.B selected; going back to M drops A from it, so A then opens afresh.
            Show(path == "back" ? sub : main);
            Show(a);
        }
        // With no selection the whole expression is null, which is what the cases with a null
        // expectation compare against.
        Assert.Equal(expected, f.events.currentSelectedGameObject?.Name);
    }
}

public sealed class OverlayPopupTests : IDisposable
{
    readonly OverlayPopup _popup;
    readonly RectTransform _message, _choose;

    public OverlayPopupTests()
    {
        Runtime.Reset();
        Runtime.ReplaceScenes("T");
        var root = new GameObject("Popup");
        // Kept inactive until the panels, the background and the title are assigned, so the popup
        // wakes with its references set.
        root.SetActive(false);
        var rootRect = root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var bg = new GameObject("Background");
        bg.transform.SetParent(root.transform, false);
        bg.AddComponent<RectTransform>();
        _message = Panel(root, "Message");
        _choose = Panel(root, "Choose");
        _popup = root.AddComponent<OverlayPopup>();
        _popup.canvasRT = rootRect;
        _popup.background = bg.AddComponent<CanvasGroup>();
        _popup.messagePopup = _message;
        _popup.choosePopup = _choose;
        _popup.messageTitle = _message.gameObject.AddComponent<Text>();
        root.SetActive(true);
        // No frame has run yet when a test shows its first popup, so the layout is worked out here
        // by hand to give the rectangles their sizes.
        Canvas.LayoutAll();
    }

    static RectTransform Panel(GameObject root, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root.transform, false);
        return go.AddComponent<RectTransform>();
    }

    public void Dispose() { Time.timeScale = 1f; Runtime.Reset(); }

    static void Frames(int n) { for (int i = 0; i < n; i++) Runtime.Tick(0.05f); }

    [Fact]
    public void AnErrorClosedRunsItsCallbackOnceAfterTheSlideAndEvenWithTimeStopped()
    {
        Time.timeScale = 0f;
        int calls = 0;
        _popup.ShowError("Player 1 requires a controller", () => calls++);
        // Read before any tick: ShowError sets its fixed title during the call, without waiting
        // for the slide.
        Assert.Equal("Oops!", _popup.messageTitle!.text);
        Frames(20);
        Assert.Equal(0f, _message.anchoredPosition.Y, 2);
        Assert.True(_popup.background!.blocksRaycasts);
        Assert.True(_popup.background.alpha > 0.9f);
        _popup.ClosePopup();
        // The callback is due within 0.1 s of closing; the count is taken again a second later to
        // show that the rest of the slide-out does not run it twice.
        Frames(2);
        Assert.Equal(1, calls);
        Frames(20);
        Assert.Equal(1, calls);
        Assert.True(_message.anchoredPosition.Y > 700f); // gone upwards
        Assert.False(_popup.background.blocksRaycasts);
        _popup.ShowMessage("t", "m", null);
        Frames(20);
        _popup.ClosePopup();
        Frames(20);
        Assert.Equal(1, calls); // the new message replaced the callback
    }

    [Fact]
    public void YesRunsItsActionBeforeThePopupCloses()
    {
        OverlayPopup.states? seen = null;
        // The lambda records the popup's state at the moment it runs. Seeing showChoose proves the
        // order, and since no frame passes before the last assertion, the state must already be
        // closed when YesButton returns.
        _popup.ShowChoose("Quit?", "Sure?", () => seen = _popup.state, null);
        Frames(20);
        _popup.YesButton();
        Assert.Equal(OverlayPopup.states.showChoose, seen);
        Assert.Equal(OverlayPopup.states.closed, _popup.state);
    }

    [Fact]
    public void AnswersCountOnlyWhileTheChoiceIsShown()
    {
        int yes = 0, no = 0;
        _popup.ShowChoose("Quit?", "Sure?", () => yes++, () => no++);
        Frames(20);
        _popup.YesButton();
        _popup.YesButton(); // clicked again during the slide-out
        _popup.NoButton();
        Frames(2);
        // A third Yes, 0.1 s into the slide-out, checks that the guard holds across frames and not
        // just within the frame of the first answer.
        _popup.YesButton();
        Frames(20);
        Assert.Equal((1, 0), (yes, no));
        Assert.Equal(OverlayPopup.states.closed, _popup.state);
    }

    [Fact]
    public void ASecondPopupRemovesItself()
    {
        var second = new GameObject("Second");
        second.AddComponent<OverlayPopup>();
        Runtime.Tick(0.05f);
        // The variable still holds a reference to the destroyed object, so a plain null check
        // would not do; Alive() turns a destroyed object into null.
        Assert.Null(second.Alive());
        Assert.Same(_popup, OverlayPopup.instance);
    }
}

public sealed class AnimatedButtonTests : IDisposable
{
    readonly AnimatedButton _button;
    readonly BubbleButtonAnimation _anim;
    int _clicks;
    /// <summary>
    /// The handlers are called directly with this one default event, so no raycast or real pointer
    /// position is involved.
    /// </summary>
    readonly PointerEventData _pointer = new();

    public AnimatedButtonTests()
    {
        Runtime.Reset();
        Runtime.ReplaceScenes("T");
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var go = new GameObject("Button");
        go.SetActive(false);
        go.transform.SetParent(canvas.transform, false);
        go.AddComponent<RectTransform>();
        go.AddComponent<Image>();
        _anim = go.AddComponent<BubbleButtonAnimation>();
        _button = go.AddComponent<AnimatedButton>();
        _button.OnClick.AddListener(() => _clicks++);
        go.SetActive(true);
        Frames(2);
    }

    public void Dispose() { Time.timeScale = 1f; Runtime.Reset(); }

    /// <summary>
    /// The default step is 0.02 s, finer than the 0.05 s of the view tests, because the click delay
    /// is checked to within a few frames.
    /// </summary>
    static void Frames(int n, float dt = 0.02f) { for (int i = 0; i < n; i++) Runtime.Tick(dt); }

    [Fact]
    public void HoverPressReleaseClicksAfterAFifthOfASecondEvenWithTimeStopped()
    {
        Time.timeScale = 0f;
        _button.OnPointerEnter(_pointer);
        Frames(30);
        Assert.Equal(ButtonAnimation.state.Select, _button.animationState);
        Assert.Equal(1f, _button.transform.localScale.X, 3);
        _button.OnPointerDown(_pointer);
        Frames(20);
        // The product is 0.50625, against 1 while selected and 0.75 when idle.
        Assert.Equal(0.75f * 0.9f * 0.75f, _button.transform.localScale.X, 3);
        _button.OnPointerUp(_pointer);
        _button.OnPointerClick(_pointer); // locked by the click that pointer up started
        // Nine frames are 0.18 s, just short of the 0.2 s delay; the three that follow bring it to
        // 0.24 s, by when the click must have fired exactly once.
        Frames(9);
        Assert.Equal(0, _clicks);
        Frames(3);
        Assert.Equal(1, _clicks);
        // A press and release straight after the click, with no frame between them, must add no
        // second click; 0.8 s later the button has settled at its idle scale.
        _button.OnPointerDown(_pointer);
        _button.OnPointerUp(_pointer);
        Frames(40);
        Assert.Equal(1, _clicks);
        Assert.Equal(ButtonAnimation.state.Idle, _button.animationState);
        Assert.Equal(0.75f, _button.transform.localScale.X, 3);
    }

    [Fact]
    public void ReleasingLongAfterTheSelectionMovedAwayIsNoClick()
    {
        _button.OnPointerEnter(_pointer);
        _button.OnPointerDown(_pointer);
        Frames(5);
        _button.OnPointerExit(_pointer);
        Frames(10); // 0.2 s of game time
        _button.OnPointerUp(_pointer);
        // Waiting 1.2 s, several times the click delay, rules out a click that is merely late.
        Frames(60);
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void AClickWithoutDurationFiresOnceAtOnceAndADisabledButtonIgnoresUse()
    {
        _anim.animationTime = 0f;
        _button.OnPointerClick(_pointer);
        // 0.1 s is less than the usual 0.2 s delay, so the click can arrive in time only because a
        // zero duration skips the wait.
        Frames(5);
        Assert.Equal(1, _clicks);
        Assert.Equal(ButtonAnimation.state.Idle, _button.animationState);
        _button.SetEnabled(false);
        Frames(2);
        Assert.False(_button.isClickable);
        _button.OnPointerClick(_pointer);
        Frames(20);
        Assert.Equal(ButtonAnimation.state.Disabled, _button.animationState);
        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void TintFadesRunWhileTheGamesTimeIsStopped()
    {
        var go = new GameObject("Tint");
        go.SetActive(false);
        go.AddComponent<RectTransform>();
        var image = go.AddComponent<Image>();
        image.color = Color.White;
        go.AddComponent<TintButtonAnimation>();
        var tint = go.AddComponent<AnimatedButton>();
        tint.targetGraphic = image;
        tint.transition = Transition.None; // the animation alone drives the colour
        var highlighted = new Color(1f, 0.5f, 0f, 1f);
        // The with expression copies the colour block and replaces two entries, so the other
        // colours keep their defaults.
        tint.colors = tint.colors with { normalColor = Color.White, highlightedColor = highlighted };
        go.SetActive(true);
        Frames(2);
        Time.timeScale = 0f;
        tint.Select();
        Frames(20);
        Assert.Equal(ButtonAnimation.state.Select, tint.animationState);
        // The comparison has no tolerance, so the fade must end exactly on the target colour and
        // not merely close to it.
        Assert.Equal(highlighted, image.color);
    }

    [Fact]
    public void HoveringWhileTheViewOpensOnlyRemembersTheButton()
    {
        var viewObject = new GameObject("View");
        viewObject.AddComponent<RectTransform>();
        viewObject.AddComponent<CanvasGroup>();
        var view = viewObject.AddComponent<StateView>();
        // The view has been added but never shown, so the hover meets a view that is not ready:
        // the button is stored on the view and the event system's selection stays empty.
        _button.stateView = view;
        _button.OnPointerEnter(_pointer);
        Assert.Same(_button.gameObject, view.m_PreviouslySelected);
        Assert.Null(EventSystem.current!.currentSelectedGameObject);
    }
}

public sealed class MenuCursorTests : IDisposable
{
    public MenuCursorTests()
    {
        Runtime.Reset();
        Runtime.ReplaceScenes("T");
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
    }

    public void Dispose() => Runtime.Reset();

    [Fact]
    public void TheUseActionClicksTheSelectedControlButNotALockedButton()
    {
        var cursorObject = new GameObject("Cursor");
        cursorObject.AddComponent<RectTransform>();
        var cursor = cursorObject.AddComponent<MenuCursor>();
        var toggleObject = new GameObject("Toggle");
        toggleObject.AddComponent<RectTransform>();
        var toggle = toggleObject.AddComponent<Toggle>();
        EventSystem.current!.SetSelectedGameObject(toggleObject);
        // The cursor follows the selection during a tick, so a frame must pass between selecting
        // an object and reading selectedTarget or clicking.
        Runtime.Tick(0.02f);
        Assert.Same(toggleObject, cursor.selectedTarget);
        cursor.HandleActuator(Actuator.Use);
        Assert.True(toggle.isOn);
        // A second click would turn the toggle off again, so it staying on shows that Roll does
        // not act as a click.
        cursor.HandleActuator(Actuator.Roll);
        Assert.True(toggle.isOn);

        var buttonObject = new GameObject("Button");
        buttonObject.AddComponent<RectTransform>();
        buttonObject.AddComponent<BubbleButtonAnimation>();
        var button = buttonObject.AddComponent<AnimatedButton>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        EventSystem.current.SetSelectedGameObject(buttonObject);
        Runtime.Tick(0.02f);
        button.SetEnabled(false);
        cursor.ClickCurrentButton();
        // A click is delayed by its animation, so 1.2 s must pass before a count of 0 proves that
        // the disabled button ignored it.
        for (int i = 0; i < 60; i++) Runtime.Tick(0.02f);
        Assert.Equal(0, clicks);
        EventSystem.current.SetSelectedGameObject(null);
        Runtime.Tick(0.02f);
        Assert.Null(cursor.selectedTarget);
        Assert.Equal(-5000f, cursorObject.transform.position.X);
    }

    [Fact]
    public void ACursorBuiltInCodeStaysOffScreenUntilSomethingIsSelected()
    {
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        var cursorObject = new GameObject("Cursor");
        cursorObject.AddComponent<RectTransform>();
        cursorObject.AddComponent<MenuCursor>();
        // Parenting after the component was added, with false, keeps the local values and not the
        // world position, so the cursor must still end up at -5000 on both axes under a canvas.
        cursorObject.transform.SetParent(canvas.transform, false);
        for (int i = 0; i < 3; i++) Runtime.Tick(0.02f);
        Assert.Equal(new Vector2(-5000f, -5000f), cursorObject.transform.position.XY());
    }
}

public sealed class InGameUITests : IDisposable
{
    public InGameUITests() { Runtime.Reset(); Runtime.ReplaceScenes("T"); Time.timeScale = 1f; }
    public void Dispose() { Time.timeScale = 1f; Runtime.Reset(); }

    [Theory]
    [InlineData(75.5f, 0f, "01:15", true)]
    [InlineData(75.5f, 0.1f, "01:15", true)]
    [InlineData(25.2f, 0.1f, "00:25", false)]
    [InlineData(25.2f, 0.3f, "00:25", true)]
    [InlineData(0.4f, 0.1f, "00:00", true)]
    [InlineData(30.9f, 0.1f, "00:30", true)]
    [InlineData(-1.2f, 0.1f, "00:00", true)]
    [InlineData(-75f, 0.1f, "00:00", true)]
    public void TheClockBlinksOnlyInTheLastTwentyNineSeconds(float remaining, float sinceLoad, string shown, bool visible)
    {
        // The fraction is dropped, so 75.5 gives 1 and 15. At 0.1 s since load the clock is hidden
        // with 25.2 left but visible with 30.9 or 0.4 left, and below zero it stays at 00:00 and
        // visible.
        var (m, s, v) = UI.Clock(remaining, sinceLoad);
        Assert.Equal(shown, $"{m:00}:{s:00}");
        Assert.Equal(visible, v);
    }

    static UI Build()
    {
        var root = new GameObject("HUD");
        root.SetActive(false);
        var ui = root.AddComponent<UI>();
        ui.opacityGroup = root.AddComponent<CanvasGroup>();
        var pause = new GameObject("Pause");
        pause.transform.SetParent(root.transform, false);
        ui.pauseGroup = pause.AddComponent<CanvasGroup>();
        // The pause screen starts inactive, so PauseGame has to activate it, and the tests can
        // read activeSelf to tell whether it has been put away again.
        pause.SetActive(false);
        ui.gameState = DataAsset.Create<GameStateSO>();
        root.SetActive(true);
        return ui;
    }

    [Fact]
    public void PauseStopsTimeOnceAndResumeFadesThePauseScreenOut()
    {
        var ui = Build();
        // The interface must be visible before pausing, since a pause made while its opacity is 0
        // is undone on the next frame.
        ui.opacityGroup!.alpha = 1f;
        Runtime.Tick(0.02f);
        ui.PauseGame();
        Assert.Equal(0f, Time.timeScale);
        for (int i = 0; i < 30; i++) Runtime.Tick(0.02f);
        Assert.Equal(1f, ui.pauseGroup!.alpha);
        // Half opacity serves as a marker: a second fade started by the next PauseGame would move
        // it away from 0.5 within the following frame.
        ui.pauseGroup.alpha = 0.5f;
        ui.PauseGame(); // already paused: no second fade
        Runtime.Tick(0.02f);
        Assert.Equal(0.5f, ui.pauseGroup.alpha);
        ui.UnpauseGame();
        Assert.Equal(1f, Time.timeScale);
        for (int i = 0; i < 20; i++) Runtime.Tick(0.02f);
        Assert.False(ui.pauseGroup.gameObject.activeSelf);
    }

    [Fact]
    public void APauseWhileTheInterfaceIsHiddenIsUndoneAtOnce()
    {
        var ui = Build();
        ui.opacityGroup!.alpha = 1f;
        Runtime.Tick(0.02f);
        Runtime.Tick(0.02f);
        // The game counts as started after two frames with the interface visible. Hiding it
        // afterwards makes the pause below meet an interface hidden during play, not one that has
        // yet to appear.
        Assert.True(ui.gameStarted);
        ui.opacityGroup.alpha = 0f;
        ui.PauseGame();
        Runtime.Tick(0.02f);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(ui.pauseGroup!.gameObject.activeSelf);
    }
}
