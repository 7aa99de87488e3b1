using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using Brimvale.KrsStandIn.Samples;

namespace Brimvale.KrsStandIn;

/// <summary>A project folder of the service.</summary>
public sealed class CatalogueFolder
{
    public Guid Id { get; set; }
    public string Name { get; set; } = "";
    public string? Description { get; set; }
    /// <summary>"Library" for a library folder; none for a project folder.</summary>
    public string? Type { get; set; }
    /// <summary>The parent folder; the empty id at the top.</summary>
    public Guid ParentId { get; set; }
    /// <summary>The signed-in user's access level, as the service names it ("None", "Read", "ReadWrite", ...).</summary>
    public string PermissionLevel { get; set; } = "Read";
}
