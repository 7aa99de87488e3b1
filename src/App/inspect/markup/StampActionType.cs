using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Pelorin.ImageMarkup;

public enum StampActionType
{
    Add = 0,
    Delete = 1,
}
