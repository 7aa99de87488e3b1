using System.Collections;
using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.Experience;

namespace Exp.Layout;

/// <summary>
/// Carries out the edits on a placed layout: moves a component to a pose, makes a part of a scenery model (or of
/// the base model) a component of its own, locks and unlocks components, deletes a component (recorded for undo),
/// removes one, and adds a component or a poseable figure back (the undo history's operations). Of the layout
/// action handler's operations only the transform is carried out; the others answer with a not-implemented error.
/// </summary>
public sealed class LayoutBehaviour : Component, ILayoutActionHandler
{
    public enum InteractionMode
    {
        None = 0, ComponentGrab = 1, ComponentDelete = 2, ComponentLock = 3, SceneryPosition = 4, Reorient = 5, Ungroup = 6,
        ManipulationBox = 7, ToolEquipped = 8, ComponentGrouping = 9, CopyPaste = 10, ChecklistPin = 11, ChecklistPartNodeSelect = 12,
        PoseChange = 13,
    }

    /// <summary>Box of a locked component; scene data.</summary>
    public Material? boxLockedMaterial;
    /// <summary>Box of an unlocked component; scene data.</summary>
    public Material? boxHighlightMaterial;

    private ApplicationManager? _appManager;
    private ILayoutActionListener? _actionListener;
    private readonly InteractionMode _activeInteraction = InteractionMode.None;
    private ComponentManager? _compManager;
    private bool _hasInitialised;

    public static LayoutBehaviour? Instance => Services.Find<LayoutBehaviour>();

    /// <summary>The layout is shown as a table-top model: the registry scales and lifts the records' positions by its own object.</summary>
    public bool IsTableTop { get; private set; }

    public InteractionMode ActiveInteraction => _activeInteraction;

    private ComponentManager? Registry => _compManager != null ? _compManager : BaseComponentManager.Instance;

    public void Initialise()
    {
        if (_hasInitialised) return;
        _hasInitialised = true;
        Services.Register(this);
        _appManager = ApplicationManager.Instance;
        _actionListener = _appManager.LayoutActionListener;
        IsTableTop = true;
        _compManager = BaseComponentManager.Instance;
    }

    protected override void OnDestroy() => Services.Unregister(this);

    /// <summary>Moves the registered component of the id to the local pose; an unknown id changes nothing.</summary>
    public void ComponentTransform(int instanceId, Vector3 position, Vector3 rotation)
    {
        var component = Registry.IfAlive()?.GetComponentForInstance(instanceId);
        if (component != null) component.SetTransform(position, rotation);
    }

    /// <summary>Makes the part at the path of a scenery model a component of its own, to its end.</summary>
    public IEnumerator MonitorSceneryComponentAdd(int sceneryInstance, int componentInstance, string meshName) =>
        SceneryComponentAddAsync(sceneryInstance, componentInstance, meshName, false);

    public IEnumerator SceneryComponentAddAsync(int sceneryInstance, int componentInstance, string meshName, bool awaitProdLayout)
    {
        if (awaitProdLayout && LayoutManager.Instance is { IsLoading: true })
        {
            Log.Error("SceneryComponentAdd request came in while ProductionLayoutManager is still processing Model loads");
            while (LayoutManager.Instance is { IsLoading: true }) yield return null;
        }
        var registry = Registry;
        var scenery = registry.IfAlive()?.GetSceneryForInstance(sceneryInstance);
        if (registry == null || scenery == null)
        {
            Log.Warning(string.Format("Failed to find scenery ({0}:{1})", sceneryInstance, meshName));
            yield break;
        }
        var part = scenery.GetMeshByName((meshName ?? "").Split('|'));
        if (part == null)
        {
            Log.Warning(string.Format("Failed to find mesh ({0}) in scenery {1}", meshName, scenery.SceneObject.Name));
            yield break;
        }
        var instance = ComponentInstance.EnsureComponentInstance(part.SceneObject, scenery.Transform);
        instance.SetReferences(componentInstance, Guid.Empty, null);
        registry.AddDisassembledScenery(sceneryInstance, instance);
        UndoManager.Instance.SetTransform(meshName ?? "", part);
    }

    public void ComponentLocked(int instanceId)
    {
        _actionListener?.ComponentLock(instanceId);
        LockComponent(instanceId);
        XR.Inspect.ProductStructurePanel.Instance?.ModelListing.IfAlive()?.LockStatusToggled(instanceId, true);
        var component = Registry.IfAlive()?.GetComponentForInstance(instanceId);
        if (_activeInteraction == InteractionMode.ComponentLock && component != null)
            component.ShowBoundingBox(boxLockedMaterial!);
    }

