/*
 * Plays the frames of an experience's animation on a model. StartProcessingAnimation loads the
 * file through ExperienceFileMonitor, and Loaded then sets up the parts and calls
 * InitialiseAnimation; UpdateModelTransformReferences should supply the model before that, or no
 * parts are looked up. Controls mostly just set a playback state, and Step acts on it at the next
 * update, moves the current frame and has AnimationDefinition pose the model. Listeners follow
 * through the state and frame events.
 */
using System.Collections;
using Brimvale.Platform;
using RW_Animation;
using XR.Experience;
using XR;
using XR.External;

namespace Pelorin.Animation;

/// <summary>The states of the animation player; each frame's step acts on the current one.</summary>
public enum PlaybackState
{
    FastRewind = 0,
    Rewind = 1,
    /// <summary>
    /// A single step: the next update moves one frame and falls back to None, as it does for Next,
    /// Beginning and End.
    /// </summary>
    Previous = 2,
    Pause = 3,
    Next = 4,
    Play = 5,
    FastForward = 6,
    Beginning = 7,
    End = 8,
    /// <summary>
    /// Idle: the update changes nothing, and the model keeps its pose.
    /// </summary>
    None = 9,
}

/// <summary>
/// The animation player: reads "animation.xml" of the experience in the background, finds the animated parts and
/// then shows at most one frame per update, every 1/24 s while playing (every 1/48 s fast), under its states.
/// </summary>
public sealed class AnimationPlaybackManager : Component
{
    private PlaybackState _currentPlaybackState = PlaybackState.None;
    private float _timeBetweenFrames = 1f / 24f;
    private float _timeSincePreviousFrame;
    private LoadAnimationFile? _animationLoader;
    private ExperienceFileLoader? _loader;
    private AnimationDefinition? _animationDef;
    private bool _hasInitialised;
    private bool _loopEnabled;
    private int _currentFrame;
    /// <summary>
    /// The frame at the start of the running step; a pose is shown only when the step itself moved
    /// away from it.
    /// </summary>
    private int _frameFromLastUpdate;
    /// <summary>
    /// The index of the last frame, not the number of frames: a frameset of 24 frames gives 23.
    /// TotalFrames returns this same value.
    /// </summary>
    private int _frameCount;
    private int _currentSelectedFrameset;
    private Transform? _modelGrandparent, _modelParent, _model;
    /// <summary>
    /// A snapshot taken when the model is set and again after loading; colliders added later are
    /// not switched until the next one.
    /// </summary>
    private List<Collider> _modelColliders = new();
    private Action? _onProcessingCompleteAction;

    public static AnimationPlaybackManager? Instance => Services.Find<AnimationPlaybackManager>();

    public event Action<int>? CurrentFrameChanged;
    public event Action<PlaybackState>? PlaybackStateChanged;

    public bool HasInitialised => _hasInitialised;
    /// <summary>
    /// Single steps and jumps do not count as playing, even in the update that carries them out.
    /// </summary>
    public bool IsPlaying => _currentPlaybackState is PlaybackState.FastRewind or PlaybackState.Rewind or PlaybackState.Play or PlaybackState.FastForward;
    public PlaybackState CurrentPlaybackState { get => _currentPlaybackState; set => SetPlaybackState(value); }
    public int TotalFrames => _frameCount;
    public int CurrentFrame => _currentFrame;
    public bool LoopEnabled => _loopEnabled;
    public AnimationDefinition? AnimDef => _animationDef;

    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy() => Services.Unregister(this);

    public void SetPlaybackState(PlaybackState state)
    {
        _currentPlaybackState = state;
        // Raised even when the state stays the same. Within a step the change to None is announced
        // before the new frame is shown, so CurrentFrame may be ahead of the visible pose here.
        PlaybackStateChanged?.Invoke(state);
    }

    public void StartProcessingAnimation(ExperienceData exp, Transform? modelRoot, Action? onProcessingCompleteAction)
    {
        _animationLoader = new LoadAnimationFile();
        // Kept for SetSelectedFrameset, which runs it again after each change of frameset, so the
        // action must bear being called more than once.
        _onProcessingCompleteAction = onProcessingCompleteAction;
        _loader = ExperienceFileMonitor.Start(this, new ExperienceFileLoader(_animationLoader, exp.BaseCADFile!, exp.Experience!),
            "Processing Animation Experience...", () => ApplicationManager.Instance.ProgressIndicator, settleFrame: true, Loaded,
            () => _loader = null, onProcessingCompleteAction);
    }

