/*
 * Holds named arrays in a dictionary and converts them to and from JSON by way of four typed
 * lists. SetSingle and GetSingle work on the dictionary alone. ToJson refills the lists from the
 * dictionary before writing, while FromJson fills the lists from the text and then rebuilds the
 * dictionary, so each direction overwrites the other side. Code that edits the lists itself must
 * call RebuildDictionary before the change shows in Params, and before ToJson, which would
 * otherwise discard it. Both sides share the same array objects.
 */
using System.Text;
using System.Text.Json;

namespace Vistrel;

/// <summary>A record that can be filled from JSON text.</summary>
public interface IJsonReadable
{
    /// <summary>Fills the record from JSON text. Throws <see cref="JsonException"/> when the text is unusable as a
    /// whole; single bad items are logged (naming <paramref name="source"/>) and skipped.</summary>
    void FromJson(string text, string source);
}

/// <summary>A record that can be written as JSON text.</summary>
public interface IJsonWritable
{
    string ToJson();
}

/// <summary>
/// Named value arrays (strings, integers, booleans, floats) by property name, in insertion order. The JSON form keeps
/// four lists of {"Name", "Collection"} entries: "stringParams", "intParams", "boolParams", "floatParams".
/// </summary>
public sealed class JsonParamCollection : IJsonReadable, IJsonWritable
{
    public sealed class Entry<T>
    {
        public string Name = "";
        public T[] Collection = Array.Empty<T>();

        public Entry() { }

        public Entry(string name, T[] collection)
        {
            Name = name;
            Collection = collection;
        }
    }

    /// <summary>What the system works with: property name → typed array.</summary>
    public readonly OrderedDictionary<string, Array> Params = new(StringComparer.Ordinal);

    /// <summary>
    /// These lists are only as fresh as the last RebuildLists or FromJson; a name added through
    /// SetSingle is missing here until ToJson or RebuildLists runs.
    /// </summary>
    public readonly List<Entry<string>> stringParams = new();
    public readonly List<Entry<int>> intParams = new();
    public readonly List<Entry<bool>> boolParams = new();
    public readonly List<Entry<float>> floatParams = new();

    public void SetSingle<T>(string name, T value) => SetSingle(name, value, 0, 1);

    /// <summary>
    /// The first call for a name fixes its element type and length; maxCollectionLength is ignored
    /// from then on. SetSingle("a", 5, 0, 3) stores [5, 0, 0], a later call with index 2 fills the
    /// last slot, and index 3 is logged and changes nothing.
    /// </summary>
    public void SetSingle<T>(string name, T value, int index, int maxCollectionLength)
    {
        if (typeof(T).IsArray)
            LogUtil.Log(LogUtil.LogLevel.Error, "Got array {0}. Arrays cannot be assigned using SetSingle", typeof(T).Name);
        if (Params.TryGetValue(name, out Array? existing))
        {
            // The element type must match exactly, with no conversion: an int offered to a float
            // array is logged and the old array stays untouched.
            Type existingType = existing.GetType().GetElementType() ?? typeof(object);
            if (existingType != typeof(T))
            {
                LogUtil.Log(LogUtil.LogLevel.Error, "JsonParamCollection :: SetSingle<{0}> mismatched with previous value {1}",
                    TypeCodeName(typeof(T)), TypeCodeName(existingType));
                return;
            }
        }
        else
        {
            // A negative length becomes 0 instead of throwing; the name is then registered with an
            // empty array and the index check below reports the value as not stored.
            existing = new T[Math.Max(0, maxCollectionLength)];
            Params[name] = existing;
        }
        // The cast holds because the array was either just created as T[] or passed the type check
        // above.
        if (index >= 0 && index < existing.Length) ((T[])existing)[index] = value;
        else LogUtil.Log(LogUtil.LogLevel.Error, "Param {0} already has an array with length {1}", name, existing.Length);
    }

