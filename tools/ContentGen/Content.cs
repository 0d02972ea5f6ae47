using GenKit;

namespace ContentGen;

/// <summary>The content files being made, with the builders the generators share.</summary>
public sealed class Content(Outputs outputs)
{
    public const string Folder = "content/";

    public Outputs Outputs { get; } = outputs;

    /// <summary>Writes a file the generator owns, laid out with the given indent.</summary>
    public void Write(string rel, object data, int indent, bool asciiOnly)
        => Outputs.AddText(Folder + rel, PyJson.Dump(data, indent, asciiOnly));

    /// <summary>Writes a hand-kept file the generator only adds keys to.</summary>
    public void Merge(string rel, object data, int indent, bool asciiOnly)
        => Outputs.AddText(Folder + rel, PyJson.Dump(data, indent, asciiOnly), owned: false);

    public bool Exists(string rel) => Outputs.Exists(Folder + rel);

    public object? Load(string rel) => PyJson.Load(Outputs.ReadText(Folder + rel));
}

/// <summary>Short builders for the JSON model.</summary>
internal static class J
{
    public static JObj O(params (string Key, object? Value)[] pairs)
    {
        var o = new JObj();
        foreach (var (k, v) in pairs) o[k] = v;
        return o;
    }

    public static List<object?> L(params object?[] items) => [.. items];

    public static List<object?> Cat(params IEnumerable<object?>[] parts) => [.. parts.SelectMany(p => p)];

    public static JObj Ref(string id) => O(("ref", id));

    /// <summary>A copy of <paramref name="o"/> with more keys after its own.</summary>
    public static JObj With(JObj o, params (string Key, object? Value)[] pairs)
    {
        var c = new JObj();
        foreach (var (k, v) in o) c[k] = v;
        foreach (var (k, v) in pairs) c[k] = v;
        return c;
    }

    public static JObj Obj(this object? o) => (JObj)o!;

    public static List<object?> List(this object? o) => (List<object?>)o!;
}
