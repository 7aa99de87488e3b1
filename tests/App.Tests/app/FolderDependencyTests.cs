using System.Text.RegularExpressions;

namespace App.Tests.AppShell;

/// <summary>
/// The application's folders depend on each other in layers: a file may name the types of the folders its
/// folder's row allows, and no others. The check reads the sources: every type declared at the top of a file
/// belongs to that file's folder, and a file that names it (outside comments and strings) uses that folder.
/// A known wrong-way use that is still to be turned round is listed below; the list only shrinks.
/// </summary>
public class FolderDependencyTests
{
    // "kit": the shared kit every folder may use (kit/ui, kit/util, kit/input).
    // "shell": app/, the application's state, settings, scene changes and persistent hub.
    // "root": the composition root, which puts the scenes together and which nothing uses: the files at the top
    // of the application and the scene builders.
    private static readonly string[] RootFiles =
    {
        "select/StartupSceneBuilder.cs", "select/SelectModelSceneBuilder.cs", "select/ModelSelectedOverlayBuilder.cs",
        "select/FileListPanelBuilder.cs", "select/PosterTrackingOptionsBuilder.cs", "select/TrackingImageChooserBuilder.cs",
        "select/links/QRSceneBuilder.cs",
        "ar/ARSceneBuilder.cs", "ar/ManipulationBoxBuilder.cs", "ar/PosterRootBuilder.cs", "ar/PlacementIndicatorBuilder.cs",
        "inspect/markup/ImageMarkupSceneBuilder.cs",
    };

    private static readonly string[] Lower = { "kit", "shell", "web", "content" };
    private static readonly string[] ARScreen = { "model", "ar", "inspect", "experience" };

