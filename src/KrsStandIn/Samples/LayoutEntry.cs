using System.Globalization;
using System.IO.Compression;
using System.Numerics;
using System.Text;
using System.Xml;

namespace Brimvale.KrsStandIn.Samples;

/// <summary>One placed object of a layout package as the writer emits it.</summary>
public sealed record LayoutEntry
{
    public string Name { get; init; } = "";
    /// <summary>None writes no element: the reader then numbers the entry by its position.</summary>
    public int? InstanceID { get; init; }
    /// <summary>"Scenery", "Movable", "Locked" or "Rigid"; none writes no element.</summary>
    public string? Type { get; init; }
    public string? Class { get; init; }
    public string? GlobalPosition { get; init; }
    public Vector3? Position { get; init; }
    /// <summary>The turn about the vertical axis in degrees; none writes no orientation.</summary>
    public float? Yaw { get; init; }
    /// <summary>A rotation text written as it stands, instead of <see cref="Yaw"/>.</summary>
    public string? Orientation { get; init; }
    public string? Status { get; init; }
    public string? Station { get; init; }
    public Guid? GUID { get; init; }
    public string? UniqueOccurrenceID { get; init; }
    public IReadOnlyList<Guid>? AdditiveExperiences { get; init; }
    public IReadOnlyList<LayoutPart>? DisassembledSceneryParts { get; init; }
    /// <summary>Set for a poseable figure: "Pelorin" or "Jack"; the entry is then typed LayoutComponentPoseable.</summary>
    public string? PoseableType { get; init; }
    public string? Pose { get; init; }
}