    public void ComponentUnlocked(int instanceId)
    {
        _actionListener?.ComponentUnlock(instanceId);
        UnlockComponent(instanceId);
        XR.Inspect.ProductStructurePanel.Instance?.ModelListing.IfAlive()?.LockStatusToggled(instanceId, false);
        var component = Registry.IfAlive()?.GetComponentForInstance(instanceId);
        if (_activeInteraction == InteractionMode.ComponentLock && component != null)
        {
            component.ShowBoundingBox(boxHighlightMaterial!);
            component.HideBoundingBox();
        }
    }

    public void LockComponent(int instanceId) => SetType(instanceId, LayoutComponent.ComponentType.Locked);

    public void UnlockComponent(int instanceId) => SetType(instanceId, LayoutComponent.ComponentType.Movable);

    private void SetType(int instanceId, LayoutComponent.ComponentType type)
    {
        var record = Registry.IfAlive()?.GetLayoutDataById(instanceId);
        if (record != null) record.Type = type;
    }

    /// <summary>Unregisters and destroys a placed component (or a scenery model), and releases its model data.</summary>
    public void RemoveComponent(int instanceId, bool isComponent)
    {
        var registry = Registry;
        SceneObject? obj = null;
        if (registry != null)
        {
            obj = isComponent
                ? registry.GetComponentForInstance(instanceId).IfAlive()?.SceneObject
                : registry.GetSceneryForInstance(instanceId).IfAlive()?.SceneObject;
        }
        if (registry != null && obj != null)
        {
            registry.Remove(instanceId, obj);
            obj.SetActive(false);
            Destroy(obj);
        }
        ComponentLoadManager.Instance?.ComponentDeleted(instanceId);
    }

    /// <summary>
    /// Deletes a component the user asked to delete, recording the deletion for undo; only a movable component can be
    /// deleted (a locked, rigid or scenery one is left alone).
    /// </summary>
    public void DeleteComponentByInstance(ComponentInstance instance, bool posedModel)
    {
        var record = Registry.IfAlive()?.GetLayoutData(instance.SceneObject);
        if (record == null || record.Type != LayoutComponent.ComponentType.Movable) return;
        int id = instance.InstanceId;
        _actionListener?.ComponentRemove(id, true);
        var t = instance.Transform;
        var undoListener = ApplicationManager.Instance.UndoActionListener;
        if (posedModel)
        {
            string name = instance.CADFile?.Name ?? record.Name ?? "";
            UndoManager.Instance.Add(new DeletePosedAction(id, name, t.LocalPosition, t.LocalRotation, true));
            undoListener?.DeletePosed(id, name, t.LocalPosition, t.LocalRotation, true);
        }
        else
        {
            UndoManager.Instance.Add(new DeleteAction(id, instance.ModelId, t.LocalPosition, t.LocalRotation, true, record.AdditiveExperiences));
            undoListener?.Delete(id, instance.ModelId, t.LocalPosition, t.LocalRotation, true, record.AdditiveExperiences);
        }
        RemoveComponent(id, true);
    }

    /// <summary>The undo history's add: loads the model again under its id and puts it at the local pose.</summary>
    public void ComponentAdded(int instanceId, Guid modelId, bool isComponent, Vector3 position, Quaternion rotation, List<Guid>? additiveExperiences)
    {
        var file = LibraryManager.Instance?.GetCADFileFromGUID(modelId);
        var layout = LayoutManager.Instance;
        if (file == null || layout == null) return;
        layout.LoadModel(file, instanceId, isComponent, false, t =>
        {
            UndoManager.Instance.SetTransform(instanceId, t);
            t.LocalPosition = position;
            t.LocalRotation = rotation;
        }, additiveExperiences, null);
        _actionListener?.ComponentAdd(instanceId, modelId, isComponent, additiveExperiences);
        if (isComponent) _actionListener?.ComponentTransform(instanceId, position, MathX.ToEuler(rotation));
    }

    /// <summary>The undo history's add of a figure: places it again under its id at the local pose.</summary>
    public void PosedComponentAdded(int instanceId, string poseableName, Vector3 position, Quaternion rotation)
    {
        var file = PoseableModelManager.Instance?.GetPoseableModelByName(poseableName);
        var layout = LayoutManager.Instance;
        if (file == null || layout == null || file.PosedModelObject == null) return;
        layout.LoadPosedModel(file, instanceId, false, t =>
        {
            UndoManager.Instance.SetTransform(instanceId, t);
            t.LocalPosition = position;
            t.LocalRotation = rotation;
        });
        _actionListener?.PosedComponentAdd(instanceId, poseableName);
        _actionListener?.ComponentTransform(instanceId, position, MathX.ToEuler(rotation));
    }

