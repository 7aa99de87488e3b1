using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>
/// The shared error panel of a scene: shows a title and a message, and leaves every error it shows in the log.
/// Its close action runs once, at the next close.
/// </summary>
public class ErrorPanel : Component
{
    public Text? titleText;
    public Text? errorText;
    private Action? _onClose;

    public void ShowError(string title, string message)
    {
        Log.Error("[ERROR PANEL] " + SceneObject.Name + " given args: " + title + ", " + message);
        titleText!.TextValue = title ?? "";
        errorText!.TextValue = message ?? "";
        SceneObject.SetActive(true);
    }

    /// <summary>Stores the action to run when the panel next closes (before or after ShowError).</summary>
    public void SetCloseAction(Action? onClose) => _onClose = onClose;

    /// <summary>Hides the panel and runs the stored action, which is then forgotten.</summary>
    public void Close()
    {
        SceneObject.SetActive(false);
        var action = _onClose;
        // forgotten before it runs, so it runs at most once even if it fails
        _onClose = null;
        action?.Invoke();
    }
}
