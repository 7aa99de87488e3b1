namespace XR;

/// <summary>
/// Marks a scene-data field or property that a scene may leave unset, with the reason. The scene wiring check of
/// the tests reports every other scene-data link (a public or internal field or settable property of a component
/// that holds a scene object, a component, an asset or a list of them) that is still unset once its scene is built.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class OptionalSceneDataAttribute : Attribute
{
    public OptionalSceneDataAttribute(string reason) => Reason = reason;

    /// <summary>Why the field may be unset: which scenes or modes do without it.</summary>
    public string Reason { get; }
}
