/*
 * Turns the JSON text of an action set into an InputActionAsset with its maps, actions, bindings
 * and control schemes. Read scans the text for repeated keys, parses it into nodes, then hands the
 * maps to ReadMap and the schemes to ReadScheme. Inside a map the actions come first, because a
 * binding looks up its action among those already added. Bindings follow in file order, with the
 * latest composite passed from one to the next so that parts can be checked against it. Messages
 * go through Err and Warn, which a per-thread flag silences while ReadQuietly runs.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Loom;

/// <summary>
/// Reads an action set's JSON: {"name", "maps": [{"name", "id", "actions": […], "bindings": […]}],
/// "controlSchemes": [{"name", "bindingGroup", "devices": [{"devicePath", "isOptional", "isOR"}]}]}.
/// Every problem is logged with the source and the item; a broken item is left out, the rest is kept.
/// Paths that name no known layout or control are kept (they bind nothing) and reported as warnings.
/// </summary>
internal static class InputActionSetReader
{
    /// <summary>
    /// Shared by the duplicate scan and the real parse, so both accept the same text; with
    /// different options one could reject what the other reads.
    /// </summary>
    static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Kept per thread, so a quiet read on one thread does not mute a normal read on another. It
    /// starts as false on each thread.
    /// </summary>
    [ThreadStatic] static bool t_quiet;

    static void Err(string message) { if (!t_quiet) Log.Error(message); }
    static void Warn(string message) { if (!t_quiet) Log.Warning(message); }

    /// <summary>Reads a set again without logging (its problems were reported when it was first read).</summary>
    public static InputActionAsset ReadQuietly(string json, string source)
    {
        // The flag reaches the nested readers and their callbacks without a parameter; the finally
        // clears it even when Read throws, or later reads on this thread would stay silent.
        t_quiet = true;
        try { return Read(json, source); }
        finally { t_quiet = false; }
    }

    /// <summary>
    /// Returns an asset even for unreadable text: it is then empty, with the name "", but still
    /// carries the source and the JSON.
    /// </summary>
    public static InputActionAsset Read(string json, string source)
    {
        // Objects of the reader below keep one value per key; a key given twice is a fault of the file.
        if (DuplicateKey(json) is { } duplicate)
        {
            Err($"Input actions {source}: {duplicate}; no actions were read");
            return new InputActionAsset("", source, json);
        }
        // Runs only after the duplicate scan has passed, since the catch here takes JsonException
        // alone and a repeated key in a JsonObject does not surface as one.
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: Options); }
        catch (JsonException e)
        {
            Err($"Input actions {source}: not valid JSON ({e.Message}); no actions were read");
            return new InputActionAsset("", source, json);
        }
        // The JSON text null parses to a C# null and fails this test too, as an array or a bare
        // number does.
        if (root is not JsonObject top)
        {
            Err($"Input actions {source}: the text is not a JSON object; no actions were read");
            return new InputActionAsset("", source, json);
        }
        var asset = new InputActionAsset(Text(top, "name"), source, json);
        if (asset.name.Length == 0) Warn($"Input actions {source}: the set has no \"name\"");

        // A "maps" value of another type becomes null here and is treated like a missing one.
        // Control schemes are still read afterwards.
        var maps = top["maps"] as JsonArray;
        if (maps == null) Err($"Input actions {source}: there is no \"maps\" array; no actions were read");
        int mapNumber = 0;
        foreach (var node in maps ?? new JsonArray())
        {
            // Counted before the type check, so numbers in messages start at 1 and include broken
            // entries, matching the position in the file.
            mapNumber++;
            if (node is JsonObject m) ReadMap(asset, m, $"Input actions {source}", mapNumber);
            else Err($"Input actions {source}: map #{mapNumber} is not an object; left out");
        }

        int schemeNumber = 0;
        foreach (var node in top["controlSchemes"] as JsonArray ?? new JsonArray())
        {
            schemeNumber++;
            if (node is JsonObject s) ReadScheme(asset, s, $"Input actions {source}", schemeNumber);
            else Err($"Input actions {source}: control scheme #{schemeNumber} is not an object; left out");
        }
        return asset;
    }

    static void ReadMap(InputActionAsset asset, JsonObject m, string prefix, int number)
    {
        string name = Text(m, "name");
        if (name.Length == 0)
        {
            Err($"{prefix}: map #{number} has no \"name\"; left out");
            return;
        }
        string where = $"{prefix}: map \"{name}\"";
        if (asset.FindActionMap(name) != null)
        {
            Err($"{where}: a second map of that name; left out");
            return;
        }
        var map = new InputActionMap(asset, name, Text(m, "id"));
        // Added before its contents are read, so a map whose actions are all left out still exists
        // in the set.
        asset.AddMap(map);

        int actionNumber = 0;
        foreach (var node in m["actions"] as JsonArray ?? new JsonArray())
        {
            actionNumber++;
            if (node is JsonObject a) ReadAction(map, a, where, actionNumber);
            else Err($"{where}, action #{actionNumber} is not an object; left out");
        }

        int bindingNumber = 0;
        // Lives across the whole loop: ReadBinding sets it at a composite, keeps it through the
        // parts and clears it at a plain binding.
        InputBinding? composite = null;
        if (m["bindings"] is { } given && given is not JsonArray)
            Err($"{where}: \"bindings\" must be an array of bindings, not {given.GetValueKind().ToString().ToLowerInvariant()}; the map binds nothing");
        foreach (var node in m["bindings"] as JsonArray ?? new JsonArray())
        {
            bindingNumber++;
            string at = $"{where}, binding #{bindingNumber}";
            if (node is not JsonObject b)
            {
                // Skipping the entry leaves the current composite in place, so parts after it
                // still join that composite.
                Err($"{at} is not an object; left out");
                continue;
            }
            var binding = ReadBinding(map, b, at, ref composite);
            // Broken bindings are kept as well, and file order matters: InputActionMap.Resolve
            // pairs parts with the composite last seen before them.
            map.AddBinding(binding);
            binding.boundAction?.AddBinding(binding);
        }
        // Has to wait until the loop above has attached the bindings to their actions.
        foreach (var action in map.actions)
            if (!action.hasUsableBinding) Err($"{where}, action \"{action.name}\": no binding can trigger it; it does nothing");
    }

    /// <summary>The first key that an object of the text holds twice, described with where it is; null when none.</summary>
    static string? DuplicateKey(string json)
    {
        // Invalid JSON yields null here, so that the parse in Read reports it with the parser's
        // own message.
        try
        {
            // JsonDocument keeps both entries of a repeated key, which lets the scan see them. The
            // result is a plain string, so it outlives the disposed document.
            using var doc = JsonDocument.Parse(json, Options);
            return Duplicate(doc.RootElement, "the top level");
        }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Searches depth first and stops at the first repeat. For
    /// {"maps":[{"name":"UI","id":"a","id":"b"}]} it reports the key "id" twice in "UI"; without
    /// the name the place would read: the top level, "maps", item #1.
    /// </summary>
    static string? Duplicate(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var item in e.EnumerateArray())
                if (Duplicate(item, $"{where}, item #{++i}") is { } found) return found;
        }
        if (e.ValueKind != JsonValueKind.Object) return null;
        // Ordinal comparison makes "name" and "Name" two different keys, as they are for the
        // lookups by key in this reader.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string named = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? $"\"{n.GetString()}\"" : where;
        foreach (var p in e.EnumerateObject())
        {
            if (!seen.Add(p.Name)) return $"the key \"{p.Name}\" is there twice in {named}";
            if (Duplicate(p.Value, $"{named}, \"{p.Name}\"") is { } found) return found;
        }
        return null;
    }

    static void ReadAction(InputActionMap map, JsonObject a, string mapWhere, int number)
    {
        string name = Text(a, "name");
        if (name.Length == 0)
        {
            Err($"{mapWhere}, action #{number} has no \"name\"; left out");
            return;
        }
        string where = $"{mapWhere}, action \"{name}\"";
        // FindAction ignores case and also compares ids, so "jump" after "Jump" is refused, and so
        // is a name equal to an earlier action's id.
        if (map.FindAction(name) != null)
        {
            Err($"{where}: a second action of that name; left out");
            return;
        }
        string typeText = Text(a, "type");
        // Enum.TryParse also takes numbers, hence the two further tests: IsDefined refuses a value
        // with no member, and int.TryParse refuses "1" even where a member has that value. A
        // missing type arrives as "" and falls back to Value with an error.
        if (!Enum.TryParse(typeText, ignoreCase: true, out InputActionType type) || !Enum.IsDefined(type) || int.TryParse(typeText, out _))
        {
            Err($"{where}: unknown \"type\" \"{typeText}\"; read as Value");
            type = InputActionType.Value;
        }
        var action = new InputAction(map, name, Text(a, "id"), type, Text(a, "expectedControlType"), Text(a, "processors"), Text(a, "interactions"));
        action.interaction = Modifiers.ParseInteraction(action.interactions, p => Err($"{where}: {p}"));
        action.processorList = Modifiers.ParseProcessors(action.processors, p => Err($"{where}: {p}"));
        map.AddAction(action);
    }

    /// <summary>
    /// Hands back a binding whatever is wrong with it. A null boundAction, a null controlPath or,
    /// on a part, a partDirection of -1 makes InputActionMap.Resolve pass over it.
    /// </summary>
    static InputBinding ReadBinding(InputActionMap map, JsonObject b, string where, ref InputBinding? composite)
    {
        var binding = new InputBinding(Text(b, "name"), Text(b, "id"), Text(b, "path"), Text(b, "interactions"), Text(b, "processors"),
            Text(b, "groups"), Text(b, "action"), Flag(b, "isComposite"), Flag(b, "isPartOfComposite"));
        where += $" ({(binding.path.Length > 0 ? binding.path : "no path")})";
        binding.boundAction = map.FindAction(binding.action);
        if (binding.boundAction == null)
            Err($"{where}: names no action of the map (\"{binding.action}\"); it binds nothing");
        binding.interaction = Modifiers.ParseInteraction(binding.interactions, p => Err($"{where}: {p}"));
        binding.processorList = Modifiers.ParseProcessors(binding.processors, p => Err($"{where}: {p}"));

        if (binding.isComposite)
        {
            // Remembered even when its kind or action is unknown, so its parts are not also
            // reported as lacking a composite. Returning early keeps the path, which holds a kind
            // here, away from ControlPath.TryParse.
            composite = binding;
            binding.compositeMode = CompositeMode(binding.path, where);
            return binding;
        }
        if (binding.isPartOfComposite)
        {
            // In the first two cases partDirection stays at its default of -1, which is what stops
            // the part from binding.
            if (composite == null) Err($"{where}: a composite part with no composite before it; it binds nothing");
            else if (composite.boundAction != binding.boundAction) Err($"{where}: a part of a composite of another action; it binds nothing");
            else
            {
                binding.partDirection = binding.name.ToLowerInvariant() switch
                {
                    "up" => ActionBinding.Up,
                    "down" => ActionBinding.Down,
                    "left" => ActionBinding.Left,
                    "right" => ActionBinding.Right,
                    _ => -1,
                };
                if (binding.partDirection < 0) Err($"{where}: \"{binding.name}\" is not a part of a 2D composite (up, down, left, right); it binds nothing");
            }
        }
        else composite = null;

        if (!ControlPath.TryParse(binding.path, out var path, out string error))
            Err($"{where}: {error}; it binds nothing");
        else
        {
            // Set before the check, because CheckPath only warns: a path that matches nothing
            // known remains on the binding.
            binding.controlPath = path;
            CheckPath(path, where);
        }
        return binding;
    }

    /// <summary>"2DVector" or "Dpad", with an optional "(mode=0|1|2)".</summary>
    static ActionBinding.CompositeMode? CompositeMode(string path, string where)
    {
        // For "2DVector(mode=2)" the parenthesis is at 8, the kind is "2DVector", args is "mode=2"
        // with its equals sign at 4, and the result is mode 2.
        int paren = path.IndexOf('(');
        string kind = (paren < 0 ? path : path[..paren]).Trim();
        if (!kind.Equals("2DVector", StringComparison.OrdinalIgnoreCase) && !kind.Equals("Dpad", StringComparison.OrdinalIgnoreCase))
        {
            Err($"{where}: unknown composite \"{kind}\"; it and its parts bind nothing");
            return null;
        }
        // Stands when there are no parentheses and when the parameters are refused, as with
        // "Dpad()", whose empty args hold no equals sign.
        var mode = ActionBinding.CompositeMode.DigitalNormalized;
        if (paren >= 0)
        {
            string args = path[(paren + 1)..].TrimEnd(')', ' ');
            int eq = args.IndexOf('=');
            if (eq < 0 || !args[..eq].Trim().Equals("mode", StringComparison.OrdinalIgnoreCase)
                || !int.TryParse(args[(eq + 1)..], out int m) || m is < 0 or > 2)
                Err($"{where}: composite parameters \"{args}\" are not mode=0, 1 or 2; using mode 0");
            else mode = (ActionBinding.CompositeMode)m;
        }
        return mode;
    }

    /// <summary>
    /// Tries the path on the layouts' prototypes, so the warnings do not depend on which devices
    /// are connected. A null layout skips the first test and stands for any device.
    /// </summary>
    static void CheckPath(ControlPath path, string where)
    {
        if (path.layout != null && !InputLayouts.IsKnown(path.layout))
        {
            Warn($"{where}: no device has the layout \"{path.layout}\"");
            return;
        }
        if (!path.namesControls)
        {
            Warn($"{where}: the path names a device but no control");
            return;
        }
        // One prototype with a matching control is enough, so the loop ends at the first hit.
        var found = new List<InputControl>();
        foreach (var device in InputLayouts.Prototypes(path.layout))
        {
            path.Match(device, found);
            if (found.Count > 0) return;
        }
        Warn($"{where}: names no control of {(path.layout != null ? "\"" + path.layout + "\"" : "any device")}");
    }

    static void ReadScheme(InputActionAsset asset, JsonObject s, string prefix, int number)
    {
        string name = Text(s, "name");
        if (name.Length == 0)
        {
            Err($"{prefix}: control scheme #{number} has no \"name\"; left out");
            return;
        }
        string where = $"{prefix}: control scheme \"{name}\"";
        if (asset.FindControlSchemeIndex(name) >= 0)
        {
            Err($"{where}: a second scheme of that name; left out");
            return;
        }
        // The fallback lets a scheme "Gamepad" without a group still select bindings whose groups
        // list "Gamepad".
        string group = Text(s, "bindingGroup");
        if (group.Length == 0)
        {
            Warn($"{where} has no \"bindingGroup\"; using its name");
            group = name;
        }
        var requirements = new List<DeviceRequirement>();
        int deviceNumber = 0;
        foreach (var node in s["devices"] as JsonArray ?? new JsonArray())
        {
            deviceNumber++;
            if (node is not JsonObject d || Text(d, "devicePath").Length == 0)
            {
                Err($"{where}, device #{deviceNumber} has no \"devicePath\"; left out");
                continue;
            }
            string devicePath = Text(d, "devicePath");
            if (!ControlPath.TryParse(devicePath, out var path, out string error) || path.layout == null || !InputLayouts.IsKnown(path.layout))
                Warn($"{where}, device #{deviceNumber} (\"{devicePath}\"): {(error.Length > 0 ? error : "no device has that layout")}; no device will meet it");
            // Reached after the warning too: a requirement nothing can meet stays in the scheme
            // instead of making it look less demanding.
            requirements.Add(new DeviceRequirement(devicePath, Flag(d, "isOptional"), Flag(d, "isOR")));
        }
        asset.AddScheme(new InputControlScheme(name, group, requirements.ToArray()));
    }

    /// <summary>
    /// A missing key, a JSON null and a value of another type all give "", so "id": 5 reads like no
    /// id and callers need only test the length.
    /// </summary>
    static string Text(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue(out string? s) && s != null ? s : "";

    /// <summary>
    /// Only a JSON true counts; the string "true" or the number 1 reads as false.
    /// </summary>
    static bool Flag(JsonObject o, string key) =>
        o[key] is JsonValue v && v.TryGetValue(out bool b) && b;
}
