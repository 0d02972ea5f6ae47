using System.Numerics;
using System.Text.Json;

namespace Loom;

/// <summary>The order a <see cref="FrameTag"/>'s frames play in.</summary>
public enum FrameTagDirection
{
    /// <summary>First to last.</summary>
    Forward,
    /// <summary>Last to first.</summary>
    Reverse,
    /// <summary>First to last and back, without repeating the ends.</summary>
    PingPong,
    /// <summary>Last to first and back, without repeating the ends.</summary>
    PingPongReverse,
}

/// <summary>One cell of a sheet: its rectangle in the image (pixels, origin top-left) and how long it shows.</summary>
public sealed class SheetFrame
{
    /// <summary>The frame's name ("filename" in the JSON), which clips and other sheets find it by.</summary>
    public string name = "";
    /// <summary>The frame's rectangle in the sheet's image, in pixels from the top-left.</summary>
    public Rect rect;
    /// <summary>Display time in milliseconds.</summary>
    public int duration = 100;
}

/// <summary>A named run of frames (inclusive indices) with its play direction.</summary>
public sealed class FrameTag
{
    /// <summary>The tag's name, which clips play it by.</summary>
    public string name = "";
    /// <summary>The first and last frame index of the run, both included.</summary>
    public int from, to;
    /// <summary>The order the run plays in ("forward", "reverse", "pingpong", "pingpong_reverse" in the JSON).</summary>
    public FrameTagDirection direction;
    /// <summary>Whether the run loops; none when the sheet does not say.</summary>
    public bool? loop;

    /// <summary>The frame indices in play order (ping-pong runs go there and back without repeating the ends).</summary>
    public int[] Sequence()
    {
        int n = to - from + 1;
        var forward = new int[n];
        for (int i = 0; i < n; i++) forward[i] = from + i;
        switch (direction)
        {
            case FrameTagDirection.Reverse: Array.Reverse(forward); return forward;
            case FrameTagDirection.PingPong:
            case FrameTagDirection.PingPongReverse:
            {
                if (direction == FrameTagDirection.PingPongReverse) Array.Reverse(forward);
                if (n <= 2) return forward;
                var seq = new int[2 * n - 2];
                for (int i = 0; i < n; i++) seq[i] = forward[i];
                for (int i = 1; i < n - 1; i++) seq[n - 1 + i] = forward[n - 1 - i];
                return seq;
            }
            default: return forward;
        }
    }
}

/// <summary>
/// A sprite sheet: one image and the JSON description that sprite editors export next to it.
/// <code>
/// {"frames": [{"filename": "run_0", "frame": {"x": 0, "y": 0, "w": 48, "h": 48}, "duration": 100}, ...],
///  "meta": {"image": "boy.png", "size": {"w": 480, "h": 96},
///           "frameTags": [{"name": "run", "from": 0, "to": 7, "direction": "forward"}],
///           "pivot": {"x": 0.5, "y": 0}, "ppu": 32}}
/// </code>
/// "frames" may also be a map from frame name to frame. The pivot is taken from "meta.pivot" (fractions 0..1 from
/// the bottom-left, or pixels from the cell's top-left when a value is beyond 1), else from a slice named "pivot"
/// (pixels from the cell's top-left), else the cell centre;
/// "meta.ppu" (or "pixelsPerUnit") sets the pixels per world unit, 32 by default. The image path is relative to the
/// JSON file. Faults are logged with the file and the item; a faulty frame or tag is left out.
/// </summary>
public sealed class SpriteSheet : EngineObject
{
    static SpriteSheet() => Assets.RegisterDefaultLoader(Load);


