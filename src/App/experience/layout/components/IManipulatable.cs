using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.CADLoad;
using XR.Experience;
using XR.External;

namespace Exp.Layout;

/// <summary>An object the manipulation tools can move: its bounds, up rotation, transforms and the start and end of a move.</summary>
public interface IManipulatable
{
    Vector3 Bounds { get; }
    Quaternion RotationUp { get; }
    Transform Transform { get; }
    Transform? TransformR { get; }
    Vector3 WorldCentre { get; }
    void ManipulationStart(bool ignoreUndo);
    void ManipulationEnd();
}