    private IEnumerator Loaded(ExperienceFileLoader loader)
    {
        if (loader.IsError)
        {
            Log.Error("Animation Processing Error: " + loader.Error);
            // The monitor still runs the completion action after an error, so that action has to
            // check HasInitialised to learn whether the load worked.
            yield break;
        }
        if (_animationLoader?.AnimationDefinition is not { } definition) yield break;
        // the animated parts are looked up in slices of a few milliseconds, as many as the file names
        if (_model != null)
        {
            double start = Time.RealtimeSinceStartup;
            foreach (var _ in definition.SetupSteps(_model))
            {
                // Parts are set up until 3 ms have passed, then the routine waits a frame and
                // starts a new slice. At 1 ms a part, about three are done per frame.
                if ((Time.RealtimeSinceStartup - start) * 1000 < SETUP_SLICE_MILLISECONDS) continue;
                yield return null;
                start = Time.RealtimeSinceStartup;
            }
        }
        InitialiseAnimation(definition, partsSetUp: _model != null);
    }

    /// <summary>The build step of a load: finds the animated parts below the model and selects frameset 0.</summary>
    /// <summary>How long one frame's slice of the parts' set-up may take on the host's clock.</summary>
    public const int SETUP_SLICE_MILLISECONDS = 3;

    /// <param name="partsSetUp">The animated parts were looked up already (in slices), so they are not looked up again.</param>
    public void InitialiseAnimation(AnimationDefinition def, bool partsSetUp = false)
    {
        _animationDef = def;
        var offered = def.OfferedFramesets;
        // A selected index beyond the offered framesets gives 0, which leaves frame 0 as the only
        // one.
        _frameCount = _currentSelectedFrameset < offered.Count ? offered[_currentSelectedFrameset].FrameCount - 1 : 0;
        if (_model != null && !partsSetUp) def.SetupAnimations(_model);
        CollectColliders();
        _hasInitialised = true;
    }

    public void UpdateModelTransformReferences(Transform? model)
    {
        _model = model;
        _modelParent = model.IfAlive()?.Parent;
        _modelGrandparent = _modelParent.IfAlive()?.Parent;
        Log.Warning(string.Format("In UpdateModelTransformReferences, setting model = {0}, modelParent = {1}, modelGrandparent = {2}",
            _model.IfAlive()?.SceneObject.Name, _modelParent.IfAlive()?.SceneObject.Name, _modelGrandparent.IfAlive()?.SceneObject.Name));
        CollectColliders();
    }

    private void CollectColliders() =>
        _modelColliders = _model == null ? new List<Collider>() : _model.SceneObject.GetComponentsInChildren<Collider>(true);

    public void SetColliderEnabledState(bool enabled)
    {
        foreach (var c in _modelColliders)
            if (c != null) c.Enabled = enabled;
    }

    public void Play()
    {
        // Playing from the last frame starts over; otherwise the first step would find no next
        // frame and stop.
        if (_currentFrame == _frameCount) _currentFrame = 0;
        SetPlaybackState(PlaybackState.Play);
    }

    public void Pause() => SetPlaybackState(PlaybackState.Pause);

    public void Stop()
    {
        SetPlaybackState(PlaybackState.Pause);
        _timeSincePreviousFrame = 0;
    }

    public void SkipToBeginning(bool continuePlaying)
    {
        SetPlaybackState(PlaybackState.Beginning);
        // Without continuing, the next update makes the jump. When continuing, Play replaces the
        // Beginning state before a step can see it, so the frame has to be set here.
        if (!continuePlaying) return;
        _currentFrame = 0;
        SetPlaybackState(PlaybackState.Play);
    }

    public void SkipToEnd() => SetPlaybackState(PlaybackState.End);

    public void PlayFast(bool isForward)
    {
        if (isForward)
        {
            // At the end without looping there is nowhere to go, so the state is left untouched
            // and no event is raised.
            if (_currentFrame >= _frameCount && !_loopEnabled) return;
            SetPlaybackState(PlaybackState.FastForward);
        }
        else
        {
            if (_currentFrame <= 0 && !_loopEnabled) return;
            SetPlaybackState(PlaybackState.FastRewind);
        }
    }

    public void SkipFrame(bool isForward) => SetPlaybackState(isForward ? PlaybackState.Next : PlaybackState.Previous);

    public void SetLoopEnabled(bool enabled) => _loopEnabled = enabled;

