/*
 * Connects the AR screen's snapshot controls to SnapshotPlaybackManager, which holds the current
 * stage. Initialise links the controls and either withdraws the mode or starts the player's
 * processing; OnSnapshotProcessingComplete, handed over as the callback, then sizes the slider to
 * the stages. From there a navigation control changes the player's stage first and UpdateUI then
 * reads it back into the controls, choosing the home or the stage view. The thumbnail sprite is
 * held here, and SetThumbnail replaces and destroys it.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using RW_Common;
using XR;
using XR.External;
using XR.Inspect;

namespace Pelorin.Snapshots;

/// <summary>
/// The snapshot mode of the AR screen: home, previous and next, a stage slider, a hide-all toggle, the stage's
/// title, thumbnail and description, and a details panel with the stage's notes and picture. It is offered only
/// when the experience chosen with the display model is a snapshot sequence.
/// </summary>
public sealed class InteractionSnapshots : InteractionMode
{
    public const string HOME_TITLE = "This snapshot sequence has {0} stages";
    public const string HOME_DESCRIPTION = "Press <b>Next</b> to start the sequence...";
    /// <summary>
    /// Filled with the stage number counted from 1, the count and the name: stage 2 of 5 named
    /// "Lift" reads "Stage 2/5: Lift".
    /// </summary>
    public const string STAGE_TITLE = "Stage {0}/{1}: {2}";
    public const int EMBEDDED_IMAGE_HEIGHT = 200;

    // ---- scene data ----
    internal Button? _homeButton, _previousButton, _nextButton;
    internal Toggle? _hideAllToggle;
    internal Slider? _stageSlider;
    internal Text? _stageTitleText, _stageDescriptionText;
    internal Image? _stageThumbnailImage;
    internal SceneObject? _detailsPanel;
    internal FormattedTextViewModel? _textVM;
    [XR.OptionalSceneData("the shared progress panel shows the loading when the mode has none of its own")]
    internal ProgressPanel? _progressPanel;

    private SnapshotPlaybackManager? _snapshotPlaybackManager;
    private bool _controlsLinked;
    private Sprite? _thumbnail;

    public SnapshotPlaybackManager? Player => _snapshotPlaybackManager;
    public Button? HomeButton => _homeButton;
    public Button? PreviousButton => _previousButton;
    public Button? NextButton => _nextButton;
    public Toggle? HideAllToggle => _hideAllToggle;
    public Slider? StageSlider => _stageSlider;
    public Text? StageTitleText => _stageTitleText;
    public Text? StageDescriptionText => _stageDescriptionText;
    public Image? StageThumbnailImage => _stageThumbnailImage;
    public SceneObject? DetailsPanel => _detailsPanel;
    public FormattedTextViewModel? TextView => _textVM;

    public override void Initialise()
    {
        base.Initialise();
        LinkControls();
        // none where the AR scene's players are not built: the mode is then not offered
        _snapshotPlaybackManager = SnapshotPlaybackManager.Instance;
        var data = ApplicationManager.Instance.SelectedDisplayExperienceData;
        var display = Require<ARCommonManager>().CurrentModelManager.IfAlive()?.DisplayModel;
        // The player is given the display model's first child as its root; with no display model
        // or no child there is no root, and the mode is withdrawn below.
        var modelRoot = display != null && display.Transform.ChildCount > 0 ? display.Transform.GetChild(0) : null;
        if (_snapshotPlaybackManager == null || modelRoot == null || data?.Experience == null || data.BaseCADFile == null || !data.Experience.IsSnapshotsTypeExperience())
        {
            SetModeAvailableForCurrentAppState(false);
            return;
        }
        // While this flag is set, the player deactivates the children of a stage's see-through
        // parts instead of giving them the transparent material, so each accepted start clears it.
        ApplicationManager.Instance.IsSnapshotTransparencyOff = false;
        _snapshotPlaybackManager.StartProcessingSnapshot(data, modelRoot, _progressPanel ?? ApplicationManager.Instance.ProgressIndicator, OnSnapshotProcessingComplete);
    }

    private void LinkControls()
    {
        // A repeated Initialise must not add the handlers again, or one press of Next would move
        // two stages.
        if (_controlsLinked) return;
        _controlsLinked = true;
        // The handlers read the player's field when pressed, because the controls are linked
        // before Initialise has looked the player up.
        Required(_nextButton).OnClick.AddListener(() => { Required(_snapshotPlaybackManager).NextStage(); UpdateUI(); });
        Required(_previousButton).OnClick.AddListener(() => { Required(_snapshotPlaybackManager).PreviousStage(); UpdateUI(); });
        Required(_homeButton).OnClick.AddListener(() => { Required(_snapshotPlaybackManager).ShowHome(); UpdateUI(); });
        Required(_hideAllToggle).OnValueChanged.AddListener(isOn => Required(_snapshotPlaybackManager).HideAll(isOn));
        Required(_stageSlider).OnValueChanged.AddListener(OnStageSliderValueChanged);
    }

    private void OnStageSliderValueChanged(float value)
    {
        if (_snapshotPlaybackManager == null) return;
        // The slider may stand between stages: 2.4 becomes 2, and if stage 2 is already current
        // the next check returns, so dragging within a stage does not restart its view.
        int stage = (int)MathF.Round(value);
        if (stage == _snapshotPlaybackManager.CurrentStage) return;
        _snapshotPlaybackManager.SetStage(stage);
        UpdateUI();
    }

    public void OnSnapshotProcessingComplete()
    {
        Log.Info("Snapshot Processing Complete");
        if (_snapshotPlaybackManager == null) return;
        Required(_textVM).Initialise(_snapshotPlaybackManager.ZipFileName, null);
        Required(_stageSlider).MinValue = 0;
        // Position 0 is home, so a sequence of 5 stages gives the values 0 to 5.
        _stageSlider.MaxValue = _snapshotPlaybackManager.StageCount;
        UpdateUI();
    }

    public void UpdateUI()
    {
        var player = _snapshotPlaybackManager;
        // A player that is missing or no longer alive counts as stage 0 of 0, which disables the
        // three navigation buttons, as 0 is then both home and the last stage.
        int stage = player.IfAlive()?.CurrentStage ?? 0;
        int count = player.IfAlive()?.StageCount ?? 0;
        // Set without notifying, so that showing the stage does not come back through
        // OnStageSliderValueChanged.
        Required(_stageSlider).SetValueWithoutNotify(stage);
        Required(_homeButton).Interactable = stage != 0;
        Required(_previousButton).Interactable = stage != 0;
        Required(_nextButton).Interactable = stage != count;
        if (player.IfAlive()?.CurrentSnapshotEntry is { } entry) ShowStageView(entry, stage, count);
        else ShowHomeView(count);
    }

    private void ShowHomeView(int count)
    {
        // The toggle is cleared without calling HideAll, since the player's home view activates
        // the model's parts itself.
        Required(_hideAllToggle).SetIsOnWithoutNotify(false);
        Required(_stageTitleText).SupportRichText = false;
        _stageTitleText.TextValue = string.Format(HOME_TITLE, count);
        SetThumbnail(null);
        // the system's own text: its bold tag is meant
        Required(_stageDescriptionText).SupportRichText = true;
        _stageDescriptionText.TextValue = HOME_DESCRIPTION;
        Required(_detailsPanel).SetActive(false);
        Required(_textVM).Clear();
    }

    private void ShowStageView(RW_SnapshotSequence.SnapshotEntry entry, int stage, int count)
    {
        // the texts of the package are shown as written: no markup in them is interpreted
        Required(_stageTitleText).SupportRichText = false;
        _stageTitleText.TextValue = string.Format(STAGE_TITLE, stage, count, entry.name);
        SetThumbnail(string.IsNullOrEmpty(entry.image) ? null : Required(_snapshotPlaybackManager).GetCurrentStageImage());
        Required(_stageDescriptionText).SupportRichText = false;
        _stageDescriptionText.TextValue = entry.description ?? "";
        var parts = new List<TextPart>();
        // Only annotations without an anchor become headings here; the player passes the whole
        // list to the AnnotationManager for the labels.
        foreach (var annotation in entry.GetAnnotations())
            if (annotation != null && string.IsNullOrEmpty(annotation.Anchor)) parts.Add(new TextPartHeaderOne { Text = annotation.Text });
        if (!string.IsNullOrEmpty(entry.embedded_image)) parts.Add(new TextPartImage { FileName = entry.embedded_image, Height = EMBEDDED_IMAGE_HEIGHT });
        if (parts.Count > 0)
        {
            Required(_textVM).RenderText(parts);
            Required(_detailsPanel).SetActive(true);
        }
        else
        {
            // A stage without notes or picture must not keep those of the stage before it.
            Required(_textVM).Clear();
            Required(_detailsPanel).SetActive(false);
        }
    }

    // The thumbnail shown only when there is a picture; the one it replaces is let go of.
    private void SetThumbnail(Sprite? sprite)
    {
        if (_thumbnail != null)
        {
            Destroy(_thumbnail.Texture);
            Destroy(_thumbnail);
        }
        // Stored before the early return below, so that a destroyed sprite is not kept and
        // destroyed again on the next call.
        _thumbnail = sprite;
        // at teardown the thumbnail's image may be gone before the mode
        if (_stageThumbnailImage == null) return;
        _stageThumbnailImage.Sprite = sprite;
        _stageThumbnailImage.SceneObject.SetActive(sprite != null);
    }

    protected override void OnDestroy() => SetThumbnail(null);

    public override void OnObjectSelected(SceneObject selectedObject) { }
}
