using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

/// <summary>
/// The folders of src/Loom are layers (src/Loom/README.md gives their levels): no file may use a type, or a member,
/// declared in a folder of its own level or above. Loom is one namespace, so the folder a type is declared in is
/// found from the compiler's semantic model, not from the usings.
/// </summary>
public class LayerTests
{
    static string LoomDir
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Pelagrim.slnx"))) return Path.Combine(d.FullName, "src", "Loom");
            throw new InvalidOperationException("no repository root above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Folder → level, from the table of the README ("| 3 | `Content` | ... |").</summary>
    static Dictionary<string, int> Levels(string readme)
    {
        var levels = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (Match m in Regex.Matches(readme, @"^\|\s*(\d+)\s*\|\s*`([^`]+)`\s*\|", RegexOptions.Multiline))
            levels[m.Groups[2].Value] = int.Parse(m.Groups[1].Value);
        return levels;
    }

    static readonly string[] ImplicitUsings =
        ["System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading", "System.Threading.Tasks"];

    /// <summary>
    /// Each use, in a file of one folder, of a type or member declared in another folder whose level is not below:
    /// "Graphics/Camera.cs uses Canvas (UI, level 7) from level 6". A partial type belongs to the folder of its
    /// file of the same name; a member to the folder of the file that declares it. Files are keyed by their path
    /// from the layer root ("UI/Canvas.cs").
    /// </summary>
    public static List<string> Violations(IReadOnlyDictionary<string, string> files, IReadOnlyDictionary<string, int> levels, List<string> errors)
    {
        var options = new CSharpParseOptions(LanguageVersion.Preview);
        var trees = files.Select(f => CSharpSyntaxTree.ParseText(f.Value, options, path: f.Key)).ToList();
        var usings = CSharpSyntaxTree.ParseText(string.Concat(ImplicitUsings.Select(u => $"global using {u};\n")), options, path: "Usings.g.cs");
        // the framework's own assemblies only: the built Loom.dll beside the tests would declare every type twice
        string runtime = System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory();
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => p.StartsWith(runtime, StringComparison.Ordinal))
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("Layers", trees.Append(usings), references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        // Generated regular expressions come from a source generator this compilation does not run (CS8795).
        errors.AddRange(compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error && d.Id != "CS8795").Select(d => d.ToString()));

        static string Folder(string path) => path.Contains('/') ? path[..path.IndexOf('/')] : ".";
        var found = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var tree in trees)
        {
            string from = Folder(tree.FilePath);
            if (!levels.TryGetValue(from, out int fromLevel)) { found.Add($"{tree.FilePath}: the folder {from} has no level in the README"); continue; }
            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                if (node is not SimpleNameSyntax) continue;
                var symbol = model.GetSymbolInfo(node).Symbol;
                Location? where = null;
                string name;
                if (symbol is INamedTypeSymbol type)
                {
                    var t = type.OriginalDefinition;
                    var sources = t.Locations.Where(l => l.IsInSource && l.SourceTree!.FilePath != "Usings.g.cs").ToList();
                    where = sources.FirstOrDefault(l => Path.GetFileNameWithoutExtension(l.SourceTree!.FilePath) == t.Name) ?? sources.FirstOrDefault();
                    name = t.Name;
                }
                else if (symbol is IMethodSymbol or IPropertySymbol or IFieldSymbol or IEventSymbol && symbol.ContainingType != null)
                {
                    var d = symbol.OriginalDefinition;
                    if (d is IMethodSymbol { ReducedFrom: { } reduced }) d = reduced;
                    where = d.Locations.FirstOrDefault(l => l.IsInSource);
                    name = symbol.ContainingType!.Name + "." + symbol.Name;
                }
                else continue;
                if (where == null) continue;
                string to = Folder(where.SourceTree!.FilePath);
                if (to == from || !levels.TryGetValue(to, out int toLevel) || toLevel < fromLevel) continue;
                found.Add($"{tree.FilePath} uses {name} ({to}, level {toLevel}) from level {fromLevel}");
            }
        }
        return [.. found];
    }

    [Fact]
    public void PlatformFoldersOnlyUseLowerLayers()
    {
        string dir = LoomDir;
        var levels = Levels(File.ReadAllText(Path.Combine(dir, "README.md")));
        var files = Directory.GetFiles(dir, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .Where(f => !f.StartsWith("obj/", StringComparison.Ordinal) && !f.StartsWith("bin/", StringComparison.Ordinal))
            .ToDictionary(f => f, f => File.ReadAllText(Path.Combine(dir, f)));
        var folders = files.Keys.Select(f => f.Contains('/') ? f[..f.IndexOf('/')] : ".").ToHashSet();
        Assert.Empty(folders.Except(levels.Keys));   // every folder has a line in the README
        Assert.Empty(levels.Keys.Except(folders));   // and every line a folder

        var errors = new List<string>();
        var violations = Violations(files, levels, errors);
        Assert.True(errors.Count == 0, "the sources did not compile for the check:\n" + string.Join("\n", errors.Take(10)));
        Assert.True(violations.Count == 0, "uses of a layer that is not below (see src/Loom/README.md):\n" + string.Join("\n", violations));
    }

    [Fact]
    public void UsesOfTheSameOrAHigherLevelAreFound()
    {
        var files = new Dictionary<string, string>
        {
            ["Core/Log.cs"] = "namespace L; public static class Log { public static void Write(string s) { } }",
            ["Scene/Thing.cs"] = "namespace L; public partial class Thing { public void Run() => Log.Write(Screen.Name); }",
            ["Audio/Thing.cs"] = "namespace L; public partial class Thing { public void Play() { } }",
            ["Audio/Player.cs"] = "namespace L; public class Player { public void Go(Thing t) { t.Play(); t.Run(); } }",
            ["UI/Screen.cs"] = "namespace L; public static class Screen { public static string Name = \"\"; }",
            ["Flow/Story.cs"] = "namespace L; public class Story { public void Go(Player p) => p.Go(new Thing()); }",
        };
        var levels = new Dictionary<string, int> { ["Core"] = 1, ["Scene"] = 2, ["Audio"] = 4, ["Flow"] = 4, ["UI"] = 7 };
        var errors = new List<string>();
        var found = Violations(files, levels, errors);
        Assert.Empty(errors);
        Assert.Equal(
        [
            "Flow/Story.cs uses Player (Audio, level 4) from level 4",       // the same level
            "Flow/Story.cs uses Player.Go (Audio, level 4) from level 4",
            "Scene/Thing.cs uses Screen (UI, level 7) from level 2",        // a higher one
            "Scene/Thing.cs uses Screen.Name (UI, level 7) from level 2",
        ], found);
    }
}
