/*
 * Stands in for a finger at a position set by code: SetPosition moves it while the initial
 * position stays fixed.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;

namespace Pelorin.Input;

/// <summary>A simulated pointer at a screen position; never over the UI.</summary>
public sealed class TrackedTouchInputSpoof : TrackedPointerInput
{
    private Vector2 _screenPosition;
    private readonly Vector2 _initialPosition;

    public TrackedTouchInputSpoof(Vector2 screenPosition)
    {
        _screenPosition = screenPosition;
        _initialPosition = screenPosition;
        _debugColour = new Color(1, 0, 0, 1);
    }

    public void SetPosition(Vector2 position) => _screenPosition = position;
    public override Vector2 Position => _screenPosition;
    public override Vector2 InitialPosition => _initialPosition;
    /// <summary>
    /// The same value as InputHelpers.LeftMouseInputId. Instances share it, so the id cannot tell
    /// two simulated pointers apart.
    /// </summary>
    public override int ID => -1;
    public override bool IsOverUI => false;
}