    public void SetSelectedFrameset(int framesetIndex)
    {
        if (framesetIndex == _currentSelectedFrameset || _animationDef == null) return;
        _currentSelectedFrameset = framesetIndex;
        // Puts the old frameset's parts back to rest and shows the new one at its last played
        // frame; the Beginning state set next then sends playback to frame 0.
        _animationDef.SelectFrameset(_model, _modelParent, framesetIndex);
        SetPlaybackState(PlaybackState.Beginning);
        var offered = _animationDef.OfferedFramesets;
        _frameCount = framesetIndex < offered.Count ? offered[framesetIndex].FrameCount - 1 : 0;
        _onProcessingCompleteAction?.Invoke();
    }

    /// <summary>
    /// Repeats the current frame to listeners without posing the model, for example to bring a new
    /// slider in line.
    /// </summary>
    public void UpdateFrame() => CurrentFrameChanged?.Invoke(_currentFrame);

    public void Clear()
    {
        // Stops first, so that no later update moves frames on the cleared values. The loop
        // setting and the loaded definition are kept.
        SetPlaybackState(PlaybackState.Pause);
        _timeSincePreviousFrame = 0;
        _currentFrame = 0;
        _frameCount = 0;
        _currentSelectedFrameset = 0;
        _hasInitialised = false;
        _model = _modelParent = _modelGrandparent = null;
        _modelColliders = new List<Collider>();
    }

    protected override void Update() => Step(Time.DeltaTime);

    private void Step(float dt)
    {
        _frameFromLastUpdate = _currentFrame;
        switch (_currentPlaybackState)
        {
            case PlaybackState.Play:
            case PlaybackState.FastForward:
                if (Interval(dt, _currentPlaybackState == PlaybackState.FastForward)) Forward();
                break;
            case PlaybackState.Rewind:
            case PlaybackState.FastRewind:
                if (Interval(dt, _currentPlaybackState == PlaybackState.FastRewind)) Back();
                break;
            case PlaybackState.Next:
                _timeSincePreviousFrame = 0;
                // With 24 frames, a step on from frame 23 goes to 0 when looping and otherwise
                // stays at 23.
                if (_currentFrame + 1 > _frameCount) { if (_loopEnabled) _currentFrame = 0; }
                else _currentFrame++;
                SetPlaybackState(PlaybackState.None);
                break;
            case PlaybackState.Previous:
                _timeSincePreviousFrame = 0;
                if (_currentFrame - 1 < 0) _currentFrame = _loopEnabled ? _frameCount : 0;
                else _currentFrame--;
                SetPlaybackState(PlaybackState.None);
                break;
            case PlaybackState.Pause:
                _timeSincePreviousFrame = 0;
                break;
            case PlaybackState.Beginning:
                _currentFrame = 0;
                SetPlaybackState(PlaybackState.None);
                break;
            case PlaybackState.End:
                _currentFrame = _frameCount;
                SetPlaybackState(PlaybackState.None);
                break;
        }
        // Skips the posing and the event when the frame did not change, which covers pausing and
        // updates between two due frames.
        if (_currentFrame == _frameFromLastUpdate) return;
        if (_animationDef == null)
        {
            Log.Error("AnimationDef is null on AnimationPlaybackManager : " + SceneObject.Name);
            return;
        }
        _animationDef.PlayFrameset(_model, _modelParent, _currentFrame);
        CurrentFrameChanged?.Invoke(_currentFrame);
    }

    /// <summary>Whether a frame is due; the clock restarts from 0, so at most one frame is shown per update.</summary>
    private bool Interval(float dt, bool fast)
    {
        _timeSincePreviousFrame += dt;
        // The small allowance accepts a sum that rounding left just under the interval, such as
        // three updates of 1/72 s for 1/24 s. Time beyond the interval is dropped: at 60 updates a
        // second, normal play advances on every third one, which is 20 frames a second.
        if (_timeSincePreviousFrame + 1e-6f < (fast ? _timeBetweenFrames / 2f : _timeBetweenFrames)) return false;
        _timeSincePreviousFrame = 0;
        return true;
    }

    private void Forward()
    {
        // With a last index of 23, frame 22 goes to 23; from there looping returns to 0, and
        // without it the state becomes None while frame 23 stays shown.
        if (_currentFrame + 1 <= _frameCount) _currentFrame++;
        else if (_loopEnabled) _currentFrame = 0;
        else SetPlaybackState(PlaybackState.None);
    }

    private void Back()
    {
        // The mirror of Forward: from frame 0, looping continues at the last frame, and without it
        // playback ends at 0.
        if (_currentFrame - 1 >= 0) _currentFrame--;
        else if (_loopEnabled) _currentFrame = _frameCount;
        else
        {
            _currentFrame = 0;
            SetPlaybackState(PlaybackState.None);
        }
    }
}
