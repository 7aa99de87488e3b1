using System.Numerics;

namespace RW_Animation;

/// <summary>The pose of one part at one frame: Euler angles (degrees) and position.</summary>
public readonly record struct FrameData(Vector3 eulerAngles, Vector3 position);