    /// <summary>Pixels per world unit of a sheet that does not say.</summary>
    public const float DefaultPixelsPerUnit = 32f;
    static readonly JsonDocumentOptions DocOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>The sheet's image, which every frame's sprite is cut from.</summary>
    public Texture2D texture { get; private set; } = null!;
    /// <summary>The cells in the order they are listed, which is the order indices refer to.</summary>
    public readonly List<SheetFrame> frames = new();
    /// <summary>The named runs of frames.</summary>
    public readonly List<FrameTag> tags = new();
    /// <summary>Pivot of every frame, 0..1 from the bottom-left.</summary>
    public Vector2 pivot { get; private set; } = new(0.5f, 0.5f);
    /// <summary>Pixels per world unit of every frame's sprite ("meta.ppu"; 32 by default).</summary>
    public float pixelsPerUnit { get; private set; } = DefaultPixelsPerUnit;
    /// <summary>Nine-slice border of every frame in pixels (left, bottom, right, top); zero when the sheet has none.</summary>
    public Vector4 border { get; private set; }
    /// <summary>The content path of the JSON description.</summary>
    public string path { get; private set; } = "";

    Sprite?[] _sprites = Array.Empty<Sprite?>();
    readonly Dictionary<(int, Vector2, float), Sprite> _variants = new();

    /// <summary>The number of frames.</summary>
    public int frameCount => frames.Count;

    /// <summary>The tag named <paramref name="name"/> (case-sensitive); none when the sheet has no such tag.</summary>
    public FrameTag? FindTag(string name)
    {
        foreach (var t in tags) if (t.name == name) return t;
        return null;
    }

    /// <summary>The index of a frame by its name, or -1.</summary>
    public int FindFrame(string name)
    {
        for (int i = 0; i < frames.Count; i++) if (frames[i].name == name) return i;
        return -1;
    }

    bool _allMade;

    /// <summary>Makes the sprite of every frame now (once), so that showing a frame for the first time in play makes none.</summary>
    internal void MakeSprites()
    {
        if (_allMade) return;
        _allMade = true;
        for (int i = 0; i < frames.Count; i++) GetSprite(i);
    }

    /// <summary>The sprite of a frame with the sheet's pivot and scale; none outside the range.</summary>
    public Sprite? GetSprite(int index)
    {
        if ((uint)index >= (uint)frames.Count) return null;
        return _sprites[index] ??= new Sprite(texture, frames[index].rect, pivot, pixelsPerUnit) { Name = $"{Name}#{frames[index].name}", border = border };
    }

    /// <summary>The sprite of a frame with another pivot or scale (shared between callers that ask the same).</summary>
    public Sprite? GetSprite(int index, Vector2 spritePivot, float ppu)
    {
        if ((uint)index >= (uint)frames.Count) return null;
        if (spritePivot == pivot && ppu == pixelsPerUnit) return GetSprite(index);
        var key = (index, spritePivot, ppu);
        if (!_variants.TryGetValue(key, out var s))
            _variants[key] = s = new Sprite(texture, frames[index].rect, spritePivot, ppu) { Name = $"{Name}#{frames[index].name}", border = border };
        return s;
    }

    // ---- loading ----

    /// <summary>Loads content/{path} (".json" may be left out); none, with a logged reason, when it is broken.</summary>
    public static SpriteSheet? Load(string path)
    {
        string file = path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? path : path + ".json";
        string full = Path.Combine(AppPaths.ContentPath, file);
        string text;
        try
        {
            if (!File.Exists(full)) { Log.Error($"{file}: sprite sheet not found"); return null; }
            text = File.ReadAllText(full);
        }
        catch (IOException e) { Log.Error($"{file}: {e.Message}"); return null; }
        return Parse(file, text, LoadTexture);
    }

