/*
 * Creates the panel's controls, stores them in the fields of a new
 * InteractionPosterTrackingOptions and connects their events to its handlers. The fields have to
 * be filled before that component's Initialise runs, since it reaches the controls through
 * Required; Build does not call Initialise itself. Each anchor toggle gets its own component,
 * which holds its point and reports to the same mode.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.Inspect;

namespace XR.AR;

/// <summary>
/// Builds the poster options panel of the AR screen in code: the scale row (fit, slider, full size) in its group
/// with the indicator shown when the model already fits, a three-by-three grid of anchor points on the plate, and
/// the lock, unlock and reset buttons.
/// </summary>
internal static class PosterOptionsPanelBuilder
{
    public const string MODE_NAME = "Poster";
    public const string SCALING_UNAVAILABLE_TEXT = "The model fits on the poster at full size";
    private static readonly Vector2 PanelSize = new(960, 330);
    private static readonly Color PanelColour = new(0.08f, 0.09f, 0.11f, 0.78f);
    private static readonly Color ButtonColour = new(1f, 1f, 1f, 0.9f);

    public static InteractionPosterTrackingOptions Build(RectTransform container, float bottom)
    {
        var panel = UIFactory.CreateImage("Poster Options", container, PanelSize, PanelColour);
        ((RectTransform)panel.Transform).Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, bottom), PanelSize);
        panel.SceneObject.AddComponent<CanvasGroup>();
        var mode = panel.SceneObject.AddComponent<InteractionPosterTrackingOptions>();
        mode._modeDisplayName = MODE_NAME;

        // the scale row
        var scale = UIFactory.CreateRect("Scale Controls", panel.Transform, new Vector2(920, 110), new Vector2(0, 95));
        // The scale row has a group of its own, so UpdateInterfaceElements can dim and disable it
        // while the anchor, lock and reset controls stay usable.
        mode._scaleCanvasGroup = scale.SceneObject.AddComponent<CanvasGroup>();
        var fit = UIFactory.CreateButton("Fit To Poster Button", scale, "Fit", new Vector2(150, 80), new Vector2(-370, 0), ButtonColour, 32);
        var slider = UIFactory.CreateSlider("Scale Slider", scale, new Vector2(520, 60), new Vector2(0, 0));
        // The range has to stay 0 to 1: the handler rejects anything outside it, and the root
        // reads the value as the blend from fit to full size.
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        var full = UIFactory.CreateButton("Full Scale Button", scale, "Full Size", new Vector2(150, 80), new Vector2(370, 0), ButtonColour, 28);
        // Parented to the panel and not to the scale row, so the text is not dimmed along with the
        // row it explains.
        var unavailable = UIFactory.CreateText("Scaling Unavailable Indicator", panel.Transform, SCALING_UNAVAILABLE_TEXT, 26,
            new Vector2(900, 36), new Vector2(0, 30), TextAnchor.MiddleCenter, Color.White);
        unavailable.SceneObject.SetActive(false);
        mode._scaleSlider = slider;
        mode._scaleButtonFitTarget = fit;
        mode._scaleButtonFullScale = full;
        mode._scalingUnavailableIndicator = unavailable.SceneObject;
        // Connected after the range is set, so setting the limits cannot reach the handler. Until
        // Initialise supplies a poster root, a handler call changes no scale.
        slider.OnValueChanged.AddListener(mode.OnScaleSliderValueChanged);
        fit.OnClick.AddListener(mode.OnMinScaleButtonPressed);
        full.OnClick.AddListener(mode.OnFullScaleButtonPressed);

        // the anchor points: x across the plate's width, y along its height
        var grid = UIFactory.CreateRect("Anchor Points", panel.Transform, new Vector2(210, 150), new Vector2(-330, -75));
        // The shared group makes the nine toggles exclusive. The toggle being switched off also
        // notifies, but its handler ignores that.
        var group = grid.SceneObject.AddComponent<ToggleGroup>();
        for (int row = 0; row < 3; row++)
        for (int column = 0; column < 3; column++)
        {
            // Row 0, column 0 gives (-1, 1) and row 2, column 2 gives (1, -1). On a plate of 0.4
            // by 0.2 m the root turns (-1, 1) into x = -0.2, z = 0.1.
            var point = new Vector2(column - 1, 1 - row);
            // Columns sit at x = -56, 14 and 84 and rows at y = 50, 0 and -50, which leaves gaps
            // of 14 and 6 between toggles.
            var toggle = UIFactory.CreateToggle($"Anchor {point.X:0},{point.Y:0}", grid, "", new Vector2(56, 44),
                new Vector2((column - 1) * 70 + 14, (1 - row) * 50));
            toggle.Group = group;
            var anchor = toggle.SceneObject.AddComponent<PosterTrackingAnchorToggle>();
            anchor._anchorPosition = point;
            anchor._interactionPosterTracker = mode;
            toggle.OnValueChanged.AddListener(anchor.OnAnchorToggleValueChanged);
            // Exact comparison works because the coordinates come from whole numbers; only row 1,
            // column 1 matches. It is the centre, where the root also puts a newly linked model,
            // and Initialise requires it to be set.
            if (point == Vector2.Zero) mode._defaultInitialAnchorToggle = anchor;
        }

        // Lock and unlock occupy the same spot, so only one may be active at a time;
        // OnModelPositionModeChanged swaps them later.
        var lockButton = UIFactory.CreateButton("Lock Orientation Button", panel.Transform, "Lock", new Vector2(180, 80), new Vector2(60, -75), ButtonColour, 30);
        var unlockButton = UIFactory.CreateButton("Unlock Orientation Button", panel.Transform, "Unlock", new Vector2(180, 80), new Vector2(60, -75), ButtonColour, 30);
        unlockButton.SceneObject.SetActive(false);
        var reset = UIFactory.CreateButton("Reset To Anchor Button", panel.Transform, "Reset", new Vector2(180, 80), new Vector2(300, -75), ButtonColour, 30);
        mode._trackedOrientationLockButton = lockButton;
        mode._trackedOrientationUnlockButton = unlockButton;
        mode._resetToAnchorButton = reset;
        lockButton.OnClick.AddListener(mode.OnLockTrackedOrientationButtonPressed);
        unlockButton.OnClick.AddListener(mode.OnUnlockTrackedOrientationButtonPressed);
        reset.OnClick.AddListener(mode.OnResetToAnchorButtonPressed);

        // Returned inactive, so the finished panel stays out of sight until it is activated.
        panel.SceneObject.SetActive(false);
        return mode;
    }
}
