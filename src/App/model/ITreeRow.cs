namespace XR.CADLoad;

/// <summary>The row of a product-structure tree that shows a node: the node tells it its visibility state.</summary>
public interface ITreeRow
{
    /// <summary>The node's <see cref="CADNode.VisStates"/> as a number: 0 hidden, 1 partly shown, 2 shown.</summary>
    void SetToggleVisuals(int state);
}
