using Brimvale.Platform;

namespace App.Tests.Inspect;

internal static class ControlLookup
{
    /// <summary>The descendant of a component's object of the given name.</summary>
    public static Transform transform(this Component component, string name) =>
        component.SceneObject.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.Name == name)
        ?? component.SceneObject.Transform.Root.SceneObject.GetComponentsInChildren<Transform>(true).First(t => t.Name == name);
}
