using Brimvale.Platform;

namespace XR;

/// <summary>The bar-style progress panel of a scene. A progress of 1 or more closes the panel.</summary>
public class ProgressPanel : Component, IIndeterminateProgressIndicator
{
    private float _progress;
    private Action? _cancelCallback;
    private string _message = "";

    public float Progress => _progress;
    /// <summary>The current message text.</summary>
    public string Message => _message;

    public void ShowProgress(string? message, Action? cancelCallback)
    {
        SetMessage(message);
        _progress = 0;
        _cancelCallback = cancelCallback;
        SceneObject.SetActive(true);
    }

    public virtual void ShowProgressIndeterminate(string message) => ShowProgress(message, null);

    /// <summary>A value of 1 or more hides the panel; a smaller one shows it with that progress.</summary>
    public void SetProgress(float value)
    {
        if (value >= 1f)
        {
            Hide();
            return;
        }
        SceneObject.SetActive(true);
        _progress = value;
    }

    public void SetMessage(string? message) => _message = message ?? "";

    public virtual void Hide() => SceneObject.SetActive(false);

    /// <summary>The cancel button: "Cancelling..." and the stored cancel action.</summary>
    public void Cancel()
    {
        _progress = 0;
        SetMessage("Cancelling...");
        _cancelCallback?.Invoke();
    }
}
