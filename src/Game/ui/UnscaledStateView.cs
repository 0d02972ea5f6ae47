using System.Collections;
using Loom;

/// <summary>A view that fades on unscaled time, for menus shown while the game's time is stopped (the pause screen).</summary>
public class UnscaledStateView : StateView
{
    public override IEnumerator Open()
    {
        if (opacityGroup is not { } group) yield break;
        group.interactable = true;
        group.blocksRaycasts = true;
        yield return TweeningExtensionMethods.DoUnscaledTween01(this, t => group.alpha = t, animationTime);
    }

    public override IEnumerator Close()
    {
        if (opacityGroup is not { } group) yield break;
        float from = group.alpha;
        yield return TweeningExtensionMethods.DoUnscaledTween01(this, t => group.alpha = MathUtil.LerpUnclamped(from, 0f, t), animationTime * 0.5f);
        group.interactable = false;
        group.blocksRaycasts = false;
    }
}
