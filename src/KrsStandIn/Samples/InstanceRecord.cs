using System.Numerics;

namespace Brimvale.KrsStandIn.Samples;

/// <summary>One placement of an object. A rotation is written as its up and forward vectors.</summary>
public sealed class InstanceRecord
{
    public InstanceRecord(string objectName) { ObjectName = objectName; }

    public string ObjectName { get; set; }
    public Vector3? Position { get; set; }
    public Vector3? Up { get; set; }
    public Vector3? Forward { get; set; }
    public float? UniformScale { get; set; }
    public Vector3? Scale { get; set; }
    /// <summary>The properties byte to write instead of the one derived from the values present.</summary>
    public byte? Properties { get; set; }

    public InstanceRecord At(Vector3 position) { Position = position; return this; }

    public InstanceRecord Rotated(Quaternion rotation)
    {
        Up = Vector3.Transform(Vector3.UnitY, rotation);
        Forward = Vector3.Transform(Vector3.UnitZ, rotation);
        return this;
    }

    public InstanceRecord Scaled(float s) { UniformScale = s; return this; }
    public InstanceRecord Scaled(Vector3 s) { Scale = s; return this; }
}
