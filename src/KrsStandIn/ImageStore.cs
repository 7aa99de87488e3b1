using System.Collections.Concurrent;
using Brimvale.KrsStandIn.Samples;

namespace Brimvale.KrsStandIn;

/// <summary>One picture the service keeps as a non-processed file of a data type.</summary>
public sealed record StoredImage(Guid Id, string Name, string DataType, byte[] Bytes, DateTimeOffset ModifiedDate);

/// <summary>
/// The service's pictures: generated marker images of the data type "ARMarkerImage" (three textured posters and one
/// plain card), the company logo, and the pictures uploaded from the AR view (kept for tests, the newest 64).
/// </summary>
public sealed class ImageStore
{
    public const string MARKER_IMAGE_TYPE = "ARMarkerImage";
    public const int MAX_UPLOADS_KEPT = 64;
    public static readonly Guid PosterId = new("5a0c1e2d-7b3f-4c1a-9e21-0000000000a1");
    public static readonly Guid FloorMarkerId = new("5a0c1e2d-7b3f-4c1a-9e21-0000000000a2");
    public static readonly Guid BannerId = new("5a0c1e2d-7b3f-4c1a-9e21-0000000000a3");
    public static readonly Guid PlainCardId = new("5a0c1e2d-7b3f-4c1a-9e21-0000000000a4");

    private readonly ConcurrentDictionary<Guid, StoredImage> _images = new();
    private readonly ConcurrentQueue<UploadedImage> _uploads = new();
    private readonly Lazy<byte[]> _logo = new(() => MarkerImages.Textured(4242, 480, 240));

    private readonly object _gate = new();
    private bool _samplesPending;

    public ImageStore(bool includeSamples) => _samplesPending = includeSamples;

    /// <summary>The sample pictures are drawn when the store is first read, so a service that never shows them pays nothing.</summary>
    private void EnsureSamples()
    {
        if (!Volatile.Read(ref _samplesPending)) return;
        lock (_gate)
        {
            if (!_samplesPending) return;
            var date = ContentCatalogue.SampleDate;
            Add(new StoredImage(PosterId, "Brimvale Poster.png", MARKER_IMAGE_TYPE, MarkerImages.Textured(101, 600, 848), date));
            Add(new StoredImage(FloorMarkerId, "Floor Marker.jpg", MARKER_IMAGE_TYPE, MarkerImages.Textured(202, 640, 640, asJpeg: true), date));
            Add(new StoredImage(BannerId, "Assembly Banner.png", MARKER_IMAGE_TYPE, MarkerImages.Textured(303, 900, 450), date));
            Add(new StoredImage(PlainCardId, "Plain Card.png", MARKER_IMAGE_TYPE, MarkerImages.Plain(600, 848), date));
            Volatile.Write(ref _samplesPending, false);
        }
    }

    /// <summary>When false the service has no company logo (its address answers 404).</summary>
    public bool HasCompanyLogo { get; set; } = true;
    public byte[] CompanyLogo => _logo.Value;

    public void Add(StoredImage image) => _images[image.Id] = image;

    public void Clear()
    {
        EnsureSamples();
        _images.Clear();
    }

    public StoredImage? Find(Guid id)
    {
        EnsureSamples();
        return _images.TryGetValue(id, out var image) ? image : null;
    }

    /// <summary>The pictures of a data type (any letter case), by name.</summary>
    public IReadOnlyList<StoredImage> OfType(string? dataType)
    {
        EnsureSamples();
        return _images.Values
            .Where(i => string.Equals(i.DataType, dataType, StringComparison.OrdinalIgnoreCase))
            .OrderBy(i => i.Name, StringComparer.Ordinal).ToList();
    }

    public void AddUpload(UploadedImage upload)
    {
        _uploads.Enqueue(upload);
        while (_uploads.Count > MAX_UPLOADS_KEPT) _uploads.TryDequeue(out _);
    }

    public IReadOnlyList<UploadedImage> Uploads => _uploads.ToList();
}
