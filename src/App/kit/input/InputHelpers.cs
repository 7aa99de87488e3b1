using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;
using InputSchemes.Editor;
using XR;

namespace Pelorin.Input;

/// <summary>Stateless tests of one touch.</summary>
public static class InputHelpers
{
    public const int LeftMouseInputId = -1;
    public const int RightMouseInputId = -2;
    public const int MiddleMouseInputId = -3;
    public const int PenInputId = int.MinValue;

    /// <summary>A pointer cast at the touch's current position against all UI of the current event system.</summary>
    public static bool IsOverUI(Touch touch) => EventSystem.Current is { } es && es.RaycastAll(touch.ScreenPosition).Count > 0;

    public static bool IsFinished(Touch touch) => touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
    public static bool IsActive(Touch touch) => !IsFinished(touch);
    public static Vector2 PositionLastFrame(Touch touch) => touch.ScreenPosition - touch.Delta;
    public static double ElapsedTime(Touch touch) => Time.RealtimeSinceStartup - touch.StartTime;
    public static Vector2 TotalDelta(Touch touch) => touch.StartScreenPosition - touch.ScreenPosition;

    /// <summary>Shorter than maxTapTime and moved (in length) no more than maxTapDrift pixels.</summary>
    public static bool IsValidTap(Touch touch, float maxTapTime, float maxTapDrift) =>
        (float)ElapsedTime(touch) < maxTapTime && TotalDelta(touch).Length() <= maxTapDrift;

    public static Vector2 GetPositionInViewportSpace(Touch touch, Camera camera) => GetScreenPositionInViewportSpace(touch.ScreenPosition, camera);

    public static Vector2 GetScreenPositionInViewportSpace(Vector2 position, Camera camera)
    {
        var v = camera.ScreenToViewportPoint(new Vector3(position, 0));
        return new Vector2(v.X, v.Y);
    }
}
