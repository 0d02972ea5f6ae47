using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Loom;

public enum UniformType { Float, Int, Vec2, Vec3, Vec4, Mat4, Sampler2D, Other }

/// <summary>A uniform declared by a shader's source: its type and array length (1 for plain values).</summary>
public readonly record struct UniformInfo(string name, UniformType type, int arrayLength);

/// <summary>
/// A GLSL 330 program of ours, found by name. "Group/Name" reads content/shaders/Group/Name.frag and, when it
/// exists, content/shaders/Group/Name.vert (otherwise the back-end's default vertex stage, which passes
/// fragTexCoord and fragColor). Keywords enabled on a material become "#define KEYWORD" lines right after the
/// #version line. The texture being drawn is bound to "_MainTex" (or raylib's "texture0"); the tint is "colDiffuse".
/// </summary>
public sealed partial class Shader : EngineObject
{
    static readonly Dictionary<string, Shader?> _cache = new();

    Shader(string name, string fragment, string? vertex)
    {
        Name = name;
        fragmentSource = fragment;
        vertexSource = vertex;
        var found = new Dictionary<string, UniformInfo>();
        Scan(fragment, found);
        if (vertex != null) Scan(vertex, found);
        uniforms = found;
        uniformList = new UniformInfo[found.Count];
        found.Values.CopyTo(uniformList, 0);
    }

    public string name => Name;
    public string fragmentSource { get; }
    public string? vertexSource { get; }
    /// <summary>Uniforms declared in the sources, by name.</summary>
    public IReadOnlyDictionary<string, UniformInfo> uniforms { get; }
    /// <summary>The same uniforms as an array, for walking them every frame without allocating.</summary>
    public UniformInfo[] uniformList { get; }
    /// <summary>The back-end's compiled programs, one per keyword set.</summary>
    public Dictionary<string, object?> Variants { get; } = new();
    /// <summary>False once the back-end failed to compile it.</summary>
    public bool isSupported { get; set; } = true;

    /// <summary>The shader of a name, loaded once; none (and a log line) when its file is missing.</summary>
    public static Shader? Find(string name)
    {
        if (_cache.TryGetValue(name, out var s)) return s;
        s = Load(name);
        _cache[name] = s;
        return s;
    }

    /// <summary>A shader from source text (tests, built-in passes).</summary>
    public static Shader FromSource(string name, string fragment, string? vertex = null) => new(name, fragment, vertex);

    static Shader? Load(string name)
    {
        string? frag = Assets.FindFile($"shaders/{name}.frag");
        if (frag == null) { Log.Error($"Shader {name}: no file content/shaders/{name}.frag"); return null; }
        string? vert = Assets.FindFile($"shaders/{name}.vert");
        try { return new Shader(name, File.ReadAllText(frag), vert != null ? File.ReadAllText(vert) : null); }
        catch (IOException e) { Log.Error($"Shader {name}: {e.Message}"); return null; }
    }

    /// <summary>The source with a #define line per keyword, inserted after the #version line.</summary>
    public static string WithDefines(string source, IReadOnlyList<string> keywords)
    {
        if (keywords.Count == 0) return source;
        var sb = new StringBuilder();
        foreach (var k in keywords) sb.Append("#define ").Append(k).Append(" 1\n");
        int v = source.IndexOf("#version", StringComparison.Ordinal);
        if (v < 0) return sb + source;
        int eol = source.IndexOf('\n', v);
        return eol < 0 ? source + "\n" + sb : source[..(eol + 1)] + sb + source[(eol + 1)..];
    }

    [GeneratedRegex(@"uniform\s+(?:(?:lowp|mediump|highp)\s+)?(\w+)\s+(\w+)\s*(?:\[\s*(\d+)\s*\])?\s*;")]
    private static partial Regex UniformPattern();

    static void Scan(string source, Dictionary<string, UniformInfo> into)
    {
        foreach (Match m in UniformPattern().Matches(source))
        {
            var type = m.Groups[1].Value switch
            {
                "float" => UniformType.Float, "int" => UniformType.Int, "bool" => UniformType.Int,
                "vec2" => UniformType.Vec2, "vec3" => UniformType.Vec3, "vec4" => UniformType.Vec4,
                "mat4" => UniformType.Mat4, "sampler2D" => UniformType.Sampler2D, _ => UniformType.Other,
            };
            int len = m.Groups[3].Success ? int.Parse(m.Groups[3].Value) : 1;
            into[m.Groups[2].Value] = new UniformInfo(m.Groups[2].Value, type, len);
        }
    }

    // ---- values every material sees unless it sets its own ----

    internal static readonly PropertySet Globals = new();
    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(name, value);
    public static float GetGlobalFloat(string name) => Globals.GetFloat(name);
    public static PropertySet globalProperties => Globals;

    /// <summary>Forgets loaded shaders and global values (tests, content reload).</summary>
    public static void ResetAll() { _cache.Clear(); Globals.Clear(); }
}

/// <summary>Named shader values. Ints are kept as floats, so a value set as one reads back as the other.</summary>
public sealed class PropertySet
{
    public readonly Dictionary<string, float> floats = new();
    public readonly Dictionary<string, Vector4> vectors = new();
    public readonly Dictionary<string, Matrix4x4> matrices = new();
    public readonly Dictionary<string, float[]> floatArrays = new();
    public readonly Dictionary<string, Texture?> textures = new();

    public void SetFloat(string n, float v) => floats[n] = v;
    public void SetInt(string n, int v) => floats[n] = v;
    public void SetVector(string n, Vector4 v) => vectors[n] = v;
    public void SetColor(string n, Color c) => vectors[n] = new Vector4(c.r, c.g, c.b, c.a);
    public void SetMatrix(string n, Matrix4x4 v) => matrices[n] = v;
    public void SetTexture(string n, Texture? v) => textures[n] = v;

