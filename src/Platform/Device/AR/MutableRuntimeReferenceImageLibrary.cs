using System.Numerics;

namespace Brimvale.Platform.AR;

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
        var task = Jobs.Run(() =>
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
