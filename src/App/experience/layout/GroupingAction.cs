/*
 * Undo and redo run the same move with the two group indexes swapped, so one method covers
 * joining, leaving and changing groups. It works through the grouping manager, then reports the
 * group and colour to the layout listener if the application holds one.
 */
using System.Numerics;
using Brimvale.Platform;
using XR;
using XR.Experience;

namespace Exp.Layout;

/// <summary>A component moved from one group to another (-1: no group).</summary>
public sealed class GroupingAction(GroupingManager? grouping, ComponentInstance? component, int instanceId, int previousGroupIndex, int newGroupIndex) : IUndoAction
{
    public void Undo() => Move(newGroupIndex, previousGroupIndex);
    public void Redo() => Move(previousGroupIndex, newGroupIndex);

    public void NetworkUndoAction(IUndoActionListener listener) => listener.Group(instanceId, previousGroupIndex, newGroupIndex);

    private void Move(int from, int to)
    {
        var manager = grouping ?? GroupingManager.Instance;
        // The object found under the id now comes before the one given at construction, which may
        // have been destroyed since.
        var instance = UndoManager.Instance.GetTransform(instanceId).IfAlive()?.SceneObject.GetComponent<ComponentInstance>() ?? component;
        if (manager == null || instance == null || instance.IsDestroyed) return;
        var grouped = instance.SceneObject.GetComponent<GroupedComponent>();
        var listener = ApplicationManager.Instance.LayoutActionListener;
        if (from == -1)
        {
            if (to == -1) return;
            manager.SetupGroupedComponent(to, instance.SceneObject, instance.Bounds);
        }
        else if (to == -1)
        {
            if (grouped != null) EngineObject.Destroy(grouped);
            listener?.GroupComponent(instanceId, -1, Vector3.One);
            return;
        }
        else if (grouped != null)
        {
            manager.ChangeGroupedCollection(grouped, to);
        }
        // Looked up again because in a move from -1 to 2 the first lookup ran before the group
        // setup; with no grouped component, white is reported.
        grouped = instance.SceneObject.GetComponent<GroupedComponent>();
        var colour = grouped != null ? grouped.GetCurrentMaterialColour() : Color.White;
        listener?.GroupComponent(instanceId, to, new Vector3(colour.R, colour.G, colour.B));
    }
}
