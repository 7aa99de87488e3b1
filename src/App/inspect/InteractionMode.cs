using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.Web;

namespace XR.Inspect;

/// <summary>
/// One tool panel of the AR screen with its toolbar toggle. The hub starts every mode when the AR scene's models
/// are ready and stops it when the scene is left. A mode is offered when the AR scene allows it, the AR mode allows
/// it and the user has not hidden it; exactly one mode is current and receives the tapped objects.
/// </summary>
public abstract class InteractionMode : Component
{
    public const string PREFKEY_MODE_HIDDEN_PREFIX = "ModeHide-";
    /// <summary>Opacity of a panel whose controls are not interactable.</summary>
    public const float NON_INTERACTABLE_ALPHA = 0.3f;

    // ---- scene data ----
    internal string _modeDisplayName = "MODE";
    [OptionalSceneData("a mode without an icon picture shows its name alone on its toggle")]
    internal Sprite? _modeIcon;
    internal bool _selectFirstIfAvailable;
    internal bool _availableInModelTracking = true;
    internal bool _availableInARSession = true;

    protected InteractionModeToggle? _linkedToggle;
    protected internal bool _modeInitialised;
    /// <summary>Set true by <see cref="Initialise"/>; a mode whose content is absent clears it.</summary>
    protected internal bool _availableForCurrentAppState;
    protected CanvasGroup? _canvasGroup;
    protected ApplicationManager? _appManager;

    /// <summary>The panel is switched on.</summary>
    public bool IsModeEnabled { get; set; }
    /// <summary>The user has not hidden the mode.</summary>
    public bool IsModeVisible { get; set; }

    public string ModeDisplayName => _modeDisplayName;
    public Sprite? ModeIcon => _modeIcon;
    public bool SelectFirstIfAvailable => _selectFirstIfAvailable;
    public bool ModeInitialised => _modeInitialised;
    public InteractionModeToggle? LinkedToggle => _linkedToggle == null ? null : _linkedToggle;

    /// <summary>The scene-data flag that makes the mode a candidate for the first current mode.</summary>
    public bool selectFirstIfAvailable
    {
        get => _selectFirstIfAvailable;
        set => _selectFirstIfAvailable = value;
    }

    public bool IsAvailableInCurrentARMode
    {
        get
        {
            switch ((_appManager ?? ApplicationManager.Instance).CurrentARMode)
            {
                case ARMode.VLModelTracking: return _availableInModelTracking;
                case ARMode.ARFPosterTracking:
                case ARMode.ARFModelViewer: return _availableInARSession;
                default: return false;
            }
        }
    }

    public bool IsAvailable => _availableForCurrentAppState && IsAvailableInCurrentARMode && IsModeVisible;

    public string FullModeHiddenSettingKey => PREFKEY_MODE_HIDDEN_PREFIX + VisibilityPreferenceSuffix;

    // ---- virtual operations, in slot order ----

    /// <summary>Whether the user may hide the mode.</summary>
    public virtual bool VisibilityCanBeModified => false;

    /// <summary>The suffix of the mode's settings keys.</summary>
    public virtual string? VisibilityPreferenceSuffix => null;

    /// <summary>Base set-up: the panel off, available for the scene, visibility from the saved preferences.</summary>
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
    public abstract void OnObjectSelected(SceneObject selectedObject);

    /// <summary>On: the mode becomes current. The panel follows the toggle; its controls are interactable while on and model interaction is available.</summary>
    public virtual void OnModeToggleValueChanged(bool isOn)
    {
        var selection = ModelInteractionManager.Instance;
        if (isOn && selection != null) selection.SetCurrentInteractionMode(this);
        SetModeEnabledState(isOn);
        var modelManager = Require<ARCommonManager>().CurrentModelManager;
        bool interactionAvailable = modelManager != null && modelManager.ModelInteractionAvailable;
        SetUIInteractableState(isOn && interactionAvailable);
    }

