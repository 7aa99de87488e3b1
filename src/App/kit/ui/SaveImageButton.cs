/*
 * Drives the look of a save button through two separate calls: SetButtonAvailableState for whether
 * saving is possible at all, and SetButtonInteractable for switching between the "Save" and
 * "Saved" looks. Both write the canvas group's alpha, so the later call decides it. Awake keeps
 * the icon's starting sprite for the "Save" look.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>A save button that shows a saved state, and a blocked state while saving is not available.</summary>
public class SaveImageButton : Component
{
    private SceneObject? _blockingObject;
    private float _notSignedInAlpha = 0.5f;
    private Image? _buttonIcon;
    private Sprite? _savedSprite;
    private Text? _text;
    private Button? _button;
    private CanvasGroup? _canvasGroup;
    private Sprite? _saveSprite;

    // scene data
    [OptionalSceneData("a save button that is never blocked")]
    public SceneObject? BlockingObject { get => _blockingObject; set => _blockingObject = value; }
    public float NotSignedInAlpha { get => _notSignedInAlpha; set => _notSignedInAlpha = value; }
    [OptionalSceneData("a save button without an icon keeps its label alone")]
    public Image? ButtonIcon { get => _buttonIcon; set => _buttonIcon = value; }
    [OptionalSceneData("a save button without an icon keeps its label alone")]
    public Sprite? SavedSprite { get => _savedSprite; set => _savedSprite = value; }
    public Text? Text { get => _text; set => _text = value; }
    public Button? Button { get => _button; set => _button = value; }
    public CanvasGroup? CanvasGroup { get => _canvasGroup; set => _canvasGroup = value; }

    protected override void Awake()
    {
        // Has to be read before SetButtonInteractable first replaces the icon's sprite, or the
        // "Save" picture would be lost.
        _saveSprite = _buttonIcon.IfAlive()?.Sprite;
    }

    public void SetButtonAvailableState(bool isAvailable)
    {
        // This locks the button itself, while SetButtonInteractable locks the canvas group, so
        // neither call lifts the other's lock.
        Required(_button).Interactable = isAvailable;
        _blockingObject.IfAlive()?.SetActive(!isAvailable);
        Required(_canvasGroup).Alpha = isAvailable ? 1f : _notSignedInAlpha;
    }

    public void SetButtonInteractable(bool isInteractable)
    {
        if (_canvasGroup != null)
        {
            _canvasGroup.Interactable = isInteractable;
            _canvasGroup.Alpha = isInteractable ? 1f : 0.5f;
        }
        if (_buttonIcon != null) _buttonIcon.Sprite = isInteractable ? _saveSprite : _savedSprite;
        // The label is required here, whereas a missing icon or canvas group is skipped.
        Required(_text).TextValue = isInteractable ? "Save" : "Saved";
    }
}
