using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.External;
using XR.Inspect;

namespace Pelorin.Animation;

/// <summary>
/// The animation mode of the AR screen: play and pause, fast playback both ways, single frames, the start and the
/// end, loop, a frameset picker and a frame slider. It is offered only when the display model's default experience
/// is an animation.
/// </summary>
public sealed class InteractionAnimation : InteractionMode
{
    // ---- scene data ----
    internal SceneObject? _playingGroup, _pausedGroup;
    internal Image? _rewindButtonIcon, _fastForwardButtonIcon, _loopToggleImage;
    internal Color _toggleAccentColour = new(0, 1, 1, 1);
    internal Slider? _scrubbingBar;
    internal Dropdown? _animationPickerDropdown;
    internal Toggle? _loopToggle;
    internal Button? _playButton, _pauseButton, _beginningButton, _endButton, _fastForwardButton, _rewindButton, _nextButton, _previousButton;

    private AnimationPlaybackManager? _animPlaybackManager;
    private bool _controlsLinked;

    public AnimationPlaybackManager? Player => _animPlaybackManager;
    public Slider? ScrubbingBar => _scrubbingBar;
    public Dropdown? Picker => _animationPickerDropdown;

    public override void Initialise()
    {
        base.Initialise();
        LinkControls();
        _animPlaybackManager = AnimationPlaybackManager.Instance;
        var data = ApplicationManager.Instance.DefaultDisplayExperienceData;
        var display = Require<ARCommonManager>().CurrentModelManager.IfAlive()?.DisplayModel;
        var modelRoot = display != null && display.Transform.Children.Count > 0 ? display.Transform.Children[0] : null;
        if (_animPlaybackManager == null || modelRoot == null || data?.Experience == null || data.BaseCADFile == null || !data.Experience.IsAnimationTypeExperience())
        {
            SetModeAvailableForCurrentAppState(false);
            return;
        }
        Required(_animationPickerDropdown).SceneObject.SetActive(false);
        _animPlaybackManager.UpdateModelTransformReferences(modelRoot);
        _animPlaybackManager.StartProcessingAnimation(data, modelRoot, OnAnimationProcessingComplete);
        _animPlaybackManager.CurrentFrameChanged -= OnCurrentFrameChanged;
        _animPlaybackManager.CurrentFrameChanged += OnCurrentFrameChanged;
        _animPlaybackManager.PlaybackStateChanged -= OnPlaybackStateChanged;
        _animPlaybackManager.PlaybackStateChanged += OnPlaybackStateChanged;
        UpdateUI();
    }

    protected override void OnDestroy()
    {
        if (_animPlaybackManager == null) return;
        _animPlaybackManager.CurrentFrameChanged -= OnCurrentFrameChanged;
        _animPlaybackManager.PlaybackStateChanged -= OnPlaybackStateChanged;
    }

    private void LinkControls()
    {
        if (_controlsLinked) return;
        _controlsLinked = true;
        Required(_playButton).OnClick.AddListener(() => { _animPlaybackManager.IfAlive()?.Play(); UpdateUI(); });
        Required(_pauseButton).OnClick.AddListener(() => { _animPlaybackManager.IfAlive()?.Pause(); UpdateUI(); });
        Required(_beginningButton).OnClick.AddListener(() => _animPlaybackManager.IfAlive()?.SkipToBeginning(false));
        Required(_endButton).OnClick.AddListener(() => _animPlaybackManager.IfAlive()?.SkipToEnd());
        Required(_fastForwardButton).OnClick.AddListener(() => _animPlaybackManager.IfAlive()?.PlayFast(true));
        Required(_rewindButton).OnClick.AddListener(() => _animPlaybackManager.IfAlive()?.PlayFast(false));
        Required(_nextButton).OnClick.AddListener(() => _animPlaybackManager.IfAlive()?.SkipFrame(true));
        Required(_previousButton).OnClick.AddListener(() => _animPlaybackManager.IfAlive()?.SkipFrame(false));
        Required(_loopToggle).OnValueChanged.AddListener(OnLoopToggleValueChanged);
        Required(_animationPickerDropdown).OnValueChanged.AddListener(index => { StopPlayback(); _animPlaybackManager.IfAlive()?.SetSelectedFrameset(index); });
    }

    public void OnAnimationProcessingComplete()
    {
        if (_animPlaybackManager == null) return;
        Required(_scrubbingBar).MaxValue = _animPlaybackManager.TotalFrames;
        _scrubbingBar.SetValueWithoutNotify(_animPlaybackManager.CurrentFrame);
        var def = _animPlaybackManager.AnimDef;
        Required(_animationPickerDropdown).ClearOptions();
        if (def != null) _animationPickerDropdown.AddOptions(def.GetFramesetNames());
        // the refreshed picker goes on showing the frameset that plays (replacing the options would show the first)
        if (def != null) _animationPickerDropdown.SetValueWithoutNotify(def.SelectedFrameset);
        _animationPickerDropdown.SceneObject.SetActive(def != null && def.AnimationFramesets.Count > 1);
    }

    private void OnLoopToggleValueChanged(bool isOn)
    {
        Required(_loopToggleImage).Color = isOn ? _toggleAccentColour : Color.White;
        _animPlaybackManager.IfAlive()?.SetLoopEnabled(isOn);
    }

