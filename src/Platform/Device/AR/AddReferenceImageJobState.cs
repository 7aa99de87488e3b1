using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>The state of one scheduled add-image job: its completion handle and, once complete, its status.</summary>
public sealed class AddReferenceImageJobState
{
    private volatile int _status = (int)AddReferenceImageJobStatus.Pending;

    internal AddReferenceImageJobState() { }

    public JobHandle JobHandle { get; internal set; }
    public AddReferenceImageJobStatus Status
    {
        get => (AddReferenceImageJobStatus)_status;
        internal set => _status = (int)value;
    }
    /// <summary>Why the image was refused, for an invalid image; empty otherwise.</summary>
    public string Problem { get; internal set; } = "";
}
