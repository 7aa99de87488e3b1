using System.Numerics;

namespace Brimvale.Platform.Input;

/// <summary>
/// Fingers from the mouse, as a phone would report them: the left button is one finger; holding Ctrl or the right
/// button adds a second finger mirrored about the press point, so pinch works with a mouse; each wheel notch
/// plays a short two-finger pinch around the pointer.
/// </summary>
public sealed class MouseTouchFeed : ITouchFeed
{
    private readonly InputDevices _devices;
    private Vector2? _pressPoint;
    private int _wheelFrame = -1;
    private float _wheelSpread;
    private Vector2 _wheelCentre;
    private readonly List<(int, Vector2)> _fingers = new();
    /// <summary>Fingers from this id on are the wheel's pinch; they never press the UI.</summary>
    public const int FIRST_WHEEL_FINGER_ID = 10;
    public static bool IsWheelFinger(int id) => id >= FIRST_WHEEL_FINGER_ID;
    /// <summary>Half the starting distance between the two wheel fingers, and how far one notch moves them.</summary>
    public float WheelStartHalfSpread { get; set; } = 60f;
    public float WheelStepPixels { get; set; } = 12f;

    public MouseTouchFeed(InputDevices devices) => _devices = devices;

    public IReadOnlyList<(int id, Vector2 position)> ReadFingers()
    {
        var fingers = _fingers;
        fingers.Clear();
        var m = _devices.MousePosition;
        bool left = _devices.IsMouseButtonDown(MouseButton.Left);
        bool right = _devices.IsMouseButtonDown(MouseButton.Right);
        bool second = right || (left && _devices.CtrlHeld);
        if (left || right)
        {
            _pressPoint ??= m;
            fingers.Add((0, m));
            if (second) fingers.Add((1, 2 * _pressPoint.Value - m));
            _wheelFrame = -1;
            return fingers;
        }
        _pressPoint = null;

        // wheel: frame 0 both fingers down, frame 1 spread by the notches, frame 2 lifted
        float scroll = _devices.MouseScroll.Y;
        if (_wheelFrame < 0 && scroll != 0)
        {
            _wheelFrame = 0;
            _wheelCentre = m;
            _wheelSpread = scroll * WheelStepPixels;
        }
        if (_wheelFrame >= 0)
        {
            float half = WheelStartHalfSpread + (_wheelFrame >= 1 ? _wheelSpread / 2 : 0);
            if (_wheelFrame <= 1)
            {
                fingers.Add((FIRST_WHEEL_FINGER_ID, _wheelCentre - new Vector2(half, 0)));
                fingers.Add((FIRST_WHEEL_FINGER_ID + 1, _wheelCentre + new Vector2(half, 0)));
                _wheelFrame++;
            }
            else _wheelFrame = -1;
        }
        return fingers;
    }
}
