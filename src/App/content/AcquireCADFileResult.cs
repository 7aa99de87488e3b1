using System.Net;
using System.Xml.Serialization;
using Brimvale.Platform;

namespace XR.External;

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
