using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Loom;

/// <summary>
/// A data asset's stored values to and from JSON files named after the asset: its public fields by name, except
/// references to other engine objects (scene objects, sprites, clips, other assets), which only content can set.
/// </summary>
public static class AssetJsonExtensionMethods
{
    static readonly JsonSerializerOptions Options = new() { IncludeFields = true, WriteIndented = true, AllowTrailingCommas = true };

    static string FileOf(DataAsset asset, string path) => path + asset.Name + ".data";

    static bool Stored(FieldInfo f)
    {
        if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(System.Text.Json.Serialization.JsonIgnoreAttribute))) return false;
        var t = f.FieldType;
        if (t.IsArray) t = t.GetElementType()!;
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) t = t.GetGenericArguments()[0];
        bool assetReference = typeof(EngineObject).IsAssignableFrom(t) || t.IsGenericType && t.GetGenericTypeDefinition() == typeof(AssetRef<>);
        return !assetReference && !typeof(Delegate).IsAssignableFrom(t);
    }

    static IEnumerable<FieldInfo> StoredFields(Type type)
        => type.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(Stored);

    public static string ToJSON(this DataAsset asset)
    {
        var obj = new JsonObject();
        foreach (var f in StoredFields(asset.GetType()))
            obj[f.Name] = JsonSerializer.SerializeToNode(f.GetValue(asset), f.FieldType, Options);
        return obj.ToJsonString(Options);
    }

    /// <summary>Overwrites the stored fields named in the text; others keep their values. Throws on malformed text.</summary>
    public static void FromJSON(this DataAsset asset, string json)
    {
        var values = Read(asset.GetType(), json);
        foreach (var (field, value) in values) field.SetValue(asset, value);
    }

    // Every value is converted before any field is written, so a bad value leaves the asset untouched.
    static List<(FieldInfo, object?)> Read(Type type, string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("expected a JSON object");
        var fields = StoredFields(type).ToDictionary(f => f.Name);
        var values = new List<(FieldInfo, object?)>();
        foreach (var p in doc.RootElement.EnumerateObject())
            if (fields.TryGetValue(p.Name, out var f)) values.Add((f, p.Value.Deserialize(f.FieldType, Options)));
        return values;
    }

    /// <summary>Writes the asset whole (or not at all); false on any error.</summary>
    public static bool SaveToJson(this DataAsset asset, string path)
    {
        string file = FileOf(asset, path);
        try
        {
            AtomicFile.WriteAllText(file, asset.ToJSON());
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"{file}: asset {asset.Name} could not be saved: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Overwrites the asset's fields from its file. A missing, unreadable or malformed file leaves the asset as it
    /// was and answers false.
    /// </summary>
    public static bool LoadFromJSON(this DataAsset asset, string path)
    {
        string file = FileOf(asset, path);
        if (!File.Exists(file)) return false;
        try
        {
            asset.FromJSON(File.ReadAllText(file));
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"{file}: asset {asset.Name} not loaded ({e.Message}); it keeps its values");
            return false;
        }
    }
}
