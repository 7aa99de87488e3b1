using System.Globalization;
using System.Xml.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Brimvale.KrsStandIn.Routes;

/// <summary>Names of the content routes, as the fault switches know them.</summary>
public static class ContentRouteNames
{
    public const string BinaryModel = "BinaryModel";
    public const string ModelInfo = "ModelInfo";
    public const string ExperienceByName = "ExperienceByName";
    public const string ExperienceById = "ExperienceById";
    public const string Output = "Output";
}

/// <summary>
/// One model's record and the downloads of model files, experience packages and outputs from the catalogue. All
/// need a signed-in session; an unknown id or name is 404.
/// </summary>
public static class ContentRoutes
{
    public const string OCTET_STREAM = "application/octet-stream";

    public static void Map(IEndpointRouteBuilder routes, StandInState state)
    {
        var catalogue = state.Content;

        routes.MapRead("/Models/{id:guid}/info", (HttpContext context, Guid id) =>
        {
            if (!SignedIn(context, state, ContentRouteNames.ModelInfo, out var refused)) return refused!;
            bool image = IsTrue(context.Request.Query["image"]);
            bool assocFiles = IsTrue(context.Request.Query["assocFiles"]);
            var model = catalogue.FindModel(id);
            var list = model == null ? Array.Empty<CadFileXml>() : new[] { CadFileXml.From(model, catalogue, image, assocFiles) };
            return Answers.Xml(context, state, ContentRouteNames.ModelInfo, list);
        });

        routes.MapRead("/binarymodels/{id:guid}", (HttpContext context, Guid id) =>
            SendFile(context, state, ContentRouteNames.BinaryModel, catalogue.FindModel(id)?.File));

        routes.MapRead("/Experiences/{modelId:guid}/{name}", (HttpContext context, Guid modelId, string name) =>
        {
            var experience = catalogue.FindModel(modelId)?.Experiences
                .FirstOrDefault(e => string.Equals(e.ServiceFileName, name, StringComparison.OrdinalIgnoreCase));
            return SendFile(context, state, ContentRouteNames.ExperienceByName, experience?.File);
        });

        routes.MapRead("/Experiences/{id:guid}", (HttpContext context, Guid id) =>
            SendFile(context, state, ContentRouteNames.ExperienceById, catalogue.FindExperience(id)?.Experience.File));

        routes.MapRead("/Output/{id:guid}", (HttpContext context, Guid id) =>
            SendFile(context, state, ContentRouteNames.Output, catalogue.FindOutput(id)?.File));
    }

    internal static bool IsTrue(string? value) => string.Equals(value, "true", StringComparison.OrdinalIgnoreCase);

    internal static bool SignedIn(HttpContext context, StandInState state, string route, out Task? refused)
    {
        refused = null;
        if (state.Sessions.UserOf(context.Request) != null) return true;
        refused = Answers.Text(context, state, route, StatusCodes.Status401Unauthorized, "Sign in first.");
        return false;
    }

    private static Task SendFile(HttpContext context, StandInState state, string route, string? file)
    {
        if (!SignedIn(context, state, route, out var refused)) return refused!;
        var bytes = state.Content.ReadFile(file);
        if (bytes == null) return Answers.Text(context, state, route, StatusCodes.Status404NotFound, "No such file.");
        return Answers.Send(context, state, route, StatusCodes.Status200OK, bytes, OCTET_STREAM);
    }

    internal static string Date(DateTimeOffset date) => date.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffffzzz", CultureInfo.InvariantCulture);
}

// The service's XML forms of a model record. Dates are sent with their offset.

