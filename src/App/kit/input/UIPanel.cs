/*
 * Tells the UINavigationManager when this object is enabled or disabled, and supplies the controls
 * to select at those moments. With no manager registered the calls do nothing.
 */
using XR;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using InputSchemes.Editor;

namespace Pelorin.Input;

/// <summary>A panel that tells the navigation manager it is open and what to select.</summary>
public sealed class UIPanel : Component
{
    public Selectable? SelectOnOpen;
    public Selectable? SelectOnClose;
    public Selectable? DefaultSelectable => SelectOnOpen;

    protected override void Awake() => UINavigationManager.Instance?.RegisterPanel(this);
    protected override void OnEnable() => OnPanelOpened();
    protected override void OnDisable() => OnPanelClosed();

    /// <summary>
    /// Public, so code can report an opening without toggling the object.
    /// </summary>
    public void OnPanelOpened() => UINavigationManager.Instance?.OnPanelOpened(this);
    public void OnPanelClosed() => UINavigationManager.Instance?.OnPanelClosed(this);
}
