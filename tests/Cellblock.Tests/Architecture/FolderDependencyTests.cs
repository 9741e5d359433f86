/*
 * Reads the folder graph out of the compiled game and checks it in two ways: it must hold no
 * cycle, and each edge must point down the layer list in the architecture document. GameFolders
 * folds the namespace edges of AssemblyReferences into folder edges and keeps one reason for each,
 * which the failure messages print. FindCycle is a plain graph search, tested on small
 * hand-written graphs as well as on the game.
 */
using System.Text.RegularExpressions;

namespace Cellblock.Tests.Architecture;

/// <summary>
/// The game's folders refer to each other one way only, in the order docs/architecture.md draws: no folder refers back
/// to one that refers to it, and every reference goes down the documented layers.
/// </summary>
public class FolderDependencyTests
{
    private const string Root = "Cellblock";

    /// <summary>Folder to folder, each edge with one reason, read from the compiled game.</summary>
    private static Dictionary<(string from, string to), string> GameFolders()
    {
        var edges = new Dictionary<(string, string), string>();
        foreach (var ((from, to), why) in AssemblyReferences.Between(typeof(SceneCatalog).Assembly, Root))
        {
            string a = AssemblyReferences.FolderOf(from, Root), b = AssemblyReferences.FolderOf(to, Root);
            // Namespaces nested in one folder fold onto the same name, so edges inside a folder
            // are dropped.
            if (a != b) edges.TryAdd((a, b), why);
        }
        return edges;
    }

    /// <summary>A cycle in the graph as "a -> b -> ... -> a", or null when there is none.</summary>
    internal static string? FindCycle(IEnumerable<(string from, string to)> edges)
    {
        var next = new Dictionary<string, List<string>>();
        foreach (var (a, b) in edges)
        {
            if (!next.TryGetValue(a, out var list)) next[a] = list = new List<string>();
            list.Add(b);
            // A folder that is only referred to needs an entry as well, or next[n] in Visit would
            // throw when the search reaches it.
            next.TryAdd(b, new List<string>());
        }
        var state = new Dictionary<string, int>();   // 1: on the current path, 2: done
        var path = new List<string>();
        string? Visit(string n)
        {
            state[n] = 1; path.Add(n);
            // Ordinal order makes the reported cycle the same on each run, whatever order the
            // edges arrive in.
            foreach (var m in next[n].OrderBy(x => x, StringComparer.Ordinal))
            {
                // Meeting a folder that is still on the path closes a cycle, and the steps leading
                // up to it are cut off. With a>b, b>c, c>d and d>b the path is a, b, c, d when b
                // turns up again, giving "b -> c -> d -> b".
                if (state.GetValueOrDefault(m) == 1) return string.Join(" -> ", path.Skip(path.IndexOf(m)).Append(m));
                if (state.GetValueOrDefault(m) == 0 && Visit(m) is string found) return found;
            }
            // A finished folder leads to no cycle, so other paths that reach it skip it.
            state[n] = 2; path.RemoveAt(path.Count - 1);
            return null;
        }
        foreach (var n in next.Keys.OrderBy(x => x, StringComparer.Ordinal))
            if (state.GetValueOrDefault(n) == 0 && Visit(n) is string cycle) return cycle;
        return null;
    }

    /// <summary>The layers of docs/architecture.md's layers block, top first: each line a folder, two spaces, what it owns.</summary>
    private static List<string> DocumentedLayers()
    {
        string doc = File.ReadAllText(Path.Combine(RepositoryRoot(), "docs", "architecture.md"));
        // Singleline lets the dot cross line ends, and the lazy group stops at the first closing
        // fence.
        var block = Regex.Match(doc, @"<!-- layers -->\s*```text\s*\n(.*?)```", RegexOptions.Singleline);
        Assert.True(block.Success, "docs/architecture.md has no layers block (<!-- layers --> then a text block)");
        // Keeps lines that start with a lowercase name, bare or in parentheses, followed by two or
        // more spaces and some text. Other lines give an empty group and are filtered out.
        return block.Groups[1].Value.Split('\n')
            .Select(l => Regex.Match(l, @"^(\([a-z]+\)|[a-z]+) {2,}\S").Groups[1].Value)
            .Where(f => f.Length > 0)
            .ToList();
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder until a parent holds the solution file.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Cellblock.slnx"))) return d.FullName;
        throw new InvalidOperationException("the repository root (Cellblock.slnx) is not above the test's folder");
    }

    [Fact]
    public void No_game_folder_refers_back_to_one_that_refers_to_it()
    {
        var edges = GameFolders();
        string? cycle = FindCycle(edges.Keys);
        if (cycle == null) return;
        var parts = cycle.Split(" -> ");
        // Pairs each folder with the next one in the cycle. Each pair is an edge the search
        // followed, so the lookup finds its reason.
        var reasons = parts.Zip(parts.Skip(1)).Select(p => $"  {p.First} -> {p.Second}: {edges[(p.First, p.Second)]}");
        Assert.Fail($"the game's folders refer to each other in a circle: {cycle}\n{string.Join("\n", reasons)}");
    }

    [Fact]
    public void Every_reference_between_folders_goes_down_the_layers_the_architecture_map_draws()
    {
        var layers = DocumentedLayers();
        var edges = GameFolders();
        var folders = edges.Keys.SelectMany(e => new[] { e.from, e.to }).Distinct().ToList();
        Assert.Contains("(root)", layers);
        Assert.Contains("platform", layers);
        // Must come before the order check: IndexOf gives -1 for a missing folder, which would
        // rank it above the top layer and let its outgoing references pass.
        var undocumented = folders.Where(f => !layers.Contains(f)).ToList();
        Assert.True(undocumented.Count == 0, "folders missing from docs/architecture.md's layers: " + string.Join(", ", undocumented));
        // The top layer has index 0, so a valid reference goes from a smaller index to a larger
        // one.
        var upward = edges.Where(e => layers.IndexOf(e.Key.from) >= layers.IndexOf(e.Key.to))
            .Select(e => $"  {e.Key.from} -> {e.Key.to}: {e.Value}").ToList();
        Assert.True(upward.Count == 0, "references that go up (or sideways) in docs/architecture.md's layers:\n" + string.Join("\n", upward));
    }

    public static TheoryData<string[], string?> Graphs => new()
    {
        { new[] { "menu>gameplay", "gameplay>progress", "menu>progress" }, null },
        { new[] { "menu>gameplay", "gameplay>rewards", "rewards>menu" }, "gameplay -> rewards -> menu -> gameplay" },
        { new[] { "ads>menu", "menu>ads" }, "ads -> menu -> ads" },
        { new[] { "a>b", "b>c", "c>d", "d>b", "a>d" }, "b -> c -> d -> b" },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void The_cycle_check_finds_a_back_reference_and_passes_a_one_way_graph(string[] edges, string? cycle)
    {
        var parsed = edges.Select(e => e.Split('>')).Select(p => (p[0], p[1]));
        Assert.Equal(cycle, FindCycle(parsed));
    }
}
