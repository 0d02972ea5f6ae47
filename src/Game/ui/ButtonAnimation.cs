using System.Collections;
using System.Numerics;
using Loom;

/// <summary>What a button's look can be asked to do.</summary>
public interface IAnimatedButton
{
    void SetOwner(AnimatedButton owner);
    IEnumerator Idle();
    IEnumerator Press();
    IEnumerator Select();
    IEnumerator Release();
    IEnumerator Click();
}

/// <summary>
/// The look of an animated button, one routine per state. The click animation fires the owner's click once it has
/// reached the style's point. Entering Disabled never starts the machine; deactivation stops it.
/// </summary>
public abstract class ButtonAnimation : FSM<ButtonAnimation.state>, IAnimatedButton
{
#pragma warning disable CS8981 // named as the state routines are
    public enum state { Idle = 0, Select = 1, Press = 2, Release = 3, Click = 4, Disabled = 5 }
#pragma warning restore CS8981

    public float animationTime = 0.25f;
    [Transient] public RectTransform? uiRect;
    [Transient] public AnimatedButton? owner;
    [Transient] public float elapsedTime;
    [Transient] public bool clickTrigered;
    bool _activatedOnce;

    protected override void OnCreate() => uiRect = GetComponent<RectTransform>();

    protected override void OnActivate()
    {
        if (_activatedOnce) return;
        _activatedOnce = true;
        FirstActive();
    }

    /// <summary>The style's setup the first time the object becomes active.</summary>
    protected virtual void FirstActive() { }

    protected override void OnDeactivate() => StopFSM();

    public override void ChangeState(state newState)
    {
        currentState = newState;
        if (newState != state.Disabled && fsm == null && isActiveAndEnabled) fsm = StartRoutine(FSMLoop());
    }

    public virtual void SetOwner(AnimatedButton owner) => this.owner = owner;

    public void TrigerClick()
    {
        if (clickTrigered) return;
        clickTrigered = true;
        owner?.DoClick();
    }

    protected bool ownerIsSelected => owner != null && EventSystem.current?.currentSelectedGameObject == owner.gameObject;

    public abstract IEnumerator Idle();
    public abstract IEnumerator Press();
    public abstract IEnumerator Select();
    public abstract IEnumerator Release();
    public abstract IEnumerator Click();

    public virtual IEnumerator Disabled()
    {
        StopFSM();
        yield break;
    }

    protected IEnumerator WaitWhileIn(state s)
    {
        while (currentState == s) yield return null;
    }
}

/// <summary>
/// A look that scales the button about its resting size: presses ease away from it, releases and clicks ease back.
/// The styles differ in their sizes and curves.
/// </summary>
public abstract class ScaleButtonAnimation : ButtonAnimation
{
    public Vector3 pivotScale = Vector3.One;
    public float scaleFactor;

    protected ScaleButtonAnimation(float scaleFactor) => this.scaleFactor = scaleFactor;

    protected override void FirstActive()
    {
        animationTime = 0.1f;
        pivotScale = Vector3.One * scaleFactor;
        transform.localScale = pivotScale;
    }

    protected Vector3 scale { set => transform.localScale = value; }

    public override IEnumerator Idle() => WaitWhileIn(state.Idle);

    /// <summary>Eases from 1 by <paramref name="change"/> (times the scale factor) while pressed, then holds <paramref name="held"/>.</summary>
    protected IEnumerator PressBy(float change, float held)
    {
        float elapsed = 0f;
        while (currentState == state.Press && elapsed < animationTime)
        {
            scale = pivotScale * PennerAnimation.CubicEaseInOut(elapsed, 1f, change, animationTime) * scaleFactor;
            elapsed += Time.unscaledDeltaTime;
            yield return null;
        }
        scale = pivotScale * held * scaleFactor;
        while (currentState == state.Press) yield return null;
    }

    /// <summary>Eases from <paramref name="from"/> by <paramref name="change"/> back to rest, then goes idle if still released.</summary>
    protected IEnumerator ReleaseFrom(float from, float change)
    {
        float elapsed = 0f;
        while (currentState == state.Release && elapsed < animationTime)
        {
            scale = pivotScale * PennerAnimation.CubicEaseInOut(elapsed, from, change, animationTime);
            elapsed += Time.unscaledDeltaTime;
            yield return null;
        }
        scale = pivotScale;
        if (currentState == state.Release) ChangeState(state.Idle);
    }

    /// <summary>
    /// Eases from <paramref name="from"/> by <paramref name="change"/> over eight animation times along
    /// <paramref name="ease"/>, firing the click a quarter of the way through, then goes idle.
    /// </summary>
    protected IEnumerator ClickFrom(Func<float, float, float, float, float> ease, float from, float change)
    {
        float elapsed = 0f, tweenTime = animationTime * 8f;
        clickTrigered = false;
        while (elapsed < tweenTime)
        {
            scale = pivotScale * ease(elapsed, from, change, tweenTime);
            elapsed += Time.unscaledDeltaTime;
            if (elapsed > tweenTime * 0.25f) TrigerClick();
            yield return null;
        }
        // A click without duration has no quarter-way point: it still clicks, at once.
        TrigerClick();
        scale = pivotScale;
        ChangeState(state.Idle);
    }
}

/// <summary>A scale bubble: selected buttons grow with an overshoot, presses shrink, clicks spring back.</summary>
public class BubbleButtonAnimation : ScaleButtonAnimation
{
    public BubbleButtonAnimation() : base(0.75f) { }

