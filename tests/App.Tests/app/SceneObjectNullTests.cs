using Brimvale.Platform;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace App.Tests.AppShell;

/// <summary>
/// A destroyed scene object or component is still a C# object: only the engine's == and != (and its bool test) see
/// it as gone, while <c>?.</c> and <c>??</c> look at the reference and go on calling into it. The check compiles the
/// application's sources and fails on every <c>?.</c> whose receiver is a scene object, a component or another
/// engine object (an asset), naming file and line; use the alive check (<c>if (x)</c>, <c>x != null</c>,
/// <c>x.IfAlive()?.</c>) or <c>Require</c> and <c>Required</c> instead. A static <c>Instance</c> look-up is a fresh
/// look-up in the engine's registry and is let through.
/// </summary>
public class SceneObjectNullTests
{
    private static readonly string[] ImplicitUsings =
    {
        "System", "System.Collections.Generic", "System.IO", "System.Linq", "System.Net.Http", "System.Threading",
        "System.Threading.Tasks",
    };

    [Fact]
    public void No_conditional_access_is_made_on_a_scene_object()
    {
        var (compilation, appRoot) = CompileApp();
        var errors = compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error).Take(5).ToList();
        Assert.True(errors.Count == 0, "the sources did not compile as the check reads them:\n" + string.Join("\n", errors));

        var found = FindOnEngineObjects(compilation, appRoot);

        Assert.True(found.Count == 0, $"?. used on a scene object ({found.Count}):\n" + string.Join("\n", found));
    }

    [Fact]
    public void The_check_finds_conditional_access_on_objects_components_and_assets_and_passes_plain_objects()
    {
        const string source = """
            using Brimvale.Platform;
            class Panel : Component
            {
                SceneObject? _row;
                Panel? _other;
                Material? _material;
                string? _title;
                System.Action? _done;
                void Go<T>(T? t) where T : Component
                {
                    _row?.SetActive(true);
                    var n = _other?.Name;
                    _material?.ToString();
                    t?.ToString();
                    var l = _title?.Length;
                    _done?.Invoke();
                    if (_row) _row.SetActive(false);
                    _row.IfAlive()?.SetActive(true);
                    Instance?.Go(t);
                }
                static Panel? Instance => null;
            }
            """;
        var compilation = Compile(new[] { CSharpSyntaxTree.ParseText(source, Options, path: "/src/Panel.cs") });
        Assert.Empty(compilation.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));

        var found = FindOnEngineObjects(compilation, "/src");

        Assert.Equal(new[] { "Panel.cs:11 _row?.", "Panel.cs:12 _other?.", "Panel.cs:13 _material?.", "Panel.cs:14 t?." }, found);
    }

    private static readonly CSharpParseOptions Options = new(LanguageVersion.Preview);

    /// <summary>"file:line receiver?." for each conditional access on an engine object, in file order.</summary>
    private static List<string> FindOnEngineObjects(CSharpCompilation compilation, string root)
    {
        var engineObject = compilation.GetTypeByMetadataName(typeof(EngineObject).FullName!)!;
        var found = new List<string>();
        foreach (var tree in compilation.SyntaxTrees.OrderBy(t => t.FilePath, StringComparer.Ordinal))
        {
            var model = compilation.GetSemanticModel(tree);
            foreach (var access in tree.GetRoot().DescendantNodes().OfType<ConditionalAccessExpressionSyntax>())
            {
                var type = model.GetTypeInfo(access.Expression).Type;
                if (!IsEngineObject(type, engineObject)) continue;
                if (IsRegistryLookUp(model, access.Expression) || IsAliveCheck(model, access.Expression)) continue;
                var line = access.GetLocation().GetLineSpan().StartLinePosition.Line + 1;
                var file = Path.GetRelativePath(root, tree.FilePath).Replace('\\', '/');
                found.Add($"{file}:{line} {Shorten(access.Expression.ToString())}?.");
            }
        }
        return found;
    }

    /// <summary>
    /// A static <c>Instance</c> is a fresh look-up in the engine's registry, which hands out no destroyed object; a
    /// <c>?.</c> on it skips only a missing one.
    /// </summary>
    private static bool IsRegistryLookUp(SemanticModel model, ExpressionSyntax expression) =>
        model.GetSymbolInfo(expression).Symbol is IPropertySymbol { IsStatic: true, Name: "Instance" };

    /// <summary><c>x.IfAlive()</c> hands out none for a destroyed object.</summary>
    private static bool IsAliveCheck(SemanticModel model, ExpressionSyntax expression) =>
        model.GetSymbolInfo(expression).Symbol is IMethodSymbol { Name: nameof(EngineObjectExtensions.IfAlive) } method
        && method.ContainingType.ToDisplayString() == typeof(EngineObjectExtensions).FullName;

    private static string Shorten(string expression)
    {
        var oneLine = string.Join(" ", expression.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        return oneLine.Length <= 60 ? oneLine : oneLine[..57] + "...";
    }

    private static bool IsEngineObject(ITypeSymbol? type, INamedTypeSymbol engineObject)
    {
        if (type is ITypeParameterSymbol parameter)
            return parameter.ConstraintTypes.Any(c => IsEngineObject(c, engineObject));
        for (var t = type; t != null; t = t.BaseType)
            if (SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, engineObject)) return true;
        return false;
    }

    private static (CSharpCompilation Compilation, string AppRoot) CompileApp()
    {
        var appRoot = Path.Combine(RepositoryRoot(), "src", "App");
        var trees = Directory.EnumerateFiles(appRoot, "*.cs", SearchOption.AllDirectories)
            .Where(p => !IsBuildOutput(Path.GetRelativePath(appRoot, p)))
            .Select(p => CSharpSyntaxTree.ParseText(File.ReadAllText(p), Options, path: p))
            .ToList();
        return (Compile(trees), appRoot);
    }

    private static bool IsBuildOutput(string relative)
    {
        var first = relative.Replace('\\', '/').Split('/')[0];
        return first is "obj" or "bin";
    }

    private static CSharpCompilation Compile(IEnumerable<SyntaxTree> trees)
    {
        var usings = CSharpSyntaxTree.ParseText(string.Concat(ImplicitUsings.Select(u => $"global using {u};\n")), Options);
        // the framework and the packages the tests run on, less the application itself, whose sources are compiled here
        var app = typeof(XR.AppScenes).Assembly.Location;
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => p.Length > 0 && !string.Equals(p, app, StringComparison.Ordinal))
            .Select(p => MetadataReference.CreateFromFile(p));
        return CSharpCompilation.Create("AppSources", trees.Append(usings), references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true, nullableContextOptions: NullableContextOptions.Enable));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "BrimvaleXR.sln"))) return dir.FullName;
        throw new InvalidOperationException("The solution folder was not found above " + AppContext.BaseDirectory);
    }
}
