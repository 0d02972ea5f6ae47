using System.Numerics;
using Loom;
using Vistrel;

/// <summary>An image effect with public, private and read-only state, counting how often it was switched on.</summary>
public sealed class TestBloom : Behaviour, IImageEffect
{
    public float intensity = 1f;
    float _threshold = 0.5f;
    public readonly List<string> ownList = new();
    public int activations, rendered;

    public float Threshold { get => _threshold; set => _threshold = value; }
    protected override void OnActivate() => activations++;
    public void OnRenderImage(RenderTexture source, RenderTexture? destination) { rendered++; Graphics.Blit(source, destination); }
}

/// <summary>An effect that only runs after its camera rendered.</summary>
public sealed class TestAfterRender : Behaviour, ICameraPostRender
{
    public int calls;
    public void OnPostRender(Camera camera) => calls++;
}

public class PostEffectsTests : RigTest
{
    (TavirCamera rig, TavirPostEffectsController controller) Rig()
    {
        var rig = MakeRig();
        MakeDisplay();
        Frames();
        var controller = rig.PostEffects;
        Assert.NotNull(controller); // added by the rig once the state changed
        return (rig, controller!);
    }

    static T[] On<T>(TavirCamera rig) where T : class => rig.Select(v => v.Object!.GetComponent<T>()).ToArray()!;

    [Fact]
    public void AnEffectAddedWhilePlayingIsCopiedToEveryViewAndTakenOffWhenDisabled()
    {
        var (rig, controller) = Rig();
        var bloom = rig.gameObject.AddComponent<TestBloom>();
        bloom.intensity = 2.5f;
        bloom.Threshold = 0.8f;
        rig.gameObject.AddComponent<TestAfterRender>();
        Frames();
        Assert.Equal(2, controller.Effects.Count);
        var copies = On<TestBloom>(rig);
        Assert.Equal(4, copies.Length);
        Assert.All(copies, c =>
        {
            Assert.NotNull(c);
            Assert.NotSame(bloom, c);
            Assert.Equal(2.5f, c.intensity);
            Assert.Equal(0.8f, c.Threshold);
            Assert.NotSame(bloom.ownList, c.ownList); // its own state, not the original's
            Assert.Equal(TavirView.ENABLED_NAME, c.gameObject.Name);
            Assert.Equal(2, c.activations); // switched off and on again after the copy
        });
        // The copies run when their view renders; the original's camera does not render at all.
        var view0 = rig.GetView(0)!.Camera!;
        RenderPipeline.Render(view0, Gpu);
        Assert.Equal(1, copies[0].rendered);
        Assert.Equal(1, view0.GetComponent<TestAfterRender>()!.calls);
        Assert.Equal(0, bloom.rendered);

        // A settings change alone is not a change of the list; disabling the original is, and clears the views.
        bloom.enabled = false;
        Frames();
        Assert.Single(controller.Effects);
        Assert.All(On<TestBloom>(rig), Assert.Null);
        Assert.All(On<TestAfterRender>(rig), Assert.NotNull);

        // What the rig does before it removes the controller.
        controller.RestoreEffects();
        Assert.Empty(controller.Effects);
        EngineObject.Destroy(controller);
        Frames();
        Assert.All(On<TestAfterRender>(rig), Assert.Null);
    }

    [Fact]
    public void AChangeOfViewCountCopiesAgainAndADestroyedOriginalIsDropped()
    {
        var (rig, controller) = Rig();
        var bloom = rig.gameObject.AddComponent<TestBloom>();
        bloom.intensity = 3f;
        Frames();
        var display = TavirDisplay.Instance!;
        display.DesiredTavirStateID = TavirDisplay.TWO_D;
        Frames();
        Assert.Equal(1, rig.GetViewCount());
        Assert.Equal(3f, rig.GetView(0)!.Object!.GetComponent<TestBloom>()!.intensity);
        Assert.False(controller.IsEffectsChanged());

        EngineObject.Destroy(bloom);
        Frames(2);
        Assert.Empty(controller.Effects);
        Assert.Null(rig.GetView(0)!.Object!.GetComponent<TestBloom>());
    }

    [Fact]
    public void TheControllerLeavesAnObjectWithoutARig()
    {
        Runtime.ReplaceScenes("Stage");
        var go = new GameObject("plain");
        var controller = go.AddComponent<TavirPostEffectsController>();
        Frames(2);
        Assert.True(controller.IsDestroyed);
    }
}
