/*
 * Names three web service choices by fixed numbers; an unset value reads as Default.
 */
namespace XR.Web;

public enum WebServiceType
{
    Default = 0,
    Custom = 1,
    Offline = 2,
}
