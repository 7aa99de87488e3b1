using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.External;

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

/// <summary>A name/value property of a linked file.</summary>
[XmlType("Properties")]
public class NonProcFileProperties
{
    [XmlAttribute] public Guid Id;
    [XmlAttribute] public string? Name;
    [XmlAttribute] public string? Value;
}
