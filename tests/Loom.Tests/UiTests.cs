/*
 * Checks canvas layout, pointer and navigation input, and action lists on a small scene stepped by
 * hand with Runtime.Tick. xUnit builds a new UiTests for each test, so the constructor resets the
 * static runtime state and installs a fake input source, and Dispose undoes both. A test sets
 * properties on that source, runs one frame per input change, then reads selection, pressed state
 * or the calls lists filled by the small helper behaviours. Expected pixel values rest on the 1280
 * x 720 screen set in the constructor.
 */
using System.Numerics;
using Loom;

/// <summary>
/// Action entries name these methods by string ("Show", "Plain"), so renaming one here breaks the
/// tests without a compile error.
/// </summary>
public class ClickTarget : Behaviour
{
    public readonly List<string> calls = new();
    public void Show(GameObject view) => calls.Add("show " + view.Name);
    public void Plain() => calls.Add("plain");
}

public class HoverProbe : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public readonly List<string> calls = new();
    public void OnPointerEnter(PointerEventData e) => calls.Add("enter");
    public void OnPointerExit(PointerEventData e) => calls.Add("exit");
}

/// <summary>Moves its rectangle in the late callbacks, after the event system has laid the frame out.</summary>
public class LateMover : Behaviour
{
    /// <summary>
    /// Null means no move is pending. A value is used in one late callback and then cleared.
    /// </summary>
    public Vector2? moveTo;

    protected override void OnLateUpdate()
    {
        if (moveTo is not { } to) return;
        GetComponent<RectTransform>()!.anchoredPosition = to;
        // Without this reset each later frame would put the rectangle back at the old target,
        // undoing positions a test sets afterwards.
        moveTo = null;
    }
}

public sealed class UiTests : IDisposable
{
    /// <summary>
    /// Values stay as set until the test changes them. A held button or a navigation direction
    /// therefore carries over into later ticks unless it is put back.
    /// </summary>
    sealed class FakeInput : IUiInputSource
    {
        public Vector2 PointerPosition { get; set; }
        public bool PointerHeld { get; set; }
        public Vector2 Navigate { get; set; }
        public bool SubmitPressed { get; set; }
        public bool CancelPressed { get; set; }
    }

    readonly FakeInput _input = new();
    readonly Canvas _canvas;

    public UiTests()
    {
        // The reset comes first because everything after it, from the scene to the event system,
        // is built on the runtime state it clears.
        Runtime.Reset();
        Runtime.ReplaceScenes("T");
        Canvas.screenSize = new Vector2(1280, 720);
        StandaloneInputModule.source = _input;
        var es = new GameObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<StandaloneInputModule>();
        _canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public void Dispose() { StandaloneInputModule.source = null; Runtime.Reset(); }

    /// <summary>
    /// With equal anchors, size is the rectangle's own size. With stretched anchors it is added to
    /// the anchored span, so a negative size leaves a margin.
    /// </summary>
    static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        (rt.anchorMin, rt.anchorMax, rt.anchoredPosition, rt.sizeDelta) = (anchorMin, anchorMax, pos, size);
        return rt;
    }

