/*
 * Validates the JSON content, and the examples in its guide, against the schema files. Rules turns
 * schemas.json into path patterns with a schema for each, Load reads the schemas into a shared
 * registry, and Faults turns one evaluation into readable messages. The two content tests gather
 * every message before asserting, so one run shows them together. The last test goes the other way
 * and feeds the schemas wrong input that they must refuse.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using GenKit;
using Json.Schema;

namespace Generators.Tests;

/// <summary>Every shipped JSON file under content/ against the schemas of content/schemas (schemas.json says which).</summary>
public class SchemaTests
{
    private static string Content => Path.Combine(Outputs.FindRoot(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no repository root"), "content");

    /// <summary>
    /// A null Schema marks files that are covered on purpose but not validated. Except is one exact
    /// path, relative to content, that the pattern would otherwise take in.
    /// </summary>
    private sealed record Rule(Regex Files, string? Schema, string? Except);

    private static Regex Glob(string pattern)
        => new("^" + Regex.Escape(pattern).Replace(@"\*\*/", "(?:.*/)?").Replace(@"\*", "[^/]*") + "$");

    private static List<Rule> Rules()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Content, "schemas", "schemas.json")));
        return doc.RootElement.GetProperty("files").EnumerateArray().Select(r => new Rule(
            Glob(r.GetProperty("files").GetString()!),
            r.GetProperty("schema").ValueKind == JsonValueKind.Null ? null : r.GetProperty("schema").GetString(),
            r.TryGetProperty("except", out var e) ? e.GetString() : null)).ToList();
    }

    /// <summary>Every schema file, each registered under its $id so that they can refer to one another.</summary>
    private static (Dictionary<string, JsonSchema> Schemas, EvaluationOptions Options) Load()
    {
        var options = new EvaluationOptions { OutputFormat = OutputFormat.List };
        var schemas = new Dictionary<string, JsonSchema>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFiles(Path.Combine(Content, "schemas"), "*.schema.json"))
        {
            var schema = JsonSchema.FromText(File.ReadAllText(file));
            // The registry belongs to these options, so a schema that refers to another must be
            // evaluated with the options returned beside it.
            options.SchemaRegistry.Register(schema);
            schemas[Path.GetFileName(file)] = schema;
        }
        return (schemas, options);
    }

    /// <summary>
    /// An empty list means valid. At most five distinct messages are kept, so one broken file does
    /// not flood the report.
    /// </summary>
    private static List<string> Faults(JsonSchema schema, JsonNode? instance, EvaluationOptions options)
    {
        var result = schema.Evaluate(instance, options);
        if (result.IsValid) return [];
        var faults = (result.Details ?? []).Where(d => d.Errors != null)
            .SelectMany(d => d.Errors!.Select(e => $"{d.InstanceLocation}: {e.Value}")).Distinct().Take(5).ToList();
        // An invalid result without messages must still give a fault, since callers read an empty
        // list as a match.
        return faults.Count > 0 ? faults : ["does not match"];
    }

    [Fact]
    public void EveryShippedFileMatchesItsSchemas()
    {
        var rules = Rules();
        var (schemas, options) = Load();
        var faults = new List<string>();
        foreach (var rule in rules)
            if (rule.Schema != null && !schemas.ContainsKey(rule.Schema)) faults.Add($"schemas.json: no schema file {rule.Schema}");
        int checkedFiles = 0;
        foreach (var full in Directory.GetFiles(Content, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // The patterns use forward slashes, so Windows separators are converted before
            // matching.
            string rel = Path.GetRelativePath(Content, full).Replace('\\', '/');
            if (rel.StartsWith("DisplayConfigUpdate", StringComparison.Ordinal)) continue; // the tuning panel's own files, not shipped
            // A file may match several rules and is then checked against the schema of each.
            var matching = rules.Where(r => r.Files.IsMatch(rel) && r.Except != rel).ToList();
            // An uncovered file is a fault in itself, so a new kind of content needs a rule in
            // schemas.json, even one with a null schema.
            if (matching.Count == 0) { faults.Add($"{rel}: no schema in schemas/schemas.json covers this file"); continue; }
            var instance = JsonNode.Parse(File.ReadAllText(full));
            foreach (var rule in matching.Where(r => r.Schema != null))
                foreach (var f in Faults(schemas[rule.Schema!], instance, options)) faults.Add($"{rel} ({rule.Schema}) {f}");
            checkedFiles++;
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Without this floor, a wrong directory or an empty listing would pass with no faults.
        Assert.True(checkedFiles > 100, $"only {checkedFiles} files were checked");
    }

    /// <summary>The examples of content/README.md follow the schema of the section they stand in.</summary>
    [Fact]
    public void TheGuidesExamplesMatchTheirSchemas()
    {
        // The keys must equal the guide's headings, without any part in brackets.
        var sections = new Dictionary<string, string>
        {
            ["Scenes"] = "scene.schema.json", ["Templates"] = "template.schema.json", ["Data assets"] = "data-asset.schema.json",
            ["Stage data"] = "stage.schema.json", ["Sprite sheets"] = "sprite-sheet.schema.json",
            ["Animation controllers"] = "animator-controller.schema.json", ["Locales"] = "locale.schema.json",
        };
        var (schemas, options) = Load();
        string guide = File.ReadAllText(Path.Combine(Content, "README.md"));
        var faults = new List<string>();
        int examples = 0;
        // The title stops before " (", so "## Scenes (x)" gives "Scenes". The body runs line by
        // line up to the next "## " heading; a "### " heading does not end it, because its third
        // character is not a space.
        foreach (Match m in Regex.Matches(guide, @"^## (?<title>[^\n(]+?)(?: \(.*)?\n(?<body>(?:(?!## ).*\n)*)", RegexOptions.Multiline))
        {
            string title = m.Groups["title"].Value.Trim();
            foreach (Match block in Regex.Matches(m.Groups["body"].Value, @"```json\n(?<json>.*?)```", RegexOptions.Singleline))
            {
                examples++;
                JsonNode? node;
                try { node = JsonNode.Parse(block.Groups["json"].Value); }
                catch (JsonException e) { faults.Add($"{title}: not valid JSON ({e.Message})"); continue; }
                // An example under a heading not in the table only has to parse as JSON.
                if (sections.TryGetValue(title, out var schema))
                    faults.AddRange(Faults(schemas[schema], node, options).Select(f => $"{title} ({schema}) {f}"));
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // This fails the test if the patterns stop finding examples, for instance after a change
        // to the guide's headings or code fences.
        Assert.True(examples >= sections.Count, $"only {examples} examples found");
    }

    /// <summary>
    /// Each text is well-formed JSON, so parsing succeeds and the refusal has to come from the
    /// schema: a misspelt "compnents" key, a position with one number, a frame without its h, a
    /// number as a locale text.
    /// </summary>
    [Theory]
    [InlineData("scene.schema.json", """{ "objects": [ { "name": "A", "compnents": [] } ] }""")]
    [InlineData("scene.schema.json", """{ "objects": [ { "name": "A", "components": [ { "fields": {} } ] } ] }""")]
    [InlineData("template.schema.json", """{ "object": { "name": "A", "position": [1] } }""")]
    [InlineData("stage.schema.json", """{ "type": "StageSO", "fields": { "stageTemplate": "templates/levels/X", "enemiesTemplate": [], "enemiesWeight": [-1] } }""")]
    [InlineData("animator-controller.schema.json", """{ "type": "AnimatorController", "states": [ { "name": "Idle", "transitions": [ { "to": "Run", "conditions": [ { "parameter": "run", "mode": "Whenever" } ] } ] } ] }""")]
    [InlineData("sprite-sheet.schema.json", """{ "frames": [ { "frame": { "x": 0, "y": 0, "w": 8 } } ], "meta": { "image": "a.png" } }""")]
    [InlineData("locale.schema.json", """{ "Start": 3 }""")]
    public void SchemasRejectCommonMistakes(string schema, string text)
    {
        var (schemas, options) = Load();
        Assert.NotEmpty(Faults(schemas[schema], JsonNode.Parse(text), options));
    }
}
