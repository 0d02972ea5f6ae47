/*
 * Tests drawing without a window: sort order, camera projection, materials, the render pipeline,
 * interface geometry, fonts and line breaks. RecordingDevice writes down what the pipeline asks
 * for, so a test can set up a scene, call Runtime.Tick and compare the exact sequence of device
 * calls or the quads and texts received. RenderPipelineTests installs that device through the
 * static GraphicsDevice.Current and puts the former one back in Dispose. The geometry tests skip
 * the frame and call InterfacePass or RenderPipeline.Collect directly. Expected numbers come from
 * simple layouts such as a 1280x720 screen or a camera at z = -10.
 */
using System.Numerics;
using Loom;

/// <summary>A device that keeps what it was asked to draw.</summary>
sealed class RecordingDevice : IGraphicsDevice
{
    /// <summary>
    /// One list in call order, so tests can check sequence as well as content; a hook can also read
    /// its Count to learn how far the frame has got.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// Holds only interface quads drawn in screen space. They aren't added to Calls, so interface
    /// drawing leaves the compared call sequences alone.
    /// </summary>
    public readonly List<(Rect screen, Rect uv, Color color)> Quads = new();
    public readonly List<(string text, float size, Color color)> Texts = new();
    public readonly List<string> WorldNames = new();
    public bool DrawsPixels => false;
    public void CreateRenderTexture(RenderTexture rt) { rt.Handle = new object(); Calls.Add($"create {rt.Name}"); }
    public void ReleaseRenderTexture(RenderTexture rt) => Calls.Add($"release {rt.Name}");
    public void BeginTarget(RenderTexture? target, Rect viewport) => Calls.Add($"target {target?.Name ?? "screen"} {viewport.width}x{viewport.height}");
    public void Clear(bool color, bool depth, Color background) => Calls.Add($"clear {color} {depth}");
    public void DrawWorld(DrawList list, in Matrix4x4 view, in Matrix4x4 projection)
    {
        // Walks the list in drawing order: list[i] is an entry whose index points into separate
        // storage for quads or texts. Text entries are skipped because their index doesn't refer
        // to a quad.
        Calls.Add($"world {list.Count}");
        for (int i = 0; i < list.Count; i++)
            if (!list[i].isText) WorldNames.Add(list.Quad(list[i].index).texture?.Name ?? "?");
    }
    public void EndTarget() => Calls.Add("end");
    public void Blit(Texture? source, RenderTexture? destination, Material? material, Rect? viewport = null)
        => Calls.Add($"blit {source?.Name} -> {destination?.Name ?? "screen"}{(viewport is { } v ? $" {v.x},{v.y} {v.width}x{v.height}" : "")}");
    public void BeginScreen() { }
    public void DrawScreenQuad(Texture? texture, Rect screen, Rect uv, Color color) => Quads.Add((screen, uv, color));
    public void DrawScreenText(string text, Font? font, float size, Rect screen, TextAnchor anchor, bool wrap, float lineSpacing, Color color) => Texts.Add((text, size, color));
    public void EndScreen() { }
    /// <summary>
    /// Half the font size for each character, so "hello" at 24 measures 60 by 24 whatever fonts are
    /// installed.
    /// </summary>
    public Vector2 MeasureText(string text, Font? font, float size) => new(text.Length * size / 2, size);
}

public class DrawOrderTests
{
    /// <summary>
    /// The name goes on the texture, which is how the tests tell the quads apart after sorting.
    /// </summary>
    static QuadDraw At(string name, int layer, int order, float z) => new()
    {
        texture = new Texture2D(4, 4) { Name = name },
        world = Matrix4x4.CreateTranslation(0, 0, z),
        size = Vector2.One, color = Color.White, sortingLayer = layer, sortingOrder = order,
    };

    [Fact]
    public void SortsByLayerThenOrderThenFartherFirstThenSubmission()
    {
        var list = new DrawList();
        // A camera at z = -10 looking along +z: larger z is farther.
        list.Begin(Projection.View(new Vector3(0, 0, -10), Quaternion.Identity));
        // Submitted out of order. Layer decides first, so "bg" leads in spite of its order of 100.
        // Inside layer 1 the orders run 0, 1, 3; the two quads of order 0 are split by depth, and
        // the equal pair tieA and tieB keeps its submission order.
        list.AddQuad(At("fg", 2, 0, 5));
        list.AddQuad(At("near", 1, 0, 0));
        list.AddQuad(At("far", 1, 0, 8));
        list.AddQuad(At("orderUp", 1, 3, 9));
        list.AddQuad(At("bg", 0, 100, -5));
        list.AddQuad(At("tieA", 1, 1, 2));
        list.AddQuad(At("tieB", 1, 1, 2));
        list.Sort();
        var names = new List<string>();
        for (int i = 0; i < list.Count; i++) names.Add(list.Quad(list[i].index).texture!.Name);
        Assert.Equal(new[] { "bg", "far", "near", "tieA", "tieB", "orderUp", "fg" }, names);
        // Quad takes the submission index, which sorting leaves unchanged; only the entries read
        // through list[i] are reordered.
        Assert.Equal(10f, list.Quad(1).depth, 3);   // "near": 10 in front of the camera
        Assert.Equal(18f, list.Quad(2).depth, 3);   // "far"
    }

