using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>The shared information panel of a scene; its close action runs at every close until replaced.</summary>
public class MessagePanel : Component
{
    private Text? _titleText;
    private Text? _messageText;
    private Action? _onClose;

    // scene data
    public Text? TitleText { get => _titleText; set => _titleText = value; }
    public Text? MessageText { get => _messageText; set => _messageText = value; }

    public void ShowMessage(string title, string message)
    {
        Required(_titleText).TextValue = title ?? "";
        Required(_messageText).TextValue = message ?? "";
        SceneObject.SetActive(true);
    }

    public void SetCloseAction(Action? onClose) => _onClose = onClose;

    public void Close()
    {
        SceneObject.SetActive(false);
        _onClose?.Invoke();
    }
}
