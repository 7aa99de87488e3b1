using System.Xml.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

/// <summary>Names of the single-record routes, as the fault switches know them.</summary>
public static class RecordRouteNames
{
    public const string PermissionLevel = "PermissionLevel";
    public const string ItemData = "ItemData";
    public const string NonProcFile = "NonProcFile";
}

/// <summary>
/// Single things: the user's access level to a project folder (plain text), the metadata of one node of a model,
/// and a linked file of a model. All need a signed-in session; an unknown id or item is 404.
/// </summary>
public static class RecordRoutes
{
    public static void Map(IEndpointRouteBuilder routes, StandInState state)
    {
        var catalogue = state.Content;

        routes.MapRead("/projects/{id:guid}/permissionLevel", (HttpContext context, Guid id) =>
        {
            if (!ContentRoutes.SignedIn(context, state, RecordRouteNames.PermissionLevel, out var refused)) return refused!;
            var folder = catalogue.FindFolder(id);
            if (folder == null) return Answers.Text(context, state, RecordRouteNames.PermissionLevel, StatusCodes.Status404NotFound, "No such project.");
            return Answers.Text(context, state, RecordRouteNames.PermissionLevel, StatusCodes.Status200OK, folder.PermissionLevel);
        });

        routes.MapRead("/binarymodels/{id:guid}/{**item}", (HttpContext context, Guid id) =>
        {
            if (!ContentRoutes.SignedIn(context, state, RecordRouteNames.ItemData, out var refused)) return refused!;
            // The item name is one escaped path segment; the raw target keeps what the routing would decode.
            string? item = ListingRoutes.RawSegmentAfter(context, id.ToString(), plusIsSpace: false);
            var metadata = item == null ? null : catalogue.FindModel(id)?.Metadata.FirstOrDefault(m => string.Equals(m.ItemName, item, StringComparison.Ordinal));
            if (metadata == null) return Answers.Text(context, state, RecordRouteNames.ItemData, StatusCodes.Status404NotFound, "No such item.");
            return Answers.Xml(context, state, RecordRouteNames.ItemData, new ItemDataXml
            {
                Name = metadata.Name,
                Categories = metadata.Categories.Select(c => new ItemCategoryXml
                {
                    Name = c.Name,
                    Items = c.Items.Select(i => new ItemXml { Name = i.Name, Value = i.Value }).ToList(),
                }).ToList(),
            });
        });

        routes.MapRead("/NonProc/{id:guid}", (HttpContext context, Guid id) =>
        {
            if (!ContentRoutes.SignedIn(context, state, RecordRouteNames.NonProcFile, out var refused)) return refused!;
            // a model's linked file, else a picture of the service (a marker image)
            var bytes = catalogue.ReadFile(catalogue.FindLinkedFile(id)?.File) ?? state.Images.Find(id)?.Bytes;
            if (bytes == null) return Answers.Text(context, state, RecordRouteNames.NonProcFile, StatusCodes.Status404NotFound, "No such file.");
            return Answers.Send(context, state, RecordRouteNames.NonProcFile, StatusCodes.Status200OK, bytes, ContentRoutes.OCTET_STREAM);
        });
    }
}

[XmlRoot("Data")]
public sealed class ItemDataXml
{
    [XmlAttribute("name")] public string Name { get; set; } = "";
    [XmlElement("Category")] public List<ItemCategoryXml> Categories { get; set; } = new();
}

public sealed class ItemCategoryXml
{
    [XmlAttribute("name")] public string Name { get; set; } = "";
    [XmlElement("Item")] public List<ItemXml> Items { get; set; } = new();
}

public sealed class ItemXml
{
    [XmlAttribute("name")] public string Name { get; set; } = "";
    [XmlText] public string Value { get; set; } = "";
}