    public override IEnumerator Select()
    {
        const float duration = 0.5f;
        float elapsed = 0f;
        while (currentState == state.Select && elapsed < duration)
        {
            scale = pivotScale + Vector3.One * 0.25f * PennerAnimation.BackEaseOut(elapsed / duration, 0f, 1f, 1f);
            elapsed += Time.unscaledDeltaTime;
            yield return null;
        }
        scale = pivotScale + new Vector3(0.25f);
        while (currentState == state.Select) yield return null;
        yield return TweeningExtensionMethods.DoUnscaledTween01(gameObject, t => scale = pivotScale + Vector3.One * 0.25f * PennerAnimation.QuadEaseIn(t, 1f, -1f, 1f), 0.1f);
    }

    public override IEnumerator Press() => PressBy(-0.1f, 0.9f);

    public override IEnumerator Release() => ReleaseFrom(0.9f, 0.1f);

    public override IEnumerator Click() => ClickFrom(PennerAnimation.ElasticEaseOut, 0.9f, 0.1f);
}

/// <summary>A scale punch: presses swell to 1.1 and clicks settle back.</summary>
public class PressButtonAnimation : ScaleButtonAnimation
{
    public PressButtonAnimation() : base(1f) { }

    public override IEnumerator Select() => WaitWhileIn(state.Select);

    public override IEnumerator Press() => PressBy(0.1f, 1.1f);

    public override IEnumerator Release() => ReleaseFrom(1.1f, -0.1f);

    public override IEnumerator Click() => ClickFrom(PennerAnimation.CubicEaseOut, 1.1f, -0.1f);
}

/// <summary>Released and pressed pictures, with the label pushed down while pressed.</summary>
public class SpriteSwapButtonAnimation : ButtonAnimation
{
    public Sprite? releasedImage, pressedImage;
    public float innerTextPressedOffset;
    [Transient] public float innerTextVerticalPivot;
    public FXSO? buttonClickFX;
    [Transient] public Text? buttonText;
    [Transient] public Image? buttonImage;

    protected override void FirstActive()
    {
        animationTime = 0.1f;
        buttonImage = GetComponent<Image>();
        buttonText = GetComponentInChildren<Text>(true);
        if (buttonText != null) innerTextVerticalPivot = LabelY;
    }

    float LabelY
    {
        get => buttonText!.GetComponent<RectTransform>() is { } rt ? rt.anchoredPosition.Y : buttonText!.transform.localPosition.Y;
        set
        {
            if (buttonText!.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = rt.anchoredPosition with { Y = value };
            else buttonText.transform.localPosition = buttonText.transform.localPosition with { Y = value };
        }
    }

    void ReleasedLook()
    {
        if (buttonImage != null) buttonImage.sprite = releasedImage;
        if (buttonText != null) LabelY = innerTextVerticalPivot;
    }

    void PressedLook()
    {
        if (buttonImage != null) buttonImage.sprite = pressedImage;
        if (buttonText != null) LabelY = innerTextVerticalPivot - innerTextPressedOffset;
    }

    public override IEnumerator Idle()
    {
        ReleasedLook();
        return WaitWhileIn(state.Idle);
    }

    public override IEnumerator Select()
    {
        ReleasedLook();
        return WaitWhileIn(state.Select);
    }

    public override IEnumerator Press()
    {
        buttonClickFX?.Raise(transform.position, Quaternion.Identity, null, 1f);
        PressedLook();
        return WaitWhileIn(state.Press);
    }

    public override IEnumerator Release()
    {
        ReleasedLook();
        if (currentState == state.Release) ChangeState(state.Idle);
        yield return null;
    }

    public override IEnumerator Click()
    {
        PressedLook();
        clickTrigered = false;
        TrigerClick();
        ChangeState(ownerIsSelected ? state.Select : state.Idle);
        yield return null;
    }
}

/// <summary>Colour fades of the owner's target graphic to its normal, highlighted and pressed colours (unscaled time, so menus fade while paused).</summary>
public class TintButtonAnimation : ButtonAnimation
{
    /// <summary>The fade duration of the button's colour set (the platform's colour block carries none).</summary>
    public float fadeDuration = 0.1f;

    protected override void FirstActive() => animationTime = fadeDuration;

    IEnumerator Fade(Color goal)
    {
        var g = owner?.targetGraphic;
        if (g == null) yield break;
        var from = g.color;
        elapsedTime = 0f;
        while (elapsedTime < animationTime)
        {
            g.color = Color.Lerp(from, goal, elapsedTime / animationTime);
            elapsedTime += Time.unscaledDeltaTime;
            yield return null;
        }
        g.color = goal;
    }

    public override IEnumerator Idle()
    {
        yield return StartRoutine(Fade(owner?.colors.normalColor ?? Color.White));
        while (currentState == state.Idle) yield return null;
    }

    public override IEnumerator Select()
    {
        yield return StartRoutine(Fade(owner?.colors.highlightedColor ?? Color.White));
        while (currentState == state.Select) yield return null;
    }

    public override IEnumerator Press()
    {
        yield return StartRoutine(Fade(owner?.colors.pressedColor ?? Color.White));
        while (currentState == state.Press) yield return null;
    }

    public override IEnumerator Release()
    {
        ChangeState(state.Idle);
        yield break;
    }

    public override IEnumerator Click()
    {
        elapsedTime = 0f;
        clickTrigered = false;
        TrigerClick();
        yield return StartRoutine(Fade(owner?.colors.pressedColor ?? Color.White));
        ChangeState(ownerIsSelected ? state.Select : state.Idle);
    }
}
