using System.Text.RegularExpressions;
using PictureCards.Tests.TestKit;

namespace PictureCards.Tests.App;

/// <summary>
/// The app's folders depend one way: content below audio, the picture test and the screens; those below
/// the app's components; all of them below the authored scene. Read from the sources: a folder depends
/// on another when its code names a type that the other declares (a member named like another folder's
/// type counts too: strict, and cheap to keep clear).
/// </summary>
public class LayeringTests
{
    /// <summary>Lowest first; a folder may name types of the folders before it only (the middle three may name each other one way).</summary>
    private static readonly string[] Folders = { "content", "audio", "picture_test", "screens", "app", "scene" };

    private static readonly Regex Declaration = new(@"\b(?:class|record|struct|interface|enum)\s+([A-Z]\w*)", RegexOptions.Compiled);
    private static readonly Regex Identifier = new(@"\b[A-Z]\w*\b", RegexOptions.Compiled);
    private static readonly Regex CommentsAndStrings = new(@"//[^\n]*|/\*.*?\*/|@""(?:""""|[^""])*""|\$?""(?:\\.|[^""\\\n])*""", RegexOptions.Compiled | RegexOptions.Singleline);

    /// <summary>Folder → the other folders whose types its code names.</summary>
    public static Dictionary<string, SortedSet<string>> Edges()
    {
        var src = Path.Combine(Paths.Root, "src");
        var code = Folders.ToDictionary(f => f, f => string.Join("\n",
            Directory.GetFiles(Path.Combine(src, f), "*.cs", SearchOption.AllDirectories).Select(p => CommentsAndStrings.Replace(File.ReadAllText(p), " "))));
        var owner = new Dictionary<string, string>();
        foreach (var (folder, text) in code)
            foreach (Match m in Declaration.Matches(text)) owner.TryAdd(m.Groups[1].Value, folder);
        var edges = Folders.ToDictionary(f => f, _ => new SortedSet<string>());
        foreach (var (folder, text) in code)
            foreach (Match m in Identifier.Matches(text))
                if (owner.TryGetValue(m.Value, out var other) && other != folder) edges[folder].Add(other);
        return edges;
    }

    [Fact]
    public void No_app_folder_depends_back_on_a_folder_that_depends_on_it()
    {
        var edges = Edges();
        var cycles = new List<string>();
        foreach (var start in Folders)
        {
            // Depth-first from each folder: any path back to it is a cycle.
            var stack = new Stack<List<string>>();
            stack.Push(new List<string> { start });
            while (stack.Count > 0)
            {
                var path = stack.Pop();
                foreach (var next in edges[path[^1]])
                {
                    if (next == start) cycles.Add(string.Join(" → ", path.Append(next)));
                    else if (!path.Contains(next)) stack.Push(path.Append(next).ToList());
                }
            }
        }
        Assert.True(cycles.Count == 0, "cycles among the app folders:\n" + string.Join("\n", cycles.Distinct()) + "\nedges:\n"
            + string.Join("\n", edges.Select(e => $"{e.Key} → {string.Join(", ", e.Value)}")));
    }

    [Fact]
    public void Each_folder_names_only_folders_below_it()
    {
        var rank = new Dictionary<string, int> { ["content"] = 0, ["audio"] = 1, ["picture_test"] = 1, ["screens"] = 1, ["app"] = 2, ["scene"] = 3 };
        var upward = Edges().SelectMany(e => e.Value.Where(to => rank[to] > rank[e.Key]).Select(to => $"{e.Key} → {to}")).ToList();
        Assert.True(upward.Count == 0, "folders that name a folder above them: " + string.Join(", ", upward));
    }
}
