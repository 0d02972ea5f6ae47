using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Loom;

/// <summary>The GLSL type of a uniform a shader declares.</summary>
public enum UniformType
{
    /// <summary>float.</summary>
    Float,
    /// <summary>int or bool.</summary>
    Int,
    /// <summary>vec2.</summary>
    Vec2,
    /// <summary>vec3.</summary>
    Vec3,
    /// <summary>vec4.</summary>
    Vec4,
    /// <summary>mat4.</summary>
    Mat4,
    /// <summary>sampler2D: a texture unit.</summary>
    Sampler2D,
    /// <summary>Any other type; the uniform is known but no value is set for it.</summary>
    Other,
}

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

    /// <summary>The shader's name as found ("Group/Name"), or the name given to <see cref="FromSource"/>.</summary>
    public string name => Name;
    /// <summary>The GLSL source of the fragment stage, without the keyword defines.</summary>
    public string fragmentSource { get; }
    /// <summary>The GLSL source of the vertex stage; none uses the back-end's default one.</summary>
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
    /// <summary>Sets a float every material sees unless it or its renderer sets its own.</summary>
    public static void SetGlobalFloat(string name, float value) => Globals.SetFloat(name, value);
    /// <summary>A global float set by <see cref="SetGlobalFloat"/>; 0 when never set.</summary>
    public static float GetGlobalFloat(string name) => Globals.GetFloat(name);
    /// <summary>
    /// The values every material sees unless it or its renderer sets its own; the back-end reads them when drawing.
    /// </summary>
    public static PropertySet globalProperties => Globals;

    /// <summary>Forgets loaded shaders and global values (tests, content reload).</summary>
    public static void ResetAll() { _cache.Clear(); Globals.Clear(); }
}

/// <summary>Named shader values. Ints are kept as floats, so a value set as one reads back as the other.</summary>
public sealed class PropertySet
{
    /// <summary>Float and int values by uniform name.</summary>
    public readonly Dictionary<string, float> floats = new();
    /// <summary>Vector and colour values by uniform name (colours as r, g, b, a).</summary>
    public readonly Dictionary<string, Vector4> vectors = new();
    /// <summary>Matrix values by uniform name, in the column-vector convention of <see cref="Camera"/>.</summary>
    public readonly Dictionary<string, Matrix4x4> matrices = new();
    /// <summary>Float arrays by uniform name, for uniforms declared as arrays.</summary>
    public readonly Dictionary<string, float[]> floatArrays = new();
    /// <summary>Textures by sampler name; a none entry binds nothing.</summary>
    public readonly Dictionary<string, Texture?> textures = new();

    /// <summary>Sets a float value.</summary>
    public void SetFloat(string n, float v) => floats[n] = v;
    /// <summary>Sets an int value (kept as a float).</summary>
    public void SetInt(string n, int v) => floats[n] = v;
    /// <summary>Sets a vector value.</summary>
    public void SetVector(string n, Vector4 v) => vectors[n] = v;
    /// <summary>Sets a matrix value.</summary>
    public void SetMatrix(string n, Matrix4x4 v) => matrices[n] = v;
    /// <summary>Sets the texture bound to a sampler; none binds nothing.</summary>
    public void SetTexture(string n, Texture? v) => textures[n] = v;

    /// <summary>Sets a float array, copied; later sets of the same length copy into the kept array without allocating.</summary>
    public void SetFloatArray(string n, float[] values)
    {
        // The stored array keeps the first length; later sets copy into it (no allocation when sizes agree).
        if (floatArrays.TryGetValue(n, out var have) && have.Length == values.Length) Array.Copy(values, have, values.Length);
        else floatArrays[n] = (float[])values.Clone();
    }

    /// <summary>A float (or int) value; 0 when not set.</summary>
    public float GetFloat(string n) => floats.TryGetValue(n, out var v) ? v : 0f;
    /// <summary>A vector or colour value; zero when not set.</summary>
    public Vector4 GetVector(string n) => vectors.TryGetValue(n, out var v) ? v : Vector4.Zero;
    /// <summary>A matrix value; the identity when not set.</summary>
    public Matrix4x4 GetMatrix(string n) => matrices.TryGetValue(n, out var v) ? v : Matrix4x4.Identity;
    /// <summary>The texture of a sampler; none when not set.</summary>
    public Texture? GetTexture(string n) => textures.TryGetValue(n, out var v) ? v : null;
    /// <summary>The kept float array; none when not set.</summary>
    public float[]? GetFloatArray(string n) => floatArrays.TryGetValue(n, out var v) ? v : null;

    /// <summary>Whether any kind of value is set under the name.</summary>
    public bool Has(string n) => floats.ContainsKey(n) || vectors.ContainsKey(n) || matrices.ContainsKey(n)
        || floatArrays.ContainsKey(n) || textures.ContainsKey(n);

    /// <summary>Replaces every value with those of <paramref name="other"/> (arrays are copied, textures shared).</summary>
    public void CopyFrom(PropertySet other)
    {
        Clear();
        foreach (var kv in other.floats) floats[kv.Key] = kv.Value;
        foreach (var kv in other.vectors) vectors[kv.Key] = kv.Value;
        foreach (var kv in other.matrices) matrices[kv.Key] = kv.Value;
        foreach (var kv in other.floatArrays) floatArrays[kv.Key] = (float[])kv.Value.Clone();
        foreach (var kv in other.textures) textures[kv.Key] = kv.Value;
    }