    [Fact]
    public void DepthIsDistanceInFrontOfATurnedCamera()
    {
        var list = new DrawList();
        // Turned round: the camera at z = 10 looks along -z, so z = 0 is 10 in front and z = 5 is nearer.
        list.Begin(Projection.View(new Vector3(0, 0, 10), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)));
        // Layer and order are equal, so depth alone decides. Sorting by raw z would put "b" first,
        // since 5 is greater than 0; measured from the turned camera, "a" is the farther one.
        list.AddQuad(At("a", 0, 0, 0));
        list.AddQuad(At("b", 0, 0, 5));
        list.Sort();
        Assert.Equal("a", list.Quad(list[0].index).texture!.Name);
        Assert.Equal(10f, list.Quad(0).depth, 3);
        Assert.Equal(5f, list.Quad(1).depth, 3);
    }
}

public sealed class ProjectionTests : IDisposable
{
    /// <summary>
    /// The screen size is static and gives cameras without a target their 16:9 aspect, which the
    /// viewport cases count on. It is set again in Dispose because a test may leave it changed.
    /// </summary>
    public ProjectionTests() { Runtime.Reset(); Runtime.ReplaceScenes("P"); Screen.SetSize(1280, 720); }
    public void Dispose() { Runtime.Reset(); Screen.SetSize(1280, 720); }

    static Camera MakeCamera(Vector3 at)
    {
        var go = new GameObject("cam");
        go.transform.position = at;
        return go.AddComponent<Camera>();
    }

    [Fact]
    public void PerspectiveFollowsOpenGlConventions()
    {
        var p = Projection.Perspective(60, 16f / 9f, 0.5f, 100f);
        // With -1 in M43 and 0 in M44, clip w is -z, the distance in front of the camera. This is
        // a matrix for column vectors, so points go through Projection.Transform; System.Numerics'
        // own Vector4.Transform treats vectors as rows and would take w from M34 instead.
        Assert.Equal(-1f, p.M43);
        Assert.Equal(0f, p.M44);
        // View space looks down -z: the near plane maps to depth -1, the far plane to +1.
        var near = Projection.Transform(p, new Vector4(0, 0, -0.5f, 1));
        var far = Projection.Transform(p, new Vector4(0, 0, -100f, 1));
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
        // The top of the field of view at distance d is d * tan(30°).
        float d = 10f, top = d * MathF.Tan(MathF.PI / 6);
        // The height is about 5.77. Scaling by 1 / tan(30°) gives a clip y of 10, and dividing by
        // w = 10 gives 1, the upper edge.
        var edge = Projection.Transform(p, new Vector4(0, top, -d, 1));
        Assert.Equal(1f, edge.Y / edge.W, 4);
    }

    /// <summary>
    /// Expected values are 0.5 plus the offset over the full extent of the view at that distance.
    /// In the second case half the height is 12 × 0.4663 = 5.60 and half the width 9.95, so 3 units
    /// to the right give 0.5 + 3 / 19.9, about 0.651. In the third the point is 20 in front and 3
    /// below the camera, which gives about 0.339.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0.5f, 0.5f, 12f)]   // straight ahead of the camera at (0, 1, -12)
    [InlineData(3f, 1f, 0f, 0.5f + 3f / (2f * 12f * 0.46630765f) * 9f / 16f, 0.5f, 12f)] // to the right
    [InlineData(0f, -2f, 8f, 0.5f, 0.5f - 3f / (2f * 20f * 0.46630765f), 20f)]          // lower and farther
    public void WorldToViewportOfAPerspectiveCamera(float x, float y, float z, float vx, float vy, float distance)
    {
        var cam = MakeCamera(new Vector3(0, 1, -12));
        cam.fieldOfView = 50f; // tan(25°) = 0.46630765
        var v = cam.WorldToViewportPoint(new Vector3(x, y, z));
        Assert.Equal(vx, v.X, 4);
        Assert.Equal(vy, v.Y, 4);
        Assert.Equal(distance, v.Z, 4);
        // Z carries the distance in front of the camera rather than a normalised depth, which is
        // what lets this call recover the original point.
        var back = cam.ViewportToWorldPoint(v);
        Assert.Equal(new Vector3(x, y, z), back, new Vec3Comparer());
    }

