using System.Collections;
using System.Globalization;
using Brimvale.Platform;
using Exp.Layout;
using XR.CADLoad;

namespace XR.Inspect;

/// <summary>
/// Starts the product-structure panel with the AR scene, and applies outline changes addressed by model instance id
/// and node reference path. Those are queued and run one per frame once no layout is loading (waiting half a
/// second between checks). They are entry points for code of this device only: nothing outside the process can
/// reach them.
/// </summary>
public sealed class ProductStructureManager : Component
{
    public const float NOT_READY_WAIT_SECONDS = 0.5f;

    private abstract record DelayedCommand(int InstanceId, string Path);
    private sealed record OutlineStateCommand(int InstanceId, string Path, bool Visibility) : DelayedCommand(InstanceId, Path);
    private sealed record OutlineColourCommand(int InstanceId, string Path, Color Colour) : DelayedCommand(InstanceId, Path);

    // ---- scene data ----
    internal ProductStructurePanel? _productStructurePanel;

    private ApplicationManager? _applicationManager;
    private readonly List<DelayedCommand> _delayedProductStructureCommands = new();
    private bool _isProcessingRequests;

    public static ProductStructureManager? Instance => Services.Find<ProductStructureManager>();
    public int QueuedCommands => _delayedProductStructureCommands.Count;
    public bool IsProcessingRequests => _isProcessingRequests;

    protected override void Awake() => Services.Register(this);

    protected override void OnDestroy() => Services.Unregister(this);

    // a routine ends with its object; the queue is taken up again when the object is back
    protected override void OnDisable() => _isProcessingRequests = false;

    protected override void OnEnable()
    {
        if (_delayedProductStructureCommands.Count > 0 && !_isProcessingRequests) StartRoutine(ProcessDelayedRequests());
    }

    protected override void Start()
    {
        _applicationManager = ApplicationManager.Instance;
        _productStructurePanel ??= Require<ProductStructurePanel>();
        _productStructurePanel.Initialise();
    }

    // No shared session exists in this system: outline changes made here are not sent anywhere.
    public void NetworkOutlineStateChange(CADNode node, bool activeState) { }
    public void NetworkOutlineColourChange(CADNode node, Color colour) { }
    public void NetworkRemoveOutlineChanges(int instanceId) { }
    public void SetActiveState(bool active) { }

    public void SetOutlineState(int instanceId, string path, bool visibility) =>
        Enqueue(new OutlineStateCommand(instanceId, path ?? "", visibility));

    /// <summary>The colour as three comma-separated numbers, red, green and blue, read in the invariant culture; alpha 1.</summary>
    public void SetOutlineColour(int instanceId, string path, string colourProperties)
    {
        if (!TryReadColour(colourProperties, out var colour))
        {
            Log.Warning("An outline colour that is not three numbers was ignored: " + colourProperties);
            return;
        }
        Enqueue(new OutlineColourCommand(instanceId, path ?? "", colour));
    }

    public static bool TryReadColour(string? text, out Color colour)
    {
        colour = default;
        var parts = (text ?? "").Split(',');
        if (parts.Length != 3) return false;
        var values = new float[3];
        for (int i = 0; i < 3; i++)
            if (!float.TryParse(parts[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]) || !float.IsFinite(values[i]))
                return false;
        colour = new Color(values[0], values[1], values[2], 1f);
        return true;
    }

    public static CADNode? GetCADNode(int instanceId, string path) => AssemblyDictionary.Instance?.GetAssembly(instanceId)?.GetNode(path);

    private void Enqueue(DelayedCommand command)
    {
        _delayedProductStructureCommands.Add(command);
        if (!_isProcessingRequests && SceneObject.ActiveInHierarchy) StartRoutine(ProcessDelayedRequests());
    }

    /// <summary>Ready once no layout is being loaded.</summary>
    private static bool ReadyForCommands => LayoutManager.Instance is not { IsLoading: true };

    private IEnumerator ProcessDelayedRequests()
    {
        _isProcessingRequests = true;
        while (_delayedProductStructureCommands.Count > 0)
        {
            while (!ReadyForCommands) yield return new WaitForSeconds(NOT_READY_WAIT_SECONDS);
            var command = _delayedProductStructureCommands[0];
            _delayedProductStructureCommands.RemoveAt(0);
            Run(command);
            yield return null;
        }
        _isProcessingRequests = false;
    }

    private static void Run(DelayedCommand command)
    {
        var node = GetCADNode(command.InstanceId, command.Path);
        if (node == null)
        {
            Log.Warning($"No node {command.Path} in the model {command.InstanceId} for an outline change");
            return;
        }
        switch (command)
        {
            case OutlineStateCommand state: node.SetOutlineEffectActive(state.Visibility); break;
            case OutlineColourCommand colour: node.SetOutlineEffectColor(colour.Colour, true); break;
        }
    }
}
