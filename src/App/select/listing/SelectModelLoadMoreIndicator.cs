using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR.ModelSelect;

/// <summary>
/// The last row of a paged grid: once it comes into view it asks its screen for the next page and shows a
/// turning spinner until the page is there.
/// </summary>
public class SelectModelLoadMoreIndicator : Component
{
    public enum UIState
    {
        Loading = 0,
        ReactWhenFirstDisplayed = 1,
        DoNotReact = 2,
    }

    // ---- scene data ----
    internal RectTransform? _loadingSpinnerRectTransform;
    internal SceneObject? _buttonIconImage;

    private UIState _currentUIState = UIState.DoNotReact;
    private RectTransform? _rectTransform;
    private Tween? _loadingSpinnerTween;
    private SelectModelPanelManager? _manager;
    private Action<bool>? _displayingStateChanged;
    private bool _hasInitialised;
    private bool _reactAgainOnceOutOfView;

    public UIState CurrentUIState => _currentUIState;
    public bool SpinnerTurning => _loadingSpinnerTween is { IsActive: true };

    public float RectHeight
    {
        get
        {
            Initialise();
            return _rectTransform != null ? _rectTransform.Rect.Height : 0;
        }
    }

    public void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        _rectTransform = Transform as RectTransform;
        _currentUIState = UIState.DoNotReact;
    }

    public void SetLinkedManager(SelectModelPanelManager manager) => _manager = manager;

    public void SetActive(bool active)
    {
        Initialise();
        SceneObject.SetActive(active);
    }

    /// <summary>Keeps the callback and runs it at once with whether the row is shown.</summary>
    public void SetDisplayingStateChangedCallback(Action<bool>? callback)
    {
        _displayingStateChanged = callback;
        callback?.Invoke(SceneObject.ActiveSelf);
    }

    public void ResetReactToDisplayingState() => SetUIState(UIState.ReactWhenFirstDisplayed);

    /// <summary>
    /// After a failed load: the row keeps its loading state while it stays in view, and reacts again once it has
    /// left the view and comes back, so that the user can retry by scrolling.
    /// </summary>
    public void ReactAgainOnceOutOfView() => _reactAgainOnceOutOfView = true;

    public void SetUIState(UIState state)
    {
        _currentUIState = state;
        _reactAgainOnceOutOfView = false;
        if (state == UIState.Loading)
        {
            StartLoadingSpinnerTween();
            Required(_buttonIconImage).SetActive(false);
        }
        else
        {
            StopLoadingSpinnerTween();
            Required(_buttonIconImage).SetActive(true);
        }
    }

    public void ReactToBeingDisplayed()
    {
        SetUIState(UIState.Loading);
        if (_manager != null) _manager.OnLoadMoreIndicatorDisplayed();
    }

    protected override void Update()
    {
        if (_manager == null || _rectTransform == null) return;
        var view = _manager.ScrollRectRT!;
        if (_currentUIState == UIState.ReactWhenFirstDisplayed)
        {
            if (EngineHelpers.RectPartiallyContains(view, _rectTransform)) ReactToBeingDisplayed();
        }
        else if (_currentUIState == UIState.Loading && _reactAgainOnceOutOfView && !EngineHelpers.RectPartiallyContains(view, _rectTransform))
        {
            SetUIState(UIState.ReactWhenFirstDisplayed);
        }
    }

    /// <summary>A full turn a second about the spinner's own z axis, linear, repeating without end.</summary>
    public void StartLoadingSpinnerTween()
    {
        StopLoadingSpinnerTween();
        var spinner = _loadingSpinnerRectTransform!;
        spinner.LocalRotation = Quaternion.Identity;
        spinner.SceneObject.SetActive(true);
        float angle = 0;
        Tween? turn = null;
        void StartTurn()
        {
            angle = 0;
            turn = Tweens.To(() => angle, a =>
            {
                angle = a;
                if (spinner) spinner.LocalEulerAngles = new Vector3(0, 0, a);
            }, -360f, 1f).SetEase(Ease.Linear).SetTarget(spinner).OnComplete(() =>
            {
                if (ReferenceEquals(_loadingSpinnerTween, turn)) StartTurn();
            });
            _loadingSpinnerTween = turn;
        }
        StartTurn();
    }

    public void StopLoadingSpinnerTween()
    {
        var tween = _loadingSpinnerTween;
        _loadingSpinnerTween = null;
        tween?.Kill();
        if (_loadingSpinnerRectTransform != null) _loadingSpinnerRectTransform.SceneObject.SetActive(false);
    }

    protected override void OnDestroy() => StopLoadingSpinnerTween();
}
