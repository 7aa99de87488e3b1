/*
 * Each frame Update compares the width of the text rectangle with that of its safe area, realigns
 * the text when the difference or the alignment has changed, and starts a tween sequence when the
 * text is too wide and none is active. The sequence clears its own field when it completes, so the
 * next Update starts another one, and that is what makes the scrolling repeat.
 */
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>
/// A text line that scrolls sideways when it is wider than its space: after a pause it runs to its end, pauses,
/// and runs back, again and again while it is too wide. A text that fits keeps the configured alignment.
/// </summary>
public class HorizontalTextScroller : Component
{
    public enum AlignmentInParent
    {
        Left = 0,
        Centre = 1,
        Right = 2,
    }

    private const float PAUSE_SECONDS = 3f;
    private float _scrollSpeed = 100f;
    private float _returnSpeedMultiplier = 2f;
    private RectTransform? _allowedSafeAreaRect;
    private RectTransform? _textRect;
    private AlignmentInParent _alignmentInParent;
    /// <summary>
    /// NaN differs from every number, so the first Update that has a text rectangle applies the
    /// alignment whatever the widths are.
    /// </summary>
    private float _widthDifferenceLastFrame = float.NaN;
    private AlignmentInParent _alignmentInParentLastFrame;
    private Sequence? _tween;

    // scene data
    public float ScrollSpeed { get => _scrollSpeed; set => _scrollSpeed = value; }
    public float ReturnSpeedMultiplier { get => _returnSpeedMultiplier; set => _returnSpeedMultiplier = value; }
    public RectTransform? AllowedSafeAreaRect { get => _allowedSafeAreaRect; set => _allowedSafeAreaRect = value; }
    public RectTransform? TextRect { get => _textRect; set => _textRect = value; }
    public AlignmentInParent Alignment { get => _alignmentInParent; set => _alignmentInParent = value; }

    /// <summary>The text rectangle's width offset.</summary>
    public float TextWidth => _textRect.IfAlive()?.SizeDelta.X ?? 0;
    public float SafeAreaWidth => _allowedSafeAreaRect.IfAlive()?.Size.X ?? 0;
    public float WidthDifference => TextWidth - SafeAreaWidth;
    public bool IsScrolling => _tween is not null && _tween.IsActive;

    protected override void Update()
    {
        if (_textRect == null) return;
        float difference = WidthDifference;
        // Realigning only on a change leaves the rectangle to the running tween in all other
        // frames.
        if (difference != _widthDifferenceLastFrame || _alignmentInParent != _alignmentInParentLastFrame)
        {
            // Text that fills or exceeds its space is held at the left whatever the setting,
            // because the scroll runs from x = 0 to x = -difference.
            var alignment = difference < 0 ? _alignmentInParent : AlignmentInParent.Left;
            var type = alignment == AlignmentInParent.Centre ? UIHelpers.StretchToFillType.VerticalCentre : UIHelpers.StretchToFillType.Left;
            UIHelpers.SetRectStretchToFill(_textRect!, type, Required(_textRect).SizeDelta.X);
        }
        // The difference is fixed when a sequence starts; a width that changes meanwhile counts
        // from the next sequence on.
        if (!IsScrolling && difference > 0) StartScroll(difference);
        _widthDifferenceLastFrame = difference;
        _alignmentInParentLastFrame = _alignmentInParent;
    }

    private void StartScroll(float difference)
    {
        var rt = _textRect!;
        // Text 300 units too wide at speed 100 takes 3 s out and, with a multiplier of 2, 1.5 s
        // back. A speed of zero or less gives no travel time instead of a division by zero.
        float outTime = _scrollSpeed > 0 ? difference / _scrollSpeed : 0;
        float backTime = _returnSpeedMultiplier > 0 ? outTime / _returnSpeedMultiplier : outTime;
        var sequence = Tweens.Sequence();
        sequence.SetTarget(rt);
        sequence.AppendInterval(PAUSE_SECONDS);
        sequence.Append(rt.TweenAnchorPosX(-difference, outTime).SetEase(Ease.Linear));
        sequence.AppendInterval(PAUSE_SECONDS);
        sequence.Append(rt.TweenAnchorPosX(0, backTime).SetEase(Ease.Linear));
        sequence.OnComplete(() =>
        {
            // The rectangle may be gone by the time the sequence ends, so it is tested first; only
            // x is reset and y is kept.
            if (rt) rt.AnchoredPosition = new System.Numerics.Vector2(0, rt.AnchoredPosition.Y);
            _tween = null;
        });
        _tween = sequence;
    }

    protected override void OnDisable()
    {
        if (_tween is not null && _tween.IsActive) _tween.Complete();
        _tween = null;
    }
}
