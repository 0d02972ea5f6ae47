using System.Numerics;
using System.Text.Json;

namespace Loom;

/// <summary>
/// A TrueType font file under content/ (e.g. "fonts/DejaVuSans.ttf"). The back-end rasterises it on first use;
/// <see cref="Handle"/> is its object.
/// </summary>
public sealed class Font : EngineObject
{
    static Font() => Assets.RegisterDefaultLoader<Font>(Fonts.LoadFont);


    /// <summary>A font for the file at a content path; its name is the file name without folder and extension.</summary>
    public Font(string path) { this.path = path; Name = System.IO.Path.GetFileNameWithoutExtension(path); }
    /// <summary>Content path of the font file.</summary>
    public string path { get; }
    /// <summary>What the back-end keeps for the font (its rasterised glyphs); none until first drawn.</summary>
    public object? Handle { get; set; }
}

/// <summary>
/// The default fonts by locale, from content/fonts/fonts.json: {"default": "fonts/x.ttf", "locales": {"zh-CN": "fonts/y.ttf"}}.
/// Text without a font of its own uses the font of the current locale.
/// </summary>
public static class Fonts
{
    static Font? _default;
    static readonly Dictionary<string, Font?> _byLocale = new();
    static bool _loaded;

    internal static Font? LoadFont(string path)
    {
        if (Assets.FindFile(path) == null) { Log.Error($"Font {path}: file not found under content/"); return null; }
        return new Font(path);
    }

    static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        string? file = Assets.FindFile("fonts/fonts.json");
        if (file == null) { Log.Warning("fonts/fonts.json: not found; text uses the back-end's built-in font"); return; }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var root = doc.RootElement;
            if (root.TryGetProperty("default", out var d) && d.ValueKind == JsonValueKind.String)
                _default = Assets.Load<Font>(d.GetString()!);
            if (root.TryGetProperty("locales", out var locs) && locs.ValueKind == JsonValueKind.Object)
                foreach (var p in locs.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) _byLocale[p.Name] = Assets.Load<Font>(p.Value.GetString()!);
        }
        catch (Exception e) when (e is JsonException or IOException) { Log.Error($"fonts/fonts.json: {e.Message}"); }
    }

    /// <summary>The font text of the current locale falls back to.</summary>
    public static Font? ForLocale(string locale)
    {
        EnsureLoaded();
        return _byLocale.TryGetValue(locale, out var f) && f != null ? f : _default;
    }

    /// <summary>A text's own font when it has one, else the current locale's.</summary>
    public static Font? Resolve(EngineObject? own) => own as Font ?? ForLocale(Localization.GetLocale());

    /// <summary>Forgets the font table so that fonts.json is read again (tests, content reload).</summary>
    public static void Reset() { _loaded = false; _default = null; _byLocale.Clear(); }
}

/// <summary>Text in the world, drawn by cameras like a sprite, in the object's XY plane.</summary>
public class TextMesh : Renderer
{
    /// <summary>The string drawn; empty (or a fully transparent colour) draws nothing.</summary>
    public string text = "";
    /// <summary>None uses the current locale's font.</summary>
    public Font? font;
    /// <summary>Line height in world units.</summary>
    public float characterSize = 0.5f;
    /// <summary>Which point of the text's block sits at the object's origin.</summary>
    public TextAnchor anchor = TextAnchor.MiddleCenter;

    /// <summary>Adds the text to the camera's draw list, in the object's plane and sorting layer.</summary>
    public override void Submit(IDrawList list, Camera camera)
    {
        if (string.IsNullOrEmpty(text) || color.a <= 0f) return;
        var t = new TextDraw
        {
            text = text,
            font = font ?? Fonts.ForLocale(Localization.GetLocale()),
            size = characterSize,
            world = transform.localToWorldMatrix,
            anchor = anchor,
            color = color,
            sortingLayer = SortingLayerIndex,
            sortingOrder = sortingOrder,
        };
        list.AddText(in t);
    }
}

/// <summary>Where a block of text sits against its anchor point or inside its box: vertical place first, then horizontal.</summary>
public enum TextAnchor
{
    /// <summary>Top edge, left side.</summary>
    UpperLeft,
    /// <summary>Top edge, centred across.</summary>
    UpperCenter,
    /// <summary>Top edge, right side.</summary>
    UpperRight,
    /// <summary>Centred up and down, left side.</summary>
    MiddleLeft,
    /// <summary>Centred both ways.</summary>
    MiddleCenter,
    /// <summary>Centred up and down, right side.</summary>
    MiddleRight,
    /// <summary>Bottom edge, left side.</summary>
    LowerLeft,
    /// <summary>Bottom edge, centred across.</summary>
    LowerCenter,
    /// <summary>Bottom edge, right side.</summary>
    LowerRight,
}

/// <summary>Where a block of lines sits relative to an anchor point or inside a box.</summary>
public static class TextAlign
{
    /// <summary>0, 0.5 or 1 across (left, centre, right) and down (upper, middle, lower).</summary>
    public static Vector2 Factors(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => new(0, 0), TextAnchor.UpperCenter => new(0.5f, 0), TextAnchor.UpperRight => new(1, 0),
        TextAnchor.MiddleLeft => new(0, 0.5f), TextAnchor.MiddleCenter => new(0.5f, 0.5f), TextAnchor.MiddleRight => new(1, 0.5f),
        TextAnchor.LowerLeft => new(0, 1), TextAnchor.LowerCenter => new(0.5f, 1), _ => new(1, 1),
    };
}

/// <summary>
/// Where a wrapped line may end: at a space, or between two CJK characters, except that a closing mark (the full
/// stop, the comma, a closing quote or bracket) never starts a line and an opening quote or bracket never ends one.
/// </summary>
public static class LineBreaks
{
    const string Closing = "。，、．！？；：）」』》〉】〕｝”’…·～％";
    const string Opening = "（「『《〈【〔｛“‘";

    /// <summary>
    /// Whether a code point lies in the CJK blocks (U+2E80 and up), where a line may break between any two characters.
    /// </summary>
    public static bool IsCjk(int cp) => cp >= 0x2E80;

    /// <summary>A line may break between <paramref name="previous"/> and <paramref name="cp"/> (a CJK character).</summary>
    public static bool AllowedBefore(int previous, int cp)
        => IsCjk(cp) && !IsClosing(cp) && !IsOpening(previous);

    static bool IsClosing(int cp) => cp <= 0xFFFF && Closing.Contains((char)cp);
    static bool IsOpening(int cp) => cp <= 0xFFFF && Opening.Contains((char)cp);
}
