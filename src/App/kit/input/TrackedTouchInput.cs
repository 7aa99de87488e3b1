/*
 * Presents a platform touch as a tracked pointer, reading position and id from the snapshot last
 * given to SetLinkedData.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;

namespace Pelorin.Input;

public sealed class TrackedTouchInput : TrackedPointerInput
{
    private Touch _touch;

    public TrackedTouchInput(Touch touch)
    {
        _touch = touch;
        _debugColour = Color.HSVToRGB((float)Random.Shared.NextDouble(), (float)Random.Shared.NextDouble(), (float)Random.Shared.NextDouble());
        _debugColour.A = 1f;
        // Must follow the assignment of _touch, which IsOverUI reads. Later calls to SetLinkedData
        // leave this flag alone.
        _startedOverUI = IsOverUI;
    }

    public void SetLinkedData(Touch touch) => _touch = touch;
    public override Vector2 Position => _touch.ScreenPosition;
    public override Vector2 InitialPosition => _touch.StartScreenPosition;
    public override int ID => _touch.TouchId;
    public override bool IsOverUI => InputHelpers.IsOverUI(_touch);
}
