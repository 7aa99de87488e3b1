using System.Collections;
using System.Numerics;
using Brimvale.Platform.Input;

namespace Brimvale.Platform.AR;

public sealed partial class SimulatedARDevice
{
    private Task<ImageSearch>? _imageSearch;
    /// <summary>The picture the searches film (colour, then grey), kept from one search to the next: one runs at a time.</summary>
    private byte[]? _searchRgba, _searchGrey;
    private (Texture2D Picture, float Width)? _pendingPrint;
    private Texture2D? _filePosterPicture;
    private bool _filePosterPictureRead;

    // ---- poster ----

    /// <summary>How the camera sees the room's poster now; null when the room has none.</summary>
    public PosterSighting? ObservePoster()
    {
        var slot = Room.Poster;
        if (slot == null) return null;
        var pose = slot.Pose;
        var corners = slot.Corners();
        var screen = corners.Select(Camera.WorldToScreenPoint).ToArray();
        int inView = screen.Count(s => s.Z > Camera.NearClip && s.X >= 0 && s.Y >= 0 && s.X <= Camera.ImageWidth && s.Y <= Camera.ImageHeight);
        float size = 0;
        if (screen.All(s => s.Z > Camera.NearClip))
            for (int i = 0; i < 4; i++)
            {
                var a = screen[i]; var b = screen[(i + 1) % 4];
                size = MathF.Max(size, Vector2.Distance(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
            }
        var toCamera = Camera.Position - pose.Position;
        float distance = toCamera.Length();
        var normal = slot.Surface.Normal;
        bool occluded = false;
        if (distance > 1e-4f && Room.Raycast(new Ray(Camera.Position, -toCamera), out var hit, distance - 0.01f))
            occluded = hit.Surface != slot.Surface;
        return new PosterSighting
        {
            Slot = slot,
            Pose = pose,
            CornersInView = inView,
            ProjectedSizePixels = size,
            ViewAngle = MathX.Angle(normal, toCamera),
            FacesCamera = Vector3.Dot(normal, toCamera) > 0,
            Occluded = occluded,
            Distance = distance,
        };
    }

    // ---- image recognition ----

    /// <summary>One search of the camera picture for a manager's library images, run on a worker.</summary>
    private ImageTracker? _imageTracker;

    private sealed record ImageSearch(ARTrackedImageManager Manager, MutableRuntimeReferenceImageLibrary Library, IReadOnlyList<XRReferenceImage> Images,
        IReadOnlyList<(Pose Pose, TrackingState State)?> Found);

    /// <summary>The poster's picture as the camera sees it: the one printed at run time, else the room file's.</summary>
    public Texture2D? PosterPicture
    {
        get
        {
            if (Room.Poster?.PrintedPicture is { } printed) return printed;
            if (!_filePosterPictureRead)
            {
                _filePosterPicture = RoomAppearance.LoadPosterPicture(Room);
                _filePosterPictureRead = true;
            }
            return _filePosterPicture;
        }
    }

    /// <summary>Prints an image added to a reference library on the room's poster slot, at the next frame's start.</summary>
    internal void PrintPoster(Texture2D picture, float widthMetres)
    {
        lock (_imageManagers) _pendingPrint = (picture, widthMetres);
    }

    private void ApplyPendingPrint()
    {
        (Texture2D Picture, float Width)? print;
        lock (_imageManagers)
        {
            print = _pendingPrint;
            _pendingPrint = null;
        }
        if (print is { } p && Room.Poster != null && Room.Poster.Print(p.Picture, p.Width))
            Log.Info($"The room's poster now shows the marker image, {p.Width:0.###} m wide.");
    }

    /// <summary>
    /// Image recognition runs one search at a time: a new one starts on the latest camera picture while a manager
    /// is enabled with a library and the session runs, and the finished one is given to its manager while the
    /// session tracks. So the search goes on while the session finds itself again (a print coming into view is
    /// what lets it), and what it found is reported as soon as the session tracks; a search that ends while the
    /// session does not track reports nothing, but the print it found is followed into the next picture.
    /// </summary>
    private void SearchImages()
    {
        if (_imageSearch is { IsCompleted: true } done)
        {
            _imageSearch = null;
            if (done.IsCompletedSuccessfully)
            {
                var result = done.Result;
                if (State == ARSessionState.SessionTracking && !result.Manager.IsDestroyed && result.Manager.IsActiveAndEnabled
                    && ReferenceEquals(result.Manager.ReferenceLibrary, result.Library))
                    result.Manager.Apply(result.Images, result.Found);
            }
            else Log.Warning("The image search failed: " + done.Exception?.GetBaseException().Message);
        }
        if (_imageSearch != null) return;
        var manager = IsSessionRunning
            ? _imageManagers.FirstOrDefault(m => m.IsActiveAndEnabled && m.ReferenceLibrary is { Count: > 0 })
            : null;
        if (manager == null)
        {
            // a pause in the search: what was followed before it is no guide to the next picture
            _imageTracker?.Forget();
            return;
        }
        var library = manager.ReferenceLibrary!;
        var images = library.Snapshot();
        var (trackerWidth, trackerHeight) = TrackerPictureSize(Camera.ImageWidth, Camera.ImageHeight);
        var request = new CameraImageRequest
        {
            Width = trackerWidth,
            Height = trackerHeight,
            CameraPose = Camera.Pose,
            VerticalFieldOfView = Camera.VerticalFieldOfView,
            Room = Room,
            Timestamp = _time,
        };
        var picture = PosterPicture;
        var tracker = TrackerFor(images);
        int pixels = trackerWidth * trackerHeight;
        if (_searchGrey?.Length != pixels)
        {
            _searchRgba = new byte[pixels * 4];
            _searchGrey = new byte[pixels];
        }
        var rgba = _searchRgba!;
        var grey = _searchGrey;
        _imageSearch = Jobs.Run(() => new ImageSearch(manager, library, images, FindImages(request, picture, images, tracker, rgba, grey)));
    }

    /// <summary>
    /// The tracker that follows these images from picture to picture: the one of the last search while the images
    /// are the same, a new one when they changed. Only called while no search runs.
    /// </summary>
    private ImageTracker TrackerFor(IReadOnlyList<XRReferenceImage> images)
    {
        if (_imageTracker == null || !_imageTracker.References.SequenceEqual(images.Select(i => i.Features)))
        {
            _imageTracker?.Dispose();
            _imageTracker = new ImageTracker(images.Select(i => i.Features).ToList());
        }
        return _imageTracker;
    }

    /// <summary>Rows of the picture the image search films: the device camera's own resolution, whatever the window's size.</summary>
    public const int TRACKER_PICTURE_HEIGHT = 1440;

    /// <summary>
    /// The size of the picture the image search is given: as a device camera films it, a fixed number of rows over
    /// the camera's field of view with the shape of the view, so that a print is found at the same distances in a
    /// small window as in a large one.
    /// </summary>
    public static (int Width, int Height) TrackerPictureSize(int viewWidth, int viewHeight)
    {
        float aspect = viewHeight > 0 ? (float)viewWidth / viewHeight : 1f;
        return (Math.Max(1, (int)MathF.Round(TRACKER_PICTURE_HEIGHT * aspect)), TRACKER_PICTURE_HEIGHT);
    }

    /// <summary>The device camera's picture of the room for the request, 4 bytes (R, G, B, A) a pixel, top row first.</summary>
    internal static void Film(in CameraImageRequest request, Texture2D? posterPicture, byte[] rgba) =>
        RoomAppearance.Render(request, posterPicture, rgba);

    /// <summary>
    /// Films the room from the request's camera on the processor and looks for the images in the picture; into the
    /// given buffers of the picture's size (colour and grey) when there are any.
    /// </summary>
    internal static IReadOnlyList<(Pose Pose, TrackingState State)?> FindImages(in CameraImageRequest request, Texture2D? posterPicture,
        IReadOnlyList<XRReferenceImage> images, ImageTracker? tracker = null, byte[]? rgba = null, byte[]? grey = null)
    {
        int pixels = request.Width * request.Height;
        if (rgba == null || rgba.Length != pixels * 4) rgba = new byte[pixels * 4];
        if (grey == null || grey.Length != pixels) grey = new byte[pixels];
        Film(request, posterPicture, rgba);
        ImageFeatureTracker.ToGrey(rgba, request.Width, request.Height, grey);
        var detections = tracker != null
            ? tracker.Process(grey, request.Width, request.Height, request.VerticalFieldOfView)
            : ImageFeatureTracker.Detect(grey, request.Width, request.Height, request.VerticalFieldOfView, images.Select(i => i.Features).ToList());
        var camera = request.CameraPose;
        var found = new (Pose Pose, TrackingState State)?[images.Count];
        for (int i = 0; i < images.Count; i++)
        {
            if (detections[i] is not { } d) continue;
            var pose = new Pose(camera.Position + Vector3.Transform(d.Position, camera.Rotation), Quaternion.Normalize(camera.Rotation * d.Rotation));
            var state = d.Inliers >= ImageFeatureTracker.MIN_INLIERS_TRACKING ? TrackingState.Tracking : TrackingState.Limited;
            found[i] = (pose, state);
        }
        return found;
    }
}
