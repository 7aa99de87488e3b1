/*
 * Pairs a touch with a UI test made once in the constructor, so StartedOverUI keeps its answer
 * when the finger moves.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;

namespace Pelorin.Input;

public sealed class TouchExt
{
    public Touch BaseTouch { get; }
    private readonly bool _startedOverUI;
    public TouchExt(Touch touch)
    {
        BaseTouch = touch;
        _startedOverUI = InputHelpers.IsOverUI(touch);
    }
    public bool StartedOverUI => _startedOverUI;
}
