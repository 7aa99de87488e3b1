/*
 * Index entry for a cached model, whose name, size and id are read through to the attached
 * CADFile.
 */
using System.Xml.Serialization;
using XR.External;

namespace XR.ManageCache;

using Experience = XR.External.Experience;

public class ModelCachedFile : CachedFile
{
    public CADFile? CADFile;

    public ModelCachedFile() { FileType = CachedFileType.Model; }

    public ModelCachedFile(long fileSize, string idText, DateTime date, CADFile cadFile, string filePath) : this()
    {
        CADFile = cadFile;
        FilePath = filePath;
        DateCreated = date;
        IsIdentified = false;
    }

    /// <summary>
    /// Computed on demand and left out of the XML; without a CADFile these give empty text or 0.
    /// </summary>
    [XmlIgnore] public override string FileName => CADFile?.Name ?? "";
    [XmlIgnore] public override long FileSize => CADFile?.FileSize ?? 0;
    [XmlIgnore] public override string Guid => CADFile?.Id.ToString() ?? "";
}
