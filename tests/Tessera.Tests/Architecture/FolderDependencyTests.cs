/*
 * Reads the game's C# sources as text and compares the folder dependencies found there with the
 * picture in docs/ARCHITECTURE.md. Actual builds a graph from using lines and qualified names,
 * Documented parses the same kind of graph from the page, and Show turns both into text for one
 * comparison. FindLoop searches the source graph for a cycle. Two further tests hold the model
 * folder and single rules files to tighter limits. Paths start from the checkout folder, found
 * once when the class is first used.
 */
using System.Text.RegularExpressions;

namespace Tessera.Tests.Architecture;

/// <summary>
/// Which folder of the game uses which, read from the sources' using lines and namespace-qualified names, is
/// exactly the picture in the architecture page: a new dependency is drawn there first, and one that has gone
/// is taken out. And no folder reaches itself through the folders it uses.
/// </summary>
public sealed partial class FolderDependencyTests
{
    /// <summary>
    /// Keys are namespaces as the code spells them, values the folders below src/Tessera. Actual
    /// scans only these folders, and each must exist on disk or its enumeration throws.
    /// QualifiedName repeats the names, so a new namespace belongs in both places.
    /// </summary>
    private static readonly Dictionary<string, string> FolderOfNamespace = new()
    {
        ["Tessera.App"] = "app",
        ["Tessera.Core"] = "core",
        ["DataCenter"] = "data",
        ["Tessera.Dialogs"] = "dialogs",
        ["Tessera.Model"] = "model",
        ["Tessera.Pictures"] = "pictures",
        ["Tessera.Platform"] = "platform",
        ["Tessera.Puzzle"] = "puzzle",
        ["Tessera.Resume"] = "resume",
        ["Tessera.Services"] = "services",
        ["Tessera.Sudoku"] = "sudoku",
        ["Tessera.Templates"] = "templates",
        ["Tessera.UI"] = "ui",
    };

    // The checkout: the first folder above the test assembly that holds the solution.
    private static readonly string Repo = FindRepo();

