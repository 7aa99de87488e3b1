using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>A button that dims when it is not interactable and still counts a click in the frame it was disabled.</summary>
public class ButtonExt : Component
{
    private float _disabledAlpha = 0.3f;
    private Button? _button;
    private CanvasGroup? _canvasGroup;
    private int _lastActiveFrame = -1;

    /// <summary>Opacity while not interactable.</summary>
    public float disabledAlpha { get => _disabledAlpha; set => _disabledAlpha = value; }

    private Button? Target
    {
        get
        {
            if (_button == null) _button = GetComponent<Button>();
            if (_canvasGroup == null) _canvasGroup = GetComponent<CanvasGroup>();
            return _button;
        }
    }

    public bool interactable
    {
        get => Target.IfAlive()?.Interactable ?? false;
        set
        {
            var button = Target;
            if (button is null) return;
            if (!value && button.Interactable) _lastActiveFrame = Time.FrameCount;
            if (!value) Deselect();
            button.Interactable = value;
            if (_canvasGroup != null) _canvasGroup.Alpha = value ? 1f : _disabledAlpha;
        }
    }

    /// <summary>The button can be entered (hovered) when it is interactable.</summary>
    public bool CanEnter => interactable;

    /// <summary>Interactable, or made non-interactable during this frame.</summary>
    public bool CanClick => interactable || _lastActiveFrame == Time.FrameCount;

    protected override void OnEnable()
    {
        var button = Target;
        if (_canvasGroup != null && button is not null) Required(_canvasGroup).Alpha = button.Interactable ? 1f : _disabledAlpha;
    }

    /// <summary>Makes the button the UI selection and runs its click handlers.</summary>
    public void Select()
    {
        var button = Target;
        if (button is null) return;
        EventSystem.Current.IfAlive()?.SetSelectedGameObject(SceneObject);
        button.OnClick.Invoke();
    }

    /// <summary>Drops the hover look: the button gets a pointer-exit notice.</summary>
    public void Deselect()
    {
        var button = Target;
        button.IfAlive()?.OnPointerExit(new PointerEventData(EventSystem.Current));
    }
}
