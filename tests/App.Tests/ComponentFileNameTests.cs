using System.Reflection;
using System.Text.RegularExpressions;
using Brimvale.Platform;

namespace App.Tests;

/// <summary>
/// Code is found by its name. Every component and manager of the application and the platform is declared in a
/// file of its own name (a partial type may spread over files named after it with a suffix, "Name.Part.cs"), and
/// the file holds no other component or manager; the components and managers are taken from the assemblies. And
/// every class, struct, interface or record that another source file uses lives in a file of its own name, as does
/// every enum and delegate used from another folder; a small type used only in its own file (or an enum or
/// delegate used only within its folder) may stay beside its user. Where each type is declared and used is read
/// from the sources (a declaration at the top of a file; uses outside comments and strings).
/// </summary>
public class ComponentFileNameTests
{
    /// <summary>Components and managers that may live in a file of another name, each with the reason.</summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
    };

    /// <summary>Types used by other files that may live in a file of another name, each with the reason.</summary>
    private static readonly Dictionary<string, string> AllowedTypes = new()
    {
    };

    /// <summary>Every source folder of the product; a type of one may be used by the others.</summary>
    private static readonly string[] AllSources = { "src/App", "src/Platform", "src/KrsStandIn", "src/Launcher" };

    private static readonly (string Folder, Assembly Assembly)[] Sources =
    {
        ("src/App", typeof(XR.ApplicationManager).Assembly),
        ("src/Platform", typeof(Component).Assembly),
    };

    [Fact]
    public void Every_component_and_manager_lives_in_a_file_of_its_own_name()
    {
        var wrong = new List<string>();
        foreach (var (folder, assembly) in Sources)
        {
            var files = ReadSources(folder);
            wrong.AddRange(Misplaced(files, ComponentsAndManagers(assembly)).Where(w => !Allowed.ContainsKey(w.Type))
                .Select(w => $"{w.Type} in {folder}/{w.File}"));
        }
        Assert.True(wrong.Count == 0, "Components and managers in a file of another name:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_allowed_exception_is_still_needed()
    {
        var misplaced = Sources.SelectMany(s => Misplaced(ReadSources(s.Folder), ComponentsAndManagers(s.Assembly)))
            .Select(w => w.Type).ToHashSet();
        var gone = Allowed.Keys.Where(k => !misplaced.Contains(k)).ToList();
        Assert.True(gone.Count == 0, "In a file of its own name now, take it off the list: " + string.Join(", ", gone));
    }

    [Fact]
    public void Every_type_other_files_use_lives_in_a_file_of_its_own_name()
    {
        var wrong = UsedElsewhere(ReadAllSources()).Where(w => !AllowedTypes.ContainsKey(w.Type))
            .Select(w => $"{w.Type} in {w.File}, used by {w.User}").ToList();
        Assert.True(wrong.Count == 0, "Types used by other files, in a file of another name:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Every_allowed_type_exception_is_still_needed()
    {
        var misplaced = UsedElsewhere(ReadAllSources()).Select(w => w.Type).ToHashSet();
        var gone = AllowedTypes.Keys.Where(k => !misplaced.Contains(k)).ToList();
        Assert.True(gone.Count == 0, "In a file of its own name now, take it off the list: " + string.Join(", ", gone));
    }

    [Fact]
    public void The_check_sees_the_types_it_is_about()
    {
        var app = ComponentsAndManagers(typeof(XR.ApplicationManager).Assembly);
        Assert.Contains("ApplicationManager", app);
        Assert.Contains("SceneChanger", app);
        Assert.Contains("WebClientManager", app);
        var platform = ComponentsAndManagers(typeof(Component).Assembly);
        Assert.Contains("Camera", platform);
        Assert.Contains("SceneManager", platform);
        Assert.DoesNotContain("Component", platform);
        // every one of them is found declared in the sources
        foreach (var (folder, assembly) in Sources)
        {
            var declared = Declarations(ReadSources(folder)).Select(d => d.Type).ToHashSet();
            var unseen = ComponentsAndManagers(assembly).Where(t => !declared.Contains(t)).ToList();
            Assert.True(unseen.Count == 0, "Not found in " + folder + ": " + string.Join(", ", unseen));
        }
        // declarations of every kind are read, with their kind
        var kinds = Declarations(ReadAllSources()).GroupBy(d => d.Type + " in " + d.File)
            .ToDictionary(g => g.Key, g => g.First().Kind);
        Assert.Equal("class", kinds["BuiltinShaders in src/Platform/Rendering/BuiltinShaders.cs"]);
        Assert.Equal("enum", kinds["ShaderGeometry in src/Platform/Rendering/Shader.cs"]);
        Assert.Equal("delegate", kinds["ScreenshotCompleteAction in src/App/inspect/ImageSaver.cs"]);
        Assert.Equal("record", kinds["FigurePose in src/App/experience/layout/FigurePose.cs"]);
    }

    public static TheoryData<string, string, string> Cases() => new()
    {
        // file, its text, what the check reports ("" for nothing)
        { "ui/Panel.cs", "namespace X;\npublic sealed class Panel : Component { }\n", "" },
        { "ui/Panels.cs", "namespace X;\npublic sealed class Panel : Component { }\n", "Panel in ui/Panels.cs" },
        { "ui/Panel.cs", "namespace X;\npublic class Panel : Component { }\npublic class Row : Component { }\n", "Row in ui/Panel.cs" },
        { "ui/Panel.cs", "namespace X;\npublic class Panel : Component\n{\n    private sealed class Row : Component { }\n}\n", "" },
        { "web/Client.Images.cs", "namespace X;\npublic partial class Client { }\n", "" },
        { "web/Images.cs", "namespace X;\npublic partial class Client { }\n", "Client in web/Images.cs" },
        { "ui/Panel.cs", "namespace X;\n// public class Row : Component { }\npublic class Panel : Component { }\n", "" },
        { "ui/Panel.cs", "namespace X;\npublic class Panel : Component { string s = @\"\nclass Row\"; }\n", "" },
        { "ui/Panel.cs", "namespace X;\npublic class Panel : Component { string s = \"\"\"\nclass Row\n\"\"\"; }\n", "" },
        { "ui/Panel.cs", "namespace X;\npublic class Panel<T> : Component { }\n", "" },
        { "ui/Old.cs", "namespace X\n{\n    public class Panel : Component { }\n}\n", "Panel in ui/Old.cs" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_declaration_is_placed_by_the_name_of_its_file(string file, string text, string reported)
    {
        var names = new[] { "Panel", "Row", "Client" };
        var found = Misplaced(new Dictionary<string, string> { [file] = Strip(text) }, names)
            .Select(w => $"{w.Type} in {w.File}").ToList();
        Assert.Equal(reported == "" ? Array.Empty<string>() : new[] { reported }, found);
    }

    public static TheoryData<string, string, string, string, string> UseCases() => new()
    {
        // a file and its text, another file and its text, what the check reports ("" for nothing)
        { "ui/Panel.cs", "namespace X;\npublic class Panel { }\npublic record Row(int A);\n",
          "ui/List.cs", "namespace X;\npublic class List { Row r; }\n", "Row in ui/Panel.cs, used by ui/List.cs" },
        { "ui/Panel.cs", "namespace X;\npublic class Panel { Row r; }\npublic record Row(int A);\n",
          "ui/List.cs", "namespace X;\npublic class List { }\n", "" },
        { "ui/Panel.cs", "namespace X;\npublic class Panel { }\npublic enum Side { Left }\n",
          "ui/List.cs", "namespace X;\npublic class List { Side s; }\n", "" },
        { "ui/Panel.cs", "namespace X;\npublic class Panel { }\npublic enum Side { Left }\n",
          "web/Client.cs", "namespace X;\npublic class Client { Side s; }\n", "Side in ui/Panel.cs, used by web/Client.cs" },
        { "ui/Panel.cs", "namespace X;\npublic class Panel { }\npublic delegate void Drawn(int frame);\n",
          "web/Client.cs", "namespace X;\npublic class Client { Drawn d; }\n", "Drawn in ui/Panel.cs, used by web/Client.cs" },
        { "ui/Panel.cs", "namespace X;\npublic class Panel { }\npublic struct Row { }\n",
          "ui/List.cs", "namespace X;\n// a Row\npublic class List { string s = \"Row\"; int n = other.Row; }\n", "" },
        { "ui/Panel.cs", "namespace X;\npublic partial class Panel { }\npublic interface IRow { }\n",
          "ui/Panel.Rows.cs", "namespace X;\npublic partial class Panel { IRow r; }\n", "" },
        { "ui/Panel.cs", "namespace X;\npublic class Panel { }\n",
          "ui/List.cs", "namespace X;\npublic class List { Panel p; }\n", "" },
    };

    [Theory]
    [MemberData(nameof(UseCases))]
    public void A_type_other_files_use_is_placed_by_the_name_of_its_file(string file, string text, string other, string otherText, string reported)
    {
        var files = new Dictionary<string, string> { [file] = Strip(text), [other] = Strip(otherText) };
        var found = UsedElsewhere(files).Select(w => $"{w.Type} in {w.File}, used by {w.User}").ToList();
        Assert.Equal(reported == "" ? Array.Empty<string>() : new[] { reported }, found);
    }

    private sealed record Placed(string Type, string File, string Kind = "");

    private sealed record Used(string Type, string File, string User);

    /// <summary>
    /// The types in a file of another name that another file uses (for an enum or a delegate, a file of another
    /// folder), each with the first such user. The files of the same partial type ("Name.Part.cs") count as one.
    /// </summary>
    private static IEnumerable<Used> UsedElsewhere(IReadOnlyDictionary<string, string> files)
    {
        var candidates = Declarations(files).Where(d => BaseName(d.File) != d.Type).ToList();
        if (candidates.Count == 0) yield break;
        var names = candidates.Select(d => d.Type).Distinct().ToList();
        // a use is the bare name, not a member of something else ("other.Name")
        var use = new Regex(@"(?<![\w.])(?:" + string.Join("|", names.Select(Regex.Escape)) + @")\b");
        var usedIn = files.ToDictionary(f => f.Key, f => use.Matches(f.Value).Select(m => m.Value).ToHashSet());
        foreach (var d in candidates)
        {
            var folder = Path.GetDirectoryName(d.File);
            bool sameFolderCounts = d.Kind is not ("enum" or "delegate");
            var user = usedIn.Where(u => u.Key != d.File && u.Value.Contains(d.Type))
                .Where(u => !(Path.GetDirectoryName(u.Key) == folder && BaseName(u.Key) == BaseName(d.File)))
                .Where(u => sameFolderCounts || Path.GetDirectoryName(u.Key) != folder)
                .Select(u => u.Key).OrderBy(u => u, StringComparer.Ordinal).FirstOrDefault();
            if (user != null) yield return new Used(d.Type, d.File, user);
        }
    }

    private static Dictionary<string, string> ReadAllSources() => AllSources
        .SelectMany(folder => ReadSources(folder).Select(f => (File: folder + "/" + f.Key, Text: f.Value)))
        .ToDictionary(f => f.File, f => f.Text);

    /// <summary>The components and managers declared in files that are not named after them.</summary>
    private static IEnumerable<Placed> Misplaced(IReadOnlyDictionary<string, string> files, IEnumerable<string> names)
    {
        var wanted = names.ToHashSet();
        return Declarations(files).Where(d => wanted.Contains(d.Type) && BaseName(d.File) != d.Type)
            .Select(d => d with { Kind = "" }).Distinct();
    }

    private static string BaseName(string file) => Path.GetFileName(file).Split('.')[0];

    // a declaration at the top of a file: at the start of a line (file-scoped namespace), or indented once inside
    // a namespace block; a delegate is named after its return type, before its type or value parameters
    private static readonly Regex Declaration = new(
        @"^(?<indent>[ ]{4})?(?:(?:public|internal|static|sealed|abstract|partial|readonly|file|ref|unsafe)\s+)*(?:(?<kind>class|struct|interface|enum|record)(?:\s+struct|\s+class)?\s+(?<name>[A-Za-z_]\w*)|(?<kind>delegate)\s+[\w<>\[\],.?]+(?:\s*[\w<>\[\],.?]+)*?\s+(?<name>[A-Za-z_]\w*)\s*[<(])",
        RegexOptions.Multiline);
    private static readonly Regex NamespaceBlock = new(@"^namespace\s+[\w.]+\s*\{", RegexOptions.Multiline);

    private static IEnumerable<Placed> Declarations(IReadOnlyDictionary<string, string> files)
    {
        foreach (var (file, text) in files)
        {
            bool block = NamespaceBlock.IsMatch(text);
            foreach (Match m in Declaration.Matches(text))
                if (m.Groups["indent"].Success == block) yield return new Placed(m.Groups["name"].Value, file, m.Groups["kind"].Value);
        }
    }

    /// <summary>The names (without generic arity) of the top-level components and managers of an assembly.</summary>
    private static List<string> ComponentsAndManagers(Assembly assembly) => assembly.GetTypes()
        .Where(t => !t.IsNested && !t.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
        .Where(t => t != typeof(Component) && (typeof(Component).IsAssignableFrom(t) || Plain(t.Name).EndsWith("Manager", StringComparison.Ordinal)))
        .Select(t => Plain(t.Name)).Where(n => !n.Contains('<')).Distinct().OrderBy(n => n, StringComparer.Ordinal).ToList();

    private static string Plain(string name) => name.Split('`')[0];

    private static Dictionary<string, string> ReadSources(string folder)
    {
        var root = Path.Combine(RepositoryRoot(), folder);
        return Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p).Replace('\\', '/'))
            .Where(p => !p.StartsWith("obj/") && !p.StartsWith("bin/"))
            .ToDictionary(p => p, p => Strip(File.ReadAllText(Path.Combine(root, p))));
    }

    // comments and strings blanked out, raw and verbatim strings as well, their line breaks kept
    private static readonly Regex CommentsAndStrings = new(
        @"//[^\n]*|/\*.*?\*/|(?<q>""{3,}).*?\k<q>|@""(?:[^""]|"""")*""|\$?""(?:\\.|[^""\\\n])*""|'(?:\\.|[^'\\])'",
        RegexOptions.Singleline);

    private static string Strip(string text) => CommentsAndStrings.Replace(text, m => Regex.Replace(m.Value, @"[^\n]", " "));

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BrimvaleXR.sln"))) return dir.FullName;
        throw new InvalidOperationException("The solution folder was not found above " + AppContext.BaseDirectory);
    }
}
