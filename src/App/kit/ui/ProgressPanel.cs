using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>
/// The bar-style progress panel of a scene. The bar eases towards the progress it is given; while no progress
/// comes, it stays empty for half a second and then a small indicator sweeps to and fro. A progress of 1 or
/// more closes the panel.
/// </summary>
public class ProgressPanel : Component, IIndeterminateProgressIndicator
{
    private const float INDETERMINATE_DELAY = 0.5f;
    private const float SMOOTHING_TIME = 0.2f;

    private Image? _progressBarImage;
    private Text? _progressMessage;
    private RectTransform? _indeterminateIndicator;
    private SceneObject? _cancelButton;
    private float _progress;
    private bool _isIndeterminate;
    private float _indeterminateTime;
    private float _maxX;
    private float _value;
    private float _velocity;
    private Action? _cancelCallback;
    private bool _shown;

    // scene data
    public Image? ProgressBarImage { get => _progressBarImage; set => _progressBarImage = value; }
    [OptionalSceneData("a bar without a message line shows no text")]
    public Text? ProgressMessage { get => _progressMessage; set => _progressMessage = value; }
    [OptionalSceneData("a bar without a sweep stays empty until progress comes")]
    public RectTransform? IndeterminateIndicator { get => _indeterminateIndicator; set => _indeterminateIndicator = value; }
    [OptionalSceneData("a progress that cannot be cancelled has no cancel button")]
    public SceneObject? CancelButton { get => _cancelButton; set => _cancelButton = value; }

    public float Progress => _progress;
    public bool IsIndeterminate => _isIndeterminate;
    public float BarFill => _progressBarImage.IfAlive()?.FillAmount ?? 0;

    /// <summary>The current message text.</summary>
    public string Message => _progressMessage.IfAlive()?.TextValue ?? "";

    protected override void Awake()
    {
        // hidden when created, unless it was woken by being shown
        if (!_shown) SceneObject.SetActive(false);
    }

    public void ShowProgress(string? message, Action? cancelCallback)
    {
        SetMessage(message);
        if (_progressBarImage != null) _progressBarImage.FillAmount = 0;
        _progress = 0;
        _velocity = 0;
        _indeterminateIndicator.IfAlive()?.SceneObject.SetActive(false);
        _isIndeterminate = false;
        _cancelCallback = cancelCallback;
        _indeterminateTime = Time.TimeSinceStart + INDETERMINATE_DELAY;
        _cancelButton.IfAlive()?.SetActive(false);
        Show();
    }

    public virtual void ShowProgressIndeterminate(string message) => ShowProgress(message, null);

    /// <summary>A value of 1 or more hides the panel; a smaller one shows it with that progress as the bar's target.</summary>
    public void SetProgress(float value)
    {
        if (value >= 1f)
        {
            Hide();
            return;
        }
        Show();
        _progress = value;
    }

    public void SetMessage(string? message)
    {
        if (_progressMessage != null) _progressMessage.TextValue = message ?? "";
    }

    public virtual void Hide()
    {
        _shown = false;
        SceneObject.SetActive(false);
    }

    public void Cancel()
    {
        _cancelButton.IfAlive()?.SetActive(false);
        _progress = 0;
        SetMessage("Cancelling...");
        _cancelCallback?.Invoke();
    }

    private void Show()
    {
        _shown = true;
        SceneObject.SetActive(true);
    }

    protected override void Update()
    {
        if (_progressBarImage == null) return;
        var bar = _progressBarImage!;
        if (_progress != 0)
        {
            bar.FillAmount = MathX.SmoothDamp(bar.FillAmount, _progress, ref _velocity, SMOOTHING_TIME, Time.DeltaTime);
            if (_isIndeterminate)
            {
                _indeterminateIndicator.IfAlive()?.SceneObject.SetActive(false);
                _isIndeterminate = false;
            }
            return;
        }
        bar.FillAmount = 0;
        _value = Time.TimeSinceStart - _indeterminateTime;
        if (_value < 0) return;
        if (!_isIndeterminate)
        {
            _isIndeterminate = true;
            _indeterminateIndicator.IfAlive()?.SceneObject.SetActive(true);
        }
        if (_indeterminateIndicator == null) return;
        var indicator = _indeterminateIndicator!;
        _maxX = bar.RectTransform.Size.X - indicator.Size.X;
        indicator.AnchoredPosition = new Vector2(SweepX(_maxX, _value), 0);
    }

    /// <summary>Where the sweeping indicator is after some seconds: 0 to maxX in 2 s and back in 2 s.</summary>
    public static float SweepX(float maxX, float seconds)
    {
        if (maxX <= 0) return 0;
        float t = maxX * seconds * 0.5f;
        float m = t % (2 * maxX);
        return maxX - MathF.Abs(m - maxX);
    }
}
