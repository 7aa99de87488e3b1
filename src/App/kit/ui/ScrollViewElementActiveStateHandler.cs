using Brimvale.Platform;

namespace Pelorin.UI;

/// <summary>Base of the entries of scrolled lists: the visible part can be hidden while the entry is out of view.</summary>
public class ScrollViewElementActiveStateHandler : Component
{
    private SceneObject? _uiParent;

    // scene data
    public SceneObject? UIParent { get => _uiParent; set => _uiParent = value; }

    public virtual void SetUIActiveState(bool visibility)
    {
        Required(_uiParent).SetActive(visibility);
    }
}
