/*
 * Holds the values that LayoutPackageWriter.ToXml writes as the layout element. A null text or
 * part list leaves its element out, while Components starts empty so that it can be enumerated
 * when unset.
 */
using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Xml;

namespace Brimvale.KrsStandIn.Samples;

/// <summary>The layout document of a package.</summary>
public sealed record LayoutDocument
{
    public string? Name { get; init; }
    public string? Description { get; init; }
    public string? Source { get; init; }
    public string? Image { get; init; }
    public IReadOnlyList<LayoutPart>? BaseDisassembledParts { get; init; }
    public IReadOnlyList<LayoutEntry> Components { get; init; } = Array.Empty<LayoutEntry>();
}
