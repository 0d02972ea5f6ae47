using System.Collections;
using System.Numerics;
using Loom;

/// <summary>Replaces a view's default open animation.</summary>
public interface IOpenView { IEnumerator Open(); }
/// <summary>Replaces a view's default close animation.</summary>
public interface ICloseView { IEnumerator Close(); }
/// <summary>Replaces a view's default execute phase.</summary>
public interface IExecuteView { IEnumerator Execute(); }

/// <summary>
/// One screen or panel of a menu: it fades in (open), stays interactive (execute), fades out (close) and then stops
/// its machine (stop). Handlers found on the view or below it may replace any of the three phases.
/// </summary>
public class StateView : FSM<StateView.state>
{
#pragma warning disable CS8981 // the phases are named as the state routines are
    public enum state { open = 0, execute = 1, close = 2, stop = 3 }
#pragma warning restore CS8981

    public RectTransform? ui;
    public StateViewManager? svm;
    public bool skipAutoselect;
    public bool showStatic;
    public bool rememberPreviouslySelected;
    public bool showMouse = true;
    public bool showCursor;
    public GameObject? m_PreviouslySelected;
    public float animationTime = 1f;
    [Transient] public IOpenView? iOpenView;
    [Transient] public ICloseView? iCloseView;
    [Transient] public IExecuteView? iExecuteView;
    [Transient] public Action? onViewOpened;
    [Transient] public Action? onViewClosed;
    [Transient] public CanvasGroup? _opacityGroup;
    [Transient] public bool viewReady;
    [Transient] public bool hasRun;

    /// <summary>In its initial state: never asked to change phase, so nothing shows although the state reads open.</summary>
    public bool neverRun => !hasRun;

    public CanvasGroup? opacityGroup => _opacityGroup;

    public bool isReady => isActiveAndEnabled && viewReady;

    public bool isOpen => currentState is state.open or state.execute;

    public override void ChangeState(state nextState)
    {
        if (ui != null && !ui.gameObject.activeInHierarchy) ui.gameObject.SetActive(true);
        hasRun = true;
        base.ChangeState(nextState);
    }

    bool _executeIsDefault;

    protected override void OnCreate()
    {
        _executeIsDefault = GetType().GetMethod(nameof(Execute), Type.EmptyTypes)?.DeclaringType == typeof(StateView);
        Init();
    }

    /// <summary>The creation step: handlers, the opacity group, a hidden start at the anchored origin.</summary>
    protected virtual void Init()
    {
        ui ??= GetComponent<RectTransform>();
        svm ??= GetComponentInParent<StateViewManager>();
        iOpenView ??= gameObject.GetComponentInChildren<IOpenView>();
        iCloseView ??= gameObject.GetComponentInChildren<ICloseView>();
        iExecuteView ??= gameObject.GetComponentInChildren<IExecuteView>();
        _opacityGroup = ui?.GetComponent<CanvasGroup>();
        if (_opacityGroup != null)
        {
            _opacityGroup.alpha = 0f;
            _opacityGroup.interactable = false;
            _opacityGroup.blocksRaycasts = false;
        }
        if (ui != null) ui.anchoredPosition = Vector2.Zero;
    }

    public virtual IEnumerator Open()
    {
        if (_opacityGroup == null) yield break;
        var group = _opacityGroup;
        group.interactable = true;
        group.blocksRaycasts = true;
        yield return TweeningExtensionMethods.DoUnscaledTween01(this, t => group.alpha = MathUtil.LerpUnclamped(0f, 1f, t), animationTime);
    }

    public virtual IEnumerator Execute() { yield break; }

    public virtual IEnumerator Close()
    {
        if (_opacityGroup == null) yield break;
        var group = _opacityGroup;
        float from = group.alpha;
        yield return TweeningExtensionMethods.DoUnscaledTween01(this, t => group.alpha = MathUtil.LerpUnclamped(from, 0f, t), animationTime * 0.5f);
        group.interactable = false;
        group.blocksRaycasts = false;
    }

    public void Show(Action? callback)
    {
        viewReady = false;
        onViewOpened = callback;
        ChangeState(state.open);
    }

    public void Hide(Action? callback)
    {
        viewReady = false;
        onViewClosed = callback;
        ChangeState(state.close);
    }

    IEnumerator open()
    {
        transform.SetAsLastSibling();
        if (_opacityGroup != null)
        {
            _opacityGroup.interactable = true;
            _opacityGroup.blocksRaycasts = true;
        }
        while (currentState == state.open)
        {
            yield return StartRoutine(iOpenView != null ? iOpenView.Open() : Open());
            if (currentState != state.open) yield break;
            currentState = state.execute;
            onViewOpened?.Invoke();
        }
    }

    IEnumerator execute()
    {
        // The default phase does nothing: mark the view ready once per frame without starting a routine each time.
        bool idle = iExecuteView == null && _executeIsDefault;
        while (currentState == state.execute)
        {
            viewReady = true;
            if (idle) { yield return null; continue; }
            var pass = StartRoutine(iExecuteView != null ? iExecuteView.Execute() : Execute());
            // One pass per frame at most, also when the phase ends at once.
            if (pass.IsDone) yield return null;
            else yield return pass;
        }
    }

    IEnumerator close()
    {
        if (_opacityGroup != null)
        {
            _opacityGroup.interactable = false;
            _opacityGroup.blocksRaycasts = false;
        }
        while (currentState == state.close)
        {
            yield return StartRoutine(iCloseView != null ? iCloseView.Close() : Close());
            if (currentState != state.close) yield break;
            currentState = state.stop;
            onViewClosed?.Invoke();
        }
    }

    IEnumerator stop()
    {
        StopFSM();
        yield break;
    }
}