    [Fact]
    public void LayoutPlacesAnchoredAndStretchedRectanglesAndScalesToTheReference()
    {
        var scaler = _canvas.gameObject.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(640, 360);
        // The 1280 x 720 screen over a 640 x 360 reference gives scale 2, so the canvas measures
        // 640 x 360 units and the panel 640 - 40 by 360 - 40.
        var panel = Rect("panel", _canvas.transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-40, -40)); // stretched, 20 margin
        var corner = Rect("corner", panel.transform, Vector2.One, Vector2.One, new Vector2(-10, -10), new Vector2(20, 20));
        _canvas.LayoutNow();
        Assert.Equal(2f, _canvas.scaleFactor, 3);
        Assert.Equal(new Vector2(600, 320), panel.size);
        var r = corner.WorldRect(); // in screen pixels
        // In canvas units the panel's top right is (620, 340), so the corner spans 600 to 620 and
        // 320 to 340. Doubled, that starts at (1200, 640) and is 40 wide. Rounding removes float
        // noise before the exact comparison.
        Assert.Equal(new Rect(1280 - 40 - 40, 720 - 40 - 40, 40, 40), new Rect(MathF.Round(r.x), MathF.Round(r.y), MathF.Round(r.width), MathF.Round(r.height)));
        corner.transform.localPosition += new Vector3(5, 0, 0); // moving the transform moves the anchored position
        _canvas.LayoutNow();
        Assert.Equal(new Vector2(-5, -10), corner.anchoredPosition);
    }

    [Fact]
    public void PointerClicksTheButtonUnderItAndNavigationMovesTheSelection()
    {
        // Centred on the screen and moved 100 left, this spans x 500 to 580 and y 340 to 380,
        // which holds the pointer position (540, 360) used below.
        var left = Rect("left", _canvas.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(-100, 0), new Vector2(80, 40));
        var right = Rect("right", _canvas.transform, new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 0), new Vector2(80, 40));
        var view = new GameObject("View");
        var target = view.AddComponent<ClickTarget>();
        Button Make(RectTransform rt)
        {
            rt.gameObject.AddComponent<Image>();
            var b = rt.gameObject.AddComponent<Button>();
            // Each button passes its own object to the shared target, so the recorded text tells
            // which one fired.
            b.onClick.calls.Add(new ActionEntry { target = view, method = "Show", argument = ActionArgument.Object, objectArgument = rt.gameObject });
            return b;
        }
        var bl = Make(left);
        var br = Make(right);
        Runtime.Tick(1f / 60);

        _input.PointerPosition = new Vector2(540, 360); // over "left"
        Runtime.Tick(1f / 60);
        // The source reports whether the pointer is held, not press or release events, so press
        // and release each need a frame of their own.
        _input.PointerHeld = true;
        Runtime.Tick(1f / 60);
        Assert.True(bl.IsPressed());
        _input.PointerHeld = false;
        Runtime.Tick(1f / 60);
        // The click is recorded once the pointer has been let go over the button. It also selects
        // the button, which the navigation step below starts from.
        Assert.Equal(new[] { "show left" }, target.calls);
        Assert.Same(left.gameObject, EventSystem.current!.currentSelectedGameObject);

        _input.Navigate = new Vector2(1, 0);
        Runtime.Tick(1f / 60);
        Assert.Same(right.gameObject, EventSystem.current.currentSelectedGameObject);
        // Navigation goes back to zero so that the submit frame does not also ask for a move away
        // from "right".
        _input.Navigate = Vector2.Zero;
        _input.SubmitPressed = true;
        Runtime.Tick(1f / 60);
        Assert.Equal(new[] { "show left", "show right" }, target.calls);

        var group = _canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false; // an enclosing group disables the controls
        Assert.False(br.IsInteractable());
    }

    // The event system lays the frame out before input, the drawing passes once more (code ran in between) and not
    // a third time. A rectangle moved after the first layout is drawn where it went; one moved before a frame is hit there.
    [Fact]
    public void AFrameLaysOutBeforeInputAndBeforeDrawingAndEachSeesTheChangesMadeBeforeIt()
    {
        var device = new RecordingDevice();
        var previous = GraphicsDevice.Current;
        // The device is static state shared with other tests, hence the finally block that puts
        // the previous one back even when an assertion fails.
        GraphicsDevice.Current = device;
        RenderPipeline.Install();
        try
        {
            var rt = Rect("button", _canvas.transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(80, 40));
            rt.gameObject.AddComponent<Image>();
            var button = rt.gameObject.AddComponent<Button>();
            var mover = rt.gameObject.AddComponent<LateMover>();
            // Two frames run before counting, so the measured one has no set-up work left in it.
            Runtime.Tick(1f / 60);
            Runtime.Tick(1f / 60);
            int before = Canvas.layouts;
            Runtime.Tick(1f / 60);
            Assert.Equal(2, Canvas.layouts - before);

            mover.moveTo = new Vector2(200, 0);
            // Quads from earlier frames are dropped so that the last entry belongs to the frame
            // with the move.
            device.Quads.Clear();
            Runtime.Tick(1f / 60);
            // Left edge of the moved button: screen centre 640, plus the 200 offset, minus half
            // its width of 80. Without a second layout it would still be drawn at 600.
            Assert.Equal(640 + 200 - 40, device.Quads[^1].screen.x, 1);

            // The button was last laid out at x 800 to 880, so a press at 340 hits it only if
            // layout runs before input in this same frame.
            rt.anchoredPosition = new Vector2(-300, 0);
            _input.PointerPosition = new Vector2(640 - 300, 360);
            _input.PointerHeld = true;
            Runtime.Tick(1f / 60);
            Assert.True(button.IsPressed());
        }
        finally { GraphicsDevice.Current = previous; }
    }

    [Fact]
    public void AControlThatComesUpUnderARestingPointerIsEnteredOnlyWhenThePointerMoves()
    {
        // The pointer rests here for two frames before the button exists, so its arrival no longer
        // counts as movement.
        _input.PointerPosition = new Vector2(640, 360);
        Runtime.Tick(1f / 60);
        Runtime.Tick(1f / 60);
        var rt = Rect("popup button", _canvas.transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(200, 60));
        rt.gameObject.AddComponent<Image>();
        var probe = rt.gameObject.AddComponent<HoverProbe>();
        Runtime.Tick(1f / 60);
        Runtime.Tick(1f / 60);
        Assert.Empty(probe.calls); // a view opening under the pointer keeps its own selection
        // One pixel of movement is enough, and 641 is still well inside the button's span of 540
        // to 740.
        _input.PointerPosition = new Vector2(641, 360);
        Runtime.Tick(1f / 60);
        Assert.Equal(new[] { "enter" }, probe.calls);
    }

    [Fact]
    public void ActionListSkipsAMissingMethodAndStillRunsTheRest()
    {
        var go = new GameObject("t");
        var target = go.AddComponent<ClickTarget>();
        var list = new ActionList();
        // The unresolvable entry stands first, so "plain" can be recorded only if the list carries
        // on past it.
        list.calls.Add(new ActionEntry { target = go, method = "Nope" });
        list.calls.Add(new ActionEntry { target = target, method = "Plain" });
        int listened = 0;
        list.AddListener(() => listened++);
        list.Invoke();
        // A second run shows that the failed entry does not stop later invocations and that the
        // listener stays attached.
        list.Invoke();
        Assert.Equal(new[] { "plain", "plain" }, target.calls);
        Assert.Equal(2, listened);
    }
}
