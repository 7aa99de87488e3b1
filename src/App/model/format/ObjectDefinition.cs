using System.Numerics;
using Brimvale.Platform;

namespace XR.CADLoad;

/// <summary>One node of the instance structure: the keys of the instances it contains, in file order.</summary>
public sealed class ObjectDefinition
{
    /// <summary>Smallest record in any version: a flag word or a child count.</summary>
    internal const int MIN_BYTES = 4;

    private readonly List<string> _children;

    public ObjectDefinition(ModelByteReader reader, byte version)
    {
        var flags = ObjectDefPropsHelpers.Read(reader, version);
        if ((flags & ObjectDefProps.HasChildren) != 0)
        {
            int count = reader.ReadCount(4, "child instance");
            _children = new List<string>(count);
            for (int i = 0; i < count; i++) _children.Add(reader.ReadText());
        }
        else
        {
            _children = new List<string>();
        }
    }

    public IReadOnlyList<string> Children => _children;
    public bool HasChildren => _children.Count > 0;
}