    /// <summary>
    /// Reads element 0 only. A missing name, an empty array or a wrong type is logged and gives
    /// default, so a returned 0 or false may also be a stored value.
    /// </summary>
    public T? GetSingle<T>(string name)
    {
        if (!Params.TryGetValue(name, out Array? values))
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "User tried to GetSingle<{0}> with Key {1} but that key is not present", typeof(T).Name, name);
            return default;
        }
        if (values == null || values.Length == 0)
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "User tried to GetSingle<{0}> with Key {1} but matching Value is empty", typeof(T).Name, name);
            return default;
        }
        // This test follows array covariance, so a string[] can be read as object, whereas
        // SetSingle insists on the exact element type.
        if (values is not T[] typed)
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "JsonParamCollection :: GetSingle<{0}> mismatched with previous value {1}",
                TypeCodeName(typeof(T)), TypeCodeName(values.GetType().GetElementType() ?? typeof(object)));
            return default;
        }
        return typed[0];
    }

    /// <summary>
    /// Gives the type code's name for log messages, so float appears as "Single" and int as
    /// "Int32".
    /// </summary>
    static string TypeCodeName(Type t) => Type.GetTypeCode(t).ToString();

    // ---- JSON form ---------------------------------------------------------------------------------------------

    /// <summary>Rebuilds the four lists from the dictionary.</summary>
    public void RebuildLists()
    {
        stringParams.Clear();
        intParams.Clear();
        boolParams.Clear();
        floatParams.Clear();
        foreach (var (name, values) in Params)
        {
            // The runtime array type picks the list. An array of an unsupported type is logged and
            // left out of the JSON, but it stays in Params.
            switch (values)
            {
                case bool[] b: boolParams.Add(new Entry<bool>(name, b)); break;
                case int[] i: intParams.Add(new Entry<int>(name, i)); break;
                case float[] f: floatParams.Add(new Entry<float>(name, f)); break;
                case string[] s: stringParams.Add(new Entry<string>(name, s)); break;
                default:
                    LogUtil.Log(LogUtil.LogLevel.Error, "Unsupported type {0}", values?.GetType().Name ?? "null");
                    break;
            }
        }
    }

    /// <summary>Rebuilds the dictionary from the four lists: strings, then integers, booleans, floats. A name met
    /// again replaces the earlier value and keeps its first position.</summary>
    public void RebuildDictionary()
    {
        // Names that exist only in Params are lost here, so the lists must be complete before this
        // call.
        Params.Clear();
        foreach (var e in stringParams) Params[e.Name] = e.Collection;
        foreach (var e in intParams) Params[e.Name] = e.Collection;
        foreach (var e in boolParams) Params[e.Name] = e.Collection;
        foreach (var e in floatParams) Params[e.Name] = e.Collection;
    }

    public string ToJson()
    {
        RebuildLists();
        using var stream = new MemoryStream();
        // The writer has its own inner block because disposing it flushes the last bytes; reading
        // the stream before that could give truncated JSON.
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            WriteList(w, "stringParams", stringParams, (wr, v) => wr.WriteStringValue(v));
            WriteList(w, "intParams", intParams, (wr, v) => wr.WriteNumberValue(v));
            WriteList(w, "boolParams", boolParams, (wr, v) => wr.WriteBooleanValue(v));
            // Utf8JsonWriter rejects NaN and infinities with an exception, so float arrays must
            // hold finite values when ToJson is called.
            WriteList(w, "floatParams", floatParams, (wr, v) => wr.WriteNumberValue(v));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }

    static void WriteList<T>(Utf8JsonWriter w, string key, List<Entry<T>> list, Action<Utf8JsonWriter, T> writeValue)
    {
        w.WritePropertyName(key);
        w.WriteStartArray();
        foreach (var e in list)
        {
            w.WriteStartObject();
            w.WriteString("Name", e.Name);
            w.WritePropertyName("Collection");
            w.WriteStartArray();
            foreach (T v in e.Collection) writeValue(w, v);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
    }

    public void FromJson(string text, string source)
    {
        using JsonDocument doc = JsonDocument.Parse(text);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("the text does not hold a JSON object");
        // Clearing waits until the text has parsed and proved to be an object, so a JsonException
        // leaves the earlier content intact. A list absent from the text ends up empty.
        stringParams.Clear();
        intParams.Clear();
        boolParams.Clear();
        floatParams.Clear();
        foreach (JsonProperty list in doc.RootElement.EnumerateObject())
        {
            switch (list.Name)
            {
                case "stringParams": ReadList(list.Value, list.Name, source, stringParams, JsonValues.Text); break;
                case "intParams": ReadList(list.Value, list.Name, source, intParams, JsonValues.Integer); break;
                case "boolParams": ReadList(list.Value, list.Name, source, boolParams, JsonValues.Flag); break;
                case "floatParams": ReadList(list.Value, list.Name, source, floatParams, JsonValues.Number); break;
                default:
                    LogUtil.Log(LogUtil.LogLevel.Warning, "{0}: unknown key \"{1}\" ignored", source, list.Name);
                    break;
            }
        }
        // Runs once all lists are read, so the order in Params follows the list types and not the
        // order of keys in the text.
        RebuildDictionary();
    }

    static void ReadList<T>(JsonElement list, string listName, string source, List<Entry<T>> into, JsonValues.Kind<T> kind)
    {
        // A JSON null counts as an absent list and is not logged.
        if (list.ValueKind == JsonValueKind.Null) return;
        if (list.ValueKind != JsonValueKind.Array)
        {
            LogUtil.Log(LogUtil.LogLevel.Error, "{0}: \"{1}\" is not an array; its entries are ignored", source, listName);
            return;
        }
        int index = 0;
        foreach (JsonElement entry in list.EnumerateArray())
        {
            string? refusal = ReadEntry(entry, kind, out string name, out T[] values);
            if (refusal == null) into.Add(new Entry<T>(name, values));
            else LogUtil.Log(LogUtil.LogLevel.Error, "{0}: entry {1} of \"{2}\" refused: {3}", source, index, listName, refusal);
            // Refused entries are counted too, so the logged number is the entry's zero-based
            // position in the JSON array.
            index++;
        }
    }

    /// <summary>
    /// Returns null on success, otherwise the reason for the refusal.
    /// </summary>
    static string? ReadEntry<T>(JsonElement entry, JsonValues.Kind<T> kind, out string name, out T[] values)
    {
        name = "";
        values = Array.Empty<T>();
        if (entry.ValueKind != JsonValueKind.Object) return "it is not an object";
        if (!entry.TryGetProperty("Name", out JsonElement n) || n.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(n.GetString()))
            return "it has no \"Name\" text";
        name = n.GetString()!;
        if (!entry.TryGetProperty("Collection", out JsonElement c)) return "\"" + name + "\" has no \"Collection\"";
        string? refusal = JsonValues.ReadArray(c, kind, out values);
        // One bad item refuses the whole entry: in "intParams", a "Collection" of [1, 2.5] fails
        // at position 1 and nothing of it is kept.
        return refusal == null ? null : "\"" + name + "\" \"Collection\": " + refusal;
    }
}
