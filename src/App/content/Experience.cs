using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR.ManageCache;
using XR.ModelSelect;

namespace XR.External;

/// <summary>An experience package of a model: a layout, a review, snapshots, an animation and so on, told apart by its type.</summary>
[XmlType("Experience")]
public class Experience : ModelAdditionalFile
{
    [XmlAttribute] public string? Description;
    [XmlAttribute] public string? Type;
    /// <summary>The file name of the package on the service.</summary>
    [XmlAttribute] public string? File;
    [XmlArray("ArrayOfRendererRecommendation"), XmlArrayItem("RendererRecommendation")]
    public RendererRecommendation[]? RendererRecommendations;
    [XmlAttribute] public Guid FolderId;

    public Experience() { }
    public Experience(string name) { Name = name; }

    public Experience(Guid id, string name, string type, DateTime modifiedDate, string file)
    {
        Id = id;
        Name = name;
        Type = type;
        ModifiedDate = modifiedDate;
        File = file;
    }

    [XmlIgnore] public override ModelListingSelectableType SelectableType => ModelListingSelectableType.Experience;
    [XmlIgnore] public override Guid SelectableGUID => Id;
    [XmlIgnore] public override string DisplayName => WebUtility.HtmlDecode(Name ?? "");
    [XmlIgnore] public override bool HasImage => true;
    [XmlIgnore] public override Sprite? ImageSprite => AdditionalFileHelper.Instance?.GetSpriteForExperience(this);
    [XmlIgnore] protected override CachedFile.CachedFileType CacheKind => CachedFile.CachedFileType.Experience;

    /// <summary>Shown to the user: a known, visible type and not named as way points.</summary>
    public override bool IsUserSelectable() =>
        AdditionalFileHelper.ExperienceShouldBeShownToUser(Type) &&
        (string.IsNullOrEmpty(Name) || Name.ToLower() != "waypoints");

    public override Guid GetLinkedModelGUID()
    {
        if (AssociatedCADFile != null) return AssociatedCADFile.Id;
        Log.Warning("AssociatedCADFile Null, will instead find linked model by seeing which model in models.dat has this guid as an experience.");
        string idText = Id.ToString();
        return FindLinkedModelInCachedList(model => model.GetExperienceFromGuid(idText) != null);
    }
}
