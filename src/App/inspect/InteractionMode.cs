using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.Web;

namespace XR.Inspect;

/// <summary>
/// The base of every tool panel of the AR screen. Each mode is a scene object under the AR screen; the hub
/// initialises the modes when the AR scene has its models and de-initialises them when the scene is left. Exactly
/// one mode is current at a time; it receives the object the user taps.
/// </summary>
public abstract class InteractionMode : Component
{
    public const string PREFKEY_MODE_HIDDEN_PREFIX = "ModeHide-";

    // ---- scene data ----
    internal string _modeDisplayName = "MODE";
    internal Sprite? _modeIcon;
    /// <summary>The hub makes this mode current first when it is available.</summary>
    public bool selectFirstIfAvailable;
    internal bool _availableInModelTracking = true;
    internal bool _availableInARSession = true;

    protected InteractionModeToggle? _linkedToggle;
    protected internal bool _modeInitialised;
    protected internal bool _availableForCurrentAppState;
    protected CanvasGroup? _canvasGroup;
    protected ApplicationManager? _appManager;

    /// <summary>The panel is switched on.</summary>
    public bool IsModeEnabled { get; set; }
    /// <summary>The user has not hidden the mode.</summary>
    public bool IsModeVisible { get; set; }

    public string ModeDisplayName => _modeDisplayName;
    public Sprite? ModeIcon => _modeIcon;
    public bool SelectFirstIfAvailable => selectFirstIfAvailable;
    public bool ModeInitialised => _modeInitialised;
    public InteractionModeToggle? LinkedToggle => _linkedToggle;

    /// <summary>Offered in the AR mode the application is in.</summary>
    public bool IsAvailableInCurrentARMode => ApplicationManager.Instance.CurrentARMode switch
    {
        ARMode.VLModelTracking => _availableInModelTracking,
        ARMode.ARFPosterTracking or ARMode.ARFModelViewer => _availableInARSession,
        _ => false,
    };

    /// <summary>Permitted in this AR scene, offered in the current AR mode and not hidden by the user.</summary>
    public bool IsAvailable => _availableForCurrentAppState && IsAvailableInCurrentARMode && IsModeVisible;

    public string FullModeHiddenSettingKey => PREFKEY_MODE_HIDDEN_PREFIX + VisibilityPreferenceSuffix;

    // ---- virtual operations, in slot order ----

    /// <summary>Whether the user may hide the mode.</summary>
    public virtual bool VisibilityCanBeModified => false;

    /// <summary>The suffix of the mode's settings keys.</summary>
    public virtual string? VisibilityPreferenceSuffix => null;

    /// <summary>Takes the application state and the panel's canvas group, disables the mode and applies its saved visibility.</summary>
    public virtual void Initialise()
    {
        _appManager = ApplicationManager.Instance;
        _canvasGroup = GetComponent<CanvasGroup>();
        SetModeEnabledState(false);
        _availableForCurrentAppState = true;
        UpdateAvailability();
        SetVisibilityStateFromSavedPreferences();
        _modeInitialised = true;
    }

    public virtual void Deinitialise() => _modeInitialised = false;

    public virtual void OnDetectModelStateChanged(bool interactionAvailable) => SetUIInteractableState(interactionAvailable);

    /// <summary>The object hit by a tap while this mode is current.</summary>
    public abstract void OnObjectSelected(SceneObject? selectedObject);

    /// <summary>Switched on, the mode becomes the current one; the panel follows the toggle.</summary>
    public virtual void OnModeToggleValueChanged(bool isOn)
    {
        var selection = ModelInteractionManager.Instance;
        if (isOn && selection != null) selection.SetCurrentInteractionMode(this);
        SetModeEnabledState(isOn);
        SetUIInteractableState(isOn);
    }

    /// <summary>Stores the state and shows or hides the mode's panel.</summary>
    public virtual void SetModeEnabledState(bool enabled)
    {
        IsModeEnabled = enabled;
        SceneObject.SetActive(enabled);
    }

    public virtual void SetModeVisibilityState(bool visible)
    {
        IsModeVisible = visible;
        UpdateAvailability();
    }

    /// <summary>The panel's controls take input or not; they are dimmed while they do not.</summary>
    public virtual void SetUIInteractableState(bool interactable)
    {
        if (_canvasGroup == null) return;
        _canvasGroup.Interactable = interactable;
        _canvasGroup.Alpha = interactable ? 1f : 0.3f;
    }

