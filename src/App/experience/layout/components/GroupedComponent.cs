/*
 * Holds one component's group number and the indicator drawn for it. GroupingManager hands over
 * the indicator before anything else, because material and visibility changes are dropped while no
 * renderer is known. On destruction the component first reports to its destroy action, then
 * destroys the indicator it owns.
 */
using System.Numerics;
using Brimvale.Platform;

namespace Exp.Layout;

/// <summary>Sits on a grouped component's object and owns its coloured indicator, sized to the component's box.</summary>
public sealed class GroupedComponent : Component
{
    private int _groupedIndex = -1;
    private SceneObject? _groupingIndicator;
    private MeshRenderer? _meshRenderer;
    private Action<GroupedComponent>? _destroyAction;

    public int GroupedIndex
    {
        get => _groupedIndex;
        set => _groupedIndex = value;
    }

    public SceneObject? GroupingIndicator => _groupingIndicator;

    public void SetDestroyAction(Action<GroupedComponent> action) => _destroyAction = action;

    public void SetGroupingIndicator(SceneObject indicator)
    {
        _groupingIndicator = indicator;
        // Passing true also searches inactive children, so a renderer on a hidden part of the
        // indicator is found.
        _meshRenderer = indicator.GetComponentInChildren<MeshRenderer>(true);
    }

    public void SetRendererMaterial(Material material)
    {
        if (_meshRenderer != null) _meshRenderer.SharedMaterial = material;
    }

    public void SetDimensions(Vector3 dimensions)
    {
        if (_groupingIndicator != null) _groupingIndicator.Transform.LocalScale = dimensions;
    }

    public Color GetCurrentMaterialColour() => _meshRenderer.IfAlive()?.SharedMaterial.IfAlive()?.Color ?? Color.White;

    public bool IsIndicatorVisible => _meshRenderer != null && _meshRenderer.Enabled;

    public void SetGroupingIndicatorVisibility(bool visible)
    {
        if (_meshRenderer != null) _meshRenderer.Enabled = visible;
    }

    protected override void OnDestroy()
    {
        // Runs while GroupedIndex still holds the group, since the manager finds the list to clean
        // by that number.
        _destroyAction?.Invoke(this);
        if (_groupingIndicator != null && !_groupingIndicator.IsDestroyed) Destroy(_groupingIndicator);
    }
}
