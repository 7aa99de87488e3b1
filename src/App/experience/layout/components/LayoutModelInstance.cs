using XR.CADLoad;
using Brimvale.Platform;

namespace Exp.Layout;

/// <summary>The base of the components that tie a placed layout object to its instance id in the component registry.</summary>
public abstract class LayoutModelInstance : Component, ILayoutModelInstance
{
    /// <summary>The layout instance id; -1 until one is assigned. Not the engine's object id.</summary>
    public new int InstanceId { get; protected set; } = -1;

    /// <summary>
    /// The object a path of names leads to: the first name is this object or its nearest ancestor of that name,
    /// each further name a direct child (the last child of that name); none when the path does not match.
    /// </summary>
    public Transform? GetMeshByName(string[] meshPath)
    {
        if (meshPath == null || meshPath.Length == 0) return null;
        Transform? current = null;
        for (var t = Transform; t != null; t = t.Parent)
        {
            if (t.Name == meshPath[0])
            {
                current = t;
                break;
            }
        }
        if (current == null) return null;
        for (int i = 1; i < meshPath.Length; i++)
        {
            Transform? next = null;
            for (int c = current.ChildCount - 1; c >= 0; c--)
            {
                var child = current.GetChild(c);
                if (!child.IsDestroyed && child.Name == meshPath[i])
                {
                    next = child;
                    break;
                }
            }
            if (next == null) return null;
            current = next;
        }
        return current;
    }
}
