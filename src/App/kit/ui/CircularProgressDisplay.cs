/*
 * Switches one display between a fill for a known fraction and a spinner for unknown progress. The
 * two Show methods activate the whole object, set the message, and turn on one image while turning
 * off the other; Hide turns off the object and both images. Update turns the spinner frame by
 * frame while the spinner image is active. Awake puts the display in the spinning state without a
 * message.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>A round progress display: a radial fill for known progress, a turning spinner otherwise, and a message.</summary>
public class CircularProgressDisplay : Component, IIndeterminateProgressIndicator
{
    private Text? _text;
    private Image? _progressFill01Image;
    private Image? _indeterminateSpinner;
    private float _rotationSpeed = 5f;
    private Transform? _spinnerTransform;

    // scene data
    [OptionalSceneData("a spinner without a message line shows no text")]
    public Text? Text { get => _text; set => _text = value; }
    [OptionalSceneData("a display that only spins has no radial fill")]
    public Image? ProgressFill01Image { get => _progressFill01Image; set => _progressFill01Image = value; }
    [OptionalSceneData("a display that shows known progress alone has no spinner")]
    public Image? IndeterminateSpinner { get => _indeterminateSpinner; set => _indeterminateSpinner = value; }
    public float RotationSpeed { get => _rotationSpeed; set => _rotationSpeed = value; }
    [OptionalSceneData("the spinner image itself turns when no separate transform is given")]
    public Transform? SpinnerTransform { get => _spinnerTransform; set => _spinnerTransform = value; }

    /// <summary>
    /// The ?? tests for null alone, so the users of this property check again that the transform is
    /// alive.
    /// </summary>
    private Transform? Spinner => _spinnerTransform ?? _indeterminateSpinner.IfAlive()?.Transform;

    protected override void Awake() => ShowProgressIndeterminate(null);

    public void SetMessage(string? message)
    {
        if (_text == null) return;
        _text.TextValue = message ?? "";
        _text.SceneObject.SetActive(!string.IsNullOrEmpty(message));
    }

    /// <summary>
    /// The value reaches FillAmount without clamping, so callers pass a fraction from 0 to 1.
    /// </summary>
    public void ShowProgress01(float value, string? message)
    {
        SceneObject.SetActive(true);
        SetMessage(message);
        if (_progressFill01Image != null)
        {
            _progressFill01Image.SceneObject.SetActive(true);
            _progressFill01Image.FillAmount = value;
        }
        _indeterminateSpinner.IfAlive()?.SceneObject.SetActive(false);
    }

    public virtual void ShowProgressIndeterminate(string? message)
    {
        SceneObject.SetActive(true);
        SetMessage(message);
        if (Spinner is { } spinner && spinner) spinner.LocalRotation = Quaternion.Identity;
        _indeterminateSpinner.IfAlive()?.SceneObject.SetActive(true);
        _progressFill01Image.IfAlive()?.SceneObject.SetActive(false);
    }

    public virtual void Hide()
    {
        // Lets a caller hide a display that has already been destroyed; nothing is touched then.
        if (!this) return;
        SceneObject.SetActive(false);
        _indeterminateSpinner.IfAlive()?.SceneObject.SetActive(false);
        _progressFill01Image.IfAlive()?.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        // The image decides whether anything turns, even when a separate SpinnerTransform is what
        // turns; without the image nothing moves.
        if (_indeterminateSpinner == null || !Required(_indeterminateSpinner).SceneObject.ActiveInHierarchy) return;
        if (Spinner is not { } spinner || !spinner) return;
        var e = spinner.LocalEulerAngles;
        // The speed is in degrees per second: 5 over a frame of 0.02 s lowers z by 0.1.
        spinner.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z - _rotationSpeed * Time.DeltaTime);
    }
}