    private void OnCurrentFrameChanged(int frame) => Required(_scrubbingBar).SetValueWithoutNotify(frame);

    private void OnPlaybackStateChanged(PlaybackState state) => UpdateUI();

    public void UpdateUI()
    {
        var state = _animPlaybackManager.IfAlive()?.CurrentPlaybackState ?? PlaybackState.None;
        Required(_rewindButtonIcon).Color = state == PlaybackState.FastRewind ? _toggleAccentColour : Color.White;
        Required(_fastForwardButtonIcon).Color = state == PlaybackState.FastForward ? _toggleAccentColour : Color.White;
        bool playing = _animPlaybackManager.IfAlive()?.IsPlaying ?? false;
        Required(_playingGroup).SetActive(playing);
        Required(_pausedGroup).SetActive(!playing);
    }

    public void StopPlayback()
    {
        _animPlaybackManager.IfAlive()?.Stop();
        UpdateUI();
    }

    public override void SetModeEnabledState(bool enabled)
    {
        base.SetModeEnabledState(enabled);
        if (_animPlaybackManager == null || !_animPlaybackManager.HasInitialised) return;
        if (!enabled) StopPlayback();
        _animPlaybackManager.SetColliderEnabledState(!enabled);
    }

    public override void OnDetectModelStateChanged(bool interactionAvailable)
    {
        SetUIInteractableState(interactionAvailable);
        if (!interactionAvailable) StopPlayback();
    }

    public override void Deinitialise()
    {
        base.Deinitialise();
        _animPlaybackManager.IfAlive()?.Clear();
    }

    public override void OnObjectSelected(SceneObject selectedObject) { }
}

/// <summary>Builds the animation mode's panel: the frame slider, the playback buttons, loop and the frameset picker.</summary>
internal static class AnimationPanelBuilder
{
    public const float PANEL_HEIGHT = 300f;

    public static void Build(Image panel, InteractionAnimation mode, string title)
    {
        UIKit.Label("Title", panel.Transform, title, 34, new Vector2(200, 50), new Vector2(20, -8), TextAnchor.UpperLeft, Color.White, new Vector2(0, 1));
        var picker = UIFactory.CreateDropdown("Frameset Dropdown", panel.Transform, new Vector2(240, 60), Array.Empty<string>(), new Vector2(210, 100), 28);
        var slider = UIFactory.CreateSlider("Frame Slider", panel.Transform, new Vector2(640, 44), new Vector2(0, 45));
        slider.WholeNumbers = true;
        var buttons = UIFactory.CreateRect("Playback Buttons", panel.Transform, new Vector2(680, 90), new Vector2(0, -60));
        Button B(string name, string label, float x) =>
            UIKit.Button(name, buttons, label, new Vector2(80, 80), new Vector2(x, 0), null, new Color(1, 1, 1, 0.15f), Color.White, 34);
        var beginning = B("Beginning Button", "|<", -300);
        var rewind = B("Rewind Button", "<<", -210);
        var previous = B("Previous Frame Button", "<", -120);
        var paused = UIFactory.CreateRect("Paused Group", buttons, new Vector2(80, 80), new Vector2(-30, 0));
        var play = UIKit.Button("Play Button", paused, "\u25B6", new Vector2(80, 80), Vector2.Zero, null, UIKit.Accent, Color.White, 34);
        var playing = UIFactory.CreateRect("Playing Group", buttons, new Vector2(80, 80), new Vector2(-30, 0));
        var pause = UIKit.Button("Pause Button", playing, "||", new Vector2(80, 80), Vector2.Zero, null, UIKit.Accent, Color.White, 34);
        var next = B("Next Frame Button", ">", 60);
        var forward = B("Fast Forward Button", ">>", 150);
        var end = B("End Button", ">|", 240);
        var loop = UIKit.Toggle("Loop Toggle", panel.Transform, "Loop", new Vector2(150, 60), new Vector2(0, 100), false, null, 28);
        if (loop.SceneObject.GetComponentInChildren<Text>(true) is { } loopLabel) loopLabel.Color = Color.White;
        mode._scrubbingBar = slider;
        mode._animationPickerDropdown = picker;
        mode._loopToggle = loop;
        mode._loopToggleImage = Underline(loop.Transform);
        mode._playingGroup = playing.SceneObject;
        mode._pausedGroup = paused.SceneObject;
        mode._rewindButtonIcon = Underline(rewind.Transform);
        mode._fastForwardButtonIcon = Underline(forward.Transform);
        (mode._playButton, mode._pauseButton, mode._beginningButton, mode._endButton) = (play, pause, beginning, end);
        (mode._fastForwardButton, mode._rewindButton, mode._nextButton, mode._previousButton) = (forward, rewind, next, previous);
    }

    /// <summary>The tinted mark of a control: a thin bar along its bottom edge, white until the control's state is on.</summary>
    private static Image Underline(Transform control)
    {
        var bar = UIFactory.CreateRect("State Mark", control, new Vector2(0, 6), Vector2.Zero, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0));
        var image = bar.SceneObject.AddComponent<Image>();
        image.Color = Color.White;
        image.RaycastTarget = false;
        return image;
    }
}
