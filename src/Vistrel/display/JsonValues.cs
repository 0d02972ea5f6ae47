using System.Text.Json;

namespace Vistrel;

/// <summary>Typed reads of single JSON values and of bounded JSON arrays, for the configuration files.</summary>
internal static class JsonValues
{
    /// <summary>The longest array a configuration file may hold for one value; longer ones are refused.</summary>
    public const int MaxArrayLength = 256;

    public delegate bool Reader<T>(JsonElement element, out T value);

    /// <summary>A kind of JSON value: its name for messages and how to read it.</summary>
    public sealed class Kind<T>
    {
        public readonly string Name;
        public readonly Reader<T> Read;

        public Kind(string name, Reader<T> read)
        {
            Name = name;
            Read = read;
        }
    }

    public static readonly Kind<float> Number = new("a number", (JsonElement e, out float v) =>
    {
        v = 0f;
        return e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out v) && float.IsFinite(v);
    });

    public static readonly Kind<int> Integer = new("a 32-bit integer", (JsonElement e, out int v) =>
    {
        v = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out v);
    });

    public static readonly Kind<bool> Flag = new("true or false", (JsonElement e, out bool v) =>
    {
        v = e.ValueKind == JsonValueKind.True;
        return e.ValueKind is JsonValueKind.True or JsonValueKind.False;
    });

    public static readonly Kind<string> Text = new("a string", (JsonElement e, out string v) =>
    {
        v = e.ValueKind == JsonValueKind.String ? e.GetString() ?? "" : "";
        return e.ValueKind == JsonValueKind.String;
    });

    /// <summary>Reads one value; returns why it was refused, or null.</summary>
    public static string? ReadOne<T>(JsonElement e, Kind<T> kind, out T value) =>
        kind.Read(e, out value) ? null : "it holds " + Describe(e) + " where " + kind.Name + " is expected";

    /// <summary>Reads an array of values; returns why it was refused, or null.</summary>
    public static string? ReadArray<T>(JsonElement e, Kind<T> kind, out T[] values)
    {
        values = Array.Empty<T>();
        if (e.ValueKind != JsonValueKind.Array) return "it holds " + Describe(e) + " where an array is expected";
        int length = e.GetArrayLength();
        if (length > MaxArrayLength)
            return "its array holds " + length + " values, more than the " + MaxArrayLength + " allowed";
        var result = new T[length];
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            if (!kind.Read(item, out result[i]))
                return "its array holds " + Describe(item) + " at position " + i + " where " + kind.Name + " is expected";
            i++;
        }
        values = result;
        return null;
    }

    /// <summary>A short quote of a JSON value for messages.</summary>
    public static string Describe(JsonElement e)
    {
        string raw = e.GetRawText();
        return raw.Length > 40 ? string.Concat(raw.AsSpan(0, 40), "…") : raw;
    }

    /// <summary>A short quote of a text for messages.</summary>
    public static string Quote(string text, int max = 200) => text.Length > max ? string.Concat(text.AsSpan(0, max), "…") : text;
}
