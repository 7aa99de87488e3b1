using System.Globalization;
using Brimvale.Platform;
using XR.AR;
using XR.Experience;
using XR.External;
using XR.Web;

namespace XR;

public enum DevicePlatform
{
    Unknown = 0,
    Editor = 1,
    Android = 2,
    iOS = 3,
}
