using Brimvale.Platform;

namespace Exp.Layout;

/// <summary>One poseable figure the application offers: its name (the key layout records use), template and thumbnail.</summary>
public sealed class PoseableModelDefinition
{
    public string? Name;
    /// <summary>The figure's template object; placing the figure copies it.</summary>
    public SceneObject? PosedModelTemplate;
    public Sprite? Thumbnail;
}
