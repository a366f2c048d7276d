using System.Collections.Concurrent;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Xunit.Abstractions;

namespace Tamberlyn.Game.Tests.Layout;

/// <summary>
/// The game's folders form one stack: a folder uses itself and the folders below it, never one above it. The check
/// compiles the game's sources and resolves every name they use, so a use through <c>var</c>, a member access, an
/// extension method, a constant or a partly qualified name counts as much as a <c>using</c>.
/// </summary>
public sealed class FolderDirectionTests(ITestOutputHelper output)
{
    /// <summary>The stack, bottom first. docs/architecture.md draws the same map.</summary>
    internal static readonly string[] Stack = ["data", "net", "ui", "battle", "stage", "heroes", "economy", "social", "modes", "shell"];

    /// <summary>
    /// Uses of a folder above that are known and not yet taken apart, each with why. The list only shrinks: an entry
    /// that no longer occurs fails the check until it is taken off.
    /// </summary>
    internal static readonly (string From, string To, string Why)[] StillOpen = [];

    private static readonly Lazy<Dictionary<(string From, string To), List<string>>> gameUses = new(() => FindUses(ParseGame()));

    [Fact]
    public void Every_folder_of_the_game_has_its_place_in_the_stack()
    {
        var folders = Directory.EnumerateDirectories(GameSources())
            .Select(Path.GetFileName)
            .Where(name => name is not ("bin" or "obj"))
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.Equal(Stack.Order(StringComparer.Ordinal), folders);
    }

    [Fact]
    public void No_folder_uses_a_folder_above_it()
    {
        var uses = gameUses.Value;
        var open = StillOpen.Select(e => (e.From, e.To)).ToHashSet();
        var report = new StringBuilder();
        foreach (var (edge, places) in uses.OrderBy(e => Rank(e.Key.From)).ThenBy(e => Rank(e.Key.To)))
        {
            output.WriteLine($"{edge.From} -> {edge.To}: {places.Count}");
            if (Rank(edge.To) < Rank(edge.From) || open.Contains(edge)) continue;
            report.AppendLine($"{edge.From} uses {edge.To}, which is above it:");
            foreach (var place in places.Order(StringComparer.Ordinal).Take(10)) report.AppendLine("  " + place);
            if (places.Count > 10) report.AppendLine($"  … and {places.Count - 10} more");
        }
        foreach (var edge in open.Where(e => !uses.ContainsKey(e)))
            report.AppendLine($"{edge.From} no longer uses {edge.To}: take it off the list of uses still open.");
        Assert.True(report.Length == 0, report.ToString());
    }

    // The check itself: a use of a folder above is found however it is written.
    [Theory]
    [InlineData("using Tamberlyn.Game.Shell; class A { object? B => null as Screen; }")]
    [InlineData("class A { void B() { var x = Tamberlyn.Game.Shell.Screen.Instance; } }")]
    [InlineData("namespace Tamberlyn.Game.Data { class A { int B => Shell.Screen.Order; } }")]
    [InlineData("using Tamberlyn.Game.Data; class A { void B(Holder h) { var s = h.Held; s.Show(); } }")]
    [InlineData("using Tamberlyn.Game.Data; class A { void B(Holder h) => h.Held.Show(); }")]
    public void A_use_upward_is_found_however_it_is_written(string source)
    {
        var root = GameSources();
        var shell = """
            namespace Tamberlyn.Game.Shell
            {
                public class Screen { public const int Order = 1; public static Screen? Instance; public void Show() { } }
            }
            """;
        // Held is a shell type: the last two probes reach the shell through a member of a data type, never naming it.
        var data = "namespace Tamberlyn.Game.Data { public class Holder { public Tamberlyn.Game.Shell.Screen Held = new(); } }";
        List<SyntaxTree> trees =
        [
            Parse(shell, Path.Combine(root, "shell", "Screen.cs")),
            Parse(data, Path.Combine(root, "data", "Holder.cs")),
            Parse(source, Path.Combine(root, "data", "Probe.cs")),
        ];
        Assert.Contains(FindUses(trees)[("data", "shell")], p => p.StartsWith("data/Probe.cs", StringComparison.Ordinal));
    }

    private static int Rank(string folder) => Array.IndexOf(Stack, folder);

    private static readonly CSharpParseOptions Options = new(LanguageVersion.Preview);

    private static SyntaxTree Parse(string text, string path) => CSharpSyntaxTree.ParseText(text, Options, path);

    private static Dictionary<(string From, string To), List<string>> FindUses(List<SyntaxTree> trees)
    {
        var root = GameSources();
        var compilation = CSharpCompilation.Create("FolderCheck", trees, References(),
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        var found = new ConcurrentDictionary<(string, string), ConcurrentBag<string>>();
        Parallel.ForEach(trees, tree =>
        {
            var from = FolderOf(root, tree.FilePath);
            if (from is null) return;
            var model = compilation.GetSemanticModel(tree);
            foreach (var name in tree.GetRoot().DescendantNodes().OfType<SimpleNameSyntax>())
            {
                var info = model.GetSymbolInfo(name);
                var symbol = info.Symbol ?? info.CandidateSymbols.FirstOrDefault();
                if (symbol is null or INamespaceSymbol or ILocalSymbol or IParameterSymbol or ITypeParameterSymbol or ILabelSymbol or IRangeVariableSymbol) continue;
                symbol = symbol is IMethodSymbol { ReducedFrom: { } reduced } ? reduced : symbol.OriginalDefinition;
                var declared = symbol.Locations.FirstOrDefault(l => l.IsInSource)?.SourceTree?.FilePath;
                var to = declared is null ? null : FolderOf(root, declared);
                if (to is null || to == from) continue;
                var line = name.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                var owner = symbol.ContainingType is { } type ? type.Name + "." : "";
                found.GetOrAdd((from, to), _ => []).Add($"{Path.GetRelativePath(root, tree.FilePath).Replace('\\', '/')}:{line} {owner}{symbol.Name}");
            }
        });
        return found.ToDictionary(e => e.Key, e => e.Value.ToList());
    }

    private static string? FolderOf(string root, string file)
    {
        if (file.Length == 0) return null;
        var relative = Path.GetRelativePath(root, file);
        var cut = relative.IndexOfAny(['/', '\\']);
        return cut <= 0 || relative.StartsWith("..", StringComparison.Ordinal) ? null : relative[..cut];
    }

    private static List<SyntaxTree> ParseGame()
    {
        var root = GameSources();
        // The project's implicit usings.
        List<SyntaxTree> trees =
        [
            Parse("global using System; global using System.Collections.Generic; global using System.IO; global using System.Linq;" +
                  " global using System.Net.Http; global using System.Threading; global using System.Threading.Tasks;", ""),
        ];
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
            if (FolderOf(root, file) is not (null or "bin" or "obj"))
                trees.Add(Parse(File.ReadAllText(file), file));
        return trees;
    }

    // The framework and the game's references as this test runs against them; the game itself is compiled from source.
    private static readonly Lazy<List<MetadataReference>> references = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => !Path.GetFileName(p).Equals("Tamberlyn.Game.dll", StringComparison.OrdinalIgnoreCase))
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToList());

    private static List<MetadataReference> References() => references.Value;

    private static string GameSources()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tamberlyn.slnx"))) dir = dir.Parent;
        return Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("no Tamberlyn.slnx above " + AppContext.BaseDirectory), "src", "Tamberlyn.Game");
    }
}
