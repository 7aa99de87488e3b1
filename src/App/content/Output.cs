using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;
using XR.ManageCache;
using XR.ModelSelect;

namespace XR.External;

/// <summary>A file derived from a model on the service, such as an alternate binary or an export.</summary>
[XmlType("Output")]
public class Output : ModelAdditionalFile
{
    public const string TYPE_FBX_DEFAULT = "FBX_DEFAULT";

    [XmlAttribute] public string? Type;

    private CADFile? _outputAsCADFile;

    [XmlIgnore] public override ModelListingSelectableType SelectableType => ModelListingSelectableType.Output;
    /// <summary>An output is addressed by its id.</summary>
    [XmlIgnore] public override Guid SelectableGUID => Id;
    [XmlIgnore] public override Sprite? ImageSprite => AdditionalFileHelper.Instance?.GetSpriteForOutput(this);
    [XmlIgnore] protected override CachedFile.CachedFileType CacheKind => CachedFile.CachedFileType.Output;

    public override bool IsUserSelectable() => !AdditionalFileHelper.OutputShouldBeHiddenFromUser(Type);

    public override Guid GetLinkedModelGUID()
    {
        if (AssociatedCADFile != null) return AssociatedCADFile.Id;
        Log.Warning("AssociatedCADFile Null, will instead find linked model by seeing which model in models.dat has this guid as an Output.");
        string idText = Id.ToString();
        return FindLinkedModelInCachedList(model => model.GetOutputFileFromGuid(idText) != null);
    }

    /// <summary>The output as a model record of its own, with its model's linked files and properties; made once.</summary>
    [XmlIgnore]
    public CADFile OutputAsCADFile
    {
        get
        {
            if (_outputAsCADFile == null)
            {
                if (AssociatedCADFile == null) throw new InvalidOperationException("The output " + Id + " belongs to no model record.");
                _outputAsCADFile = new CADFile(Id, Name, ModifiedDate, AssociatedCADFile.AssociatedFiles,
                    AssociatedCADFile.RendererRecommendations, AssociatedCADFile) { FileSize = FileSize };
            }
            return _outputAsCADFile;
        }
    }
}
