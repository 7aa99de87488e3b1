using System.Numerics;
using Brimvale.Platform;
using Pelorin.Input;
using XR.AR;
using XR.MaterialChange;

namespace XR.Inspect;

/// <summary>Implemented by objects that react when the pointer goes down on them.</summary>
public interface ISelectionHandler
{
    void OnSelect();
}