    /// <summary>A lock toggle: locks the component and records it for undo.</summary>
    public void ToggleLock(int instanceId, bool locked)
    {
        if (locked) ComponentLocked(instanceId);
        else ComponentUnlocked(instanceId);
        UndoManager.Instance.Add(locked ? new LockAction(instanceId) : new UnlockAction(instanceId));
    }

    /// <summary>The undo history's remove: tells the listener, removes the component and forgets its transform.</summary>
    public void ComponentDeleted(int instanceId, bool isComponent)
    {
        _actionListener?.ComponentRemove(instanceId, isComponent);
        RemoveComponent(instanceId, isComponent);
        UndoManager.Instance.ForgetTransform(instanceId);
    }

    // ---- the layout action handler: only the transform is carried out ----

    private static NotImplementedException NotImplemented(string operation) =>
        new("LayoutBehaviour does not carry out " + operation + ".");

    void ILayoutActionHandler.SetActiveState(bool isActive) => throw NotImplemented(nameof(ILayoutActionHandler.SetActiveState));
    void ILayoutActionHandler.HandleActionTableMode(bool isOn) => throw NotImplemented(nameof(ILayoutActionHandler.HandleActionTableMode));

    async Task<bool> ILayoutActionHandler.ComponentAdd(int instance, Guid modelId, bool isComponent, List<Guid>? additiveExperiences)
    {
        await Task.Yield();
        throw NotImplemented(nameof(ILayoutActionHandler.ComponentAdd));
    }

    void ILayoutActionHandler.SceneryComponentAdd(int sceneryInstance, int componentInstance, string meshName) => throw NotImplemented(nameof(ILayoutActionHandler.SceneryComponentAdd));
    void ILayoutActionHandler.SubComponentAdd(int rootInstance, int componentInstance, string meshName) => throw NotImplemented(nameof(ILayoutActionHandler.SubComponentAdd));
    void ILayoutActionHandler.ComponentRemove(int instance, bool isComponent) => throw NotImplemented(nameof(ILayoutActionHandler.ComponentRemove));
    void ILayoutActionHandler.SealerGunLine(int instanceId, Vector3[] points) => throw NotImplemented(nameof(ILayoutActionHandler.SealerGunLine));
    void ILayoutActionHandler.EraseSealerLines(int instance) => throw NotImplemented(nameof(ILayoutActionHandler.EraseSealerLines));
    void ILayoutActionHandler.EraseSealerLine(int instance) => throw NotImplemented(nameof(ILayoutActionHandler.EraseSealerLine));
    void ILayoutActionHandler.ComponentLock(int instance) => throw NotImplemented(nameof(ILayoutActionHandler.ComponentLock));
    void ILayoutActionHandler.ComponentUnlock(int instance) => throw NotImplemented(nameof(ILayoutActionHandler.ComponentUnlock));
    void ILayoutActionHandler.AutoDimension(int instance, Vector3 properties, Vector3 pointA, Vector3 pointB) => throw NotImplemented(nameof(ILayoutActionHandler.AutoDimension));
    void ILayoutActionHandler.MissingComponentBounds(int instance, Vector3 value) => throw NotImplemented(nameof(ILayoutActionHandler.MissingComponentBounds));
    void ILayoutActionHandler.UngroupComponent(int instance, string nodeName) => throw NotImplemented(nameof(ILayoutActionHandler.UngroupComponent));
    void ILayoutActionHandler.UngroupComponentUndo(int instance, string nodeName) => throw NotImplemented(nameof(ILayoutActionHandler.UngroupComponentUndo));
    void ILayoutActionHandler.PoseableComponentAdd(int instance, string poseableModelName) => throw NotImplemented(nameof(ILayoutActionHandler.PoseableComponentAdd));
    void ILayoutActionHandler.PoseablePoseChange(int instance, int poseIndex) => throw NotImplemented(nameof(ILayoutActionHandler.PoseablePoseChange));
    void ILayoutActionHandler.GroupingComponent(int instance, int groupIndex, Vector3 colour) => throw NotImplemented(nameof(ILayoutActionHandler.GroupingComponent));
}
