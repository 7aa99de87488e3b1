using Brimvale.Platform;

namespace XR;

/// <summary>The render layers the model, guide view, AR planes, screen-space meshes, part thumbnails and measurements are put on.</summary>
public sealed class LayersManager : Component
{
    // Scene data; these are the layers the application's scenes use.
    public const int DEFAULT_CAD_MODEL_LAYER = 8, DEFAULT_NODE_PHOTO_LAYER = 12, DEFAULT_OUTLINABLE_LAYER = 14;

    internal SingleLayer _cadModel = new(DEFAULT_CAD_MODEL_LAYER);
    /// <summary>The guide view's layer, for objects made before a layers manager exists.</summary>
    public const int DEFAULT_GUIDE_VIEW_LAYER = 9;

    internal SingleLayer _guideViewModel = new(DEFAULT_GUIDE_VIEW_LAYER);
    internal SingleLayer _surfacePlane = new(10);
    /// <summary>The screen-space layer of the application's scenes, for objects made before a layers manager exists.</summary>
    public const int DEFAULT_SCREEN_SPACE_MESHES_LAYER = 11;

    internal SingleLayer _screenSpaceMeshes = new(DEFAULT_SCREEN_SPACE_MESHES_LAYER);
    internal SingleLayer _nodePhotoCapture = new(DEFAULT_NODE_PHOTO_LAYER);
    internal int _measureCompatibleLayers = 1 << 8 | 1 << 10;
    internal int _ignoreForVertexSnapLayers = 1 << 13;
    internal SingleLayer _measurements = new(13);
    internal SingleLayer _outlinable = new(DEFAULT_OUTLINABLE_LAYER);

    /// <summary>The names of the layers that other code finds by name (the outline effect's layers).</summary>
    public const string CAD_MODEL_LAYER_NAME = "CADModel";
    public const string OUTLINABLE_LAYER_NAME = "Outlinable";
    public const string NODE_PHOTO_LAYER_NAME = "NodePhoto";

    public static LayersManager? Instance => Services.Find<LayersManager>();

    public int CADModel => _cadModel.LayerIndex;
    public int GuideViewModel => _guideViewModel.LayerIndex;
    public int SurfacePlane => _surfacePlane.LayerIndex;
    public int ScreenSpaceMeshes => _screenSpaceMeshes.LayerIndex;
    public int NodePhotoCapture => _nodePhotoCapture.LayerIndex;
    public int Measurements => _measurements.LayerIndex;
    /// <summary>Objects outside the model that may still be outlined.</summary>
    public int Outlinable => _outlinable.LayerIndex;
    /// <summary>Layers a measurement may snap to.</summary>
    public int MeasureCompatibleLayers => _measureCompatibleLayers;
    /// <summary>Layers ignored by vertex snapping.</summary>
    public int IgnoreForVertexSnapLayers => _ignoreForVertexSnapLayers;
    /// <summary>Every layer.</summary>
    public int SceneGeometry => -1;

    protected override void Awake()
    {
        Services.Register(this);
        NameLayers(_cadModel.LayerIndex, _outlinable.LayerIndex, _nodePhotoCapture.LayerIndex);
    }

    /// <summary>Names the model, outlinable and part-photo layers; without a manager, the default layers get the names.</summary>
    public static void EnsureLayerNames()
    {
        if (LayerMask.NameToLayer(CAD_MODEL_LAYER_NAME) >= 0) return;
        NameLayers(DEFAULT_CAD_MODEL_LAYER, DEFAULT_OUTLINABLE_LAYER, DEFAULT_NODE_PHOTO_LAYER);
    }

    private static void NameLayers(int cadModel, int outlinable, int nodePhoto)
    {
        LayerMask.SetLayerName(cadModel, CAD_MODEL_LAYER_NAME);
        LayerMask.SetLayerName(outlinable, OUTLINABLE_LAYER_NAME);
        LayerMask.SetLayerName(nodePhoto, NODE_PHOTO_LAYER_NAME);
    }
}
