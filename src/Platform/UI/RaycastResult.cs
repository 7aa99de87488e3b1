using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>A hit of a ray cast into the UI: the graphic, its object and its place in the drawing order.</summary>
public struct RaycastResult
{
    public SceneObject GameObject;
    public Graphic Graphic;
    /// <summary>Position in the drawing order; higher is nearer the viewer.</summary>
    public int Depth;
    public Vector2 ScreenPosition;
    public bool IsValid => GameObject is not null;
}
