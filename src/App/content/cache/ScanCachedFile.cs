/*
 * Index entry for a cached scan, whose name, size and id are read through to the attached
 * ScanFile.
 */
using System.Xml.Serialization;
using XR.External;

namespace XR.ManageCache;

using Experience = XR.External.Experience;

public class ScanCachedFile : CachedFile
{
    public CADFile? ScanFile;

    /// <summary>
    /// The other constructor chains to this one, so the type and the identified flag are set either
    /// way.
    /// </summary>
    public ScanCachedFile() { FileType = CachedFileType.Scan; IsIdentified = true; }

    public ScanCachedFile(string filePath, DateTime date, CADFile scanFile) : this()
    {
        ScanFile = scanFile;
        FilePath = filePath;
        DateCreated = date;
    }

    [XmlIgnore] public override string FileName => ScanFile?.Name ?? "";
    [XmlIgnore] public override long FileSize => ScanFile?.FileSize ?? 0;
    [XmlIgnore] public override string Guid => ScanFile?.Id.ToString() ?? "";
}