    /// <summary>Which folders a folder may use; its own always.</summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["kit"] = Array.Empty<string>(),
        // the web client reads into the content records, and the records' loaders ask the client
        ["shell"] = new[] { "kit", "web", "content" },
        ["web"] = new[] { "kit", "shell", "content" },
        ["content"] = new[] { "kit", "shell", "web" },
        ["model"] = Lower,
        // the AR screen's subsystems work together on the one scene
        ["ar"] = Lower.Concat(ARScreen).ToArray(),
        ["inspect"] = Lower.Concat(ARScreen).ToArray(),
        ["experience"] = Lower.Concat(ARScreen).ToArray(),
        // the selection hands its model over to the AR scene
        ["select"] = Lower.Concat(new[] { "model", "ar", "experience" }).ToArray(),
        ["root"] = new[] { "kit", "shell", "web", "content", "model", "ar", "inspect", "experience", "select" },
    };

    /// <summary>Wrong-way uses still to be turned round: file, the folder it uses.</summary>
    private static readonly HashSet<(string File, string Uses)> Known = new()
    {
        // the persistent hub keeps the managers of every scene
        ("app/ARCommonManager.cs", "ar"), ("app/ARCommonManager.cs", "inspect"),
        // the model's nodes carry their outlines
        ("model/CADNode.cs", "inspect"),
    };

    [Fact]
    public void No_folder_uses_one_its_row_does_not_allow_beyond_the_known_list()
    {
        var (uses, _) = Scan();
        var wrong = uses.Where(u => !Allowed[u.From].Contains(u.To) && !Known.Contains((u.File, u.To)))
            .Select(u => $"{u.File} ({u.From}) uses {u.To}: {string.Join(", ", u.Types)}").ToList();
        Assert.True(wrong.Count == 0, "Wrong-way uses between folders:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_known_wrong_way_use_is_still_there()
    {
        var (uses, _) = Scan();
        var present = uses.Select(u => (u.File, u.To)).ToHashSet();
        var gone = Known.Where(k => !present.Contains(k)).Select(k => $"{k.File} -> {k.Uses}").ToList();
        Assert.True(gone.Count == 0, "Turned round, take it off the known list:\n" + string.Join("\n", gone));
    }

    [Fact]
    public void The_table_sees_the_uses_it_is_about()
    {
        var (uses, folders) = Scan();
        // every folder is found with its types
        foreach (var f in new[] { "kit", "shell", "root", "web", "content", "model", "ar", "inspect", "experience", "select" })
            Assert.Contains(f, folders.Values);
        Assert.Equal("model", folders["AssemblyDictionary"]);
        Assert.Equal("inspect", folders["ProductStructurePanel"]);
        Assert.Equal("kit", folders["MainThreadDispatcher"]);
        Assert.Equal("root", folders["AppScenes"]);
        // a use the layers allow is seen as a use
        Assert.Contains(uses, u => u.File == "inspect/productstructure/ProductStructurePanel.cs" && u.To == "model");
        Assert.Contains(uses, u => u.File == "AppScenes.cs" && u.To == "select");
    }

    [Theory]
    [InlineData("model/X.cs", "model")]
    [InlineData("kit/ui/Panel.cs", "kit")]
    [InlineData("kit/util/deep/Helper.cs", "kit")]
    [InlineData("app/ApplicationManager.cs", "shell")]
    [InlineData("AppScenes.cs", "root")]
    [InlineData("select/StartupSceneBuilder.cs", "root")]
    [InlineData("select/listing/PagedListingManager.cs", "select")]
    [InlineData("experience/players/datadisplay/Dial.cs", "experience")]
    public void A_file_belongs_to_its_folder(string file, string folder) => Assert.Equal(folder, FolderOf(file));

    [Theory]
    [InlineData("var t = reader.NodeType;", "")]
    [InlineData("var p = Hub.Interface?.AssociatedFileSelectionPanel;", "Hub Interface")]
    [InlineData("var n = (node).Outline;", "")]
    [InlineData("IReadOnlyList<XR.CADLoad.CADAssembly> list;", "IReadOnlyList XR CADLoad CADAssembly")]
    [InlineData("CADNode.NodeType type;", "CADNode NodeType")]
    [InlineData("public SceneObject? AssociatedFileSelectionPanel => _panel;", "SceneObject")]
    [InlineData("public Layout Layout { get; set; }", "Layout")]
    public void A_name_after_a_member_access_is_no_type(string code, string names) =>
        Assert.Equal(names, string.Join(" ", NamesIn(code)));

    private sealed record Use(string File, string From, string To, IReadOnlyList<string> Types);

    private static string FolderOf(string relative)
    {
        if (RootFiles.Contains(relative) || !relative.Contains('/')) return "root";
        var top = relative.Split('/')[0];
        return top == "app" ? "shell" : top;
    }

    private static readonly Regex Declaration = new(@"^(?:[ ]{4})?(?:(?:public|internal|static|sealed|abstract|partial|readonly|file|ref|unsafe)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+(?<name>[A-Za-z_]\w*)",
        RegexOptions.Multiline);
    // a capitalised name after "?.", ")." or a lower-case name and a dot is a member (reader.NodeType,
    // Interface?.AssociatedFileSelectionPanel), not a type; so is the name a property declares (one followed by
    // "=>" or by "{ get", "{ set" or "{ init")
    private static readonly Regex Name = new(@"(?<!(?:[?)\]]|\b[a-z_]\w*)\.)\b[A-Z]\w*\b(?!\s*(?:=>|\{\s*(?:get|set|init)\b))");

    private static IEnumerable<string> NamesIn(string text) => Name.Matches(text).Select(m => m.Value);

    private static (List<Use> Uses, Dictionary<string, string> TypeFolders) Scan()
    {
        var appRoot = Path.Combine(RepositoryRoot(), "src", "App");
        var files = Directory.EnumerateFiles(appRoot, "*.cs", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(appRoot, p).Replace('\\', '/'))
            .Where(p => !p.StartsWith("obj/") && !p.StartsWith("bin/"))
            .ToDictionary(p => p, p => StripCommentsAndStrings(File.ReadAllText(Path.Combine(appRoot, p))));
        // a name declared in two folders is nobody's: it is left out
        var declared = new Dictionary<string, HashSet<string>>();
        foreach (var (file, text) in files)
        foreach (Match m in Declaration.Matches(text))
        {
            var name = m.Groups["name"].Value;
            if (!declared.TryGetValue(name, out var set)) declared[name] = set = new HashSet<string>();
            set.Add(FolderOf(file));
        }
        var typeFolders = declared.Where(d => d.Value.Count == 1).ToDictionary(d => d.Key, d => d.Value.First());
        var uses = new List<Use>();
        foreach (var (file, text) in files)
        {
            var from = FolderOf(file);
            var byFolder = NamesIn(text).Distinct()
                .Where(typeFolders.ContainsKey).GroupBy(n => typeFolders[n]).Where(g => g.Key != from);
            foreach (var g in byFolder) uses.Add(new Use(file, from, g.Key, g.OrderBy(n => n, StringComparer.Ordinal).ToList()));
        }
        return (uses, typeFolders);
    }

    private static readonly Regex CommentsAndStrings = new(
        @"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|\$?""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\])'", RegexOptions.Singleline);

    private static string StripCommentsAndStrings(string text) =>
        CommentsAndStrings.Replace(text, m => m.Value.StartsWith("//") || m.Value.StartsWith("/*") ? " " : "\"\"");

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BrimvaleXR.sln"))) return dir.FullName;
        throw new InvalidOperationException("The solution folder was not found above " + AppContext.BaseDirectory);
    }
}
