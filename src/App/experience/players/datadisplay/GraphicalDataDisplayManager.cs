/*
 * Turns the data display entries of an experience into displays in the scene, in two steps that
 * the caller must keep in order. StartProcessingDataDisplay starts the load, and Loaded stores the
 * entries if it succeeds. CreateGraphicalDataDisplays then finds each entry's part, clones the
 * template for its kind and lets the clone set itself up. The list of spawned displays is what the
 * hide, show, scale and count methods work on.
 */
using System.Collections;
using Brimvale.Platform;
using XR.Experience;
using XR.CADLoad;
using XR.External;

namespace XR.GraphicalDataDisplay;

/// <summary>
/// The data display player: reads "dataDisplay.xml" of the chosen experience in the background and, when asked,
/// makes one display per file entry from the template of its kind, pinned to its part of the display model. It
/// hides, shows and scales all of them.
/// </summary>
public sealed class GraphicalDataDisplayManager : Component
{
    public enum DataDisplayType
    {
        DialDisplay = 0,
        GraphDisplay = 1,
        TableDisplay = 2,
        TextDisplay = 3,
    }

    public const string PROGRESS_MESSAGE = "Processing IOT Graphical Data Display Experience...";
    public const string ERROR_PREFIX = "IOT Graphical Data Display Error : ";

    // ---- scene data ----
    internal DataDisplayTrackingController? _dialTemplate;
    internal DataDisplayTrackingController? _graphTemplate;
    internal DataDisplayTrackingController? _tableTemplate;
    internal DataDisplayTrackingController? _textDisplayTemplate;

    /// <summary>
    /// Set only by Loaded, after a load that was neither cancelled nor in error.
    /// </summary>
    private bool _hasInitialised;
    private DataDisplayData? _loadedDisplayData;
    private List<DataDisplayTrackingController> _spawnedDataDisplays = new();
    private LoadDataDisplayFile? _dataDisplayLoader;
    private ExperienceFileLoader? _loader;
    private ProgressPanel? _progressPanel;
    /// <summary>
    /// CreateGraphicalDataDisplays replaces this with the assembly manager's own dictionary, so the
    /// comparer given here counts only until then.
    /// </summary>
    private OrderedDictionary<string, MeshTree> _meshDictionary = new(StringComparer.Ordinal);

    /// <summary>
    /// Null when no manager is registered, which is the case before Awake and after OnDestroy.
    /// </summary>
    public static GraphicalDataDisplayManager? Instance => Services.Find<GraphicalDataDisplayManager>();

    public bool HasInitialised => _hasInitialised;
    public DataDisplayData? LoadedDisplayData => _loadedDisplayData;
    public IReadOnlyList<DataDisplayTrackingController> SpawnedDataDisplays => _spawnedDataDisplays;

    protected override void Awake()
    {
        Services.Register(this);
        _spawnedDataDisplays = new List<DataDisplayTrackingController>();
    }

    protected override void OnDestroy() => Services.Unregister(this);

    public void StartProcessingDataDisplay(ExperienceData exp, ProgressPanel? progressPanel, Action? onProcessingCompleteAction)
    {
        ArgumentNullException.ThrowIfNull(exp);
        _spawnedDataDisplays.Clear();
        Log.Info("Start Processing Data Display");
        // Kept in a field because Loaded takes the display data from it when the load ends.
        _dataDisplayLoader = new LoadDataDisplayFile();
        _progressPanel = progressPanel;
        // The panel is passed as a function that reads the field at each call, and _loader is held
        // until the monitor's callback clears it.
        _loader = ExperienceFileMonitor.Start(this, new ExperienceFileLoader(_dataDisplayLoader, exp.BaseCADFile!, exp.Experience!),
            PROGRESS_MESSAGE, () => _progressPanel, settleFrame: false, Loaded, () => _loader = null, onProcessingCompleteAction);
    }

    private IEnumerator? Loaded(ExperienceFileLoader loader)
    {
        // Cancellation is tested first so that it ends without an error in the log. A cancelled or
        // failed load leaves the stored entries as they were.
        if (loader.WasCancelled) return null;
        if (loader.IsError)
        {
            Log.Error(ERROR_PREFIX + loader.Error);
            return null;
        }
        _loadedDisplayData = _dataDisplayLoader?.DisplayData;
        _hasInitialised = true;
        Log.Info("IOT Graphical Data hasInitialised = " + (_hasInitialised ? "True" : "False"));
        return null;
    }

