using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Loom;
using Loom.RaylibHost;
using Vistrel;
using R = Raylib_cs;

/// <summary>
/// Real frames in a window (under the current DISPLAY), in one run and taking turns so that a change in the
/// machine's load falls on all alike: a raw program that draws the quads of the flat frame with plain Raylib-cs
/// calls (the same textures, the same count, the same window), then the busy stage drawn through the camera rig in
/// the flat "2D" state and in "HPO" (four views on a desktop, where the window is the panel). Prints the process's
/// CPU time per frame (steadier than frames per second under load; the GL driver's threads count too), frames per
/// second, their ratios and the managed bytes allocated per frame. `--width W --height H` sizes the window.
/// </summary>
static class RenderBench
{
    const int Warmup = 30, Rounds = 6, FramesPerRound = 60, Crowd = 400;

    public static void Run(string[] args)
    {
        int width = BenchWindow.IntArg(args, "--width", 1280), height = BenchWindow.IntArg(args, "--height", 720);
        // The sharpening as before its light was kept in half floats, for comparison.
        if (Array.IndexOf(args, "--sharpen-8bit") >= 0) SquareTavirStateTemplate.SharpenInLight = false;
        // The interlacing reading every view texture instead of the packed views, for comparison; with --compare
        // both ways take turns in the same run.
        if (Array.IndexOf(args, "--read-every-view") >= 0) SquareTavirStateTemplate.PackViews = false;
        bool compare = Array.IndexOf(args, "--compare") >= 0;
        // The sharpening with integer fetches instead of reads at offsets (with --compare: in the compared 3D).
        if (Array.IndexOf(args, "--sharpen-fetch") >= 0) SquareTavirStateTemplate.SharpenAtOffsets = false;
        if (!BenchWindow.Open(new HostOptions { width = width, height = height, targetFps = 0, title = "render bench" })) return;
        try
        {
            string scene = Environment.GetEnvironmentVariable("BENCH_SCENE") is { Length: > 0 } named ? named : SceneManager.Exists("Game") ? "Game" : SceneManager.Exists("Training") ? "Training" : "Test";
            Rand.Seed(1);
            SceneManager.LoadScene(scene);
            RaylibWindow.Frame(1f / 60f);
            AddCrowd();
            var display = TavirDisplay.Instance!;
            display.DesiredTavirStateID = TavirDisplay.TWO_D;
            for (int i = 0; i < Warmup; i++) RaylibWindow.Frame(1f / 60f);
            var raw = RawFrame.Capture();
            if (Array.IndexOf(args, "--phases") >= 0) { Phases(display); return; }

            var rawRounds = new (double fps, double cpu)[Rounds];
            var flatRounds = new (double fps, double cpu)[Rounds];
            var hpoRounds = new (double fps, double cpu)[Rounds];
            var otherRounds = new (double fps, double cpu)[Rounds];
            static void Toggle()
            {
                SquareTavirStateTemplate.PackViews = !SquareTavirStateTemplate.PackViews;
                SquareTavirStateTemplate.SharpenAtOffsets = !SquareTavirStateTemplate.SharpenAtOffsets;
            }
            double bytes2D = 0, bytesHpo = 0;
            int viewsHpo = 0;
            for (int r = 0; r < Rounds; r++)
            {
                rawRounds[r] = MeasureRaw(raw);
                double b;
                (flatRounds[r], b) = Measure(display, TavirDisplay.TWO_D);
                bytes2D = Math.Max(bytes2D, b);
                (hpoRounds[r], b) = Measure(display, TavirDisplay.HPO);
                bytesHpo = Math.Max(bytesHpo, b);
                if (compare)
                {
                    Toggle();
                    (otherRounds[r], _) = Measure(display, TavirDisplay.HPO);
                    Toggle();
                }
                viewsHpo = TavirCamera.Instance?.GetViewCount() ?? 0;
            }
            raw.Dispose();
            double fpsRaw = Median(rawRounds, x => x.fps), fps2D = Median(flatRounds, x => x.fps), fpsHpo = Median(hpoRounds, x => x.fps);
            double cpuRaw = Median(rawRounds, x => x.cpu), cpu2D = Median(flatRounds, x => x.cpu), cpuHpo = Median(hpoRounds, x => x.cpu);
            Console.WriteLine($"scene {scene} + {Crowd} sprites at {Screen.width}x{Screen.height}; the raw program draws {raw.Count} quads");
            Console.WriteLine($"{Rounds} rounds of {FramesPerRound} frames each, taking turns (medians; bytes: the worst round)");
            Console.WriteLine($"raw: {fpsRaw,8:F1} frames/s {cpuRaw,7:F2} ms CPU/frame");
            Console.WriteLine($"2D:  {fps2D,8:F1} frames/s {cpu2D,7:F2} ms CPU/frame {bytes2D,8:F1} B/frame");
            Console.WriteLine($"HPO: {fpsHpo,8:F1} frames/s {cpuHpo,7:F2} ms CPU/frame {bytesHpo,8:F1} B/frame ({viewsHpo} views)");
            if (compare)
            {
                double cpuOther = Median(otherRounds, x => x.cpu);
                string other = $"{(SquareTavirStateTemplate.PackViews ? "every view read" : "packed views")}, {(SquareTavirStateTemplate.SharpenAtOffsets ? "integer fetches" : "reads at offsets")}";
                Console.WriteLine($"HPO with {other}: {Median(otherRounds, x => x.fps),8:F1} frames/s {cpuOther,7:F2} ms CPU/frame, ratio to 2D {cpuOther / cpu2D:F3}");
            }
            Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["benchmark"] = "render",
                ["width"] = Screen.width,
                ["height"] = Screen.height,
                ["fpsRaw"] = Math.Round(fpsRaw, 1),
                ["fps2D"] = Math.Round(fps2D, 1),
                ["fpsHPO"] = Math.Round(fpsHpo, 1),
                ["cpuMsRaw"] = Math.Round(cpuRaw, 3),
                ["cpuMs2D"] = Math.Round(cpu2D, 3),
                ["cpuMsHPO"] = Math.Round(cpuHpo, 3),
                ["ratio2DToRaw"] = Math.Round(cpu2D / cpuRaw, 3),
                ["ratioHPOTo2D"] = Math.Round(cpuHpo / cpu2D, 3),
                ["allocatedBytesPerFrame2D"] = Math.Round(bytes2D, 1),
                ["allocatedBytesPerFrameHPO"] = Math.Round(bytesHpo, 1),
            }));
        }
        finally
        {
            Runtime.Quit();
            RaylibWindow.Close();
        }
    }

    /// <summary>Managed bytes per frame between the frame loop's hook points, in each state, and the types the
    /// runtime's allocation samples name (one sample per ~100 KB).</summary>
    static void Phases(TavirDisplay display)
    {
        var names = new[] { "input..animation (updates, steps, routines)", "animation..render (late updates)", "render..overlay (cameras)", "overlay..end (interface, present)" };
        var bytes = new long[4];
        var frameBytes = new long[4];
        var allocating = new List<(int frame, int phase, long bytes)>();
        long mark = 0;
        bool on = false;
        // "--trace-phase K" names the objects allocated in phase K (1-4) only.
        int traced = Array.IndexOf(Environment.GetCommandLineArgs(), "--trace-phase") is int ti && ti >= 0 ? int.Parse(Environment.GetCommandLineArgs()[ti + 1]) : 0;
        using var trace = traced > 0 ? new AllocationTrace() : null;
        void At(int phase)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (on && phase > 0) { bytes[phase - 1] += now - mark; frameBytes[phase - 1] += now - mark; }
            if (on && trace != null && phase == traced) trace.End();
            if (on && trace != null && phase == traced - 1) trace.Begin();
            mark = now;
        }
        Runtime.AddHook(FramePhase.Input, () => At(0));
        Runtime.AddHook(FramePhase.Animation, () => At(1));
        Runtime.AddHook(FramePhase.Render, () => At(2));
        Runtime.AddHook(FramePhase.Overlay, () => At(3));
        // "--settle N": N frames first, so that the stage's start (its first waves, first draws) is behind.
        var argv = Environment.GetCommandLineArgs();
        int settle = Array.IndexOf(argv, "--settle") is int si && si >= 0 ? int.Parse(argv[si + 1]) : 0;
        for (int i = 0; i < settle; i++) RaylibWindow.Frame(1f / 60f);
        foreach (string state in new[] { TavirDisplay.TWO_D, TavirDisplay.HPO })
        {
            display.DesiredTavirStateID = state;
            for (int i = 0; i < Warmup; i++) RaylibWindow.Frame(1f / 60f);
            Array.Clear(bytes);
            using var sampler = new CharactersBench.AllocationSampler();
            const int n = 2000;
            long worst = 0;
            for (int i = 0; i < n; i++)
            {
                on = true;
                long before = GC.GetAllocatedBytesForCurrentThread();
                Array.Clear(frameBytes);
                RaylibWindow.Frame(1f / 60f, () => At(4));
                worst = Math.Max(worst, GC.GetAllocatedBytesForCurrentThread() - before);
                on = false;
                for (int p = 0; p < 4; p++) if (frameBytes[p] > 0) allocating.Add((i, p + 1, frameBytes[p]));
            }
            // Which frames allocate in which phase: a steady cost shows as many frames, a one-off as few.
            for (int p = 1; p <= 4; p++)
            {
                var inPhase = allocating.FindAll(a => a.phase == p);
                if (inPhase.Count == 0) continue;
                Console.WriteLine($"  phase {p}: {inPhase.Count} frames allocate; largest: " + string.Join(", ", inPhase.OrderByDescending(a => a.bytes).Take(8).Select(a => $"#{a.frame} {a.bytes} B")));
            }
            allocating.Clear();
            Console.WriteLine($"{state}: worst frame {worst} B");
            for (int p = 0; p < 4; p++) Console.WriteLine($"  {names[p],-48} {bytes[p] / (double)n,9:F1} B/frame");
            foreach (var (type, count) in sampler.Counts.OrderByDescending(c => c.Value).Take(12)) Console.WriteLine($"  {count,5} samples  {type}");
            if (trace == null) continue;
            trace.Settle();
            foreach (var (type, count, size) in trace.Top(15)) Console.WriteLine($"  traced in phase {traced}: {count,6} objects {size,8} B  {type}");
            trace.Clear();
        }
    }

    static void AddCrowd()
    {
        var sprite = Assets.Load<Sprite>("sprites/test/crate.png@32");
        var cam = Camera.main;
        var centre = cam != null ? cam.transform.position : Vector3.Zero;
        float spread = cam != null && cam.transform.position.Z < -50f ? 150f : 10f;
        for (int i = 0; i < Crowd; i++)
        {
            var go = new GameObject($"crowd{i}");
            go.transform.position = new Vector3(centre.X + Rand.Range(-spread, spread), centre.Y + Rand.Range(-spread * 0.5f, spread * 0.5f),
                Rand.Range(-0.2f, 1f) * spread);
            go.transform.localScale = new Vector3(spread / 10f);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = sprite;
            sr.sortingOrder = i % 5;
        }
    }

    static double CpuMs() => Process.GetCurrentProcess().TotalProcessorTime.TotalMilliseconds;

    static ((double fps, double cpu), double bytes) Measure(TavirDisplay display, string state)
    {
        display.DesiredTavirStateID = state;
        for (int i = 0; i < Warmup; i++) RaylibWindow.Frame(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        double cpu = CpuMs();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < FramesPerRound; i++) RaylibWindow.Frame(1f / 60f);
        sw.Stop();
        cpu = CpuMs() - cpu;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return ((FramesPerRound / sw.Elapsed.TotalSeconds, cpu / FramesPerRound), allocated / (double)FramesPerRound);
    }

    static (double fps, double cpu) MeasureRaw(RawFrame raw)
    {
        for (int i = 0; i < Warmup; i++) raw.Draw();
        double cpu = CpuMs();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < FramesPerRound; i++) raw.Draw();
        sw.Stop();
        cpu = CpuMs() - cpu;
        return (FramesPerRound / sw.Elapsed.TotalSeconds, cpu / FramesPerRound);
    }

    static double Median<T>(T[] v, Func<T, double> of)
    {
        var s = v.Select(of).ToArray();
        Array.Sort(s);
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

}

