using System.Numerics;
using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>One placement of an object: which object, and its local rotation, position and scale.</summary>
public sealed class InstanceDefinition
{
    [Flags]
    public enum Properties : byte
    {
        None = 0,
        HasPosition = 1,
        HasScale = 2,
        HasTransform = 4,
        HasScales = 8,
    }

    /// <summary>Smallest record: an empty object name and the properties byte.</summary>
    internal const int MIN_BYTES = 5;

    private readonly string _name;
    private readonly Quaternion _transform = Quaternion.Identity;
    private readonly Vector3 _position = Vector3.Zero;
    private readonly Vector3 _scale = Vector3.One;

    public InstanceDefinition(ModelByteReader reader)
    {
        _name = reader.ReadText();
        var props = (Properties)reader.ReadByte();
        // On disk the rotation comes before the position, and its up vector before its forward vector.
        if ((props & Properties.HasTransform) != 0)
        {
            var up = reader.ReadVector3();
            var forward = reader.ReadVector3();
            _transform = MathX.LookRotation(forward, up);
        }
        if ((props & Properties.HasPosition) != 0) _position = reader.ReadVector3();
        if ((props & Properties.HasScale) != 0)
        {
            float s = reader.ReadSingle();
            _scale = new Vector3(s, s, s);
        }
        if ((props & Properties.HasScales) != 0) _scale = reader.ReadVector3();
    }

    /// <summary>Key of the object that this instance places.</summary>
    public string ObjectName => _name;
    /// <summary>Local rotation; identity when the record has none.</summary>
    public Quaternion Transform => _transform;
    public Vector3 Position => _position;
    public Vector3 Scale => _scale;
}
