using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Loom;

/// <summary>
/// Whole frames of the test scene, headless (the null graphics device): the frame loop, every camera's culling,
/// submission and sorting, the interface layout and walk. Timed in blocks of frames; medians over the blocks.
/// A second run adds a crowd of sprites to show how submission and sorting scale. "--scene NAME" measures that
/// scene instead, without the crowd ("--scene MainMenu": the menu's canvases, layout and interface walk); with
/// "--walks" also what one layout of every canvas costs and what the interface's parent walks cost per frame (each
/// drawn graphic's group alpha looked up through its ancestors, each canvas's check for a canvas above it), timed in
/// blocks taking turns with the frames.
/// </summary>
static class FrameBench
{
    const int Warmup = 500, Frames = 3000, Block = 100;

    public static void Run(string[] args)
    {
        Log.ToStandardError = false;
        GameWiring.Install();
        if (!ProjectSettings.Load()) { Environment.ExitCode = 1; return; }
        int named = Array.IndexOf(args, "--scene");
        if (named >= 0 && named + 1 < args.Length)
        {
            string scene = args[named + 1];
            if (Array.IndexOf(args, "--walks") >= 0) MeasureWalks(scene);
            var (sMicros, sBytes, sItems) = Measure(extraSprites: 0, scene);
            Console.WriteLine($"{scene}: {sMicros,8:F2} µs/frame {sBytes,8:F1} B/frame ({sItems} world items per frame)");
            Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
            {
                ["benchmark"] = "frame",
                ["scene"] = scene,
                ["microsecondsPerFrame"] = Math.Round(sMicros, 2),
                ["allocatedBytesPerFrame"] = Math.Round(sBytes, 2),
            }));
            return;
        }
        var (micros, bytes, items) = Measure(extraSprites: 0);
        Console.WriteLine($"test scene:              {micros,8:F2} µs/frame {bytes,8:F1} B/frame ({items} world items per frame)");
        var (cMicros, cBytes, cItems) = Measure(extraSprites: 2000);
        Console.WriteLine($"test scene + 2000 sprites: {cMicros,6:F2} µs/frame {cBytes,8:F1} B/frame ({cItems} world items per frame)");
        Console.WriteLine(JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["benchmark"] = "frame",
            ["microsecondsPerFrame"] = Math.Round(micros, 2),
            ["allocatedBytesPerFrame"] = Math.Round(bytes, 2),
        }));
    }

    static void MeasureWalks(string scene)
    {
        Runtime.Reset();
        GraphicsDevice.Current = new NullGraphicsDevice();
        RenderPipeline.Install();
        Rand.Seed(1);
        SceneManager.LoadScene(scene);
        for (int i = 0; i < Warmup; i++) Runtime.Tick(1f / 60f);
        var graphics = GameObject.FindObjectsOfType<Graphic>().Where(g => g.isActiveAndEnabled && g.canvas != null).ToArray();
        var canvases = Canvas.all.ToArray();
        int blocks = Frames / Block;
        var frame = new double[blocks];
        var walks = new double[blocks];
        var layouts = new double[blocks];
        var sw = new Stopwatch();
        float sink = 0f;
        for (int b = 0; b < blocks; b++)
        {
            sw.Restart();
            for (int i = 0; i < Block; i++) Runtime.Tick(1f / 60f);
            frame[b] = sw.Elapsed.TotalMicroseconds / Block;
            sw.Restart();
            for (int i = 0; i < Block; i++)
            {
                foreach (var g in graphics) sink += g.EffectiveColor().a;
                foreach (var c in canvases)
                    for (var t = c.transform.parent; t != null; t = t.parent)
                        if (t.gameObject.GetComponent<Canvas>() != null) { sink += 1f; break; }
            }
            walks[b] = sw.Elapsed.TotalMicroseconds / Block;
            sw.Restart();
            for (int i = 0; i < Block; i++) Canvas.LayoutAll();
            layouts[b] = sw.Elapsed.TotalMicroseconds / Block;
        }
        Runtime.Reset();
        Console.WriteLine($"{scene}: parent walks {Median(walks),6:F2} µs/frame ({graphics.Length} graphics, {canvases.Length} canvases), one layout of every canvas {Median(layouts),6:F2} µs, in frames of {Median(frame),6:F2} µs ({sink > 0f})");
    }

    static (double micros, double bytes, int items) Measure(int extraSprites, string scene = "Test")
    {
        Runtime.Reset();
        var device = new NullGraphicsDevice();
        GraphicsDevice.Current = device;
        RenderPipeline.Install();
        Rand.Seed(1);
        SceneManager.LoadScene(scene);
        Runtime.Tick(1f / 60f); // the scene is built at the end of the first frame
        if (extraSprites > 0)
        {
            var sprite = Assets.Load<Sprite>("sprites/test/crate.png@32");
            for (int i = 0; i < extraSprites; i++)
            {
                var go = new GameObject($"crowd{i}");
                go.transform.position = new Vector3(Rand.Range(-10f, 10f), Rand.Range(-3f, 5f), Rand.Range(-2f, 6f));
                var sr = go.AddComponent<SpriteRenderer>();
                sr.sprite = sprite;
                sr.sortingOrder = i % 5;
            }
        }
        for (int i = 0; i < Warmup; i++) Runtime.Tick(1f / 60f);

        int blocks = Frames / Block;
        var micros = new double[blocks];
        var bytes = new double[blocks];
        var sw = new Stopwatch();
        device.ResetCounts();
        for (int b = 0; b < blocks; b++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (int i = 0; i < Block; i++) Runtime.Tick(1f / 60f);
            sw.Stop();
            micros[b] = sw.Elapsed.TotalMicroseconds / Block;
            bytes[b] = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Block;
        }
        int items = device.WorldItems / Frames;
        Runtime.Reset();
        return (Median(micros), Median(bytes), items);
    }

    static double Median(double[] v)
    {
        var s = (double[])v.Clone();
        Array.Sort(s);
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