/// <summary>
/// The world quads of the flat frame as a raw program would draw them: textures loaded with raylib's own calls,
/// each quad projected to its rectangle on the screen once, then every frame a clear and one DrawTexturePro per
/// quad, in the engine's order. <see cref="Save"/> and <see cref="Read"/> carry it to a process that runs nothing
/// of the engine.
/// </summary>
sealed class RawFrame : IDisposable
{
    readonly List<(R.Texture2D tex, R.Rectangle src, R.Rectangle dst, R.Color tint)> _quads = new();
    readonly Dictionary<Texture, R.Texture2D> _textures = new();
    readonly List<R.Texture2D> _own = new();
    R.Color _clear;

    public int Count => _quads.Count;

    public static RawFrame Capture()
    {
        var frame = new RawFrame();
        var rig = TavirCamera.Instance;
        var view = rig?.GetView(0)?.Camera ?? Camera.main;
        if (view == null) return frame;
        var list = RenderPipeline.Collect(view);
        var bg = view.backgroundColor;
        frame._clear = new R.Color(B(bg.r), B(bg.g), B(bg.b), (byte)255);
        var vp = view.worldToCameraMatrix;
        var proj = view.projectionMatrix;
        var rect = view.pixelRect;
        for (int i = 0; i < list.Count; i++)
        {
            var e = list[i];
            if (e.isText) continue;
            ref readonly var q = ref list.Quad(e.index);
            if (q.texture is not Texture2D t2) continue;
            if (!frame._textures.TryGetValue(t2, out var tex))
            {
                tex = LoadRaw(t2);
                frame._textures[t2] = tex;
                frame._own.Add(tex);
            }
            if (tex.Id == 0) continue;
            float x0 = -q.pivot.X * q.size.X, y0 = -q.pivot.Y * q.size.Y;
            var a = ToScreen(new Vector3(x0, y0, 0), q.world, vp, proj, rect);
            var b = ToScreen(new Vector3(x0 + q.size.X, y0 + q.size.Y, 0), q.world, vp, proj, rect);
            var src = q.source;
            if (src.width == 0 || src.height == 0) src = new Rect(0, 0, t2.width, t2.height);
            var s = new R.Rectangle(src.x, src.y, q.flipX ? -src.width : src.width, q.flipY ? -src.height : src.height);
            var d = new R.Rectangle(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
            frame._quads.Add((tex, s, d, new R.Color(B(q.color.r), B(q.color.g), B(q.color.b), B(q.color.a))));
        }
        return frame;
    }

    static byte B(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A point of a quad in window pixels, y down as raylib's 2D calls have it.</summary>
    static Vector2 ToScreen(Vector3 local, in Matrix4x4 world, in Matrix4x4 view, in Matrix4x4 proj, Rect viewport)
    {
        // The world matrix is in row-vector form (as Vector3.Transform takes it); view and projection are
        // M[row][column] for column vectors.
        var w = Vector3.Transform(local, world);
        var v = Projection.Transform(view, new Vector4(w, 1f));
        var c = Projection.Transform(proj, v);
        float nx = c.X / c.W, ny = c.Y / c.W;
        float px = viewport.x + (nx * 0.5f + 0.5f) * viewport.width;
        float py = viewport.y + (ny * 0.5f + 0.5f) * viewport.height;
        return new Vector2(px, Screen.height - py);
    }

    static unsafe R.Texture2D LoadRaw(Texture2D t)
    {
        R.Texture2D tex = default;
        if (t.file != null) tex = R.Raylib.LoadTexture(t.file);
        else if (t.pixels != null)
            fixed (byte* p = t.pixels)
            {
                var img = new R.Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = R.PixelFormat.UncompressedR8G8B8A8 };
                tex = R.Raylib.LoadTextureFromImage(img);
            }
        if (tex.Id != 0)
            R.Raylib.SetTextureFilter(tex, t.filterMode == FilterMode.Point ? R.TextureFilter.Point : R.TextureFilter.Bilinear);
        return tex;
    }

    public void Draw()
    {
        R.Raylib.BeginDrawing();
        R.Raylib.ClearBackground(_clear);
        foreach (var (tex, src, dst, tint) in _quads) R.Raylib.DrawTexturePro(tex, src, dst, Vector2.Zero, 0f, tint);
        R.Raylib.EndDrawing();
    }

    /// <summary>One line per quad: image file, source and destination rectangles, tint; the clear colour first.</summary>
    public void Save(string path)
    {
        var lines = new List<string> { $"{_clear.R} {_clear.G} {_clear.B}" };
        var files = _textures.ToDictionary(kv => kv.Value.Id, kv => (kv.Key as Texture2D)?.file);
        foreach (var (tex, src, dst, tint) in _quads)
        {
            if (!files.TryGetValue(tex.Id, out var file) || file == null) continue;
            lines.Add(string.Join('\t', file, F(src.X), F(src.Y), F(src.Width), F(src.Height), F(dst.X), F(dst.Y), F(dst.Width), F(dst.Height), tint.R, tint.G, tint.B, tint.A));
        }
        File.WriteAllLines(path, lines);
        static string F(float v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The quads written by <see cref="Save"/>, their images loaded with raylib's own calls (a window must be open).</summary>
    public static RawFrame Read(string path)
    {
        var frame = new RawFrame();
        var byFile = new Dictionary<string, R.Texture2D>();
        var lines = File.ReadAllLines(path);
        var c = lines[0].Split(' ');
        frame._clear = new R.Color(byte.Parse(c[0]), byte.Parse(c[1]), byte.Parse(c[2]), (byte)255);
        foreach (var line in lines.Skip(1))
        {
            var f = line.Split('\t');
            if (!byFile.TryGetValue(f[0], out var tex))
            {
                tex = R.Raylib.LoadTexture(f[0]);
                byFile[f[0]] = tex;
            }
            float P(int i) => float.Parse(f[i], System.Globalization.CultureInfo.InvariantCulture);
            frame._quads.Add((tex, new R.Rectangle(P(1), P(2), P(3), P(4)), new R.Rectangle(P(5), P(6), P(7), P(8)),
                new R.Color(byte.Parse(f[9]), byte.Parse(f[10]), byte.Parse(f[11]), byte.Parse(f[12]))));
        }
        frame._own.AddRange(byFile.Values);
        return frame;
    }

    public void Dispose()
    {
        foreach (var t in _own) if (t.Id != 0) R.Raylib.UnloadTexture(t);
        _own.Clear();
        _textures.Clear();
    }
}
