using System.Collections;
using System.Reflection;
using Brimvale.Platform;
using XR;

namespace App.Tests.AppShell;

/// <summary>
/// Finds the scene-data fields of a scene's components that are left unset: public and internal fields of the
/// application's components (every component that is not the platform's own) whose type is a scene object, a component, an asset of the platform (sprite, material, mesh, texture) or a list of
/// them, not marked <see cref="OptionalSceneDataAttribute"/>. Runtime state is kept in private fields and is not looked at.
/// </summary>
internal static class SceneWiring
{
    private static readonly Assembly PlatformAssembly = typeof(Component).Assembly;

    /// <summary>One line per unset field: scene, object path, component and field.</summary>
    public static List<string> FindUnset(Scene scene)
    {
        var found = new List<string>();
        foreach (var root in scene.RootObjects)
        foreach (var component in root.GetComponentsInChildren<Component>(true))
        {
            // the platform's own components are wired by the platform
            if (component.GetType().Assembly == PlatformAssembly) continue;
            foreach (var field in SceneDataFields(component.GetType()))
            {
                var where = $"{scene.Name}: {PathOf(component.SceneObject)} {component.GetType().Name}.{field.Name}";
                var value = field.GetValue(component);
                if (value is IEnumerable list and not EngineObject)
                {
                    // a list of links: empty, or with a gap, is a link left out
                    int i = 0;
                    foreach (var item in list)
                    {
                        if (!IsSet(item)) found.Add($"{where}[{i}]");
                        i++;
                    }
                    if (i == 0) found.Add(where);
                }
                else if (!IsSet(value)) found.Add(where);
            }
        }
        return found;
    }

    private static IEnumerable<FieldInfo> SceneDataFields(Type type)
    {
        for (var t = type; t != null && t.Assembly != PlatformAssembly; t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsPrivate || field.IsFamily || field.IsInitOnly) continue;
                if (field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (field.IsDefined(typeof(OptionalSceneDataAttribute), true)) continue;
                if (IsSceneReference(field.FieldType)) yield return field;
            }
    }

    private static bool IsSceneReference(Type type)
    {
        if (type.IsArray) return IsSceneReference(type.GetElementType()!);
        if (type.IsGenericType && typeof(IEnumerable).IsAssignableFrom(type))
            return type.GetGenericArguments().Any(IsSceneReference);
        // scene objects, components and the platform's assets (sprites, materials, meshes, textures)
        return typeof(EngineObject).IsAssignableFrom(type);
    }

    private static bool IsSet(object? value) => value switch
    {
        null => false,
        EngineObject o => !o.IsDestroyed,
        _ => true,
    };

    private static string PathOf(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.Transform; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
