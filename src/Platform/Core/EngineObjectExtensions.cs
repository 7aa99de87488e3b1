namespace Brimvale.Platform;

/// <summary>The alive check in a form that <c>?.</c> can follow.</summary>
public static class EngineObjectExtensions
{
    /// <summary>
    /// The object while it exists, none once it has been destroyed: <c>x.IfAlive()?.Run()</c> skips a destroyed
    /// object as well as a missing one, where <c>x?.Run()</c> would call into the destroyed one.
    /// </summary>
    public static T? IfAlive<T>(this T? obj) where T : EngineObject => EngineObject.Exists(obj) ? obj : null;
}
