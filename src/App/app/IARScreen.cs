using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>
/// The AR screen as the scenes that borrow it use it: shown or hidden, its reset buttons and bottom bar, a panel of
/// the scene's own put on it, and its back button. The AR screen interface of the inspection tools provides it.
/// </summary>
public interface IARScreen
{
    bool IsDestroyed { get; }
    event Action? SceneBackButtonPressed;
    void SetInterfaceActive(bool active);
    void SetResetViewButtonActive(bool active);
    void SetResetTrackingButtonActive(bool active);
    void SetBottomContentVisibility(bool visible);
    void AddAditionalUI(RectTransform rect, bool setAsFirstSibling);
    void RemoveAdditionalUI(RectTransform rect);
    void ParentToCentreCentre(RectTransform rect);
}
