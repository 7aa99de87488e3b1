using System.Numerics;

namespace Brimvale.Platform.AR;

/// <summary>One image of a reference library: its name, its printed size in metres and its picture.</summary>
public sealed class XRReferenceImage
{
    internal XRReferenceImage(Guid guid, string name, Vector2 size, Texture2D texture, ReferenceImageFeatures features)
    {
        Guid = guid;
        Name = name;
        Size = size;
        Texture = texture;
        Features = features;
    }

    public Guid Guid { get; }
    public string Name { get; }
    /// <summary>Printed width and height in metres.</summary>
    public Vector2 Size { get; }
    public Texture2D Texture { get; }
    internal ReferenceImageFeatures Features { get; }
}

/// <summary>How an add-image job stands.</summary>
public enum AddReferenceImageJobStatus { None, Pending, Success, ErrorInvalidImage, ErrorUnknown }

public static class AddReferenceImageJobStatusExtensions
{
    public static bool IsError(this AddReferenceImageJobStatus status) =>
        status is AddReferenceImageJobStatus.ErrorInvalidImage or AddReferenceImageJobStatus.ErrorUnknown;
}

/// <summary>The completion handle of a job: complete once the job has ended, whatever its outcome.</summary>
public readonly struct JobHandle
{
    private readonly Task? _task;
    internal JobHandle(Task task) => _task = task;
    public bool IsCompleted => _task == null || _task.IsCompleted;
    /// <summary>Blocks until the job has ended (tests and tools only; the application polls).</summary>
    public void Complete() => _task?.Wait();
}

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

/// <summary>
/// A reference-image library made at run time, to which images can be added. Adding an image is a job on a
/// worker that validates the picture (big and detailed enough to be found again) and extracts its features; the
/// image joins the library when the job succeeds. In the simulation, an image that joins the library is also
/// printed on the room's poster slot at its printed width, as the user would have printed it.
/// </summary>
public sealed class MutableRuntimeReferenceImageLibrary
{
    private readonly object _gate = new();
    private readonly List<XRReferenceImage> _images = new();
    private readonly SimulatedARDevice? _device;

    internal MutableRuntimeReferenceImageLibrary(SimulatedARDevice? device) => _device = device;

    public int Count
    {
        get { lock (_gate) return _images.Count; }
    }

    public XRReferenceImage this[int index]
    {
        get { lock (_gate) return _images[index]; }
    }

    internal IReadOnlyList<XRReferenceImage> Snapshot()
    {
        lock (_gate) return _images.ToArray();
    }

    /// <summary>
    /// Schedules the validation and adding of a picture as a reference image. The picture's pixels are copied now;
    /// the job runs on a worker. Refused at once (an invalid operation) without a name or a positive width.
    /// </summary>
    public AddReferenceImageJobState ScheduleAddImageWithValidationJob(Texture2D texture, string name, float? widthInMeters)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (string.IsNullOrEmpty(name)) throw new InvalidOperationException("A reference image needs a name.");
        if (widthInMeters is not > 0f || float.IsInfinity(widthInMeters.Value))
            throw new InvalidOperationException("A reference image needs a positive printed width.");
        int w = texture.Width, h = texture.Height;
        byte[] grey = ImageFeatureTracker.ToGrey(texture.ToRgbaTopDown(), w, h);
        float width = widthInMeters.Value;
        var state = new AddReferenceImageJobState();
        var task = Task.Run(() =>
        {
            try
            {
                var features = ImageFeatureTracker.ExtractReference(grey, w, h, width, out var problem);
                if (features == null)
                {
                    state.Problem = problem switch
                    {
                        ReferenceImageProblem.TooSmall => "The image is too small to be tracked.",
                        ReferenceImageProblem.TooFewFeatures => "The image has too little detail to be tracked.",
                        ReferenceImageProblem.Repetitive => "The image is one pattern repeated, so its parts cannot be told apart.",
                        ReferenceImageProblem.BadlySpread => "The image has detail in only a small part of it.",
                        _ => "The image could not be read.",
                    };
                    state.Status = AddReferenceImageJobStatus.ErrorInvalidImage;
                    return;
                }
                var image = new XRReferenceImage(Guid.NewGuid(), name, features.PrintSize, texture, features);
                lock (_gate) _images.Add(image);
                _device?.PrintPoster(texture, width);
                state.Status = AddReferenceImageJobStatus.Success;
            }
            catch (Exception ex)
            {
                state.Problem = ex.Message;
                state.Status = AddReferenceImageJobStatus.ErrorUnknown;
            }
        });
        state.JobHandle = new JobHandle(task);
        return state;
    }
}