    [Fact]
    public void OrthographicViewportRectAndTargetGiveScreenPixels()
    {
        var cam = MakeCamera(new Vector3(0, 0, -10));
        cam.orthographic = true;
        cam.orthographicSize = 5;
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);           // right half of the target
        cam.targetTexture = new RenderTexture(800, 400, 0);
        Assert.Equal(new Rect(400, 0, 400, 400), cam.pixelRect);
        // The aspect comes from the camera's part of the target, 400 by 400, not from the whole
        // 800 by 400 texture. With a size of 5 the view therefore reaches 5 units each way.
        Assert.Equal(1f, cam.aspect);
        var s = cam.WorldToScreenPoint(new Vector3(5, 5, 0));  // top-right corner of the view
        // Screen pixels count from the corner of the whole target, so the offset of the viewport
        // is included: 400 + 400 = 800.
        Assert.Equal(800f, s.X, 3);
        Assert.Equal(400f, s.Y, 3);
        Assert.Equal(10f, s.Z, 3);
    }

    [Fact]
    public void ProjectionSetByCodeStaysUntilReset()
    {
        var cam = MakeCamera(Vector3.Zero);
        var custom = Projection.OrthographicOffCenter(-2, 2, -1, 1, 0.1f, 10);
        cam.projectionMatrix = custom;
        cam.fieldOfView = 90;          // settings no longer shape the projection
        Assert.Equal(custom, cam.projectionMatrix);
        Assert.Equal(0.5f, cam.WorldToViewportPoint(new Vector3(0, 0, 5)).X, 4);
        // The custom projection spans x from -2 to 2 at any depth, so 2 is the right edge. With
        // the perspective of 90 degrees just set, the same point would fall near 0.61.
        Assert.Equal(1f, cam.WorldToViewportPoint(new Vector3(2, 0, 5)).X, 4);
        cam.ResetProjectionMatrix();
        // M43 of -1 shows that a perspective is in force again. M22 is 1 / tan(45°), so the field
        // of view set while the custom matrix was active is kept and now takes effect.
        Assert.Equal(-1f, cam.projectionMatrix.M43);
        Assert.Equal(1f / MathF.Tan(MathF.PI / 4), cam.projectionMatrix.M22, 4);
    }

    sealed class Vec3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;
        /// <summary>
        /// Vectors within the tolerance count as equal and must then share a hash code; a constant
        /// is a simple way to keep that rule for a distance test.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

public class MaterialTests
{
    /// <summary>
    /// The declarations use several uniform types so that the parser can be checked against each.
    /// The version line stays first because the defines are expected directly after it.
    /// </summary>
    const string Source = "#version 330\nuniform float sharpening_x_size;\nuniform int sharpening_y_size;\nuniform vec4 _Tint;\nuniform float _Weights[8];\nuniform sampler2D _texture_0;\nuniform mat4 _View;\nvoid main() {}\n";

    [Fact]
    public void ValuesSetAsIntOrFloatReadBackAsEither()
    {
        var m = new Material(Shader.FromSource("Test/S", Source));
        // Each value is set through the type its uniform doesn't have: a float for the int
        // uniform, then an int for the float one. Both must convert when read back.
        m.SetFloat("sharpening_y_size", 3f);
        m.SetInt("sharpening_x_size", 2);
        Assert.Equal(3, m.GetInt("sharpening_y_size"));
        Assert.Equal(2f, m.GetFloat("sharpening_x_size"));
        var weights = new float[] { 1, 2, 3 };
        m.SetFloatArray("_Weights", weights);
        weights[0] = 9;                       // the material keeps its own copy
        Assert.Equal(1f, m.GetFloatArray("_Weights")![0]);
        Assert.True(m.HasProperty("_View"));  // declared by the shader though not set
        Assert.False(m.HasProperty("_Nothing"));
    }

    [Fact]
    public void ShaderSourceDeclaresUniformTypesAndKeywordsBecomeDefines()
    {
        var s = Shader.FromSource("Test/S", Source);
        Assert.Equal(UniformType.Int, s.uniforms["sharpening_y_size"].type);
        Assert.Equal(UniformType.Float, s.uniforms["sharpening_x_size"].type);
        Assert.Equal(8, s.uniforms["_Weights"].arrayLength);
        Assert.Equal(UniformType.Sampler2D, s.uniforms["_texture_0"].type);
        Assert.Equal(UniformType.Mat4, s.uniforms["_View"].type);

        var m = new Material(s);
        m.EnableKeyword("Quillon4View");
        m.EnableKeyword("ShowTiles");
        // Enabling a keyword again must not list it twice, as variantKey and the generated defines
        // show below.
        m.EnableKeyword("ShowTiles");
        Assert.Equal("Quillon4View ShowTiles", m.variantKey);
        string withDefines = Shader.WithDefines(s.fragmentSource, m.shaderKeywords);
        Assert.StartsWith("#version 330\n#define Quillon4View 1\n#define ShowTiles 1\nuniform", withDefines);
        m.DisableKeyword("Quillon4View");
        Assert.Equal("ShowTiles", m.variantKey);
        Assert.False(m.IsKeywordEnabled("Quillon4View"));
    }

