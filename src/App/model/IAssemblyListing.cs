namespace XR.CADLoad;

/// <summary>
/// A listing of the loaded models that lives on across scenes (the product-structure panel's): the registry of a
/// scene's assemblies tells the one registered in the current engine what it adds, removes and clears.
/// </summary>
public interface IAssemblyListing
{
    void AssemblyAdded(CADAssembly assembly);
    void AssemblyRemoved(CADAssembly assembly);
    /// <summary>The registry was cleared; the listing's entries stay.</summary>
    void AssembliesCleared();
}
