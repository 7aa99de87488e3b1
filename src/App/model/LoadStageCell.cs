using System.Runtime.CompilerServices;

namespace XR.CADLoad;

/// <summary>
/// The stage of a load as one value that its worker and the main thread both read and write. The loader names its
/// Loading, Cancelling and Cancelled stages: the worker's steps move Loading on, or, when a cancel was asked for
/// meanwhile, Cancelling to Cancelled.
/// </summary>
public sealed class LoadStageCell<TStage> where TStage : struct, Enum
{
    private readonly int _loading, _cancelling, _cancelled;
    private int _value;

    public LoadStageCell(TStage initial, TStage loading, TStage cancelling, TStage cancelled)
    {
        if (Unsafe.SizeOf<TStage>() != sizeof(int)) throw new ArgumentException("A load's stages are an int enumeration.");
        _value = ToInt(initial);
        _loading = ToInt(loading);
        _cancelling = ToInt(cancelling);
        _cancelled = ToInt(cancelled);
    }

    public TStage Value => FromInt(Volatile.Read(ref _value));

    public void Set(TStage stage) => Volatile.Write(ref _value, ToInt(stage));

    /// <summary>Moves <paramref name="from"/> to <paramref name="to"/>; false when the stage was another.</summary>
    public bool TrySet(TStage from, TStage to) => Interlocked.CompareExchange(ref _value, ToInt(to), ToInt(from)) == ToInt(from);

    /// <summary>Sets the stage and answers the one before.</summary>
    public TStage Exchange(TStage stage) => FromInt(Interlocked.Exchange(ref _value, ToInt(stage)));

    /// <summary>The worker's check between its steps: true when a cancel was asked for (Cancelling becomes Cancelled).</summary>
    public bool CancelIfAsked()
    {
        int stage = Volatile.Read(ref _value);
        if (stage != _cancelling && stage != _cancelled) return false;
        Interlocked.CompareExchange(ref _value, _cancelled, _cancelling);
        return true;
    }

    /// <summary>The worker's end: Loading becomes <paramref name="stage"/>; a cancel asked for meanwhile wins.</summary>
    public void Finish(TStage stage)
    {
        if (TrySet(FromInt(_loading), stage)) return;
        Interlocked.CompareExchange(ref _value, _cancelled, _cancelling);
    }

    private static int ToInt(TStage stage) => Unsafe.As<TStage, int>(ref stage);
    private static TStage FromInt(int value) => Unsafe.As<int, TStage>(ref value);
}
