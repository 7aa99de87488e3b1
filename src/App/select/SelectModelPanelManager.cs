using Brimvale.Platform;

namespace XR.ModelSelect;

/// <summary>
/// The listing panel of the model selection scene. A paged listing request carries the panel that asked for it,
/// which keys the panel's open page requests.
/// </summary>
public class SelectModelPanelManager : Component
{
    /// <summary>Prepares the panel and its listings; called when the model selection scene's manager is created.</summary>
    public virtual void Initialise() { }
}
