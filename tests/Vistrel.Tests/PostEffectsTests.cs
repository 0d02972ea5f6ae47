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

/// <summary>An effect with a material among its settings and working state of its own (a buffer, its camera).</summary>
public sealed class TestGrade : Behaviour, IImageEffect
{
    public Material? material;
    public float strength = 1f;
    RenderTexture? _buffer;
    Camera? _camera;

    public RenderTexture? Buffer { get => _buffer; set => _buffer = value; }
    public Camera? OwnCamera => _camera;
    protected override void OnCreate() => _camera = GetComponent<Camera>();
    public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination, material);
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
    public void CopiesTakeSettingsOnlyWithMaterialsOfTheirOwnThatAreReleasedWithThem()
    {
        var (rig, controller) = Rig();
        var grade = rig.gameObject.AddComponent<TestGrade>();
        grade.material = new Material((Shader?)null) { Name = "grade" };
        grade.material.SetFloat("_amount", 0.7f);
        grade.strength = 0.4f;
        grade.Buffer = new RenderTexture(8, 8, 0);
        Frames();
        var copies = On<TestGrade>(rig);
        Assert.Equal(4, copies.Length);
        Assert.All(copies, c =>
        {
            Assert.Equal(0.4f, c.strength);
            Assert.NotSame(grade.material, c.material); // its own material, with the original's settings
            Assert.Equal(0.7f, c.material!.GetFloat("_amount"));
            Assert.Null(c.Buffer);                       // the original's working buffer stays the original's
            Assert.NotSame(grade.OwnCamera, c.OwnCamera);
        });
        Assert.Equal(4, copies.Select(c => c.material).Distinct().Count());

        // Copying again (the rig rebuilt its views) releases the materials the copies had.
        var first = copies.Select(c => c.material!).ToArray();
        controller.ForceUpdate();
        Frames();
        Assert.All(first, m => Assert.True(m.IsDestroyed));
        var second = On<TestGrade>(rig).Select(c => c.material!).ToArray();
        Assert.All(second, m => Assert.False(m.IsDestroyed));

        // Disabling the original takes the copies off and releases their materials; the original's is kept.
        grade.enabled = false;
        Frames(2);
        Assert.All(second, m => Assert.True(m.IsDestroyed));
        Assert.False(grade.material.IsDestroyed);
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
