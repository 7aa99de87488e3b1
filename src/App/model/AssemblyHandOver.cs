using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>
/// The assemblies carried from the model selection scene into the AR scene: kept when the scene changer hands the
/// models over, taken up by the AR scene's registry. One per engine, made with the first registry.
/// </summary>
public sealed class AssemblyHandOver : IModelHandOver
{
    public static AssemblyHandOver Current => Services.Shared(() =>
    {
        var made = new AssemblyHandOver();
        Services.Register<IModelHandOver>(made);
        return made;
    });

    /// <summary>The assemblies kept at the last hand-over, in registration order.</summary>
    public IReadOnlyList<CADAssembly> Carried { get; private set; } = Array.Empty<CADAssembly>();

    public void KeepForNextScene() => Carried = Services.Require<AssemblyDictionary>(this).Assemblies.ToArray();
}
