using System.Numerics;
using Brimvale.Platform;

namespace XR.CADLoad;

public static class CADModelUtilities
{
    /// <summary>Name of the origin marker object.</summary>
    public const string ORIGIN = "CADSystemOrigin";

    /// <summary>
    /// The origin marker of a model: the root's child of that name when it has one, otherwise a new object at the
    /// root's origin without rotation.
    /// </summary>
    public static CADSystemOrigin CreateOrigin(Transform modelRoot)
    {
        var existing = modelRoot.Find(ORIGIN);
        if (existing != null)
            return existing.SceneObject.GetComponent<CADSystemOrigin>() ?? existing.SceneObject.AddComponent<CADSystemOrigin>();
        var marker = SceneObject.Create(ORIGIN, modelRoot);
        marker.Transform.LocalPosition = Vector3.Zero;
        marker.Transform.LocalRotation = Quaternion.Identity;
        return marker.AddComponent<CADSystemOrigin>();
    }
}