    [Fact]
    public void CloneIsNamedAfterTheOriginalAndIndependent()
    {
        var m = new Material(Shader.FromSource("Vistrel/Quad2D", Source)) { name = "TavirMediaMaterial" };
        m.SetVector("_Tint", new Vector4(1, 0, 0, 1));
        m.EnableKeyword("ShowTiles");
        var c = Material.Instantiate(m);
        Assert.Equal("TavirMediaMaterial(Clone)", c.name);
        Assert.Same(m.shader, c.shader);
        // Changes made to the clone's values and keywords must not reach the original. Only the
        // shader is shared, which the Same check above confirms.
        c.SetVector("_Tint", Vector4.Zero);
        c.DisableKeyword("ShowTiles");
        Assert.Equal(new Vector4(1, 0, 0, 1), m.GetVector("_Tint"));
        Assert.True(m.IsKeywordEnabled("ShowTiles"));
    }

    [Fact]
    public void MissingShaderIsNoneAndRenderTextureFormatsRound()
    {
        Assert.Null(Shader.Find("Nowhere/Nothing"));
        // The values asked for aren't kept as given: 16 depth bits become 24, 3 samples become 2,
        // and 16 samples become 8.
        var rt = new RenderTexture(64, 32, 16) { antiAliasing = 3 };
        Assert.Equal(24, rt.depth);
        Assert.Equal(2, rt.antiAliasing);
        rt.antiAliasing = 16;
        Assert.Equal(8, rt.antiAliasing);
        // The comparison sees the rounded values, so a texture made with 16 depth bits matches one
        // made with 24. One without depth does not match.
        Assert.True(rt.SameFormat(new RenderTexture(64, 32, 24) { antiAliasing = 8 }));
        Assert.False(rt.SameFormat(new RenderTexture(64, 32, 0) { antiAliasing = 8 }));
        Assert.Throws<ArgumentException>(() => new RenderTexture(0, 10));
    }
}

public sealed class RenderPipelineTests : IDisposable
{
    readonly RecordingDevice _device = new();
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the device that was
    /// current before the recording one replaced it.
    /// </summary>
    readonly IGraphicsDevice _previous = GraphicsDevice.Current;

    public RenderPipelineTests()
    {
        Runtime.Reset();
        GraphicsDevice.Current = _device;
        RenderPipeline.Install();
        Runtime.ReplaceScenes("R");
        Screen.SetSize(1280, 720);
    }

    public void Dispose() { Runtime.Reset(); GraphicsDevice.Current = _previous; }

