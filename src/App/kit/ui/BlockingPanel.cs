/*
 * Shows or hides an overlay panel and sets its message in the same call.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>An overlay with a message that blocks what lies under it.</summary>
public class BlockingPanel : Component
{
    private Text? _messageText;
    private CanvasGroup? _canvasGroup;

    // scene data
    public Text? MessageText { get => _messageText; set => _messageText = value; }
    [OptionalSceneData("the panel blocks by its own image; nothing reads a canvas group")]
    public CanvasGroup? CanvasGroup { get => _canvasGroup; set => _canvasGroup = value; }

    public void SetPanelActiveState(bool active, string? message)
    {
        // Set before activation so the panel does not appear with its previous message; null
        // clears the text, when hiding too.
        Required(_messageText).TextValue = message ?? "";
        SceneObject.SetActive(active);
    }
}
