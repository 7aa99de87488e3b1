using Brimvale.Platform;

namespace Exp.Layout;

/// <summary>The base of the components that tie a placed layout object to its instance id in the component registry.</summary>
public abstract class LayoutModelInstance : Component
{
    /// <summary>The layout instance id; -1 until one is assigned. Not the engine's object id.</summary>
    public new int InstanceId { get; protected set; } = -1;
}
