/*
 * Index entry for a cached output, whose name, size and id come from its CADFile, with the base
 * model kept beside it as a reference of its own.
 */
using System.Xml.Serialization;
using XR.External;

namespace XR.ManageCache;

using Experience = XR.External.Experience;

public class OutputCachedFile : CachedFile
{
    /// <summary>The output seen as a model record.</summary>
    public CADFile? CADFile;
    /// <summary>The model the output belongs to.</summary>
    public CADFile? BaseModelCADFile;

    public OutputCachedFile() { FileType = CachedFileType.Output; IsIdentified = true; }

    public OutputCachedFile(long fileSize, string idText, DateTime date, CADFile cadFile, string filePath) : this()
    {
        CADFile = cadFile;
        // Taken once here, so a later change of cadFile's base model does not reach this entry.
        BaseModelCADFile = cadFile.BaseModelCADFile;
        FilePath = filePath;
        DateCreated = date;
    }

    [XmlIgnore] public override string FileName => CADFile?.Name ?? "";
    [XmlIgnore] public override long FileSize => CADFile?.FileSize ?? 0;
    [XmlIgnore] public override string Guid => CADFile?.Id.ToString() ?? "";
}
