/*
 * Connects the playback controls to the shared AnimationPlaybackManager and mirrors the player's
 * state back into the slider, icons and button groups. Initialise links the controls, decides
 * whether the mode can be offered, then starts processing with a callback that sizes the slider
 * and fills the picker. From then on presses go to the player as commands, and the frame and state
 * come back through its two events. The player may be missing, so the set-up, enabling and
 * teardown paths check for it, while the control handlers require it.
 */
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
    /// <summary>
    /// Tint of an active loop, rewind or fast-forward control; the inactive ones are drawn white.
    /// </summary>
    internal Color _toggleAccentColour = new(0, 1, 1, 1);
    internal Slider? _scrubbingBar;
    internal Dropdown? _animationPickerDropdown;
    internal Toggle? _loopToggle;
    internal Button? _playButton, _pauseButton, _beginningButton, _endButton, _fastForwardButton, _rewindButton, _nextButton, _previousButton;

    private AnimationPlaybackManager? _animPlaybackManager;
    /// <summary>
    /// Set by the first LinkControls, so that running Initialise again adds no second set of
    /// listeners; with two, one press of the next button would skip two frames.
    /// </summary>
    private bool _controlsLinked;

    public AnimationPlaybackManager? Player => _animPlaybackManager;
    public Slider? ScrubbingBar => _scrubbingBar;
    public Dropdown? Picker => _animationPickerDropdown;

    public override void Initialise()
    {
        base.Initialise();
        // Runs before the availability check, so the listeners exist even when the mode is
        // refused. Each handler reads _animPlaybackManager when it fires, which is why linking may
        // come before the field is assigned.
        LinkControls();
        // none where the AR scene's players are not built: the mode is then not offered
        _animPlaybackManager = AnimationPlaybackManager.Instance;
        var data = ApplicationManager.Instance.DefaultDisplayExperienceData;
        var display = Require<ARCommonManager>().CurrentModelManager.IfAlive()?.DisplayModel;
        // The display model's first child serves as the model root; a display model without
        // children gives null, and the mode is then not offered.
        var modelRoot = display != null && display.Transform.Children.Count > 0 ? display.Transform.Children[0] : null;
        if (_animPlaybackManager == null || modelRoot == null || data?.Experience == null || data.BaseCADFile == null || !data.Experience.IsAnimationTypeExperience())
        {
            SetModeAvailableForCurrentAppState(false);
            return;
        }
        // Hidden until processing completes; OnAnimationProcessingComplete shows it again if there
        // is a choice to make.
        Required(_animationPickerDropdown).SceneObject.SetActive(false);
        _animPlaybackManager.UpdateModelTransformReferences(modelRoot);
        _animPlaybackManager.StartProcessingAnimation(data, modelRoot, OnAnimationProcessingComplete);
        // Removing before adding keeps a single subscription when Initialise runs again on the
        // same player; removing a handler that is not attached does nothing.
        _animPlaybackManager.CurrentFrameChanged -= OnCurrentFrameChanged;
        _animPlaybackManager.CurrentFrameChanged += OnCurrentFrameChanged;
        _animPlaybackManager.PlaybackStateChanged -= OnPlaybackStateChanged;
        _animPlaybackManager.PlaybackStateChanged += OnPlaybackStateChanged;
        UpdateUI();
    }

    /// <summary>
    /// Without this the player's events would keep a reference to the destroyed mode and go on
    /// calling it.
    /// </summary>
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
        Required(_playButton).OnClick.AddListener(() => { Required(_animPlaybackManager).Play(); UpdateUI(); });
        Required(_pauseButton).OnClick.AddListener(() => { Required(_animPlaybackManager).Pause(); UpdateUI(); });
        // From here to the previous-frame button the handlers do not call UpdateUI, so the icons
        // and groups change only when the player raises PlaybackStateChanged.
        Required(_beginningButton).OnClick.AddListener(() => Required(_animPlaybackManager).SkipToBeginning(false));
        Required(_endButton).OnClick.AddListener(() => Required(_animPlaybackManager).SkipToEnd());
        Required(_fastForwardButton).OnClick.AddListener(() => Required(_animPlaybackManager).PlayFast(true));
        Required(_rewindButton).OnClick.AddListener(() => Required(_animPlaybackManager).PlayFast(false));
        Required(_nextButton).OnClick.AddListener(() => Required(_animPlaybackManager).SkipFrame(true));
        Required(_previousButton).OnClick.AddListener(() => Required(_animPlaybackManager).SkipFrame(false));
        Required(_loopToggle).OnValueChanged.AddListener(OnLoopToggleValueChanged);
        // Playback stops before the switch, so the player is not left running from one frameset
        // into another. The index is the option's position, which follows the order of
        // GetFramesetNames.
        Required(_animationPickerDropdown).OnValueChanged.AddListener(index => { StopPlayback(); Required(_animPlaybackManager).SetSelectedFrameset(index); });
    }

    /// <summary>
    /// Serves as the callback of StartProcessingAnimation. A null AnimDef leaves the picker empty
    /// and hidden, while the slider is still set from the player.
    /// </summary>
    public void OnAnimationProcessingComplete()
    {
        if (_animPlaybackManager == null) return;
        Required(_scrubbingBar).MaxValue = _animPlaybackManager.TotalFrames;
        // Set silently, so that the slider's listeners do not take the player's own position for
        // user input.
        _scrubbingBar.SetValueWithoutNotify(_animPlaybackManager.CurrentFrame);
        var def = _animPlaybackManager.AnimDef;
        Required(_animationPickerDropdown).ClearOptions();
        if (def != null) _animationPickerDropdown.AddOptions(def.GetFramesetNames());
        // the refreshed picker goes on showing the frameset that plays (replacing the options would show the first)
        if (def != null) _animationPickerDropdown.SetValueWithoutNotify(def.SelectedFrameset);
        // A single frameset leaves nothing to choose, so the picker appears from two upwards.
        _animationPickerDropdown.SceneObject.SetActive(def != null && def.AnimationFramesets.Count > 1);
    }

    private void OnLoopToggleValueChanged(bool isOn)
    {
        Required(_loopToggleImage).Color = isOn ? _toggleAccentColour : Color.White;
        Required(_animPlaybackManager).SetLoopEnabled(isOn);
    }

    private void OnCurrentFrameChanged(int frame) => Required(_scrubbingBar).SetValueWithoutNotify(frame);

    private void OnPlaybackStateChanged(PlaybackState state) => UpdateUI();

    /// <summary>
    /// Reads the state afresh from the player, so it can follow any command or event. In FastRewind
    /// only the rewind icon is tinted; in a state that is neither fast direction both icons are
    /// white. The two groups are always set to opposite states.
    /// </summary>
    public void UpdateUI()
    {
        var state = Required(_animPlaybackManager).CurrentPlaybackState;
        Required(_rewindButtonIcon).Color = state == PlaybackState.FastRewind ? _toggleAccentColour : Color.White;
        Required(_fastForwardButtonIcon).Color = state == PlaybackState.FastForward ? _toggleAccentColour : Color.White;
        bool playing = Required(_animPlaybackManager).IsPlaying;
        Required(_playingGroup).SetActive(playing);
        Required(_pausedGroup).SetActive(!playing);
    }

    public void StopPlayback()
    {
        Required(_animPlaybackManager).Stop();
        UpdateUI();
    }

    public override void SetModeEnabledState(bool enabled)
    {
        base.SetModeEnabledState(enabled);
        // Checked before StopPlayback, which requires a player; one that has not initialised is
        // left alone as well.
        if (_animPlaybackManager == null || !_animPlaybackManager.HasInitialised) return;
        if (!enabled) StopPlayback();
        // The colliders get the opposite of the mode's state: enabling the mode passes false,
        // leaving it passes true.
        _animPlaybackManager.SetColliderEnabledState(!enabled);
    }

    /// <summary>
    /// Losing the model locks the controls and stops playback; getting it back only unlocks them,
    /// so playback does not resume by itself.
    /// </summary>
    public override void OnDetectModelStateChanged(bool interactionAvailable)
    {
        SetUIInteractableState(interactionAvailable);
        if (!interactionAvailable) StopPlayback();
    }

    public override void Deinitialise()
    {
        base.Deinitialise();
        // the AR scene's player may be gone by the time the modes are stopped
        _animPlaybackManager.IfAlive()?.Clear();
    }

    public override void OnObjectSelected(SceneObject selectedObject) { }
}