    /// <summary>Stores the state and shows or hides the panel (the mode's own object).</summary>
    public virtual void SetModeEnabledState(bool enabled)
    {
        IsModeEnabled = enabled;
        SceneObject.SetActive(enabled);
    }

    public virtual void SetModeVisibilityState(bool visible)
    {
        IsModeVisible = visible;
        UpdateAvailability();
        SaveModeVisibilityToSettingsStore();
    }

    public virtual void SetUIInteractableState(bool interactable)
    {
        if (_canvasGroup == null) return;
        _canvasGroup.Interactable = interactable;
        _canvasGroup.Alpha = interactable ? 1f : NON_INTERACTABLE_ALPHA;
    }

    // ---- availability and the current mode ----

    public void SetModeAvailableForCurrentAppState(bool available)
    {
        _availableForCurrentAppState = available;
        UpdateAvailability();
    }

    /// <summary>The toggle is shown exactly while the mode is available; an unavailable mode is switched off and hands over the current role.</summary>
    public void UpdateAvailability()
    {
        bool available = IsAvailable;
        Required(_linkedToggle).SceneObject.SetActive(available);
        if (available) return;
        SetModeEnabledState(false);
        Require<ModelInteractionManager>().InteractionModeMadeUnavailable(this);
    }

    public void SetAsCurrentInteractionMode()
    {
        if (!IsAvailable)
        {
            Log.Error("Attempted to set unavailable interaction mode as current");
            return;
        }
        Require<ModelInteractionManager>().SetCurrentInteractionMode(this);
        SetLinkedToggleState(true);
        SetModeEnabledState(true);
    }

    public void SetLinkedToggle(InteractionModeToggle toggle)
    {
        _linkedToggle = toggle;
        toggle.SetLinkedInteractionMode(this);
    }

    /// <summary>Sets the linked toolbar toggle, notifying.</summary>
    public void SetLinkedToggleState(bool isOn)
    {
        Required(_linkedToggle).isOn = isOn;
    }

    // ---- visibility and the settings store ----

    public void SetVisibilityStateFromSavedPreferences()
    {
        bool visible = GetModeVisibilityFromSavedPreferences();
        SetModeVisibilityState(visible);
        if (!visible) Log.Info("Interaction Mode " + _modeDisplayName + " visibility set to false from saved preferences");
    }

    /// <summary>The stored choice when there is one, else the server's default.</summary>
    public bool GetModeVisibilityFromSavedPreferences()
    {
        if (!VisibilityCanBeModified) return true;
        bool? stored = GetModeVisibilityFromSettingsStore();
        return stored ?? GetModeVisibilityFromClientApplicationPreferences();
    }

    /// <summary>Visible or not by the stored hide flag; none when nothing is stored. A flag that is not a boolean reads as not hidden.</summary>
    public bool? GetModeVisibilityFromSettingsStore()
    {
        var store = Engine.Current.Settings;
        var key = FullModeHiddenSettingKey;
        if (!store.HasKey(key)) return null;
        bool hidden = bool.TryParse(store.GetString(key, ""), out bool value) && value;
        return !hidden;
    }

    public bool GetModeVisibilityFromClientApplicationPreferences() =>
        !PreferenceManager.Instance.GetModeHiddenPreference(VisibilityPreferenceSuffix ?? "");

    /// <summary>Keeps only a deviation from the server's default: a differing hide flag is written, an equal one removed.</summary>
    public void SaveModeVisibilityToSettingsStore()
    {
        if (!VisibilityCanBeModified) return;
        bool hidden = !IsModeVisible;
        bool serverHidden = PreferenceManager.Instance.GetModeHiddenPreference(VisibilityPreferenceSuffix ?? "");
        var store = Engine.Current.Settings;
        var key = FullModeHiddenSettingKey;
        if (hidden != serverHidden) store.SetString(key, hidden ? "True" : "False");
        else if (store.HasKey(key)) store.DeleteKey(key);
    }
}
