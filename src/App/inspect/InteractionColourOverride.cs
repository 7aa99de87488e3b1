using Brimvale.Platform;

namespace XR.Inspect;

/// <summary>The colour panel; the user may hide it.</summary>
public sealed class InteractionColourOverride : InteractionMode
{
    public override bool VisibilityCanBeModified => true;
    public override string? VisibilityPreferenceSuffix => "Colors";

    public override void OnObjectSelected(SceneObject selectedObject) { }
}