    /// <summary>
    /// Climbs from the test output folder; Parent is null at the root of the drive, which ends the
    /// loop and leads to the exception.
    /// </summary>
    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("no checkout above the test assembly");
    }

    /// <summary>
    /// Multiline lets ^ match at each line's start. An alias such as "using A = B;" does not match,
    /// because only a semicolon may follow the name.
    /// </summary>
    [GeneratedRegex(@"^using\s+(?:static\s+)?([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex UsingLine();

    // A name qualified by a namespace of the game, in full or below Tessera ("Puzzle.HintGlow").
    [GeneratedRegex(@"(?<![\w.])((?:Tessera\.)?(?:App|Core|Dialogs|Model|Pictures|Platform|Puzzle|Resume|Services|Sudoku|Templates|UI)|DataCenter)\.([A-Z]\w*)")]
    private static partial Regex QualifiedName();

    [GeneratedRegex(@"\b(?:class|struct|record|interface|enum)\s+(\w+)")]
    private static partial Regex TypeDeclaration();

    /// <summary>
    /// Removes lines that hold nothing but a comment, /// lines included, so names mentioned there
    /// are not taken for uses. A comment behind code on the same line stays.
    /// </summary>
    [GeneratedRegex(@"^\s*//.*$", RegexOptions.Multiline)]
    private static partial Regex CommentLine();

    private static SortedDictionary<string, SortedSet<string>> Actual()
    {
        var graph = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        var src = Path.Combine(Repo, "src", "Tessera");
        // Keyed by folder, so two namespaces mapped to one folder would make ToDictionary throw.
        // The texts are kept because they are read twice: the declared types of all folders must
        // be known before any qualified name can be judged.
        var sources = FolderOfNamespace.Values.ToDictionary(
            folder => folder,
            folder => Directory.EnumerateFiles(Path.Combine(src, folder), "*.cs", SearchOption.AllDirectories)
                .Select(file => CommentLine().Replace(File.ReadAllText(file), "")).ToList());
        // The types of each namespace: "Pictures.OwnPictures" names a folder, a member called Pictures does not.
        var types = FolderOfNamespace.ToDictionary(
            pair => pair.Key,
            pair => sources[pair.Value].SelectMany(text => TypeDeclaration().Matches(text).Select(m => m.Groups[1].Value)).ToHashSet());
        // A folder that uses nothing still gets an entry with an empty set, so the page needs a
        // line for it too.
        foreach (var folder in FolderOfNamespace.Values)
        {
            var uses = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var text in sources[folder])
            {
                var names = UsingLine().Matches(text).Select(m => m.Groups[1].Value).ToList();
                foreach (Match m in QualifiedName().Matches(text))
                {
                    // Brings both spellings to the dictionary's key: "Puzzle" becomes
                    // "Tessera.Puzzle", while "Tessera.Puzzle" and "DataCenter" stay as they are.
                    var name = m.Groups[1].Value is var n && (n.StartsWith("Tessera.", StringComparison.Ordinal) || n == "DataCenter") ? n : "Tessera." + n;
                    if (types.TryGetValue(name, out var declared) && declared.Contains(m.Groups[2].Value))
                    {
                        names.Add(name);
                    }
                }
                foreach (var name in names)
                {
                    // Namespaces outside the game, such as System.Text, have no folder and drop
                    // out here, as does a folder's use of itself.
                    if (FolderOfNamespace.TryGetValue(name, out var used) && used != folder)
                    {
                        uses.Add(used);
                    }
                }
            }
            graph[folder] = uses;
        }
        return graph;
    }

    /// <summary>The picture: the lines "folder -> used folders" of the block after "## Which folder uses which".</summary>
    private static SortedDictionary<string, SortedSet<string>> Documented()
    {
        var lines = File.ReadAllLines(Path.Combine(Repo, "docs", "ARCHITECTURE.md"));
        var start = Array.FindIndex(lines, l => l.StartsWith("## Which folder uses which", StringComparison.Ordinal));
        // Must come before the search for the fence, since FindIndex throws when given -1 as its
        // start.
        Assert.True(start >= 0, "the architecture page has no picture of which folder uses which");
        var graph = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        var fence = Array.FindIndex(lines, start, l => l.StartsWith("```", StringComparison.Ordinal));
        for (var i = fence + 1; i < lines.Length && !lines[i].StartsWith("```", StringComparison.Ordinal); i++)
        {
            // Splits at the first arrow only: "ui -> core platform" gives "ui" and "core
            // platform". Lines without an arrow are passed over.
            var parts = lines[i].Split("->", 2, StringSplitOptions.TrimEntries);
            if (parts.Length == 2)
            {
                graph[parts[0]] = new SortedSet<string>(parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);
            }
        }
        return graph;
    }

    /// <summary>
    /// Both graphs sort folders and uses ordinally, so equal graphs give equal text whatever order
    /// the page lists them in.
    /// </summary>
    private static string Show(SortedDictionary<string, SortedSet<string>> graph) =>
        string.Join("\n", graph.Select(p => p.Key + " -> " + string.Join(" ", p.Value)));

    [Fact]
    public void The_folders_use_each_other_exactly_as_the_architecture_page_draws_it()
    {
        var actual = Show(Actual());
        // The message is the picture as the sources draw it now.
        Assert.True(Show(Documented()) == actual, "the sources draw:\n" + actual);
    }

    [Fact]
    public void No_folder_reaches_itself_through_the_folders_it_uses()
    {
        var loop = FindLoop(Actual());
        Assert.True(loop == null, "a loop of folders: " + string.Join(" -> ", loop ?? []));
    }

    /// <summary>One loop of the graph, its first folder repeated at its end, or none.</summary>
    private static List<string>? FindLoop(SortedDictionary<string, SortedSet<string>> graph)
    {
        // The set holds each folder ever entered, the list the chain from the start folder to the
        // current one.
        var done = new HashSet<string>(StringComparer.Ordinal);
        var path = new List<string>();
        foreach (var start in graph.Keys)
        {
            if (Walk(start) is { } loop)
            {
                return loop;
            }
        }
        return null;

        List<string>? Walk(string folder)
        {
            // The chain is checked before the set, because a folder on the chain is in the set as
            // well; the other way round a loop would be taken for finished work.
            var at = path.IndexOf(folder);
            if (at >= 0)
            {
                // Cuts off the way into the loop: with the chain a, b, c and the folder b again,
                // the result is b, c, b.
                return [.. path.Skip(at), folder];
            }
            // Entered before and no longer on the chain, so everything reachable from it was
            // walked without finding a loop.
            if (!done.Add(folder))
            {
                return null;
            }
            path.Add(folder);
            foreach (var used in graph.GetValueOrDefault(folder) ?? [])
            {
                if (Walk(used) is { } loop)
                {
                    return loop;
                }
            }
            // Leaves the chain again, so that a second route to this folder does not look like a
            // loop.
            path.RemoveAt(path.Count - 1);
            return null;
        }
    }

    [Fact]
    public void The_shared_model_uses_neither_mode()
    {
        var model = Actual()["model"];
        Assert.False(model.Contains("puzzle") || model.Contains("sudoku"), "model uses " + string.Join(" ", model));
    }

    [Theory]
    [InlineData("puzzle/LevelBoard.cs")]
    [InlineData("sudoku/SudokuBoard.cs")]
    [InlineData("sudoku/SudokuGame.cs")]
    public void A_rules_model_uses_only_the_shared_model_and_nothing_with_a_node(string file)
    {
        var text = CommentLine().Replace(File.ReadAllText(Path.Combine(Repo, "src", "Tessera", file)), "");
        // What remains is each imported namespace that is neither System nor the shared model; the
        // list must be empty.
        var game = UsingLine().Matches(text).Select(m => m.Groups[1].Value)
            .Where(name => !name.StartsWith("System", StringComparison.Ordinal) && name != "Tessera.Model").ToList();
        Assert.True(game.Count == 0, file + " uses " + string.Join(", ", game));
        // Catches names that need no using line of their own. The word boundary keeps
        // "SudokuGame." from counting as "Game.", and the closing class asks for a member access
        // or a type argument.
        Assert.DoesNotMatch(@"\b(Node|Component|Game|Tweens|SceneMgr|DataMgr|DB)\b[.?<]", text);
        Assert.DoesNotMatch(@"\bPlatform\.", text);
    }
}
