using System.Numerics;

namespace Exp.Layout;

/// <summary>One pose of a figure: a name and the local rotation (Euler degrees) of each named joint.</summary>
public sealed record FigurePose(string Name, IReadOnlyDictionary<string, Vector3> Joints);
