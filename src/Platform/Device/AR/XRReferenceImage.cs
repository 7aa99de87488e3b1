using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>One image of a reference library: its name, its printed size in metres and its picture.</summary>
public sealed class XRReferenceImage
{
    internal XRReferenceImage(Guid guid, string name, Vector2 size, Texture2D texture, ReferenceImageFeatures features)
    {
        Guid = guid;
        Name = name;
        Size = size;
        Texture = texture;
        Features = features;
    }

    public Guid Guid { get; }
    public string Name { get; }
    /// <summary>Printed width and height in metres.</summary>
    public Vector2 Size { get; }
    public Texture2D Texture { get; }
    internal ReferenceImageFeatures Features { get; }
}
