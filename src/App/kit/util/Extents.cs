using Brimvale.Platform;

namespace XR;

/// <summary>
/// A debugging aid: each frame, with both objects set, the cover is placed at the centre of the target's compound
/// bounds and scaled to their size (a unit cube as cover then shows the box the helpers compute).
/// </summary>
public sealed class Extents : Component
{
    public SceneObject? cover;
    public SceneObject? target;

    protected override void Update()
    {
        if (cover == null || target == null) return;
        var bounds = Helpers.GetCompoundBounds(target);
        cover.Transform.Position = bounds.Center;
        cover.Transform.LocalScale = bounds.Size;
    }
}
