using System.Globalization;
using System.Numerics;

namespace Brimvale.Platform.UI;

public enum HorizontalWrapMode { Wrap, Overflow }
