using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Loom;

/// <summary>
/// Flat records to and from JSON by public field name, in declaration order; enums as integers; nested records,
/// arrays and lists. Fields marked [JsonIgnore] are left out. Reading into an existing record keeps the values
/// of absent keys.
/// </summary>
public static class JsonRecord
{
    static readonly JsonSerializerOptions Compact = new() { IncludeFields = true, AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };
    static readonly JsonSerializerOptions Pretty = new(Compact) { WriteIndented = true };

    public static string ToJson(object record, bool pretty = false) => JsonSerializer.Serialize(record, record.GetType(), pretty ? Pretty : Compact);

    /// <summary>A new record from JSON; throws <see cref="JsonException"/> on malformed text.</summary>
    public static T FromJson<T>(string json) where T : new() => JsonSerializer.Deserialize<T>(json, Compact) ?? new T();

    /// <summary>Overwrites the fields named in the JSON object; others keep their values. Throws on malformed text.</summary>
    public static void FromJsonOverwrite(string json, object record)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("expected a JSON object");
        var type = record.GetType();
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var field = type.GetField(p.Name, BindingFlags.Instance | BindingFlags.Public);
            if (field == null || field.IsInitOnly || field.IsDefined(typeof(JsonIgnoreAttribute))) continue;
            field.SetValue(record, p.Value.Deserialize(field.FieldType, Compact));
        }
    }
}
