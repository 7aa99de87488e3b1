using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.External;

/// <summary>A name/value property of a model or an experience.</summary>
[XmlType("RendererRecommendation")]
public class RendererRecommendation
{
    [XmlAttribute] public string? Name;
    [XmlAttribute] public string? Value;

    public RendererRecommendation() { }
    public RendererRecommendation(string name, string value) { Name = name; Value = value; }
}

/// <summary>A file linked to a model, as the model listing carries it.</summary>
[XmlType("AssociatedNonProcFile")]
public class AssociatedFile
{
    [XmlAttribute] public Guid Id;
    [XmlAttribute] public string? Name;
    [XmlAttribute] public long FileSize;
    /// <summary>The file's data type.</summary>
    [XmlAttribute] public string? Type;
    [XmlAttribute] public string? Folder;
    /// <summary>The folder id as the service sends it (text, not necessarily a GUID).</summary>
    [XmlAttribute] public string? FolderId;
    [XmlAttribute] public DateTime ModifiedDate;

    [XmlIgnore] public string DisplayName => WebUtility.HtmlDecode(Name ?? "");
    [XmlIgnore] public Guid SelectableGUID => Id;
}

/// <summary>A name/value property of a linked file.</summary>
[XmlType("Properties")]
public class NonProcFileProperties
{
    [XmlAttribute] public Guid Id;
    [XmlAttribute] public string? Name;
    [XmlAttribute] public string? Value;
}

/// <summary>The standard form of a linked file, as the service's list of linked files delivers it.</summary>
[XmlType("NonProcFile")]
public partial class NonProcFile
{
    public Guid Id;
    public string? Name;
    public long FileSize;
    public string? Type;
    public string? Folder;
    public DateTime ModifiedDate;
    [XmlArray("ArrayOfProperties"), XmlArrayItem("Properties")]
    public NonProcFileProperties[]? PropertiesArray;

    /// <summary>A record of the service's list of linked files: its in-app download stops when the application quits.</summary>
    public NonProcFile() => _cancelsOnQuit = true;

    /// <summary>The linked file of a model listing in standard form; the folder id has no place here.</summary>
    public NonProcFile(AssociatedFile associatedFile)
    {
        ArgumentNullException.ThrowIfNull(associatedFile);
        Id = associatedFile.Id;
        Name = associatedFile.Name;
        FileSize = associatedFile.FileSize;
        Type = associatedFile.Type;
        Folder = associatedFile.Folder;
        ModifiedDate = associatedFile.ModifiedDate;
    }
}

/// <summary>The service's list of linked files: the items directly under the root.</summary>
[XmlRoot("ArrayOfNonProcFile")]
public class NonProcFileArray
{
    [XmlElement("NonProcFile")] public NonProcFile[]? NonProcFiles;
}

public static class AssociatedFileHelpers
{
    public static NonProcFile[]? ConvertToStandardFormatArray(AssociatedFile[]? associatedFiles)
    {
        if (associatedFiles == null) return null;
        var result = new NonProcFile[associatedFiles.Length];
        for (int i = 0; i < associatedFiles.Length; i++) result[i] = new NonProcFile(associatedFiles[i]);
        return result;
    }
}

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
    public Guid ModelFolderId;
    [XmlArray("ArrayOfRendererRecommendation"), XmlArrayItem("RendererRecommendation")]
    public RendererRecommendation[]? RendererRecommendations;
    [XmlArray("ArrayOfAssociatedNonProcFile"), XmlArrayItem("AssociatedNonProcFile")]
    public AssociatedFile[]? AssociatedNonProcFiles;

    [XmlIgnore] public override Guid SelectableGUID => Id;
    [XmlIgnore] public override string DisplayName => WebUtility.HtmlDecode(Name ?? "");
    [XmlIgnore] public override bool HasImage => true;
    [XmlIgnore] public override string SizeDisplayString => Helpers.GetSizeText(FileSize);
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

/// <summary>The outcome of fetching one model record: the record, or an error text.</summary>
public class AcquireCADFileResult
{
    public CADFile? CADFile { get; }
    public string? Error { get; }

    public AcquireCADFileResult(CADFile? cadFile, string? error)
    {
        CADFile = cadFile;
        Error = error;
    }

    public AcquireCADFileResult(string? error) : this(null, error) { }
}
