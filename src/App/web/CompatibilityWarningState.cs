using System.Collections;
using System.Globalization;
using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.Web;

public enum CompatibilityWarningState
{
    NotEvaluated = 0,
    NotDisplayed = 1,
    Displayed = 2,
}