[XmlType("CADFile")]
public sealed class CadFileXml
{
    public string Id { get; set; } = "";
    public string Name { get; set; } = "";
    public byte[]? Image { get; set; }
    public long FileSize { get; set; }
    public string GuideId { get; set; } = Guid.Empty.ToString();
    public string ModifiedDate { get; set; } = "";
    [XmlArray("ArrayOfExperience"), XmlArrayItem("Experience")]
    public List<ExperienceXml>? Experiences { get; set; }
    [XmlArray("ArrayOfAssociatedNonProcFile"), XmlArrayItem("AssociatedNonProcFile")]
    public List<AssociatedFileXml>? AssociatedFiles { get; set; }
    [XmlArray("ArrayOfRendererRecommendation"), XmlArrayItem("RendererRecommendation")]
    public List<PropertyXml>? RendererRecommendations { get; set; }
    [XmlArray("ArrayOfOutput"), XmlArrayItem("Outputs")]
    public List<OutputXml>? Outputs { get; set; }
    public string? Folder { get; set; }
    public string FolderId { get; set; } = Guid.Empty.ToString();

    public static CadFileXml From(CatalogueModel model, ContentCatalogue catalogue, bool image, bool assocFiles) => new()
    {
        Id = model.Id.ToString(),
        Name = model.Name,
        Image = image ? catalogue.ReadFile(model.Thumbnail) : null,
        FileSize = model.ListedFileSize ?? catalogue.FileLength(model.File),
        ModifiedDate = ContentRoutes.Date(model.ModifiedDate),
        Experiences = model.Experiences.Select(e => new ExperienceXml
        {
            Id = e.Id.ToString(),
            Name = e.Name,
            FileSize = checked((int)catalogue.FileLength(e.File)),
            ModifiedDate = ContentRoutes.Date(e.ModifiedDate),
            Description = e.Description,
            Type = e.Type,
            File = e.ServiceFileName,
            FolderId = model.FolderId.ToString(),
        }).ToList(),
        AssociatedFiles = assocFiles ? model.LinkedFiles.Select(l => AssociatedFileXml.From(l, catalogue)).ToList() : null,
        RendererRecommendations = model.Properties.Select(p => new PropertyXml { Name = p.Name, Value = p.Value }).ToList(),
        Outputs = model.Outputs.Select(o => new OutputXml
        {
            Id = o.Id.ToString(),
            Name = o.Name,
            FileSize = checked((int)catalogue.FileLength(o.File)),
            ModifiedDate = ContentRoutes.Date(o.ModifiedDate),
            Type = o.Type,
        }).ToList(),
        Folder = model.Folder,
        FolderId = model.FolderId.ToString(),
    };
}

public sealed class ExperienceXml
{
    [XmlAttribute] public string Id { get; set; } = "";
    [XmlAttribute] public string Name { get; set; } = "";
    [XmlAttribute] public int FileSize { get; set; }
    [XmlAttribute] public string ModifiedDate { get; set; } = "";
    [XmlAttribute] public string? Description { get; set; }
    [XmlAttribute] public string Type { get; set; } = "";
    [XmlAttribute] public string File { get; set; } = "";
    [XmlAttribute] public string FolderId { get; set; } = "";
}

public sealed class OutputXml
{
    [XmlAttribute] public string Id { get; set; } = "";
    [XmlAttribute] public string Name { get; set; } = "";
    [XmlAttribute] public int FileSize { get; set; }
    [XmlAttribute] public string ModifiedDate { get; set; } = "";
    [XmlAttribute] public string Type { get; set; } = "";
}

public sealed class AssociatedFileXml
{
    [XmlAttribute] public string Id { get; set; } = "";
    [XmlAttribute] public string Name { get; set; } = "";
    [XmlAttribute] public long FileSize { get; set; }
    [XmlAttribute] public string Type { get; set; } = "";
    [XmlAttribute] public string? Folder { get; set; }
    [XmlAttribute] public string FolderId { get; set; } = "";
    [XmlAttribute] public string ModifiedDate { get; set; } = "";

    public static AssociatedFileXml From(CatalogueLinkedFile file, ContentCatalogue catalogue) => new()
    {
        Id = file.Id.ToString(),
        Name = file.Name,
        FileSize = catalogue.FileLength(file.File),
        Type = file.Type,
        Folder = file.Folder,
        FolderId = Guid.Empty.ToString(),
        ModifiedDate = ContentRoutes.Date(file.ModifiedDate),
    };
}

public sealed class PropertyXml
{
    [XmlAttribute] public string Name { get; set; } = "";
    [XmlAttribute] public string Value { get; set; } = "";
}
