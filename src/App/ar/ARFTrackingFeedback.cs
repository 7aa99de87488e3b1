/*
 * Decides on each update whether the AR scene's banner is hidden, shows the hint for finding the
 * model target, or says why the AR session is not tracking. A session event, heard only while the
 * component is enabled, keeps a tracking flag, and Update combines it with the position mode of
 * the current model manager. Only the message container is switched on and off, not the
 * component's own object, so updates go on while the banner is hidden and can bring it back.
 */
using Brimvale.Platform;
using Brimvale.Platform.AR;
using Brimvale.Platform.UI;

namespace XR.AR;

/// <summary>
/// The banner that tells the user why the AR service is not tracking, and, while it tracks but model tracking still
/// searches for its object, how to have the object found; hidden otherwise and in turntable render.
/// </summary>
public sealed class ARFTrackingFeedback : Component
{
    public const string MESSAGE_INIT_RELOCAL = "Initializing Advanced AR";
    public const string MESSAGE_MOTION = "Try moving at a slower pace";
    public const string MESSAGE_LIGHT = "It\u2019s too dark. Try going to a more well lit area";
    public const string MESSAGE_FEATURES = "Look for more textures or details in the area";
    public const string MESSAGE_UNSUPPORTED = "Advanced AR is not supported";
    public const string MESSAGE_NONE = "Wait for AR tracking to begin";
    /// <summary>While model tracking searches for its object: what the user does to have it found.</summary>
    public const string MESSAGE_MODEL_TARGET = "Move until the guide lies over the real object";

    // ---- scene data ----
    internal RectTransform? _rect;
    internal SceneObject? _messageContainer;
    internal Text? _reasonDisplayText;
    internal Image? _reasonIcon;
    internal Sprite? _initRelocalSprite, _motionSprite, _lightSprite, _featuresSprite, _unsupportedSprite, _noneSprite;

    /// <summary>
    /// Keeps its last value while the banner is hidden, so it may no longer describe the session.
    /// </summary>
    private NotTrackingReason _currentReason = NotTrackingReason.Unsupported;
    /// <summary>
    /// Changes only when a state event arrives; until the first one, the session counts as not
    /// tracking.
    /// </summary>
    private bool _sessionTracking;

    public RectTransform? Rect => _rect;

    /// <summary>The reason shown last.</summary>
    public NotTrackingReason CurrentReason => _currentReason;

    protected override void OnEnable() => ARSession.StateChanged += OnSessionStateChanged;

    protected override void OnDisable() => ARSession.StateChanged -= OnSessionStateChanged;

    private void OnSessionStateChanged(ARSessionStateChangedEventArgs args) =>
        _sessionTracking = args.State == ARSessionState.SessionTracking;

    protected override void Update()
    {
        var modelManager = Require<ARCommonManager>().CurrentModelManager;
        bool turntable = modelManager != null && modelManager.CurrentModelPositionMode == ModelPositionMode.TurntableRender;
        bool searchingObject = modelManager != null && modelManager.CurrentModelPositionMode == ModelPositionMode.SearchingForModelTarget;
        // Turntable hides the banner whatever the session does. With a tracking session only the
        // search for a model target keeps it up, and a missing model manager counts as not
        // searching.
        if (turntable || (_sessionTracking && !searchingObject))
        {
            Required(_messageContainer).SetActive(false);
            return;
        }
        if (_sessionTracking)
        {
            // The session itself has no problem here, so the reason is None although the text is
            // the model hint and not MESSAGE_NONE.
            _currentReason = NotTrackingReason.None;
            Required(_messageContainer).SetActive(true);
            Show(MESSAGE_MODEL_TARGET, _featuresSprite);
            return;
        }

        _currentReason = ARSession.NotTrackingReason;
        Required(_messageContainer).SetActive(true);
        // There is no default case: a reason not listed here would leave the former text and icon
        // showing.
        switch (_currentReason)
        {
            case NotTrackingReason.None: Show(MESSAGE_NONE, _noneSprite); break;
            case NotTrackingReason.Initializing:
            case NotTrackingReason.Relocalizing: Show(MESSAGE_INIT_RELOCAL, _initRelocalSprite); break;
            case NotTrackingReason.InsufficientLight: Show(MESSAGE_LIGHT, _lightSprite); break;
            case NotTrackingReason.InsufficientFeatures: Show(MESSAGE_FEATURES, _featuresSprite); break;
            case NotTrackingReason.ExcessiveMotion: Show(MESSAGE_MOTION, _motionSprite); break;
            case NotTrackingReason.Unsupported: Show(MESSAGE_UNSUPPORTED, _unsupportedSprite); break;
        }
    }

    private void Show(string text, Sprite? icon)
    {
        Required(_reasonDisplayText).TextValue = text;
        Required(_reasonIcon).Sprite = icon;
    }
}
