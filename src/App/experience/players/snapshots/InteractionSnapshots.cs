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
        _snapshotPlaybackManager = SnapshotPlaybackManager.Instance;
        var data = ApplicationManager.Instance.SelectedDisplayExperienceData;
        var display = Require<ARCommonManager>().CurrentModelManager.IfAlive()?.DisplayModel;
        var modelRoot = display != null && display.Transform.ChildCount > 0 ? display.Transform.GetChild(0) : null;
        if (_snapshotPlaybackManager == null || modelRoot == null || data?.Experience == null || data.BaseCADFile == null || !data.Experience.IsSnapshotsTypeExperience())
        {
            SetModeAvailableForCurrentAppState(false);
            return;
        }
        ApplicationManager.Instance.IsSnapshotTransparencyOff = false;
        _snapshotPlaybackManager.StartProcessingSnapshot(data, modelRoot, _progressPanel ?? ApplicationManager.Instance.ProgressIndicator, OnSnapshotProcessingComplete);
    }

    private void LinkControls()
    {
        if (_controlsLinked) return;
        _controlsLinked = true;
        Required(_nextButton).OnClick.AddListener(() => { _snapshotPlaybackManager.IfAlive()?.NextStage(); UpdateUI(); });
        Required(_previousButton).OnClick.AddListener(() => { _snapshotPlaybackManager.IfAlive()?.PreviousStage(); UpdateUI(); });
        Required(_homeButton).OnClick.AddListener(() => { _snapshotPlaybackManager.IfAlive()?.ShowHome(); UpdateUI(); });
        Required(_hideAllToggle).OnValueChanged.AddListener(isOn => _snapshotPlaybackManager.IfAlive()?.HideAll(isOn));
        Required(_stageSlider).OnValueChanged.AddListener(OnStageSliderValueChanged);
    }

    private void OnStageSliderValueChanged(float value)
    {
        if (_snapshotPlaybackManager == null) return;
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
        _stageSlider.MaxValue = _snapshotPlaybackManager.StageCount;
        UpdateUI();
    }

    public void UpdateUI()
    {
        var player = _snapshotPlaybackManager;
        int stage = player.IfAlive()?.CurrentStage ?? 0;
        int count = player.IfAlive()?.StageCount ?? 0;
        Required(_stageSlider).SetValueWithoutNotify(stage);
        Required(_homeButton).Interactable = stage != 0;
        Required(_previousButton).Interactable = stage != 0;
        Required(_nextButton).Interactable = stage != count;
        if (player.IfAlive()?.CurrentSnapshotEntry is { } entry) ShowStageView(entry, stage, count);
        else ShowHomeView(count);
    }

    private void ShowHomeView(int count)
    {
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
        SetThumbnail(string.IsNullOrEmpty(entry.image) ? null : _snapshotPlaybackManager.IfAlive()?.GetCurrentStageImage());
        Required(_stageDescriptionText).SupportRichText = false;
        _stageDescriptionText.TextValue = entry.description ?? "";
        var parts = new List<TextPart>();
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
        _thumbnail = sprite;
        // at teardown the thumbnail's image may be gone before the mode
        if (_stageThumbnailImage == null) return;
        _stageThumbnailImage.Sprite = sprite;
        _stageThumbnailImage.SceneObject.SetActive(sprite != null);
    }

    protected override void OnDestroy() => SetThumbnail(null);

    public override void OnObjectSelected(SceneObject selectedObject) { }
}

/// <summary>
/// Builds the snapshot mode's panel: the stage title, description and thumbnail, the stage slider, the home,
/// previous and next buttons and the hide-all toggle; above it the details panel with its formatted text.
/// </summary>
internal static class SnapshotsPanelBuilder
{
    public const float PANEL_HEIGHT = 400f;
    public const float DETAILS_HEIGHT = 300f;
    private static readonly Color DetailsColour = new(0.08f, 0.09f, 0.11f, 0.7f);

