/*
 * Receives one entry of the experience listing from XML and turns it into a regular Experience.
 * The plain public fields are read from child elements, whereas Experience declares its own as
 * attributes, so the two forms can't be read interchangeably. ListingPageExperiences converts each
 * entry; the model fields become a new CADFile, which is dated with the experience's ModifiedDate.
 */
using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.External;

/// <summary>An experience as the paged experience listing delivers it: in element form, with its model named beside it.</summary>
[XmlType("Experience")]
public class ExperiencePagedVariant : ModelListingSelectable
{
    public Guid Id;
    public string? Name;
    public int FileSize;
    public DateTime ModifiedDate;
    public string? Description;
    public string? Type;
    public string? File;
    public Guid ModelId;
    public string? ModelName;
    public string? ModelFolder;
    /// <summary>
    /// Ends up as the FolderId of the converted experience; the model record isn't given it.
    /// </summary>
    public Guid ModelFolderId;
    [XmlArray("ArrayOfRendererRecommendation"), XmlArrayItem("RendererRecommendation")]
    public RendererRecommendation[]? RendererRecommendations;
    /// <summary>
    /// Passed to the model record alone on conversion, while the renderer recommendations go to
    /// both the experience and the model.
    /// </summary>
    [XmlArray("ArrayOfAssociatedNonProcFile"), XmlArrayItem("AssociatedNonProcFile")]
    public AssociatedFile[]? AssociatedNonProcFiles;

    [XmlIgnore] public override Guid SelectableGUID => Id;
    [XmlIgnore] public override string DisplayName => WebUtility.HtmlDecode(Name ?? "");
    [XmlIgnore] public override bool HasImage => true;
    [XmlIgnore] public override string SizeDisplayString => Helpers.GetSizeText(FileSize);
    /// <summary>
    /// Each read with a helper present builds a new Experience and CADFile for the lookup; without
    /// one the result is null and nothing is converted.
    /// </summary>
    [XmlIgnore] public override Sprite? ImageSprite => AdditionalFileHelper.Instance?.GetSpriteForExperience(ConvertToNormalExperience());

    /// <summary>A new experience record with a new model record made from the page entry's model fields.</summary>
    public Experience ConvertToNormalExperience() => new()
    {
        Id = Id,
        Name = Name,
        FileSize = FileSize,
        ModifiedDate = ModifiedDate,
        Description = Description,
        Type = Type,
        File = File,
        RendererRecommendations = RendererRecommendations,
        FolderId = ModelFolderId,
        AssociatedCADFile = new CADFile(ModelId, ModelName, ModifiedDate, AssociatedNonProcFiles, RendererRecommendations, null),
    };
}
