/*
 * Checks two services around placed components: how the registry compares current poses with the
 * loaded ones and writes changes into layout records, and how the GroupingManager colours, shows
 * and releases group members. The first test uses Placed to register a single component with its
 * initial state, then moves it and asks for updated records after each change. The second builds
 * its groups directly from bare scene objects. Both step a HeadlessHost where destruction or
 * set-up needs a frame.
 */
using System.Numerics;
using Brimvale.Platform;
using Exp.Layout;
using XR;
using XR.External;

namespace App.Tests.Experiences.Layouts;

/// <summary>The registry's write-back of poses into the layout records, and the groups of placed components.</summary>
public class RegistryWriteBackTests
{
    /// <summary>
    /// Registers one movable component under id 4 and stores a copy of its record as the initial
    /// state, which is the pose later ones are measured against. The initial state is added under
    /// the same id, after the component itself.
    /// </summary>
    private static (ComponentManager Registry, SceneObject Container, LayoutComponent Record) Placed(HeadlessHost host, string position, string orientation)
    {
        var registry = new SceneObject("Components").AddComponent<ComponentManager>();
        var file = new CADFile { Id = Guid.NewGuid(), Name = "Press" };
        var record = new LayoutComponent { Name = "Press", GUID = file.Id, Type = LayoutComponent.ComponentType.Movable, Position = position, Orientation = orientation, Status = LayoutComponent.ComponentStatus.Unchanged };
        var container = new SceneObject("container");
        Assert.True(registry.Add(container, file, record, 4, false));
        registry.AddInitialComponentState(4, LayoutManager.CopyRecord(record));
        host.Step();
        return (registry, container, record);
    }

    [Fact]
    public void A_component_left_or_put_back_on_its_loaded_pose_is_unchanged_and_a_moved_one_writes_its_pose()
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        var orientation = new Vector3(0, 90, 0).ToMatrix();
        var (registry, container, record) = Placed(host, "1.5,0,2", orientation);
        Assert.Equal(LayoutComponent.ComponentStatus.Unchanged, registry.GetUpdatedLayoutComponents().Single().Status);

        // the whole layout moves: its records do not
        registry.Transform.Position = new Vector3(3, 1, -2);
        Assert.Equal(LayoutComponent.ComponentStatus.Unchanged, registry.GetUpdatedLayoutComponents().Single().Status);

        // The move takes X from 1.5 to 2 and the turn takes Y from 90 to 180 degrees. These X
        // values are exact in binary, so the written position is "2,0,2" with no rounding digits.
        container.Transform.LocalPosition += new Vector3(0.5f, 0, 0);
        container.Transform.LocalRotation = MathX.Euler(0, 180, 0);
        var moved = registry.GetUpdatedLayoutComponents().Single();
        Assert.Equal(LayoutComponent.ComponentStatus.Moved, moved.Status);
        Assert.Equal("2,0,2", moved.Position);
        Assert.Equal(180f, moved.Orientation.ToEuler().Y, 2);
        Assert.Equal(4, moved.InstanceID);

        // Going back from 2 to 1.5 and from 180 to 90 degrees restores the loaded pose. The status
        // must fall back from Moved to Unchanged, so it follows the current pose and not the fact
        // that a move once happened.
        container.Transform.LocalPosition -= new Vector3(0.5f, 0, 0);
        container.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        Assert.Equal(LayoutComponent.ComponentStatus.Unchanged, registry.GetUpdatedLayoutComponents().Single().Status);
        EngineObject.DestroyImmediate(registry.SceneObject);
    }

    [Fact]
    public void Groups_colour_their_members_keep_random_colours_per_group_and_leave_with_their_members()
    {
        using var host = new HeadlessHost();
        Log.WriteToConsole = false;
        new SceneObject("Quality").AddComponent<XR.CADLoad.QualityManager>();
        var grouping = new SceneObject("Grouping").AddComponent<GroupingManager>();
        // Two colours are given, so group 0 takes the first, while index 5 lies past the end and
        // gets a colour the test cannot know beforehand. It is read from the member and compared
        // with the group's material.
        grouping._preDefinedColours = new[] { Color.Red, Color.Blue };
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        grouping.SetupGroupedComponent(0, a, new Vector3(1, 2, 3));
        grouping.SetupGroupedComponent(5, b, Vector3.One);
        var ga = a.GetComponent<GroupedComponent>()!;
        var gb = b.GetComponent<GroupedComponent>()!;
        Assert.Equal(Color.Red, ga.GetCurrentMaterialColour());
        Assert.Equal(new Vector3(1, 2, 3), ga.GroupingIndicator!.Transform.LocalScale);
        Assert.False(ga.IsIndicatorVisible);
        var random = gb.GetCurrentMaterialColour();
        Assert.Equal(random, grouping.GetMaterial(5).Color);

        // The move empties group 0 but leaves its collection in place, gives the member the colour
        // of group 5 and makes 0 the next free index again.
        grouping.ChangeGroupedCollection(ga, 5);
        Assert.Empty(grouping.GetGroupedCollection(0)!);
        Assert.Equal(random, ga.GetCurrentMaterialColour());
        Assert.Equal(0, grouping.GetNextGroupIndex());

        // one group cannot be shown on its own while all are shown
        grouping.SetGroupingVisibility(true);
        grouping.SetGroupingVisibility(5, false);
        Assert.True(ga.IsIndicatorVisible && gb.IsIndicatorVisible);

        // The indicator is fetched before its owner is destroyed. After one step group 5 has gone
        // from two members to one, and the indicator has gone with its owner.
        var indicator = gb.GroupingIndicator!;
        EngineObject.Destroy(b);
        host.Step();
        Assert.Single(grouping.GetGroupedCollection(5)!);
        Assert.True(indicator.IsDestroyed);
        grouping.RemoveAllGroupings();
        host.Step();
        Assert.Empty(grouping.GetGroupedCollection(5)!);
    }
}
