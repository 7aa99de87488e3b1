/*
 * Declares an empty sealed class with no members and no behaviour.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;

namespace Pelorin.Input;

public sealed class DebugControls { }
