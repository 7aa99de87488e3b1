using System.Collections;
using System.Reflection;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;

namespace App.Tests.AppShell;

/// <summary>
/// Finds the scene-data links of a scene's components that are left unset: public and internal fields and settable
/// properties of the application's components (every component that is not the platform's own) whose type is a
/// scene object, a component, an asset of the platform (sprite, material, mesh, texture) or a list of them, not
/// marked <see cref="OptionalSceneDataAttribute"/>. A row factory (a field that makes a component under a given
/// parent) is run once under a scratch parent and the row it makes is checked the same way. Runtime state is kept
/// in private fields and is not looked at.
/// </summary>
internal static class SceneWiring
{
    private static readonly Assembly PlatformAssembly = typeof(Component).Assembly;

    /// <summary>One line per unset link: scene, object path, component and field or property.</summary>
    public static List<string> FindUnset(Scene scene)
    {
        var found = new List<string>();
        foreach (var root in scene.RootObjects) Check(root, scene.Name, "", found);
        return found;
    }

    private static void Check(SceneObject root, string scene, string prefix, List<string> found)
    {
        foreach (var component in root.GetComponentsInChildren<Component>(true))
        {
            // the platform's own components are wired by the platform
            if (component.GetType().Assembly == PlatformAssembly) continue;
            var owner = $"{prefix}{MissingLinkException.PathOf(component.SceneObject)} {component.GetType().Name}.";
            foreach (var member in SceneDataMembers(component.GetType()))
            {
                var where = $"{scene}: {owner}{member.Name}";
                var value = member is FieldInfo f ? f.GetValue(component) : ((PropertyInfo)member).GetValue(component);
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
            foreach (var factory in RowFactories(component.GetType()))
            {
                if (factory.GetValue(component) is not Delegate make) { found.Add($"{scene}: {owner}{factory.Name}"); continue; }
                CheckRow(make, factory.FieldType.GetGenericArguments()[0], scene, $"{owner}{factory.Name}() made ", found);
            }
        }
    }

    /// <summary>Makes one row under a scratch parent, checks it and its children, and destroys it again.</summary>
    private static void CheckRow(Delegate make, Type parentType, string scene, string prefix, List<string> found)
    {
        var scratch = typeof(RectTransform).IsAssignableFrom(parentType)
            ? SceneObject.Create<RectTransform>("Scratch", null)
            : new SceneObject("Scratch");
        try
        {
            var row = make.DynamicInvoke(scratch.Transform) as Component;
            if (row is null) found.Add($"{scene}: {prefix}nothing");
            else Check(row.SceneObject, scene, prefix, found);
        }
        finally
        {
            EngineObject.DestroyImmediate(scratch);
        }
    }

    private static IEnumerable<MemberInfo> SceneDataMembers(Type type)
    {
        for (var t = type; t != null && t.Assembly != PlatformAssembly; t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsPrivate || field.IsFamily || field.IsInitOnly) continue;
                if (field.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute))) continue;
                if (field.IsDefined(typeof(OptionalSceneDataAttribute), true)) continue;
                if (IsSceneReference(field.FieldType)) yield return field;
            }
            foreach (var property in t.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // a link the scene sets from outside: both ends public or internal, and no indexer
                var get = property.GetMethod;
                var set = property.SetMethod;
                if (get is null || set is null || property.GetIndexParameters().Length > 0) continue;
                if (!IsVisible(get) || !IsVisible(set)) continue;
                if (property.IsDefined(typeof(OptionalSceneDataAttribute), true)) continue;
                if (IsSceneReference(property.PropertyType)) yield return property;
            }
        }
    }

    private static bool IsVisible(MethodInfo method) => method.IsPublic || method.IsAssembly || method.IsFamilyOrAssembly;

    /// <summary>Fields that make a component under a given parent: a Func from a transform to a component.</summary>
    private static IEnumerable<FieldInfo> RowFactories(Type type)
    {
        for (var t = type; t != null && t.Assembly != PlatformAssembly; t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsPrivate || field.IsFamily) continue;
                if (field.IsDefined(typeof(OptionalSceneDataAttribute), true)) continue;
                var ft = field.FieldType;
                if (!ft.IsGenericType || ft.GetGenericTypeDefinition() != typeof(Func<,>)) continue;
                var args = ft.GetGenericArguments();
                if (typeof(Transform).IsAssignableFrom(args[0]) && typeof(Component).IsAssignableFrom(args[1])) yield return field;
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
}
