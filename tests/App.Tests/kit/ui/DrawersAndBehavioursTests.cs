/*
 * Builds small scenes in code, advances them by hand and checks drawers, blocking surrounds,
 * change catchers, timed messages, wobble and eye beams. UI tests open a UIScene and the others a
 * HeadlessHost, both disposed at the end of the test. Animation and timing run while Step,
 * StepSeconds or StepFrames is called, so the place of a step between two assertions is part of
 * what is tested. UIScene.Build adds a component and hands it to a callback that sets its fields;
 * several tests read the result straight after Build, with no step.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Pelorin.UIHelpers;
using XR;

namespace App.Tests.AppShell.UI;

public class DrawersAndBehavioursTests
{
    /// <summary>
    /// The hide position is the drawer's size along its direction: with a drawer 200 wide and 300
    /// high, HideLeft gives (-200, 0) and HideDown gives (0, -300).
    /// </summary>
    [Theory]
    [InlineData(DrawerType.HideDown, 0f, -300f)]
    [InlineData(DrawerType.HideUp, 0f, 300f)]
    [InlineData(DrawerType.HideRight, 200f, 0f)]
    [InlineData(DrawerType.HideLeft, -200f, 0f)]
    public void Drawer_hides_beyond_its_own_size(DrawerType type, float x, float y)
    {
        using var ui = new UIScene();
        var rt = UIFactory.CreateRect("Drawer", ui.Root, new Vector2(200, 300));
        // StartHidden puts the drawer at its hide position within the first step, so the anchored
        // position can be compared without waiting for a slide.
        var drawer = UIScene.Build<UIDrawer>(rt.SceneObject, d => { d.DrawerType = type; d.StartHidden = true; });
        ui.Step();
        Assert.Equal(new Vector2(x, y), drawer.HidePosition);
        Assert.Equal(new Vector2(x, y), rt.AnchoredPosition);
    }

    [Fact]
    public void Drawer_slides_once_for_two_quick_presses_and_turns_its_handle()
    {
        using var ui = new UIScene();
        var rt = UIFactory.CreateRect("Drawer", ui.Root, new Vector2(200, 300));
        var handle = UIFactory.CreateImage("Handle", rt, new Vector2(20, 20), Color.White);
        var drawer = UIScene.Build<UIDrawer>(rt.SceneObject, d => { d.HandleImage = handle; });
        ui.Step();
        Assert.Equal(180f, handle.Transform.LocalEulerAngles.Z, 2);
        drawer.OnDrawerHandlePressed();
        ui.StepSeconds(0.3);
        // This press lands 0.3 s into the slide and is ignored. If it counted, IsHidden would turn
        // false again and the drawer would head back. IsHidden already tells the target state
        // while the slide runs.
        drawer.OnDrawerHandlePressed();
        Assert.True(drawer.IsHidden);
        ui.StepSeconds(0.8);
        Assert.Equal(new Vector2(0, -300), rt.AnchoredPosition);
        Assert.Equal(0f, handle.Transform.LocalEulerAngles.Z, 2);
        Assert.False(drawer.IsAnimating);
        drawer.OnDrawerHandlePressed();
        ui.StepSeconds(1.1);
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        Assert.False(drawer.IsHidden);
    }

    [Fact]
    public void Unknown_drawer_type_logs_and_hides_at_the_origin()
    {
        using var ui = new UIScene();
        var log = ui.Steps.Log;
        // The rectangle starts at (5, 5), so a hide position of zero cannot be mistaken for the
        // place it already had.
        var rt = UIFactory.CreateRect("Drawer", ui.Root, new Vector2(200, 300), new Vector2(5, 5));
        var drawer = UIScene.Build<UIDrawer>(rt.SceneObject, d => d.DrawerType = (DrawerType)9);
        Assert.Contains("Unhandled DrawerType", log.At(LogLevel.Error));
        Assert.Equal(Vector2.Zero, drawer.HidePosition);
    }

    /// <summary>
    /// Frames a 200 x 100 rectangle. The type of data tells Build which component to add; null
    /// leaves the component's defaults as they are.
    /// </summary>
    private static SurroundWithBlockingImages Surround(UIScene ui, out RectTransform framed, Action<SurroundWithBlockingImages>? data = null)
    {
        framed = UIFactory.CreateRect("Framed", ui.Root, new Vector2(200, 100));
        return UIScene.Build(framed.SceneObject, data ?? (_ => { }));
    }

    [Fact]
    public void Surround_makes_eight_quadrants_outside_the_rectangle()
    {
        using var ui = new UIScene();
        var s = Surround(ui, out var framed);
        var parent = framed.Find("BlockingSurrounds")!;
        // Eight, not nine: the middle cell is the framed rectangle itself and gets no image.
        // Children run from top left to bottom right.
        Assert.Equal(8, parent.ChildCount);
        Assert.Equal("BlockingSurrounds-TopLeft", parent.GetChild(0).SceneObject.Name);
        Assert.Equal("BlockingSurrounds-BottomRight", parent.GetChild(7).SceneObject.Name);
        var f = framed.WorldRect;
        var top = ((RectTransform)s.Quadrants[QuadrantType.TopCentre].Transform).WorldRect;
        Assert.Equal(Rect.MinMax(f.XMin, f.YMax, f.XMax, f.YMax + 400), top);
        var bottomRight = ((RectTransform)s.Quadrants[QuadrantType.BottomRight].Transform).WorldRect;
        Assert.Equal(Rect.MinMax(f.XMax, f.YMin - 400, f.XMax + 400, f.YMin), bottomRight);
        Assert.Equal(new Color(0, 0, 0, 0.4f), s.Quadrants[QuadrantType.MidLeft].GetComponent<Image>()!.Color);
        // a press just outside the rectangle hits the surround
        var hit = ui.Events.RaycastAll(new Vector2(f.XMax + 5, f.Center.Y));
        Assert.Equal("BlockingSurrounds-MidRight", hit[0].GameObject.Name);
    }

    [Fact]
    public void Side_operations_show_their_quadrants_only_while_enabled()
    {
        using var ui = new UIScene();
        var s = Surround(ui, out _);
        s.SetAllBottomQuadrantsEnabled();
        var shown = s.Quadrants.Where(q => q.Value.SceneObject.ActiveSelf).Select(q => q.Key).OrderBy(k => k);
        Assert.Equal(new[] { QuadrantType.BottomLeft, QuadrantType.BottomCentre, QuadrantType.BottomRight }, shown);
        // A side call replaces the earlier selection: BottomCentre goes off when the left side is
        // chosen.
        s.SetAllLeftQuadrantsEnabled();
        Assert.True(s.Quadrants[QuadrantType.TopLeft].SceneObject.ActiveSelf);
        Assert.False(s.Quadrants[QuadrantType.BottomCentre].SceneObject.ActiveSelf);
        s.Enabled = false;
        s.SetAllBottomQuadrantsEnabled();
        Assert.All(s.Quadrants.Values, q => Assert.False(q.SceneObject.ActiveSelf));
        s.Enabled = true;
        s.SetAllQuadrantsEnabledState(true);
        Assert.All(s.Quadrants.Values, q => Assert.True(q.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Changing_the_colour_recolours_the_quadrants_next_frame()
    {
        using var ui = new UIScene();
        var s = Surround(ui, out _);
        // The setter leaves the images alone; they keep the default black at 0.4 alpha until the
        // next frame copies the new colour.
        s.SurroundsColor = new Color(1, 0, 0, 0.5f);
        Assert.Equal(new Color(0, 0, 0, 0.4f), s.Quadrants[QuadrantType.TopRight].GetComponent<Image>()!.Color);
        ui.Step();
        Assert.All(s.Quadrants.Values, q => Assert.Equal(new Color(1, 0, 0, 0.5f), q.GetComponent<Image>()!.Color));
    }

    [Fact]
    public void Surround_goes_under_the_chosen_child()
    {
        using var ui = new UIScene();
        RectTransform? above = null;
        var framed = UIFactory.CreateRect("Framed", ui.Root, new Vector2(200, 100));
        // With First in front, the test tells an insertion just before the chosen child from a
        // move to the start of the list.
        UIFactory.CreateRect("First", framed, new Vector2(10, 10));
        above = UIFactory.CreateRect("Above", framed, new Vector2(10, 10));
        UIScene.Build<SurroundWithBlockingImages>(framed.SceneObject, s => s.SiblingToGoAbove = above);
        Assert.Equal(new[] { "First", "BlockingSurrounds", "Above" }, framed.Children.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void Surround_without_a_rectangle_logs_and_makes_nothing()
    {
        using var ui = new UIScene();
        var log = ui.Steps.Log;
        var obj = new SceneObject("Plain");
        var s = UIScene.Build<SurroundWithBlockingImages>(obj, _ => { });
        s.SetAllTopQuadrantsEnabled();
        Assert.Contains(log.At(LogLevel.Error), l => l.StartsWith("SurroundWithBlockingImages - ") && l.Contains("Plain"));
        Assert.Empty(s.Quadrants);
        Assert.Equal(0, obj.Transform.ChildCount);
    }

    [Fact]
    public void Transform_change_catcher_reports_the_first_frame_and_real_changes_only()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Watched");
        var catcher = obj.AddComponent<LocalTransformChangeCatcher>();
        catcher.SetPositionMonitoringEnabled(true);
        catcher.SetRotationMonitoringEnabled(true);
        catcher.SetScaleMonitoringEnabled(true);
        var log = new List<string>();
        catcher.OnLocalPositionChanged += _ => log.Add("position");
        catcher.OnLocalRotationChanged += _ => log.Add("rotation");
        catcher.OnLocalScaleChanged += _ => log.Add("scale");
        host.Step();
        // at the origin: the rotation (its start value is all zero) and the scale (one) are reported
        Assert.Equal(new[] { "rotation", "scale" }, log);
        log.Clear();
        host.Step();
        Assert.Empty(log);
        // the same rotation with the other sign is no change
        obj.Transform.LocalRotation = -obj.Transform.LocalRotation;
        // The move shares a frame with the sign flip: the position event proves that the catcher
        // compared this frame, so the missing rotation event means the flip was judged equal.
        obj.Transform.LocalPosition = new Vector3(0, 0, 1);
        host.Step();
        Assert.Equal(new[] { "position" }, log);
        log.Clear();
        obj.Transform.LocalEulerAngles = new Vector3(0, 10, 0);
        host.Step();
        Assert.Equal(new[] { "rotation" }, log);
    }

    [Fact]
    public void Activation_reporter_logs_and_raises()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var obj = new SceneObject("Watched");
        var catcher = obj.AddComponent<ActiveStateChangeCatcher>();
        int on = 0, off = 0;
        // The listeners go on after AddComponent, so an enable raised by adding the component
        // would not be counted.
        catcher.OnEnabled.AddListener(() => on++);
        catcher.OnDisabled.AddListener(() => off++);
        catcher.SetLoggingEnabled(true);
        obj.SetActive(false);
        obj.SetActive(true);
        // No frame is run: both events and both log entries come from within SetActive.
        Assert.Equal((1, 1), (on, off));
        Assert.Equal(new[] { "Active State Change Catcher for Watched disabled", "Active State Change Catcher for Watched enabled" }, log.At(LogLevel.Error));
    }

    [Fact]
    public void Messages_disappear_after_their_lifetime()
    {
        using var ui = new UIScene();
        var list = UIFactory.CreateRect("List", ui.Root, new Vector2(300, 300));
        list.SceneObject.AddComponent<VerticalLayoutGroup>();
        var template = UIFactory.CreateRect("Message", ui.Root, new Vector2(300, 30));
        var text = template.SceneObject.AddComponent<Text>();
        UIScene.Build<MessageOutputElement>(template.SceneObject, e => e.OutputText = text);
        template.SceneObject.SetActive(false);
        var panel = UIScene.Build<MessageOutputPanel>(new SceneObject("Panel"), p => { p.MessageOutputElementTemplate = template.SceneObject; p.VerticalObjectCollection = list; });
        Assert.Same(panel, MessageOutputPanel.Instance);
        panel.DisplayMessage("first", 1f);
        panel.DisplayMessage("second", 2f);
        Assert.Equal(new[] { "first", "second" }, list.Children.Select(c => c.SceneObject.GetComponent<Text>()!.TextValue));
        // Both messages were added in the same frame. After 1.1 s the one with 1 s is gone; after
        // 2.1 s in total the one with 2 s is too.
        ui.StepSeconds(1.1);
        Assert.Equal(new[] { "second" }, list.Children.Select(c => c.SceneObject.GetComponent<Text>()!.TextValue));
        ui.StepSeconds(1.0);
        Assert.Equal(0, list.ChildCount);
    }

    [Fact]
    public void Wobble_stays_within_half_the_amount()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Wobbly");
        // A start turned by 90 degrees shows that the wobble is held around the object's own
        // rotation, not around identity.
        obj.Transform.Rotation = MathX.Euler(0, 90, 0);
        var w = UIScene.Build<RandomWobbler>(obj, r => { r.WobbleAmount = 10; r.WobbleSpeed = 2; });
        var start = obj.Transform.Rotation;
        float most = 0;
        for (int i = 0; i < 300; i++)
        {
            host.Step();
            most = MathF.Max(most, MathX.Angle(start, obj.Transform.Rotation));
        }
        // The lower bound makes the test fail for an object that never moves; the upper one limits
        // the largest angle from the start over 300 frames.
        Assert.InRange(most, 0.5f, 7.08f);
    }

    [Fact]
    public void Eye_beams_take_their_length_from_the_distance_and_scale()
    {
        using var host = new HeadlessHost();
        new SceneObject("Services").AddComponent<RoutineHost>();
        var container = new SceneObject("Avatar");
        container.Transform.LocalScale = new Vector3(2);
        var head = SceneObject.Create("Head", container.Transform);
        var eyes = SceneObject.Create("Eyes", head.Transform);
        // This is a world position. Under a container scaled by 2 it becomes a local height of
        // 0.5, which is why a scale of 3 later lifts the eyes to 1.5.
        eyes.Transform.Position = new Vector3(0, 1, 0);
        var left = SceneObject.Create("Left", eyes.Transform);
        left.Transform.LocalPosition = new Vector3(0.05f, 0, 0);
        var beam = left.AddComponent<ParticleEmitter>();
        var behaviour = eyes.AddComponent<AvatarEyeBeamBehaviour>();
        Assert.Single(behaviour.Beams);
        host.StepFrames(5);
        // Distance 1 from container to eyes, a fixed 0.4, and 0.1 for each unit of scale: 1 + 0.4
        // + 0.2 = 1.6, so lifetime and duration are 16.
        float length = 1f + 0.4f + 2f * 0.1f;
        Assert.Equal(length * 10, beam.StartLifetime, 3);
        Assert.Equal(length * 10, beam.Duration, 3);
        // For 0.05 / 1.6 = 0.03125 this is about -1.79 degrees, wrapped to 358.21 because the
        // Euler angle is compared in the range 0 to 360.
        float expected = MathX.Wrap360(-MathF.Sin(left.Transform.LocalPosition.X / length) * MathX.Rad2Deg);
        Assert.Equal(expected, left.Transform.LocalEulerAngles.Y, 2);
        Assert.True(behaviour.Enabled);
        Assert.False(behaviour.IsSettingBeamLength);
        host.StepSeconds(0.2);
        Assert.True(beam.IsEmitting);
        container.Transform.LocalScale = new Vector3(3);
        // A scale change stops the beam in the next frame; a few frames later the length is worked
        // out anew: 1.5 + 0.4 + 0.3 = 2.2, lifetime 22.
        host.Step();
        Assert.False(beam.IsEmitting);
        host.StepFrames(3);
        // the eyes moved out with the scale: 1.5 from the container
        Assert.Equal((1.5f + 0.4f + 0.3f) * 10, beam.StartLifetime, 3);
    }
}