    public static void Build(Image panel, InteractionSnapshots mode)
    {
        var t = panel.Transform;
        // the texts of a package can be long: they end with an ellipsis where they do not fit
        var title = UIKit.Label("Stage Title", t, "", 30, new Vector2(660, 50), new Vector2(0, 165), TextAnchor.MiddleLeft, Color.White);
        title.FontStyle = FontStyle.Bold;
        title.HorizontalOverflow = HorizontalWrapMode.Wrap;
        title.Ellipsis = true;
        var description = UIKit.Label("Stage Description", t, "", 26, new Vector2(470, 120), new Vector2(-95, 70), TextAnchor.UpperLeft, Color.White);
        description.HorizontalOverflow = HorizontalWrapMode.Wrap;
        description.Ellipsis = true;
        var thumbnail = UIFactory.CreateImage("Stage Thumbnail", t, new Vector2(170, 120), Color.White, new Vector2(245, 70));
        thumbnail.PreserveAspect = true;
        thumbnail.RaycastTarget = false;
        thumbnail.SceneObject.SetActive(false);

        var slider = UIFactory.CreateSlider("Stage Slider", t, new Vector2(640, 44), new Vector2(0, -30));
        slider.WholeNumbers = true;
        slider.MinValue = 0;
        slider.MaxValue = 0;

        Button B(string name, string label, float x, Color colour) =>
            UIKit.Button(name, t, label, new Vector2(130, 80), new Vector2(x, -130), null, colour, Color.White, 30);
        var home = B("Home Button", "Home", -270, new Color(1, 1, 1, 0.15f));
        var previous = B("Previous Stage Button", "<", -130, new Color(1, 1, 1, 0.15f));
        var next = B("Next Stage Button", "Next >", 10, UIKit.Accent);
        var hideAll = UIKit.Toggle("Hide All Toggle", t, "Hide all", new Vector2(190, 60), new Vector2(225, -130), false, null, 28);
        if (hideAll.SceneObject.GetComponentInChildren<Text>(true) is { } hideLabel) hideLabel.Color = Color.White;

        // the details sit above the panel
        var details = UIFactory.CreateImage("Stage Details", t, new Vector2(700, DETAILS_HEIGHT), DetailsColour);
        ((RectTransform)details.Transform).Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(700, DETAILS_HEIGHT));
        var list = UIKit.List("Details List", details.Transform, new Vector2(680, DETAILS_HEIGHT - 20), Vector2.Zero, 10, new Color(1, 1, 1, 0.06f));
        var textVM = details.SceneObject.AddComponent<FormattedTextViewModel>();
        textVM.contentContainer = list.Content;
        BuildTemplates(textVM, details.Transform);
        details.SceneObject.SetActive(false);

        mode._stageTitleText = title;
        mode._stageDescriptionText = description;
        mode._stageThumbnailImage = thumbnail;
        mode._stageSlider = slider;
        (mode._homeButton, mode._previousButton, mode._nextButton) = (home, previous, next);
        mode._hideAllToggle = hideAll;
        mode._detailsPanel = details.SceneObject;
        mode._textVM = textVM;
    }

    private static void BuildTemplates(FormattedTextViewModel view, Transform parent)
    {
        Text TextTemplate(string name, float size, FontStyle style)
        {
            var text = UIFactory.CreateText(name, parent, "", size, new Vector2(640, size * 1.4f), Vector2.Zero, TextAnchor.UpperLeft, Color.White);
            text.FontStyle = style;
            text.SupportRichText = false;
            text.HorizontalOverflow = HorizontalWrapMode.Wrap;
            text.RaycastTarget = false;
            text.SceneObject.SetActive(false);
            return text;
        }
        view.headerOneTemplate = TextTemplate("Header One Template", 32, FontStyle.Bold);
        view.headerTwoTemplate = TextTemplate("Header Two Template", 28, FontStyle.Bold);
        view.paragraphTemplate = TextTemplate("Paragraph Template", 26, FontStyle.Normal);

        var image = UIFactory.CreateImage("Image Template", parent, new Vector2(640, EMBEDDED_HEIGHT), Color.White);
        image.PreserveAspect = true;
        image.RaycastTarget = false;
        image.SceneObject.AddComponent<LayoutElement>().PreferredHeight = EMBEDDED_HEIGHT;
        image.SceneObject.SetActive(false);
        view.imageTemplate = image;

        var button = UIFactory.CreateRect("Web Button Template", parent, new Vector2(640, 70));
        button.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 70;
        UIKit.Toggle("Web Button", button, "", new Vector2(320, 70), Vector2.Zero, false, null, 28);
        button.SceneObject.SetActive(false);
        view.webButtonTemplate = button.SceneObject.AddComponent<WebButtonViewModel>();
    }

    private const float EMBEDDED_HEIGHT = InteractionSnapshots.EMBEDDED_IMAGE_HEIGHT;
}
