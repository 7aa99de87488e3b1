using Brimvale.Platform;

namespace XR.Inspect;

/// <summary>The see-through panel; the user may hide it.</summary>
public sealed class InteractionOcclusionEdit : InteractionMode
{
    public override bool VisibilityCanBeModified => true;
    public override string? VisibilityPreferenceSuffix => "Occlude";

    public override void OnObjectSelected(SceneObject selectedObject) { }
}
