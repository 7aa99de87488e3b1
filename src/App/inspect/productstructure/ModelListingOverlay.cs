using Brimvale.Platform;
using XR.CADLoad;

namespace XR.Inspect;

/// <summary>
/// The loaded-model listing of the product-structure panel. Least form: it keeps the loaded models in the order
/// they were added and draws no rows yet; the panel uses it to know which model is the first and whether a
/// removed model was listed.
/// </summary>
public sealed class ModelListingOverlay : Component
{
    private readonly List<CADAssembly> _entries = new();

    /// <summary>The listed models, in the order they were added.</summary>
    public IReadOnlyList<CADAssembly> Entries => _entries;

    /// <summary>Lists the model once; a model already listed is not listed again.</summary>
    public void AddCADAssemblyEntry(CADAssembly assembly)
    {
        if (!_entries.Contains(assembly)) _entries.Add(assembly);
    }

    public void RemoveCADAssemblyEntry(CADAssembly assembly) => _entries.Remove(assembly);

    public void RemoveAllEntries() => _entries.Clear();

    /// <summary>Returns the listing to its first view (nothing to reset while it draws no rows).</summary>
    public void ResetView() { }
}