    /// <summary>
    /// Reads a sheet description. <paramref name="textureLoader"/> gets the image's content path and the size the
    /// description gives; without one (or when it yields none) the sheet gets an image-less texture of that size.
    /// </summary>
    public static SpriteSheet? Parse(string file, string text, Func<string, int, int, Texture2D?>? textureLoader = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, DocOptions); }
        catch (JsonException e) { Log.Error($"{file}: not valid JSON ({e.Message})"); return null; }
        using (doc)
        {
            try { return Read(file, doc.RootElement, textureLoader); }
            catch (Exception e) when (e is InvalidOperationException or FormatException or KeyNotFoundException)
            {
                Log.Error($"{file}: unreadable sprite sheet ({e.Message})");
                return null;
            }
        }
    }

    static SpriteSheet? Read(string file, JsonElement root, Func<string, int, int, Texture2D?>? textureLoader)
    {
        if (root.ValueKind != JsonValueKind.Object) { Log.Error($"{file}: root: a sprite sheet must be a JSON object"); return null; }
        var sheet = new SpriteSheet { Name = StripJson(file), path = file };
        if (!root.TryGetProperty("frames", out var framesEl) || framesEl.ValueKind is not (JsonValueKind.Array or JsonValueKind.Object))
        {
            Log.Error($"{file}: frames: missing; expected an array or a map of frames");
            return null;
        }
        int index = 0;
        if (framesEl.ValueKind == JsonValueKind.Array)
            foreach (var f in framesEl.EnumerateArray()) ReadFrame(sheet, file, f, null, index++);
        else
            foreach (var p in framesEl.EnumerateObject()) ReadFrame(sheet, file, p.Value, p.Name, index++);
        if (sheet.frames.Count == 0) { Log.Error($"{file}: frames: no usable frame"); return null; }

        var meta = root.TryGetProperty("meta", out var m) && m.ValueKind == JsonValueKind.Object ? m : default;
        int width = 0, height = 0;
        string image = Path.GetFileNameWithoutExtension(file) + ".png";
        if (meta.ValueKind == JsonValueKind.Object)
        {
            if (Str(meta, "image") is { Length: > 0 } img) image = img;
            else Log.Warning($"{file}: meta.image: missing; using {image}");
            if (meta.TryGetProperty("size", out var size) && size.ValueKind == JsonValueKind.Object)
            {
                width = Int(size, "w"); height = Int(size, "h");
            }
            ReadTags(sheet, file, meta);
            ReadPivot(sheet, file, meta);
            ReadBorder(sheet, file, meta);
            float ppu = meta.TryGetProperty("ppu", out var ppuEl) || meta.TryGetProperty("pixelsPerUnit", out ppuEl) ? Num(ppuEl) : 0f;
            if (ppu > 0) sheet.pixelsPerUnit = ppu;
            else if (ppuEl.ValueKind != JsonValueKind.Undefined) Log.Error($"{file}: meta.ppu: must be a positive number");
        }
        else Log.Warning($"{file}: meta: missing; using {image} and the frames' extent");
        if (width <= 0 || height <= 0)
            foreach (var f in sheet.frames)
            {
                width = Math.Max(width, (int)f.rect.xMax);
                height = Math.Max(height, (int)f.rect.yMax);
            }

        string dir = Path.GetDirectoryName(file)?.Replace('\\', '/') ?? "";
        string imagePath = dir.Length > 0 ? $"{dir}/{image}" : image;
        sheet.texture = textureLoader?.Invoke(imagePath, width, height) ?? new Texture2D(width, height) { Name = imagePath };
        sheet._sprites = new Sprite?[sheet.frames.Count];
        return sheet;
    }

    static void ReadFrame(SpriteSheet sheet, string file, JsonElement f, string? key, int index)
    {
        string where = key != null ? $"frames.{key}" : $"frames[{index}]";
        if (f.ValueKind != JsonValueKind.Object) { Log.Error($"{file}: {where}: a frame must be a JSON object"); return; }
        if (!f.TryGetProperty("frame", out var r) || r.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"{file}: {where}: \"frame\" must be {{x, y, w, h}}");
            return;
        }
        int x = Int(r, "x"), y = Int(r, "y"), w = Int(r, "w"), h = Int(r, "h");
        if (w <= 0 || h <= 0 || x < 0 || y < 0) { Log.Error($"{file}: {where}: frame {x},{y} {w}x{h} is empty or outside the image"); return; }
        int duration = f.TryGetProperty("duration", out var d) ? (int)Num(d) : 100;
        if (duration <= 0) { Log.Warning($"{file}: {where}: duration {duration} ms; using 100"); duration = 100; }
        sheet.frames.Add(new SheetFrame
        {
            name = key ?? Str(f, "filename") ?? index.ToString(System.Globalization.CultureInfo.InvariantCulture),
            rect = new Rect(x, y, w, h),
            duration = duration,
        });
    }

    static void ReadTags(SpriteSheet sheet, string file, JsonElement meta)
    {
        if (!meta.TryGetProperty("frameTags", out var tags)) return;
        if (tags.ValueKind != JsonValueKind.Array) { Log.Error($"{file}: meta.frameTags: must be an array"); return; }
        int i = 0;
        foreach (var t in tags.EnumerateArray())
        {
            string where = $"meta.frameTags[{i++}]";
            string? name = t.ValueKind == JsonValueKind.Object ? Str(t, "name") : null;
            if (string.IsNullOrEmpty(name)) { Log.Error($"{file}: {where}: a tag needs a name"); continue; }
            where += $" \"{name}\"";
            int from = Int(t, "from"), to = Int(t, "to");
            if (from < 0 || to < from || to >= sheet.frames.Count)
            {
                Log.Error($"{file}: {where}: frames {from}..{to} outside 0..{sheet.frames.Count - 1}");
                continue;
            }
            var dir = FrameTagDirection.Forward;
            string? d = Str(t, "direction");
            if (d != null && !TryDirection(d, out dir)) Log.Error($"{file}: {where}: unknown direction \"{d}\"; playing forward");
            bool? loop = t.TryGetProperty("loop", out var l) && l.ValueKind is JsonValueKind.True or JsonValueKind.False ? l.GetBoolean() : null;
            sheet.tags.Add(new FrameTag { name = name, from = from, to = to, direction = dir, loop = loop });
        }
    }

    static bool TryDirection(string d, out FrameTagDirection dir)
    {
        switch (d.ToLowerInvariant())
        {
            case "forward": dir = FrameTagDirection.Forward; return true;
            case "reverse": dir = FrameTagDirection.Reverse; return true;
            case "pingpong": dir = FrameTagDirection.PingPong; return true;
            case "pingpong_reverse": dir = FrameTagDirection.PingPongReverse; return true;
            default: dir = FrameTagDirection.Forward; return false;
        }
    }

    static void ReadPivot(SpriteSheet sheet, string file, JsonElement meta)
    {
        if (meta.TryGetProperty("pivot", out var p))
        {
            if (p.ValueKind == JsonValueKind.Object && p.TryGetProperty("x", out var px) && p.TryGetProperty("y", out var py))
            {
                float x = Num(px), y = Num(py);
                var cell = sheet.frames[0].rect;
                // Values within 0..1 are fractions from the bottom-left; larger ones are pixels from the cell's top-left.
                sheet.pivot = x is >= 0f and <= 1f && y is >= 0f and <= 1f ? new Vector2(x, y) : new Vector2(x / cell.width, 1f - y / cell.height);
            }
            else Log.Error($"{file}: meta.pivot: expected {{\"x\", \"y\"}}");
            return;
        }
        if (!meta.TryGetProperty("slices", out var slices) || slices.ValueKind != JsonValueKind.Array) return;
        foreach (var s in slices.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.Object || Str(s, "name") != "pivot") continue;
            if (!s.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array || keys.GetArrayLength() == 0) break;
            var key = keys[0];
            if (!key.TryGetProperty("pivot", out var kp) || kp.ValueKind != JsonValueKind.Object) break;
            float bx = 0, by = 0;
            if (key.TryGetProperty("bounds", out var b) && b.ValueKind == JsonValueKind.Object) { bx = Int(b, "x", 0); by = Int(b, "y", 0); }
            var cell = sheet.frames[0].rect;
            sheet.pivot = new Vector2((bx + Int(kp, "x", 0)) / cell.width, 1f - (by + Int(kp, "y", 0)) / cell.height);
            return;
        }
    }

    /// <summary>
    /// The nine-slice border: "meta.border" {left, top, right, bottom} in pixels, else the centre of a slice (the
    /// first slice key with a "center" rectangle, pixels from the cell's top-left). A border that leaves no room in
    /// the smallest frame is logged and dropped.
    /// </summary>
    static void ReadBorder(SpriteSheet sheet, string file, JsonElement meta)
    {
        Vector4 b = default;
        string where = "meta.border";
        if (meta.TryGetProperty("border", out var be))
        {
            if (be.ValueKind != JsonValueKind.Object) { Log.Error($"{file}: meta.border: expected {{\"left\", \"top\", \"right\", \"bottom\"}}"); return; }
            b = new Vector4(Int(be, "left", 0), Int(be, "bottom", 0), Int(be, "right", 0), Int(be, "top", 0));
        }
        else if (meta.TryGetProperty("slices", out var slices) && slices.ValueKind == JsonValueKind.Array)
        {
            int si = 0;
            foreach (var s in slices.EnumerateArray())
            {
                int index = si++;
                if (s.ValueKind != JsonValueKind.Object || !s.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array) continue;
                foreach (var key in keys.EnumerateArray())
                {
                    if (key.ValueKind != JsonValueKind.Object || !key.TryGetProperty("center", out var c) || c.ValueKind != JsonValueKind.Object) continue;
                    if (!key.TryGetProperty("bounds", out var bounds) || bounds.ValueKind != JsonValueKind.Object) continue;
                    int bw = Int(bounds, "w", 0), bh = Int(bounds, "h", 0);
                    int cx = Int(c, "x", 0), cy = Int(c, "y", 0), cw = Int(c, "w", 0), ch = Int(c, "h", 0);
                    b = new Vector4(cx, bh - (cy + ch), bw - (cx + cw), cy);
                    where = $"meta.slices[{index}].center";
                    break;
                }
                if (b != default) break;
            }
        }
        if (b == default) return;
        float minW = float.MaxValue, minH = float.MaxValue;
        foreach (var f in sheet.frames) { minW = MathF.Min(minW, f.rect.width); minH = MathF.Min(minH, f.rect.height); }
        if (b.X < 0 || b.Y < 0 || b.Z < 0 || b.W < 0 || b.X + b.Z > minW || b.Y + b.W > minH)
        {
            Log.Error($"{file}: {where}: border {b.X},{b.Y},{b.Z},{b.W} (left, bottom, right, top) does not fit a {minW}x{minH} frame; drawn unsliced");
            return;
        }
        sheet.border = b;
    }

    static string StripJson(string file) => file.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? file[..^5] : file;

    static string? Str(JsonElement o, string name) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    static int Int(JsonElement o, string name, int missing = -1) =>
        o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? (int)v.GetDouble() : missing;

    static float Num(JsonElement v) => v.ValueKind == JsonValueKind.Number ? v.GetSingle() : 0f;

    /// <summary>The image through the back-end's texture loader; none when no back-end loads textures (headless).</summary>
    static Texture2D? LoadTexture(string imagePath, int width, int height) =>
        Assets.HasLoader(typeof(Texture2D)) ? Assets.Load<Texture2D>(imagePath) : null;

    /// <summary>
    /// A sprite from a sheet path: "sheet.json#frameName", "sheet.json#3" (frame index) or "sheet.json" (frame 0).
    /// </summary>
    internal static Sprite? LoadSprite(string spritePath)
    {
        int hash = spritePath.IndexOf('#');
        string sheetPath = hash < 0 ? spritePath : spritePath[..hash];
        string frame = hash < 0 ? "" : spritePath[(hash + 1)..];
        var sheet = Assets.Load<SpriteSheet>(sheetPath);
        if (sheet == null) return null;
        if (frame.Length == 0) return sheet.GetSprite(0);
        int index = sheet.FindFrame(frame);
        if (index < 0 && int.TryParse(frame, out int n)) index = n;
        var sprite = sheet.GetSprite(index);
        if (sprite == null) Log.Error($"{sheet.path}: no frame \"{frame}\"");
        return sprite;
    }

    internal static bool IsSheetSpritePath(string path) =>
        path.Contains('#') || path.EndsWith(".json", StringComparison.OrdinalIgnoreCase);
}
