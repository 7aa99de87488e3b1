using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brimvale.Platform;

/// <summary>
/// Compiles the methods of some types before their first call, on the calling thread. The runtime compiles a
/// method where it is first called: when that is a main-thread step of a first build, the step can spend several
/// milliseconds of its frame compiling the build's code. A worker that calls this first (while it reads a file,
/// say) takes that work off the main thread. Each type is compiled once a process, with its nested types (the
/// closures of its lambdas); generic methods and open generic types are left out, their code depends on the type
/// arguments of the call.
/// </summary>
public static class AheadOfUseCompiler
{
    private const BindingFlags DECLARED = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static |
                                          BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly HashSet<Type> Compiled = new();

    /// <summary>The engine's code a build of scene objects with meshes runs: objects, components, meshes, materials, renderers and colliders.</summary>
    public static IReadOnlyList<Type> SceneBuildCode { get; } = new[]
    {
        typeof(SceneObject), typeof(Transform), typeof(Component), typeof(EngineObject), typeof(World), typeof(RenderWorld),
        typeof(ComponentSet<Renderer>), typeof(ComponentSet<Collider>), typeof(Mesh), typeof(Material), typeof(MeshFilter),
        typeof(Renderer), typeof(MeshRenderer), typeof(Collider), typeof(MeshCollider), typeof(Bounds),
    };

    /// <summary>Compiles the types not compiled before; false when <paramref name="cancelled"/> turned true between two types.</summary>
    public static bool Compile(IEnumerable<Type> types, Func<bool>? cancelled = null)
    {
        foreach (var type in types)
        {
            if (cancelled?.Invoke() == true) return false;
            lock (Compiled)
                if (!Compiled.Add(type)) continue;
            CompileType(type);
        }
        return true;
    }

    private static void CompileType(Type type)
    {
        if (type.ContainsGenericParameters) return;
        foreach (var method in type.GetMethods(DECLARED))
            if (!method.IsAbstract && !method.ContainsGenericParameters) Prepare(method);
        foreach (var constructor in type.GetConstructors(DECLARED)) Prepare(constructor);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic)) CompileType(nested);
    }

    private static void Prepare(MethodBase method)
    {
        // a method the runtime cannot compile ahead (one implemented by the runtime, say) is compiled at its call
        if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) return;
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or InvalidOperationException or BadImageFormatException or TypeLoadException)
        {
        }
    }
}