    /// <summary>
    /// The camera stands at z = -10 and looks along +z, with the sprites at z = 0 in front of it. A
    /// null target means the screen.
    /// </summary>
    static Camera Cam(string name, float depth, RenderTexture? target = null)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(0, 0, -10);
        var c = go.AddComponent<Camera>();
        c.depth = depth;
        c.targetTexture = target;
        return c;
    }

    /// <summary>
    /// The texture name is what the device records in WorldNames. The layer belongs to the game
    /// object and is matched against a camera's culling mask; it isn't the sorting layer.
    /// </summary>
    static SpriteRenderer Sprite(string texture, int layer)
    {
        var go = new GameObject(texture) { layer = layer };
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = new Sprite(new Texture2D(8, 8) { Name = texture }, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        return sr;
    }

    sealed class Effect : Behaviour, IImageEffect
    {
        /// <summary>
        /// Static, so the effects on one camera write to a common list in the order they run. A
        /// test has to clear it first.
        /// </summary>
        public static readonly List<string> Seen = new();
        public string label = "";
        public void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            Seen.Add($"{label}: {source.width}x{source.height} -> {(destination == null ? "target" : "temp")}");
            // A null destination marks the last effect of the chain. The blit then lands in the
            // camera's own target, limited to its viewport.
            Graphics.Blit(source, destination);
        }
    }

    [Fact]
    public void CamerasRenderByDepthIntoTheirTargetsWithTheirLayers()
    {
        var views = new RenderTexture(320, 180, 24) { Name = "views" };
        var late = Cam("late", 5);
        // A culling mask holds one bit for each layer, so this camera sees only layer 3 and the
        // other only layer 0.
        late.cullingMask = 1 << 3;
        var early = Cam("early", -2, views);
        early.cullingMask = 1 << 0;
        var none = Cam("none", 1);
        none.cullingMask = 0;
        none.clearFlags = CameraClearFlags.Nothing;
        Sprite("onDefault", 0);
        Sprite("onThree", 3);
        var hidden = Sprite("disabled", 0);
        hidden.enabled = false;

        Runtime.Tick(1f / 60f);
        // The cameras run by depth, -2, 1, 5, although "late" was created first. The middle one
        // clears nothing and sees nothing, so its target is bound and ended with no clear or world
        // call between. The first draws one item, not two, because the disabled sprite is left
        // out.
        Assert.Equal(new[]
        {
            "create views", "target views 320x180", "clear True True", "world 1", "end",
            "target screen 1280x720", "end",
            "target screen 1280x720", "clear True True", "world 1", "end",
        }, _device.Calls);
        Assert.Equal(new[] { "onDefault", "onThree" }, _device.WorldNames);
    }

    [Fact]
    public void ADisabledCameraRendersOnlyWhenCodeAsks()
    {
        var rt = new RenderTexture(64, 32, 0) { Name = "manual" };
        var cam = Cam("manual", 0, rt);
        cam.enabled = false;
        Sprite("thing", 0);
        Runtime.Tick(1f / 60f);
        // Not even a create call is made: the texture is created on the device when a camera first
        // renders into it, as the Render call below shows.
        Assert.Empty(_device.Calls);
        cam.Render();
        Assert.Equal(new[] { "create manual", "target manual 64x32", "clear True True", "world 1", "end" }, _device.Calls);
        // The current camera is set only while one is rendering and must be cleared afterwards.
        Assert.Null(Camera.current);
    }

    [Fact]
    public void HooksRunAroundDrawingAndCurrentIsTheRenderingCamera()
    {
        var cam = Cam("main", 0);
        var seen = new List<string>();
        cam.onPreRender += c => seen.Add($"pre {Camera.current?.gameObject.Name}");
        // The count of device calls made so far shows at which point of the frame the hook runs.
        cam.AddBeforeOpaque(c => { seen.Add($"opaque {_device.Calls.Count}"); Shader.SetGlobalFloat("_TavirViewID", 2); });
        cam.onPostRender += c => seen.Add("post");
        Action end = () => seen.Add($"end {Camera.current == null}");
        // This event is static, so a handler left behind would go on running in later tests. The
        // finally block removes it even when an assertion fails, and also clears the shader global
        // set by the hook.
        RenderPipeline.endFrameRendering += end;
        try
        {
            Runtime.Tick(1f / 60f);
            // Before-opaque hooks run after the target is bound and cleared (two device calls), before drawing.
            Assert.Equal(new[] { "pre main", "opaque 2", "post", "end True" }, seen);
            Assert.Equal(2f, Shader.GetGlobalFloat("_TavirViewID"));
            cam.ClearBeforeOpaque();
            seen.Clear();
            Runtime.Tick(1f / 60f);
            Assert.DoesNotContain(seen, s => s.StartsWith("opaque"));
        }
        finally { RenderPipeline.endFrameRendering -= end; Shader.ResetAll(); }
    }

    [Fact]
    public void ImageEffectsChainFromAViewportSizedPictureToTheCameraTarget()
    {
        Effect.Seen.Clear();
        var target = new RenderTexture(400, 200, 0) { Name = "final" };
        var cam = Cam("fx", 0, target);
        // The left half of a 400x200 target, so the effects work on a 200x200 picture.
        cam.rect = new Rect(0, 0, 0.5f, 1);
        cam.gameObject.AddComponent<Effect>().label = "first";
        var off = cam.gameObject.AddComponent<Effect>();
        off.label = "off";
        off.enabled = false;
        cam.gameObject.AddComponent<Effect>().label = "second";
        Runtime.Tick(1f / 60f);
        Assert.Equal(new[] { "first: 200x200 -> temp", "second: 200x200 -> target" }, Effect.Seen);
        Assert.Contains("blit Temporary -> final 0,0 200x200", _device.Calls);   // the camera's half of its target
        // With effects present the world is drawn into a temporary texture; the camera's target is
        // reached only by the last blit.
        Assert.DoesNotContain(_device.Calls, c => c.StartsWith("target final"));
    }

    // Groups multiply down the tree, from above the canvas too; a group on the drawn object counts; one that ignores
    // the groups above starts afresh. The pass carries the alpha down: it must agree with each graphic's own lookup.
    [Fact]
    public void InterfaceGroupAlphaCombinesAsEachGraphicsOwnLookupDoes()
    {
        // Builds an interface object, giving it a group only when an alpha is passed. The group
        // can be told to ignore those above it.
        GameObject Node(string name, Transform? parent, float? alpha = null, bool ignore = false)
        {
            var go = new GameObject(name);
            if (parent != null) go.transform.SetParent(parent, false);
            go.AddComponent<RectTransform>();
            if (alpha is { } a)
            {
                var g = go.AddComponent<CanvasGroup>();
                g.alpha = a;
                g.ignoreParentGroups = ignore;
            }
            return go;
        }
        var outer = Node("Outer", null, 0.5f);
        var canvasGo = Node("Canvas", outer.transform);
        canvasGo.AddComponent<Canvas>();
        var a = Node("A", canvasGo.transform, 0.5f);
        var images = new[]
        {
            Node("plain", a.transform),
            Node("own group", a.transform, 0.5f),
            Node("ignores above", Node("B", a.transform, 0.8f, ignore: true).transform),
            Node("under the one that ignores", Node("C", Node("B2", a.transform, 0.8f, ignore: true).transform, 0.5f).transform),
        }.Select(go => go.AddComponent<Image>()).ToArray();

        Runtime.Tick(1f / 60f);
        // Outer gives 0.5 and A another 0.5, so "plain" has 0.25, and its own group halves that to
        // 0.125 for the second. The third starts afresh at 0.8, and the fourth multiplies that by
        // 0.5 to get 0.4.
        Assert.Equal(new[] { 0.25f, 0.125f, 0.8f, 0.4f }, _device.Quads.Select(q => q.color.a));
        // Works index by index because the images were created in hierarchy order, which is also
        // the order they are drawn in.
        Assert.Equal(images.Select(i => i.EffectiveColor().a), _device.Quads.Select(q => q.color.a));
    }

    [Fact]
    public void InterfaceDrawsImagesWithGroupAlphaFillAndAspect()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var group = new GameObject("Group");
        group.transform.SetParent(canvasGo.transform, false);
        group.AddComponent<RectTransform>();
        group.AddComponent<CanvasGroup>().alpha = 0.5f;

        var bar = new GameObject("Bar");
        bar.transform.SetParent(group.transform, false);
        var rt = bar.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(200, 20);
        var img = bar.AddComponent<Image>();
        img.type = ImageType.Filled;
        img.fillAmount = 0.25f;
        img.color = new Color(1, 0, 0, 0.8f);

        var icon = new GameObject("Icon");
        icon.transform.SetParent(canvasGo.transform, false);
        icon.AddComponent<RectTransform>().sizeDelta = new Vector2(100, 50);
        var pic = icon.AddComponent<Image>();
        pic.sprite = new Sprite(new Texture2D(64, 64), new Rect(0, 0, 32, 64), new Vector2(0.5f, 0.5f));
        pic.preserveAspect = true;

        var label = new GameObject("Label");
        label.transform.SetParent(group.transform, false);
        label.AddComponent<RectTransform>();
        label.AddComponent<Text>().text = "hello";

        Runtime.Tick(1f / 60f);
        Assert.Equal(2, _device.Quads.Count);
        var (screen, uv, color) = _device.Quads[0];
        // On a 1280x720 screen the full bar starts at 640 - 100 = 540 and 360 - 10 = 350. The fill
        // keeps the left edge and shortens both the width and the texture range, so the picture is
        // cut off rather than squeezed.
        Assert.Equal(new Rect(540, 350, 50, 20), screen);    // centred 200x20 bar, a quarter filled
        Assert.Equal(0.25f, uv.width, 4);
        Assert.Equal(0.4f, color.a, 4);                       // 0.8 × group 0.5
        (screen, uv, _) = _device.Quads[1];
        // The height of 50 is the tighter limit, so the width is 25, centred at 640 - 12.5 =
        // 627.5. The texture range stops at 0.5 because the sprite covers 32 of 64 columns.
        Assert.Equal(new Rect(627.5f, 335, 25, 50), screen);   // a 1:2 sprite fitted into 100x50
        Assert.Equal(new Rect(0, 0, 0.5f, 1), uv);
        Assert.Equal(("hello", 24f), (_device.Texts[0].text, _device.Texts[0].size));
        // The group's alpha applies to text as well as to images.
        Assert.Equal(0.5f, _device.Texts[0].color.a, 4);
    }

    [Fact]
    public void SlicedImagesKeepTheirCornersAndStretchTheRest()
    {
        var go = new GameObject("Button");
        go.AddComponent<RectTransform>();
        var img = go.AddComponent<Image>();
        img.type = ImageType.Sliced;
        // A 30x30 frame at the top-left of a 60x60 sheet, 10-pixel borders all round.
        img.sprite = new Sprite(new Texture2D(60, 60), new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f));
        img.border = new Vector4(10, 10, 10, 10);
        // Room for a full three by three grid, filled row by row from the bottom left: 0 is the
        // bottom-left corner, 4 the centre and 8 the top-right corner.
        var parts = new (Rect screen, Rect uv)[9];
        Assert.Equal(9, InterfacePass.SlicedGeometry(img, new Rect(0, 0, 100, 50), parts));
        Assert.Equal(new Rect(0, 0, 10, 10), parts[0].screen);              // bottom-left corner keeps its size
        Assert.Equal(new Rect(10, 10, 80, 30), parts[4].screen);            // the centre stretches both ways
        Assert.Equal(new Rect(90, 40, 10, 10), parts[8].screen);            // top-right corner
        // Screen y runs upwards while texture rows run down from the top, so the top corner reads
        // from row 0 and the bottom one from row 20.
        Assert.Equal(0f, parts[8].uv.y, 4);                                 // ... from the top of the frame
        Assert.Equal(20f / 60f, parts[8].uv.x, 4);                          // columns 20..30
        Assert.Equal(10f / 60f, parts[0].uv.width, 4);
        Assert.Equal(20f / 60f, parts[0].uv.y, 4);                          // bottom-left: rows 20..30 of the sheet

        // Too small for its borders: the corners shrink together and the middle parts vanish.
        int n = InterfacePass.SlicedGeometry(img, new Rect(0, 0, 10, 10), parts);
        // Two borders of 10 don't fit into 10, so each is halved to 5. Nothing is left for the
        // middle column or row, which leaves just the four corners.
        Assert.Equal(4, n);
        Assert.Equal(new Rect(0, 0, 5, 5), parts[0].screen);
        img.fillCenter = false;
        Assert.Equal(8, InterfacePass.SlicedGeometry(img, new Rect(0, 0, 100, 50), parts));
    }

    /// <summary>
    /// The count covers the centre, the start, the corners passed and the end. Half a turn from the
    /// bottom passes two corners: 1 + 1 + 2 + 1 = 5. An eighth from the right ends on a corner,
    /// which isn't added a second time, so there are 3. The last case stops 0.36 degrees short of
    /// its start, 50 × tan(0.36°), about 0.3, below the middle of the left side.
    /// </summary>
    [Theory]
    // origin (0 bottom, 1 right, 2 top, 3 left), clockwise, amount -> points of the fan, where the sector ends
    [InlineData(2, true, 0.25f, 4, 100f, 50f)]     // top round to the right: one corner on the way
    [InlineData(2, false, 0.25f, 4, 0f, 50f)]      // top round to the left
    [InlineData(0, false, 0.5f, 5, 50f, 100f)]     // bottom, anticlockwise, half: two corners
    [InlineData(1, true, 0.125f, 3, 100f, 0f)]     // right, clockwise, an eighth: ends on the corner itself
    [InlineData(3, true, 0.999f, 7, 0f, 49.7f)]    // nearly whole: every corner, ending just short of the start
    public void RadialFillsAreAFanFromTheCentreAlongTheOutline(int origin, bool clockwise, float amount, int count, float endX, float endY)
    {
        var img = new GameObject("Dial").AddComponent<Image>();
        img.type = ImageType.Filled;
        img.fillMethod = FillMethod.Radial360;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        // The sprite is the right half of its sheet: texture coordinates follow the points across it.
        img.sprite = new Sprite(new Texture2D(200, 100), new Rect(100, 0, 100, 100), new Vector2(0.5f, 0.5f));
        // The caller owns both buffers. The largest case here writes seven of the eight points.
        Span<Vector2> points = stackalloc Vector2[8], uvs = stackalloc Vector2[8];
        int n = InterfacePass.RadialGeometry(img, new Rect(0, 0, 100, 100), points, uvs);
        Assert.Equal(count, n);
        Assert.Equal(new Vector2(50, 50), points[0]);
        Assert.Equal(new Vector2(0.75f, 0.5f), uvs[0]);
        Assert.Equal(endX, points[n - 1].X, 1);
        Assert.Equal(endY, points[n - 1].Y, 1);
        // Starts at 1 because point 0 is the centre; the rest must lie on a side of the 100x100
        // rectangle.
        for (int i = 1; i < n; i++)
        {
            var p = points[i];
            Assert.True(MathF.Abs(p.X) < 1e-3f || MathF.Abs(p.X - 100) < 1e-3f || MathF.Abs(p.Y) < 1e-3f || MathF.Abs(p.Y - 100) < 1e-3f, $"point {p} is not on the outline");
            Assert.Equal(0.5f + p.X / 200f, uvs[i].X, 4);
            Assert.Equal(1f - p.Y / 100f, uvs[i].Y, 4);     // texture rows run from the top
        }
        img.fillAmount = 0f;
        // An empty fill gives no points at all, not even the centre.
        Assert.Equal(0, InterfacePass.RadialGeometry(img, new Rect(0, 0, 100, 100), points, uvs));
    }

    [Fact]
    public void WorldSpaceCanvasGraphicsAreDrawnByCamerasInTheCanvasPlane()
    {
        var cam = Cam("main", 0);
        var canvasGo = new GameObject("Sign") { layer = 5 };
        canvasGo.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 100);
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.WorldSpace;
        canvas.worldSize = new Vector2(200, 100);
        // A screen canvas places its own transform; once in world space the transform is the author's.
        canvasGo.transform.position = new Vector3(2, 3, 1);
        canvasGo.transform.localScale = new Vector3(0.01f, 0.01f, 1);
        var board = new GameObject("Board");
        board.transform.SetParent(canvasGo.transform, false);
        var brt = board.AddComponent<RectTransform>();
        // Anchors at opposite corners with no extra size stretch the board over the whole canvas.
        brt.anchorMin = Vector2.Zero; brt.anchorMax = Vector2.One; brt.sizeDelta = Vector2.Zero;
        board.AddComponent<Image>().color = new Color(0, 0, 1, 1);
        var label = new GameObject("Label");
        label.transform.SetParent(canvasGo.transform, false);
        label.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 100);
        label.AddComponent<Text>().text = "sign";
        // No frame is ticked in this test, so the layout has to be run by hand before the graphics
        // are collected.
        Canvas.LayoutAll();

        var list = RenderPipeline.Collect(cam);
        Assert.Equal(2, list.Count);
        Assert.False(list[0].isText);                         // hierarchy order: the board, then its label
        ref readonly var q = ref list.Quad(list[0].index);
        var corner = Vector3.Transform(Vector3.Zero, q.world); // the board's bottom-left corner
        // At a scale of 0.01 the 200x100 canvas is 2 by 1 world units. Centred at (2, 3), its
        // bottom-left corner is at (1, 2.5).
        Assert.Equal(1f, corner.X, 3);
        Assert.Equal(2.5f, corner.Y, 3);
        // The size stays in canvas units because the scale is already part of the world matrix.
        Assert.Equal(new Vector2(200, 100), q.size);
        // The canvas is at z = 1 and the camera at z = -10, which makes 11.
        Assert.Equal(11f, q.depth, 3);
        Assert.True(list[1].isText);
        Assert.Equal(24f, list.TextItem(list[1].index).size);

        // Removes only layer 5, the one given to the canvas object. The board and the label were
        // given no layer of their own, yet both vanish with it.
        cam.cullingMask = ~(1 << 5);
        Assert.Equal(0, RenderPipeline.Collect(cam).Count);
    }

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        Cam("main", 0);
        var second = Cam("view", 1, new RenderTexture(64, 64, 24) { Name = "rt" });
        // A static lambda can't capture anything, so the hook itself adds no closure to the
        // measured frames.
        second.AddBeforeOpaque(static _ => Shader.SetGlobalFloat("_TavirViewID", 1));
        for (int i = 0; i < 50; i++)
        {
            var sr = Sprite("s" + i, 0);
            sr.transform.position = new Vector3(i % 7, i % 5, i % 3);
            sr.sortingOrder = i % 4;
        }
        new GameObject("label").AddComponent<TextMesh>().text = "world text";
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var t = new GameObject("t");
        t.transform.SetParent(canvasGo.transform, false);
        t.AddComponent<RectTransform>();
        t.AddComponent<Text>().text = "ui";
        // The recording device builds strings and grows lists on each call, which would drown the
        // measurement.
        GraphicsDevice.Current = new NullGraphicsDevice();
        // The first frames may allocate while buffers grow and resources are created, so they run
        // before counting starts.
        for (int i = 0; i < 30; i++) Runtime.Tick(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Runtime.Tick(1f / 60f);
        // Averages over 200 frames with whole-number division, so a stray total under 200 bytes
        // still reads as 0. Only allocations on this thread are counted.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 200;
        Assert.Equal(0, perFrame);
    }
}

