using System.Numerics;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR;

namespace Exp.Layout;

/// <summary>A part of a model that was taken out of its assembly and moved (element <c>DisassembledSceneryStruct</c>).</summary>
public struct DisassembledSceneryStruct
{
    /// <summary>The path of the part's node: node names joined by '|'.</summary>
    public string? Name;
    public int InstanceID;
    /// <summary>The part's local position as vector text.</summary>
    public string? Position;
    /// <summary>The part's local rotation as rotation text.</summary>
    public string? Orientation;
}
