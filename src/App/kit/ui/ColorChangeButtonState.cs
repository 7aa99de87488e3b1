using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

public enum ColorChangeButtonState
{
    Initial = 0,
    Inverted = 1,
}