public sealed class FontChoiceTests : IDisposable
{
    /// <summary>
    /// The locale and the font cache are static, so both are put into a known state before and
    /// after each test.
    /// </summary>
    public FontChoiceTests() { Fonts.Reset(); Localization.SetLocale("en"); }
    public void Dispose() { Localization.SetLocale("en"); Fonts.Reset(); }

    [Fact]
    public void TextWithoutAFontUsesTheFontOfTheLocale()
    {
        var latin = Fonts.Resolve(null);
        Assert.Equal("fonts/DejaVuSans.ttf", latin?.path);
        Localization.SetLocale("zh-CN");
        Assert.Equal("fonts/WenQuanYiMicroHei-subset.ttf", Fonts.Resolve(null)?.path);
        var own = new Font("fonts/DejaVuSans.ttf");
        // A font given explicitly wins over the locale's choice, which at this point is the
        // Chinese one.
        Assert.Same(own, Fonts.Resolve(own));
        Assert.Null(Assets.Load<Font>("fonts/Missing.ttf"));
    }
}

public class LineBreakTests
{
    /// <summary>
    /// Asks whether a line may break between the two characters. Both sides matter: a closing mark
    /// forbids a break before it, an opening mark forbids one after it, and otherwise an ideograph
    /// on the right allows it. The characters are passed as code points, read from the start of
    /// each string.
    /// </summary>
    [Theory]
    [InlineData("音", "静", true)]     // between two ideographs
    [InlineData("音", "。", false)]    // a full stop never starts a line
    [InlineData("量", "，", false)]
    [InlineData("音", "”", false)]     // nor a closing quote
    [InlineData("中", "」", false)]
    [InlineData("“", "声", false)]     // an opening quote never ends one
    [InlineData("（", "开", false)]
    [InlineData("”", "开", true)]      // after a closing quote the next ideograph may start a line
    [InlineData("a", "中", true)]      // Latin then CJK
    [InlineData("a", "b", false)]      // Latin words break only at spaces
    public void ALineBreaksBetweenCjkCharactersButNotBeforeAClosingOrAfterAnOpeningMark(string previous, string next, bool allowed)
        => Assert.Equal(allowed, LineBreaks.AllowedBefore(char.ConvertToUtf32(previous, 0), char.ConvertToUtf32(next, 0)));
}