    /// <summary>Removes every value.</summary>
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

    /// <summary>
    /// A material drawing with <paramref name="shader"/> (none: the default sprite shader), named after it, with no
    /// values or keywords.
    /// </summary>
    public Material(Shader? shader) { _shader = shader; Name = shader?.name ?? "Material"; }

    /// <summary>A copy of another material: same shader, values and keywords, same name.</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        Name = source.Name;
        properties.CopyFrom(source.properties);
        _keywords.AddRange(source._keywords);
        _variantKey = source._variantKey;
    }

    /// <summary>A copy named after the original with "(Clone)" appended.</summary>
    public static Material Instantiate(Material original) => new(original) { Name = original.Name + "(Clone)" };

    /// <summary>The material's name, used in log messages.</summary>
    public string name { get => Name; set => Name = value; }
    /// <summary>The program drawn with; none uses the back-end's default sprite shader.</summary>
    public Shader? shader { get => _shader; set => _shader = value; }
    /// <summary>The material's own values; a renderer's property block wins over them, they win over the global ones.</summary>
    public PropertySet properties { get; } = new();

    /// <summary>Sets a float value of the material.</summary>
    public void SetFloat(string n, float v) => properties.SetFloat(n, v);
    /// <summary>Sets an int value of the material (kept as a float).</summary>
    public void SetInt(string n, int v) => properties.SetInt(n, v);
    /// <summary>Sets a vector value of the material.</summary>
    public void SetVector(string n, Vector4 v) => properties.SetVector(n, v);
    /// <summary>Sets a matrix value of the material.</summary>
    public void SetMatrix(string n, Matrix4x4 v) => properties.SetMatrix(n, v);
    /// <summary>Sets a float array of the material (copied).</summary>
    public void SetFloatArray(string n, float[] v) => properties.SetFloatArray(n, v);
    /// <summary>Sets the texture bound to a sampler of the material; none binds nothing.</summary>
    public void SetTexture(string n, Texture? t) => properties.SetTexture(n, t);

    /// <summary>A float value of the material; 0 when not set.</summary>
    public float GetFloat(string n) => properties.GetFloat(n);
    /// <summary>A value of the material rounded to an int; 0 when not set.</summary>
    public int GetInt(string n) => (int)MathF.Round(properties.GetFloat(n));
    /// <summary>A vector or colour value of the material; zero when not set.</summary>
    public Vector4 GetVector(string n) => properties.GetVector(n);
    /// <summary>A matrix value of the material; the identity when not set.</summary>
    public Matrix4x4 GetMatrix(string n) => properties.GetMatrix(n);
    /// <summary>The texture of a sampler of the material; none when not set.</summary>
    public Texture? GetTexture(string n) => properties.GetTexture(n);
    /// <summary>A float array of the material; none when not set.</summary>
    public float[]? GetFloatArray(string n) => properties.GetFloatArray(n);
    /// <summary>Whether the material sets a value under the name or its shader declares such a uniform.</summary>
    public bool HasProperty(string n) => properties.Has(n) || (_shader?.uniforms.ContainsKey(n) ?? false);

    /// <summary>Turns a keyword on (a "#define" in the shader variant drawn); nothing when it already is.</summary>
    public void EnableKeyword(string k)
    {
        if (_keywords.Contains(k)) return;
        _keywords.Add(k);
        _keywords.Sort(StringComparer.Ordinal);
        _variantKey = string.Join(' ', _keywords);
    }

    /// <summary>Turns a keyword off; nothing when it is not on.</summary>
    public void DisableKeyword(string k)
    {
        if (!_keywords.Remove(k)) return;
        _variantKey = string.Join(' ', _keywords);
    }

    /// <summary>Whether the keyword is on (case-sensitive).</summary>
    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);
    /// <summary>The keywords on, in ordinal order.</summary>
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
    /// <summary>The renderer's own values.</summary>
    public PropertySet properties { get; } = new();
    /// <summary>Sets a float value for the renderer.</summary>
    public void SetFloat(string n, float v) => properties.SetFloat(n, v);
    /// <summary>Sets a vector value for the renderer.</summary>
    public void SetVector(string n, Vector4 v) => properties.SetVector(n, v);
    /// <summary>Sets the texture bound to a sampler for the renderer.</summary>
    public void SetTexture(string n, Texture? t) => properties.SetTexture(n, t);
    /// <summary>A float value of the block; 0 when not set.</summary>
    public float GetFloat(string n) => properties.GetFloat(n);
    /// <summary>
    /// Whether the block sets no value at all (a renderer given an empty block uses its material's values only).
    /// </summary>
    public bool isEmpty => !(properties.floats.Count > 0 || properties.vectors.Count > 0 || properties.matrices.Count > 0
        || properties.floatArrays.Count > 0 || properties.textures.Count > 0);
    /// <summary>Removes every value of the block.</summary>
    public void Clear() => properties.Clear();
}
