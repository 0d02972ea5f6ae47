/*
 * Turns JSON text into live objects in two passes. In the first, BuildScene and LoadTemplate go
 * through BuildObject, which recurses into children and hands components to BuildComponent;
 * ReadDataAsset goes straight to ReadFields, where ReadValue picks a conversion by each field's
 * declared type. In the second, BuildContext.ResolveRefs fills in the references that had to wait
 * for the whole file. One BuildContext per document carries the ids and waiting references, so ids
 * do not cross between files. Conversion faults travel as exceptions to the nearest guard,
 * ReadFields for a field or BuildObject for an object, which logs them and goes on.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace Loom;

/// <summary>A fault in an authored file, with the place it was found.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>
/// Builds scene objects and data assets from authored JSON.
/// An object: {"id", "name", "tag", "layer", "active", "position", "rotation", "scale", "components": [...],
/// "children": [...]} or a template instance {"template": "path", "id", "name", "position", ..., "overrides":
/// {"Child/Path:ComponentType": {fields}}}. A component: {"type", "id", "enabled", "fields": {...}}.
/// A reference field takes {"ref": "id"} (an object or component of the same file); an asset field takes its path.
/// Faults are logged with the file and field; the faulty field or object is skipped and the rest is built.
/// </summary>
public static class ContentReader
{
    static readonly JsonDocumentOptions DocOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    sealed class BuildContext(string file)
    {
        public readonly string File = file;
        /// <summary>
        /// Filled by BuildObjectUnguarded and BuildComponent during the first pass. Objects and
        /// components share one set of ids, and an id used twice ends up pointing at the one read
        /// last.
        /// </summary>
        public readonly Dictionary<string, EngineObject> Ids = new();
        public readonly List<(object target, FieldInfo field, string id, string where)> Refs = new();
        /// <summary>
        /// Slots in arrays and lists whose id was unknown when the slot was read. The container
        /// already holds a placeholder at that index, so its order must not change before
        /// ResolveRefs runs.
        /// </summary>
        public readonly List<(IList list, int index, Type elem, string id, string where)> ListRefs = new();
        public int Errors;

        public void Error(string where, string message)
        {
            Errors++;
            Log.Error($"{File}: {where}: {message}");
        }

        /// <summary>
        /// Must run after the last object is built, because an id may belong to something further
        /// down the file. A missing id or wrong type is logged and the loop goes on; the field then
        /// keeps its earlier value and a list slot keeps its placeholder.
        /// </summary>
        public void ResolveRefs()
        {
            foreach (var (target, field, id, where) in Refs)
            {
                if (!Ids.TryGetValue(id, out var obj)) { Error(where, $"no object or component with id \"{id}\""); continue; }
                var value = Coerce(obj, field.FieldType);
                if (value == null) { Error(where, $"\"{id}\" is a {obj.GetType().Name}, not a {field.FieldType.Name}"); continue; }
                field.SetValue(target, value);
            }
            foreach (var (list, index, elem, id, where) in ListRefs)
            {
                if (!Ids.TryGetValue(id, out var obj)) { Error(where, $"no object or component with id \"{id}\""); continue; }
                var value = Coerce(obj, elem);
                if (value == null) { Error(where, $"\"{id}\" is a {obj.GetType().Name}, not a {elem.Name}"); continue; }
                list[index] = value;
            }
        }
    }

    /// <summary>
    /// Fits a referenced object to the type a field wants, or gives null when it cannot. A direct
    /// match wins; otherwise the search moves to the owning GameObject. If a field wants a
    /// Transform and the id names a GameObject, the first test fails, go is that object, and
    /// GetComponent supplies its Transform.
    /// </summary>
    static object? Coerce(EngineObject obj, Type wanted)
    {
        if (wanted.IsInstanceOfType(obj)) return obj;
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go == null) return null;
        if (wanted == typeof(GameObject)) return go;
        return typeof(Component).IsAssignableFrom(wanted) || wanted.IsInterface ? go.GetComponent(wanted) : null;
    }

    /// <summary>
    /// Null means the reason is already logged. The caller owns the returned document and must
    /// dispose it, which ends the life of the JsonElements taken from it, so values have to be
    /// copied out before then.
    /// </summary>
    static JsonDocument? Parse(string file, string? text)
    {
        if (text == null) { Log.Error($"{file}: file not found"); return null; }
        try { return JsonDocument.Parse(text, DocOptions); }
        catch (JsonException e) { Log.Error($"{file}: not valid JSON ({e.Message})"); return null; }
    }

    /// <summary>The text of a content file; none (with a log line) when it is missing, unreadable or outside content/.</summary>
    static string? ReadFile(string file)
    {
        // Checked before the path is joined: Path.Combine drops its first part when the second is
        // rooted, and ".." parts can climb out of the folder.
        if (!Assets.IsInsideContent(file)) { Log.Error($"{file}: the path leaves the content folder; refused"); return null; }
        string full = Path.Combine(AppPaths.ContentPath, file);
        try { return File.Exists(full) ? File.ReadAllText(full) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"{file}: {e.Message}"); return null; }
    }

    /// <summary>
    /// What a malformed file can make the JSON reader or a value conversion throw: turned into an error naming the
    /// file and the field, never out of the reader.
    /// </summary>
    static bool IsContentFault(Exception e) => e is ContentException or InvalidOperationException or FormatException
        or ArgumentException or OverflowException or KeyNotFoundException or IndexOutOfRangeException or InvalidCastException
        or NotSupportedException or System.Reflection.TargetInvocationException or MemberAccessException;

    static string KindOf(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.Null => "null",
        JsonValueKind.String => $"the text {e.GetRawText()}",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        _ => e.GetRawText(),
    };

    // ---- scenes ----

    /// <summary>Builds the objects of content/scenes/{name}.json into a scene. False when the file is missing or broken.</summary>
    public static bool BuildScene(Scene scene, string name)
    {
        string file = $"scenes/{name}.json";
        using var doc = Parse(file, ReadFile(file));
        if (doc == null) return false;
        // Roots added before such a fault are not taken out again, so false does not mean the
        // scene is still empty.
        try { return BuildScene(scene, file, doc.RootElement); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A fault the reader did not foresee still stays in the log instead of ending the game.
            Log.Error($"{file}: the scene could not be read: {e}");
            return false;
        }
    }

    /// <summary>Builds the objects of an already parsed scene document (tests build from text).</summary>
    public static bool BuildScene(Scene scene, string file, JsonElement root)
    {
        var ctx = new BuildContext(file);
        if (root.ValueKind != JsonValueKind.Object)
        {
            ctx.Error("root", $"a scene must be a JSON object, not {KindOf(root)}; the scene is skipped");
            return false;
        }
        if (!root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            ctx.Error("objects", "\"objects\" must be an array; the scene is skipped");
            return false;
        }
        foreach (var o in objects.EnumerateArray())
        {
            var go = BuildObject(o, ctx, "objects");
            if (go == null) continue;
            go.SetSceneRecursive(scene);
            scene.AddRoot(go);
        }
        ctx.ResolveRefs();
        // True even if objects or fields were skipped with errors; false is kept for a document
        // that gives no list of objects.
        return true;
    }

    // ---- templates ----

    /// <summary>A scene-less object built from content/{path}.json ({"object": {...}}), cloned when placed.</summary>
    internal static GameObject? LoadTemplate(string path)
    {
        string file = path.EndsWith(".json") ? path : path + ".json";
        using var doc = Parse(file, ReadFile(file));
        if (doc == null) return null;
        var ctx = new BuildContext(file);
        var root = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("object", out var o) ? o : doc.RootElement;
        var go = BuildObject(root, ctx, "object");
        // The references must be filled before the template is returned, since the context that
        // knows its ids goes away here and a scene's context does not contain them.
        ctx.ResolveRefs();
        return go;
    }

    /// <summary>One object and its children; a fault in the object itself skips it (its children with it).</summary>
    static GameObject? BuildObject(JsonElement o, BuildContext ctx, string where)
    {
        if (o.ValueKind != JsonValueKind.Object) { ctx.Error(where, $"an object must be a JSON object, not {KindOf(o)}; skipped"); return null; }
        string name = Str(o, "name") ?? Str(o, "id") ?? "GameObject";
        where = $"{where}/{name}";
        try { return BuildObjectUnguarded(o, name, ctx, where); }
        catch (Exception e) when (IsContentFault(e))
        {
            ctx.Error(where, $"{e.Message}; the object is skipped");
            return null;
        }
    }

    /// <summary>Reads one property of an object through <paramref name="read"/>, naming it in any fault.</summary>
    static T Field<T>(string name, Func<T> read)
    {
        // A fault is wrapped once: the Data entry marks one that already names its property, and
        // the filter lets that pass unchanged. For "position": [1], Floats throws "expected 2 to 3
        // numbers, not an array" and it leaves here with "position": in front.
        try { return read(); }
        catch (Exception e) when (IsContentFault(e) && e is not ContentException { Data.Count: > 0 })
        {
            var fault = new ContentException($"\"{name}\": {e.Message}");
            fault.Data["field"] = name;
            throw fault;
        }
    }

    /// <summary>
    /// The kind is tested when the method is called, not at the first step of a loop, so
    /// BuildObjectUnguarded can reject a bad list before it adds components or children. The
    /// property must exist, as GetProperty throws when it is absent.
    /// </summary>
    static JsonElement.ArrayEnumerator ArrayOf(JsonElement o, string name)
    {
        var e = o.GetProperty(name);
        if (e.ValueKind != JsonValueKind.Array) throw new ContentException($"\"{name}\" must be an array, not {KindOf(e)}");
        return e.EnumerateArray();
    }

    /// <summary>
    /// Works in stages: create or clone the object, read its placement, layer and lists into
    /// locals, then apply them and add components, overrides and children. A throw while reading
    /// reaches BuildObject before any child is parented, which is why reading and applying are not
    /// mixed.
    /// </summary>
    static GameObject? BuildObjectUnguarded(JsonElement o, string name, BuildContext ctx, string where)
    {
        GameObject? go;
        if (Str(o, "template") is { } templatePath)
        {
            var template = Assets.Load<GameObject>(templatePath);
            if (template == null) { ctx.Error(where, $"template \"{templatePath}\" could not be loaded"); return null; }
            go = Cloner.CloneDetached(template);
            // The local name may have come from the id or the fallback, so it replaces the
            // template's own name only when "name" is written.
            if (o.TryGetProperty("name", out _)) go.Name = name;
        }
        else go = new GameObject(name, null);

        // Registered before components and children are read, so a list inside them can find this
        // object at once.
        if (Str(o, "id") is { } id) ctx.Ids[id] = go;
        if (Str(o, "tag") is { } tag) go.tag = tag;
        var t = go.transform;
        // Everything that can be wrong with the object itself is read before it joins anything.
        int? layerValue = o.TryGetProperty("layer", out var layer) ? Field("layer", () => ReadLayer(layer, ctx, where)) : null;
        // A null local marks an absent property, so a clone keeps the template's value where the
        // instance says nothing. A written JSON null is different: ReadValue turns it into the
        // zero vector.
        Vector3? position = o.TryGetProperty("position", out var pos) ? Field("position", () => (Vector3)ReadValue(pos, typeof(Vector3), ctx, where + ".position")!) : null;
        Quaternion? rotation = o.TryGetProperty("rotation", out var rot) ? Field("rotation", () => (Quaternion)ReadValue(rot, typeof(Quaternion), ctx, where + ".rotation")!) : null;
        Vector3? scaleValue = o.TryGetProperty("scale", out var scale) ? Field("scale", () => ReadScale(scale, ctx, where)) : null;
        var comps = o.TryGetProperty("components", out _) ? ArrayOf(o, "components") : default;
        var children = o.TryGetProperty("children", out _) ? ArrayOf(o, "children") : default;
        if (o.TryGetProperty("overrides", out var overrides) && overrides.ValueKind != JsonValueKind.Object)
            throw new ContentException($"\"overrides\" must be an object, not {KindOf(overrides)}");

        if (layerValue is { } l) go.layer = l;
        if (o.TryGetProperty("active", out var active) && active.ValueKind is JsonValueKind.False) go.SetActiveRaw(false);
        if (position is { } p) t.localPosition = p;
        if (rotation is { } r) t.localRotation = r;
        if (scaleValue is { } sc) t.localScale = sc;

        if (o.TryGetProperty("components", out _))
            foreach (var c in comps) BuildComponent(go, c, ctx, where);
        // Runs after the components, so an override can reach one added just above, and before the
        // children, so objects in this instance's own "children" list are not yet there to be
        // found.
        if (o.TryGetProperty("overrides", out _)) ApplyOverrides(go, overrides, ctx, where);
        if (o.TryGetProperty("children", out _))
            foreach (var c in children)
                BuildObject(c, ctx, where)?.transform.SetParentRaw(t);
        return go;
    }

    /// <summary>
    /// One number s gives (s, s, s). A two-number array needs care: ReadValue fills a missing z
    /// with 0, which would flatten the object, so [2, 3] first becomes (2, 3, 0) and then (2, 3,
    /// 1).
    /// </summary>
    static Vector3 ReadScale(JsonElement e, BuildContext ctx, string where)
    {
        if (e.ValueKind == JsonValueKind.Number) { float s = e.GetSingle(); return new Vector3(s, s, s); }
        var v = (Vector3)ReadValue(e, typeof(Vector3), ctx, where + ".scale")!;
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2) v.Z = 1f;
        return v;
    }

    /// <summary>
    /// A layer is a bit position in a 32-bit mask (see ReadMask), hence 0..31. A number outside
    /// that range, or a fraction such as 1.5, throws and costs the whole object, while an unknown
    /// name is only logged and falls back to layer 0, keeping the object.
    /// </summary>
    static int ReadLayer(JsonElement e, BuildContext ctx, string where)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            int n = e.GetInt32();
            return n is >= 0 and < 32 ? n : throw new ContentException($"layer {n} is not 0..31");
        }
        if (e.ValueKind != JsonValueKind.String) throw new ContentException($"a layer is a number or a name, not {KindOf(e)}");
        int layer = Layers.NameToLayer(e.GetString() ?? "");
        if (layer < 0) { ctx.Error(where, $"unknown layer \"{e.GetString()}\""); return 0; }
        return layer;
    }

    static void BuildComponent(GameObject go, JsonElement c, BuildContext ctx, string where)
    {
        if (c.ValueKind != JsonValueKind.Object) { ctx.Error(where, $"a component must be a JSON object, not {KindOf(c)}; skipped"); return; }
        string? typeName = Str(c, "type");
        var type = typeName == null ? null : TypeRegistry.FindComponentType(typeName);
        if (type == null || type == typeof(Transform)) { ctx.Error(where, $"unknown component type \"{typeName}\""); return; }
        Component comp;
        // Reflection wraps a constructor's exception in a TargetInvocationException, so the inner
        // message is the useful one; without an inner exception, as when no parameterless
        // constructor exists, the outer one is used.
        try { comp = (Component)Activator.CreateInstance(type)!; }
        catch (Exception e) { ctx.Error(where, $"{typeName} cannot be created: {e.InnerException?.Message ?? e.Message}"); return; }
        go.AttachRaw(comp);
        if (Str(c, "id") is { } id) ctx.Ids[id] = comp;
        if (comp is Behaviour b && c.TryGetProperty("enabled", out var en)) b.SetEnabledRaw(en.ValueKind != JsonValueKind.False);
        if (c.TryGetProperty("fields", out var fields)) ReadFields(comp, fields, ctx, $"{where}:{type.Name}");
    }

    static void ApplyOverrides(GameObject go, JsonElement overrides, BuildContext ctx, string where)
    {
        foreach (var p in overrides.EnumerateObject())
        {
            string key = p.Name;
            // The last colon splits the key, so a path may itself contain one: "A:B:Light" gives
            // path "A:B" and type "Light". A key without a colon is a type on the instance's own
            // root.
            int colon = key.LastIndexOf(':');
            var target = colon < 0 ? go.transform : go.transform.Find(key[..colon]);
            string typeName = colon < 0 ? key : key[(colon + 1)..];
            var type = TypeRegistry.FindComponentType(typeName);
            var comp = target == null || type == null ? null : target.gameObject.GetComponent(type);
            if (comp == null) { ctx.Error(where, $"override \"{key}\" matches no component"); continue; }
            ReadFields(comp, p.Value, ctx, $"{where}:{key}");
        }
    }

    // ---- data assets ----

    internal static DataAsset? LoadDataAsset(Type type, string path)
    {
        string file = path.EndsWith(".json") ? path : path + ".json";
        using var doc = Parse(file, ReadFile(file));
        if (doc == null) return null;
        return ReadDataAsset(type, file, doc.RootElement);
    }

    /// <summary>A data asset from an already parsed document; the "type" property may name a subclass.</summary>
    public static DataAsset? ReadDataAsset(Type type, string file, JsonElement root)
    {
        // Nothing in a data asset registers an id, so a {"ref"} in one ends as a "no object or
        // component" line from ResolveRefs.
        var ctx = new BuildContext(file);
        if (root.ValueKind != JsonValueKind.Object) { ctx.Error("root", $"a data asset must be a JSON object, not {KindOf(root)}"); return null; }
        var concrete = type;
        if (Str(root, "type") is { } typeName)
        {
            var named = TypeRegistry.Find(type, typeName);
            if (named == null) { ctx.Error("type", $"\"{typeName}\" is not a {type.Name}"); return null; }
            concrete = named;
        }
        if (concrete.IsAbstract) { ctx.Error("type", $"{type.Name} is abstract; name a concrete type"); return null; }
        var asset = (DataAsset)Activator.CreateInstance(concrete)!;
        asset.Name = Path.GetFileNameWithoutExtension(file);
        // The "fields" level is optional. Without it the root is read as the field list, and
        // ReadFields passes over "type" there.
        ReadFields(asset, root.TryGetProperty("fields", out var fields) ? fields : root, ctx, concrete.Name);
        ctx.ResolveRefs();
        // Comes after ResolveRefs, so the asset's own setup sees the final field values. If it
        // throws, the asset is dropped, whereas a faulty field above only loses that field.
        try { asset.CallLoaded(); }
        catch (Exception e) { ctx.Error(concrete.Name, $"could not be set up after reading: {e}"); return null; }
        return asset;
    }

    // ---- fields and values ----

    /// <summary>Sets the authored fields of an object from a JSON object; unknown names are faults.</summary>
    static void ReadFields(object target, JsonElement fields, BuildContext ctx, string where)
    {
        if (fields.ValueKind != JsonValueKind.Object) { ctx.Error(where, "\"fields\" must be an object"); return; }
        var known = TypeRegistry.AuthoredFields(target.GetType());
        foreach (var p in fields.EnumerateObject())
        {
            if (p.Name == "type" && target is DataAsset) continue;
            var field = Array.Find(known, f => f.Name == p.Name);
            string at = $"{where}.{p.Name}";
            if (field == null) { ctx.Error(at, "no such field"); continue; }
            if (TryRef(p.Value, out var id))
            {
                ctx.Refs.Add((target, field, id, at));
                continue;
            }
            // A bad field keeps its earlier value, such as a constructor default, and the others
            // are still set. A nested record has its own pass through this loop, so it loses just
            // the bad field; a bad list element throws up to here and the whole list is left
            // unset.
            try { field.SetValue(target, ReadValue(p.Value, field.FieldType, ctx, at)); }
            catch (Exception e) when (IsContentFault(e)) { ctx.Error(at, e.Message); }
        }
    }

    /// <summary>
    /// A ref that is not text is taken as raw JSON text, so {"ref": 5} looks up the id "5". Other
    /// properties beside "ref" are ignored.
    /// </summary>
    static bool TryRef(JsonElement e, out string id)
    {
        id = "";
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("ref", out var r)) return false;
        id = r.ValueKind == JsonValueKind.String ? r.GetString()! : r.GetRawText();
        return true;
    }

    /// <summary>
    /// Chooses the conversion from the declared type and throws when the JSON does not fit it.
    /// Branch order matters: the special types come before the general record branch near the end,
    /// which would otherwise take a JSON object for a type that has a parameterless constructor.
    /// </summary>
    static object? ReadValue(JsonElement e, Type type, BuildContext ctx, string where)
    {
        // JSON null clears: 0 for an int, null for an int? or a class. It is handled first, so the
        // branches below do not meet it.
        if (e.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        var under = Nullable.GetUnderlyingType(type);
        if (under != null) return ReadValue(e, under, ctx, where);
        if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
        if (type == typeof(bool)) return e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, JsonValueKind.Number => e.GetDouble() != 0, _ => throw new ContentException("expected true or false") };
        if (type == typeof(int)) return e.GetInt32();
        if (type == typeof(float)) return e.GetSingle();
        if (type == typeof(double)) return e.GetDouble();
        if (type == typeof(long)) return e.GetInt64();
        if (type.IsEnum) return ReadEnum(e, type);
        if (type == typeof(Vector2)) { var f = Floats(e, 2, 2); return new Vector2(f[0], f[1]); }
        if (type == typeof(Vector3)) { var f = Floats(e, 2, 3); return new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f); }
        if (type == typeof(Vector4)) { var f = Floats(e, 4, 4); return new Vector4(f[0], f[1], f[2], f[3]); }
        if (type == typeof(Quaternion))
        {
            // A lone number is the third Euler angle, a turn about z; 90 gives Euler(0, 0, 90).
            if (e.ValueKind == JsonValueKind.Number) return MathUtil.Euler(0, 0, e.GetSingle());
            var f = Floats(e, 3, 3);
            return MathUtil.Euler(f[0], f[1], f[2]);
        }
        if (type == typeof(Color)) return ReadColor(e);
        if (type == typeof(Rect)) { var f = Floats(e, 4, 4); return new Rect(f[0], f[1], f[2], f[3]); }
        if (type == typeof(LayerMask)) return ReadMask(e);
        if (type == typeof(FloatRange)) return ReadRange(e);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(AssetRef<>))
        {
            // Only the path is kept; the asset loads when it is first asked for.
            string? path = e.ValueKind == JsonValueKind.String ? e.GetString() : null;
            if (string.IsNullOrEmpty(path)) throw new ContentException($"expected an asset path for a {type.GetGenericArguments()[0].Name}, not {KindOf(e)}");
            if (!Assets.IsInsideContent(path)) throw new ContentException($"asset \"{path}\": the path leaves the content folder");
            return Activator.CreateInstance(type, path);
        }
        // Loads at once, unlike the AssetRef branch above, and accepts "path" or {"asset":
        // "path"}. A failed load throws, so the field keeps its earlier value instead of being set
        // to null.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            string? path = e.ValueKind == JsonValueKind.String ? e.GetString()
                : e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var a) ? a.GetString() : null;
            if (path == null) throw new ContentException($"expected an asset path or {{\"ref\": id}} for a {type.Name}");
            var asset = Assets.Load(type, path);
            if (asset == null) throw new ContentException($"asset \"{path}\" ({type.Name}) could not be loaded");
            return asset;
        }
        // An array cannot grow, so the items are gathered first and copied once the count is
        // known. It still counts as an IList, which lets ResolveRefs fill slots by index later.
        if (type.IsArray)
        {
            var elem = type.GetElementType()!;
            var items = ReadList(e, elem, ctx, where, out var pending);
            var array = Array.CreateInstance(elem, items.Count);
            for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
            Defer(ctx, array, elem, pending);
            return array;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            var elem = type.GetGenericArguments()[0];
            var items = ReadList(e, elem, ctx, where, out var pending);
            foreach (var item in items) list.Add(item);
            Defer(ctx, list, elem, pending);
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>) && type.GetGenericArguments()[0] == typeof(string))
        {
            var dict = (IDictionary)Activator.CreateInstance(type)!;
            if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"expected an object, not {KindOf(e)}");
            foreach (var p in e.EnumerateObject()) dict[p.Name] = ReadValue(p.Value, type.GetGenericArguments()[1], ctx, $"{where}.{p.Name}");
            return dict;
        }
        if (e.ValueKind == JsonValueKind.Object && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var record = Activator.CreateInstance(type)!;
            ReadFields(record, e, ctx, where);
            return record;
        }
        throw new ContentException($"cannot read a {type.Name} from {e.ValueKind}");
    }

    static void Defer(BuildContext ctx, IList list, Type elem, List<(int index, string id, string where)>? pending)
    {
        if (pending == null) return;
        foreach (var (index, id, at) in pending) ctx.ListRefs.Add((list, index, elem, id, at));
    }

    /// <summary>
    /// Gives the items plus the slots still waiting, null if there are none. With "a" already built
    /// and "b" further down, [{"ref": "a"}, {"ref": "b"}] gives [a, null] and one pending entry
    /// with index 1. The null holds the place so later items keep their positions.
    /// </summary>
    static List<object?> ReadList(JsonElement e, Type elem, BuildContext ctx, string where,
        out List<(int index, string id, string where)>? pending)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new ContentException("expected an array");
        var items = new List<object?>();
        pending = null;
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            string at = $"{where}[{i++}]";
            if (TryRef(item, out var id))
            {
                // References to objects built later in the file are filled in once the whole file is read.
                if (ctx.Ids.TryGetValue(id, out var obj)) items.Add(Coerce(obj, elem));
                else { (pending ??= new()).Add((items.Count, id, at)); items.Add(null); }
                continue;
            }
            items.Add(ReadValue(item, elem, ctx, at));
        }
        return items;
    }

    static object ReadEnum(JsonElement e, Type type)
    {
        if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(type, e.GetInt32());
        if (Enum.TryParse(type, e.GetString(), ignoreCase: true, out var value)) return value!;
        throw new ContentException($"\"{e.GetString()}\" is not one of {string.Join(", ", Enum.GetNames(type))}");
    }

    /// <summary>
    /// Gives min to max numbers from an array, but exactly max from an object, where a missing name
    /// counts as 0: for a Vector3, {"x": 5} gives 5, 0, 0.
    /// </summary>
    static float[] Floats(JsonElement e, int min, int max)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            string[] names = { "x", "y", "z", "w" };
            var f = new float[max];
            for (int i = 0; i < max; i++) f[i] = e.TryGetProperty(names[i], out var v) ? Number(v) : 0f;
            return f;
        }
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
            throw new ContentException(min == max ? $"expected {min} numbers, not {KindOf(e)}" : $"expected {min} to {max} numbers, not {KindOf(e)}");
        return e.EnumerateArray().Select(Number).ToArray();
    }

    static float Number(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new ContentException($"expected a number, not {KindOf(v)}");
        float f = v.GetSingle();
        // A number too large for a float, such as 1e99, can come back from GetSingle as infinity;
        // it is refused here before it spreads into positions or colours.
        return float.IsFinite(f) ? f : throw new ContentException($"{v.GetRawText()} is out of range");
    }

    /// <summary>
    /// Takes hex text or three or four numbers; [1, 0, 0] gets alpha 1.
    /// </summary>
    static Color ReadColor(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(e.GetString()!, out var c) ? c : throw new ContentException($"\"{e.GetString()}\" is not a colour");
        var f = Floats(e, 3, 4);
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    static FloatRange ReadRange(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) return new FloatRange(e.GetSingle());
        // Tested before Floats, which would look for "x" and "y" in an object.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("min", out var lo) && e.TryGetProperty("max", out var hi))
            return new FloatRange(lo.GetSingle(), hi.GetSingle());
        var f = Floats(e, 2, 2);
        return new FloatRange(f[0], f[1]);
    }

    /// <summary>
    /// A number is the mask itself, while names each set one bit: layers 3 and 8 give 8 + 256 =
    /// 264. A single name is treated as a list of one, and an empty list gives 0. Unlike in
    /// ReadLayer, an unknown name throws, so the field is left alone rather than set to a partial
    /// mask.
    /// </summary>
    static LayerMask ReadMask(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) return new LayerMask(e.GetInt32());
        int mask = 0;
        IEnumerable<JsonElement> names = e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : new[] { e };
        foreach (var n in names)
        {
            if (n.ValueKind != JsonValueKind.String) throw new ContentException($"a layer mask lists layer names, not {KindOf(n)}");
            int layer = Layers.NameToLayer(n.GetString() ?? "");
            if (layer < 0) throw new ContentException($"unknown layer \"{n.GetString()}\"");
            mask |= 1 << layer;
        }
        return new LayerMask(mask);
    }

    /// <summary>
    /// A property of another kind counts as absent, so "id": 5 registers nothing and a numeric
    /// "name" falls back to the id.
    /// </summary>
    static string? Str(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
