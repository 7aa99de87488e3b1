namespace Brimvale.Platform;

/// <summary>
/// A field value that Instantiate copies itself instead of sharing: the copy gets its own instance, with any
/// reference into the copied subtree replaced by its copy (event bindings, navigation links).
/// </summary>
public interface ICopyRemappable
{
    object CopyRemapped(Func<EngineObject, EngineObject> remap);
}
