/*
 * Marks how far a software record's compatibility warning has got; parsing the version moves it
 * from NotEvaluated to NotDisplayed.
 */
namespace XR.Web;

public enum CompatibilityWarningState
{
    NotEvaluated = 0,
    NotDisplayed = 1,
    Displayed = 2,
}