    public void SetFloatArray(string n, float[] values)
    {
        // The stored array keeps the first length; later sets copy into it (no allocation when sizes agree).
        if (floatArrays.TryGetValue(n, out var have) && have.Length == values.Length) Array.Copy(values, have, values.Length);
        else floatArrays[n] = (float[])values.Clone();
    }

    public float GetFloat(string n) => floats.TryGetValue(n, out var v) ? v : 0f;
    public Vector4 GetVector(string n) => vectors.TryGetValue(n, out var v) ? v : Vector4.Zero;
    public Matrix4x4 GetMatrix(string n) => matrices.TryGetValue(n, out var v) ? v : Matrix4x4.Identity;
    public Texture? GetTexture(string n) => textures.TryGetValue(n, out var v) ? v : null;
    public float[]? GetFloatArray(string n) => floatArrays.TryGetValue(n, out var v) ? v : null;

    public bool Has(string n) => floats.ContainsKey(n) || vectors.ContainsKey(n) || matrices.ContainsKey(n)
        || floatArrays.ContainsKey(n) || textures.ContainsKey(n);

    public void CopyFrom(PropertySet other)
    {
        Clear();
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in other.matrices) matrices[kv.Key] = kv.Value;
        foreach (var kv in other.floatArrays) floatArrays[kv.Key] = (float[])kv.Value.Clone();
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
    }

    public void Clear()
    {
        floats.Clear(); vectors.Clear(); matrices.Clear(); floatArrays.Clear(); textures.Clear();
    }
}

/// <summary>
/// A shader with its values and keywords. "_MainTex" is the texture a full-screen pass or a sprite draws; other
/// textures bind to further units. Keywords are #defines of the shader variant.
/// </summary>
public sealed class Material : EngineObject
{
    Shader? _shader;
    readonly List<string> _keywords = new();
    string _variantKey = "";

    public Material(Shader? shader) { _shader = shader; Name = shader?.name ?? "Material"; }

    /// <summary>A copy of another material: same shader, values and keywords, same name.</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        Name = source.Name;
        properties.CopyFrom(source.properties);
        _keywords.AddRange(source._keywords);
        _variantKey = source._variantKey;
        renderQueue = source.renderQueue;
    }

    /// <summary>A copy named after the original with "(Clone)" appended.</summary>
    public static Material Instantiate(Material original) => new(original) { Name = original.Name + "(Clone)" };

    public string name { get => Name; set => Name = value; }
    public Shader? shader { get => _shader; set => _shader = value; }
    public PropertySet properties { get; } = new();
    public int renderQueue = 2000;

    public void SetFloat(string n, float v) => properties.SetFloat(n, v);
    public void SetInt(string n, int v) => properties.SetInt(n, v);
    public void SetVector(string n, Vector4 v) => properties.SetVector(n, v);
    public void SetColor(string n, Color c) => properties.SetColor(n, c);
    public void SetMatrix(string n, Matrix4x4 v) => properties.SetMatrix(n, v);
    public void SetFloatArray(string n, float[] v) => properties.SetFloatArray(n, v);
    public void SetTexture(string n, Texture? t) => properties.SetTexture(n, t);

    public float GetFloat(string n) => properties.GetFloat(n);
    public int GetInt(string n) => (int)MathF.Round(properties.GetFloat(n));
    public Vector4 GetVector(string n) => properties.GetVector(n);
    public Matrix4x4 GetMatrix(string n) => properties.GetMatrix(n);
    public Texture? GetTexture(string n) => properties.GetTexture(n);
    public float[]? GetFloatArray(string n) => properties.GetFloatArray(n);
    public bool HasProperty(string n) => properties.Has(n) || (_shader?.uniforms.ContainsKey(n) ?? false);

    public void EnableKeyword(string k)
    {
        if (_keywords.Contains(k)) return;
        _keywords.Add(k);
        _keywords.Sort(StringComparer.Ordinal);
        _variantKey = string.Join(' ', _keywords);
    }

    public void DisableKeyword(string k)
    {
        if (!_keywords.Remove(k)) return;
        _variantKey = string.Join(' ', _keywords);
    }

    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);
    public IReadOnlyList<string> shaderKeywords => _keywords;
    /// <summary>The enabled keywords as one key (sorted, space-separated); names the compiled variant.</summary>
    public string variantKey => _variantKey;
}

/// <summary>
/// Values one renderer gives its material without changing the material (shared by many renderers). They win over
/// the material's own values and the global ones.
/// </summary>
public sealed class MaterialPropertyBlock
{
    public PropertySet properties { get; } = new();
    public void SetFloat(string n, float v) => properties.SetFloat(n, v);
    public void SetInt(string n, int v) => properties.SetInt(n, v);
    public void SetVector(string n, Vector4 v) => properties.SetVector(n, v);
    public void SetColor(string n, Color c) => properties.SetColor(n, c);
    public void SetMatrix(string n, Matrix4x4 v) => properties.SetMatrix(n, v);
    public void SetFloatArray(string n, float[] v) => properties.SetFloatArray(n, v);
    public void SetTexture(string n, Texture? t) => properties.SetTexture(n, t);
    public float GetFloat(string n) => properties.GetFloat(n);
    public bool isEmpty => !(properties.floats.Count > 0 || properties.vectors.Count > 0 || properties.matrices.Count > 0
        || properties.floatArrays.Count > 0 || properties.textures.Count > 0);
    public void Clear() => properties.Clear();
}
