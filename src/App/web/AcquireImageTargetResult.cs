using System.Xml.Serialization;
using XR.External;

namespace XR.Web;

/// <summary>The answer of an image-target request: the record, or the error text.</summary>
public sealed class AcquireImageTargetResult
{
    public AcquireImageTargetResult(QRCodeImageTarget? imageTarget, string? error)
    {
        ImageTarget = imageTarget;
        Error = error;
    }

    public AcquireImageTargetResult(string error) : this(null, error) { }

    public QRCodeImageTarget? ImageTarget { get; }
    public string? Error { get; }
}
