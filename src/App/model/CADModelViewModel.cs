using System.Numerics;
using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>The model container of the model selection scene.</summary>
public class CADModelViewModel : BaseCADModelViewModel
{
    public override void ShowModel() => base.ShowModel();
}