    // ---- availability and the current mode ----

    public void SetModeAvailableForCurrentAppState(bool available)
    {
        _availableForCurrentAppState = available;
        UpdateAvailability();
    }

    /// <summary>The toolbar toggle is shown exactly while the mode is available; an unavailable mode is switched off.</summary>
    public void UpdateAvailability()
    {
        bool available = IsAvailable;
        if (_linkedToggle != null) _linkedToggle.SceneObject.SetActive(available);
        if (available) return;
        SetModeEnabledState(false);
        ModelInteractionManager.Instance?.InteractionModeMadeUnavailable(this);
    }

    public void SetAsCurrentInteractionMode()
    {
        if (!IsAvailable)
        {
            Log.Error("Attempted to set unavailable interaction mode as current");
            return;
        }
        ModelInteractionManager.Instance?.SetCurrentInteractionMode(this);
        SetLinkedToggleState(true);
        SetModeEnabledState(true);
    }

    public void SetLinkedToggle(InteractionModeToggle toggle)
    {
        _linkedToggle = toggle;
        toggle.SetLinkedInteractionMode(this);
    }

    public void SetLinkedToggleState(bool isOn)
    {
        if (_linkedToggle != null) _linkedToggle.isOn = isOn;
    }

    // ---- visibility ----

    /// <summary>Visible unless the user may hide the mode and hid it, or left the choice to a service that hides it.</summary>
    public bool GetModeVisibilityFromSavedPreferences()
    {
        if (!VisibilityCanBeModified) return true;
        var store = Engine.Current.Settings;
        if (store.HasKey(FullModeHiddenSettingKey))
            return !(bool.TryParse(store.GetString(FullModeHiddenSettingKey, ""), out bool hidden) && hidden);
        return GetModeVisibilityFromClientApplicationPreferences();
    }

    public bool GetModeVisibilityFromClientApplicationPreferences() =>
        !PreferenceManager.Instance.GetModeHiddenPreference(VisibilityPreferenceSuffix ?? "");

    public void SetVisibilityStateFromSavedPreferences()
    {
        bool visible = GetModeVisibilityFromSavedPreferences();
        SetModeVisibilityState(visible);
        if (!visible) Log.Info("Interaction Mode " + _modeDisplayName + " visibility set to false from saved preferences");
    }
}

/// <summary>The toolbar toggle of one interaction mode.</summary>
public sealed class InteractionModeToggle : Component
{
    // ---- scene data ----
    internal Image? _modeIconImage;
    internal Text? _modeNameText;
    internal Toggle? _linkedToggle;
    internal Image? _toggleOnGraphic;

    private InteractionMode? _linkedInteractionMode;

    public InteractionMode? LinkedInteractionMode => _linkedInteractionMode;
    public Toggle? Toggle => _linkedToggle;

    /// <summary>The UI toggle's state; writing it notifies.</summary>
    public bool isOn
    {
        get => _linkedToggle != null && _linkedToggle.IsOn;
        set
        {
            if (_linkedToggle != null) _linkedToggle.IsOn = value;
        }
    }

    protected override void Awake()
    {
        if (_linkedToggle != null) _linkedToggle.OnValueChanged.AddListener(OnToggleValueChanged);
    }

    protected override void OnDestroy()
    {
        if (_linkedToggle != null) _linkedToggle.OnValueChanged.RemoveListener(OnToggleValueChanged);
    }

    public void SetLinkedInteractionMode(InteractionMode mode)
    {
        _linkedInteractionMode = mode;
        if (_modeIconImage != null) _modeIconImage.Sprite = mode.ModeIcon;
        if (_modeNameText != null) _modeNameText.TextValue = mode.ModeDisplayName;
        SetToggleIsOnWithoutNotify(mode.IsModeEnabled);
    }

    public void SetToggleIsOnWithoutNotify(bool value) => _linkedToggle?.SetIsOnWithoutNotify(value);

    public void SetToggleGroup(ToggleGroup? group)
    {
        if (_linkedToggle != null) _linkedToggle.Group = group;
    }

    public void SetToggleOnGraphicSprite(Sprite? sprite)
    {
        if (_toggleOnGraphic != null) _toggleOnGraphic.Sprite = sprite;
    }

    public void OnToggleValueChanged(bool isOn)
    {
        if (_linkedInteractionMode != null) _linkedInteractionMode.OnModeToggleValueChanged(isOn);
    }
}
