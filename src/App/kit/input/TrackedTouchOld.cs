/*
 * Records a touch's id, start position and UI state at construction, and searches the active
 * touches again on each read of the computed properties.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;

namespace Pelorin.Input;

public sealed class TrackedTouchOld
{
    public int FingerID { get; }
    public Vector2 StartPos { get; }
    public float StartTime { get; }
    public bool StartedOnUI { get; }

    public TrackedTouchOld(Touch touch)
    {
        FingerID = touch.TouchId;
        StartPos = touch.StartScreenPosition;
        // The time at which this object was built, not the touch's own start time.
        StartTime = Time.TimeSinceStart;
        StartedOnUI = InputHelpers.IsOverUI(touch);
    }

    public Touch? TouchStruct
    {
        get
        {
            var touches = InputSystem.Touches?.ActiveTouches;
            return touches != null && FingerID >= 0 && FingerID < touches.Count ? touches[FingerID] : null;
        }
    }

    /// <summary>
    /// Falls back to the start position when no live touch is found.
    /// </summary>
    public Vector2 PosLastFrame => TouchStruct is { } t ? t.ScreenPosition - t.Delta : StartPos;

    public bool IsOverUI => TouchStruct is { } t && InputHelpers.IsOverUI(t);
}