    /// <summary>One display per entry of the file, in order; an entry whose part is not in the model is left out.</summary>
    public void CreateGraphicalDataDisplays()
    {
        // the container whose first child is the model's root node, as the material modes find it
        var meshContainer = XR.MaterialChange.InteractionColourOverride.ModelContainer();
        // The model goes to the assembly manager before the instances are read, so that the lookup
        // below can find its parts.
        if (meshContainer != null) AssemblyManager.Instance.ManageAssembly(meshContainer, ApplicationManager.Instance.CurrentDisplayCADFile);
        _meshDictionary = AssemblyManager.Instance.GetAllInstances();
        // Without loaded data the loop runs over an empty list and makes nothing.
        foreach (var entry in _loadedDisplayData?.DataDisplayInstances ?? new List<DataDisplayInstance>())
        {
            // Declared outside the try so that the catch can remove a display whose setup failed
            // halfway.
            DataDisplayTrackingController? spawned = null;
            try
            {
                var key = entry?.TargetComponent ?? "";
                // A null entry, an unknown part name and a node without a mesh all take the same
                // way out, and the loop goes on with the next entry.
                if (entry == null || !_meshDictionary.TryGetValue(key, out var node) || node.Mesh == null)
                    throw new KeyNotFoundException("No part at " + key);
                spawned = InstantiateDataDisplay(CalculateDisplayType(entry));
                spawned.SetTrackingModelAndData(node.Mesh, entry);
                // Added only after the setup succeeded, so the list does not hold a display that
                // the catch destroys.
                _spawnedDataDisplays.Add(spawned);
            }
            catch (Exception ex)
            {
                // Any failure lands here, a missing template as well as a missing part; the
                // exception's message in the next log entry tells which.
                Log.Error("Specified attachment component for IOT Data: " + entry?.TargetComponent + " does not exist.");
                Log.Info("The display was not made: " + ex.Message);
                if (spawned != null) Destroy(spawned.SceneObject);
            }
        }
    }

    /// <summary>A new display of the kind's template at the top of the scene.</summary>
    public DataDisplayTrackingController InstantiateDataDisplay(DataDisplayType type)
    {
        var template = type switch
        {
            DataDisplayType.DialDisplay => _dialTemplate,
            DataDisplayType.GraphDisplay => _graphTemplate,
            DataDisplayType.TableDisplay => _tableTemplate,
            _ => _textDisplayTemplate,
        } ?? throw new InvalidOperationException("The scene has no " + type + " template.");
        var copy = SceneObject.Instantiate(template.SceneObject, null);
        // The copy is switched on explicitly, so the template itself can stay inactive in the
        // scene.
        copy.SetActive(true);
        // The component must be there, since the template field is itself a controller on the
        // cloned object.
        return copy.GetComponent<DataDisplayTrackingController>()!;
    }

    /// <summary>
    /// A plain entry or null counts as text, which matches the fallback in SetTrackingModelAndData.
    /// A new kind needs an arm here, a template and a case there, or it is shown as text.
    /// </summary>
    public static DataDisplayType CalculateDisplayType(DataDisplayInstance? data) => data switch
    {
        DialDataInstance => DataDisplayType.DialDisplay,
        TableDataInstance => DataDisplayType.TableDisplay,
        GraphDataInstance => DataDisplayType.GraphDisplay,
        _ => DataDisplayType.TextDisplay,
    };

    public void HideDataDisplays()
    {
        // Goes through each display's own hidden flag, because a display that was merely switched
        // off would come back at its next Update.
        foreach (var d in _spawnedDataDisplays) d.HideDataDisplay();
    }

    public void ShowDataDisplays()
    {
        foreach (var d in _spawnedDataDisplays) d.ShowDataDisplay();
    }

    public void ScaleDataDisplays(float scaleValue)
    {
        // Reaches only the displays spawned so far; the value is not kept for later ones.
        foreach (var d in _spawnedDataDisplays) d.SetDisplayCanvasScale(scaleValue);
    }

    /// <summary>
    /// Counts by the hidden flag alone, so a display that is off because its part is off still
    /// counts as visible.
    /// </summary>
    public int GetVisibleDisplaysCount() => _spawnedDataDisplays.Count(d => !d.IsDataDisplayHidden());

    /// <summary>
    /// True as soon as one display is hidden: 3 spawned with 1 hidden gives 2 &lt; 3. With none
    /// spawned it is false.
    /// </summary>
    public bool AreDisplaysHidden() => GetVisibleDisplaysCount() < _spawnedDataDisplays.Count;
}
