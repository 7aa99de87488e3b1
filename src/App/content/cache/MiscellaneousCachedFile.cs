using System.Xml.Serialization;
using XR.External;

namespace XR.ManageCache;

using Experience = XR.External.Experience;

public class MiscellaneousCachedFile : CachedFile
{
    public enum MiscellaneousType
    {
        PathAnalysisVideo = 0,
    }

    public MiscellaneousType FileMiscellaneousType;
    public string? LinkedLayoutName;
    public string? MiscFileName;
    /// <summary>Not stored; nothing sets it, so entries of this kind are keyed by their path.</summary>
    [XmlIgnore] public string? ID;

    public MiscellaneousCachedFile() { FileType = CachedFileType.Miscellaneous; IsIdentified = false; }

    /// <summary>No file name is recognised as a miscellaneous kind; the entry stays unidentified.</summary>
    public void GetMiscellaneousFileType(string fileName) => IsIdentified = false;

    [XmlIgnore] public override string FileName => MiscFileName ?? "";
    [XmlIgnore] public override long FileSize => 0;
    [XmlIgnore] public override string Guid => ID ?? FilePath ?? "";
}
