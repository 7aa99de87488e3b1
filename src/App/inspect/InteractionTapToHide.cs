using Brimvale.Platform;

namespace XR.Inspect;

/// <summary>The hide panel; the user may hide it.</summary>
public sealed class InteractionTapToHide : InteractionMode
{
    public override bool VisibilityCanBeModified => true;
    public override string? VisibilityPreferenceSuffix => "HideShow";

    public override void OnObjectSelected(SceneObject selectedObject) { }
}
