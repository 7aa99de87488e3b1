/*
 * Turns a press on a handle into a manipulation of the box above it in the hierarchy. OnSelect
 * highlights the handle, tells the box which kind of drag begins and starts listening for the
 * pointer's held state. When that reports a release, the handle stops listening, ends the
 * manipulation and takes its resting look again. OnDestroy drops the subscription if the handle
 * goes away in the middle of a drag.
 */
using System.Numerics;
using Brimvale.Platform;
using Pelorin.Input;
using XR.AR;
using XR.CADLoad;

namespace XR.Inspect;

/// <summary>A grab handle of the manipulation box: a press starts its kind of drag, the release ends it.</summary>
public sealed class ManipulationBoxHandle : Component, ISelectionHandler, IGazeEnterExitHandler
{
    public enum HandleType
    {
        None = 0, FreeRotate = 1, RotateX = 2, RotateY = 3, RotateZ = 4, Position = 5,
        OrthPositionX = 6, OrthPositionY = 7, OrthPositionZ = 8, Scale = 9, Sectioning = 10,
    }

    [OptionalSceneData("a handle without separate visuals keeps its size when selected")]
    internal Transform? _handleVisualsTransform;
    [OptionalSceneData("the box's own grab volume is invisible")]
    internal MeshRenderer? _handleMeshRenderer;
    internal Vector3 _inactiveHandlerSize = Vector3.One;
    internal Vector3 _activeHandlerSize = Vector3.One;
    internal HandleType _handleType;
    internal int _handleIndex;
    [OptionalSceneData("the box's own grab volume is invisible")]
    internal Material? _highlightMaterial;
    [OptionalSceneData("taken from the handle's renderer when not given; the box's own grab volume has none")]
    internal Material? _defaultMaterial;
    private ManipulationBox? _manipulationHandler;
    private InputManager? _input;

    public HandleType Type => _handleType;

    protected override void Awake()
    {
        // Keeps the renderer's material from before any highlight, so that deselecting has
        // something to put back.
        if (_defaultMaterial == null && _handleMeshRenderer != null) _defaultMaterial = _handleMeshRenderer.SharedMaterial;
    }

    protected override void Start() => _manipulationHandler = SceneObject.GetComponentInParent<ManipulationBox>(true);

    public void OnSelect()
    {
        // Looks the box up here if Start has not found it yet.
        _manipulationHandler ??= SceneObject.GetComponentInParent<ManipulationBox>(true);
        SetVisualsSelectedState(true);
        // a handle is always built under its box
        Required(_manipulationHandler).HandleManipulationBegun(_handleType, Transform);
        _input = Require<InputManager>();
        // Removing first keeps one subscription even when two presses come without a release
        // between them; otherwise one release would end the manipulation twice.
        _input.PointerHeldDownStatusChanged -= OnPointerHeldDownStatusChanged;
        _input.PointerHeldDownStatusChanged += OnPointerHeldDownStatusChanged;
    }

    public void OnPointerHeldDownStatusChanged(bool held)
    {
        Log.Warning("OnPointerHeldDownStatusChanged for " + Name + ", PointerHeldDown = " + (held ? "True" : "False"));
        // The event reports presses too; only a release ends the drag.
        if (held) return;
        if (_input != null) _input.PointerHeldDownStatusChanged -= OnPointerHeldDownStatusChanged;
        Required(_manipulationHandler).HandleManipulationEnded();
        SetVisualsSelectedState(false);
    }

    public void OnGazeEnter() { }
    public void OnGazeExit() { }
    public int GetHandleIndex() => _handleIndex;

    public void SetVisualsSelectedState(bool selected)
    {
        // Without a highlight material a selected handle keeps its default one. Material and size
        // are handled separately, so either visual may be missing.
        if (_handleMeshRenderer != null)
            _handleMeshRenderer.SharedMaterial = selected && _highlightMaterial != null ? _highlightMaterial : _defaultMaterial;
        if (_handleVisualsTransform != null) _handleVisualsTransform.LocalScale = selected ? _activeHandlerSize : _inactiveHandlerSize;
    }

    protected override void OnDestroy()
    {
        if (_input != null) _input.PointerHeldDownStatusChanged -= OnPointerHeldDownStatusChanged;
    }
}
