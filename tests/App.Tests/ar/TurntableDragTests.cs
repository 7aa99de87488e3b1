/*
 * Drags a finger across the turntable view through the real touch and UI path and measures how far
 * the model's parent has turned. With a rotation of the manipulate tool chosen, the drag must turn
 * it by more than 5 degrees; with none chosen it must stay still.
 */
using System.Numerics;
using Brimvale.Platform;
using XR.AR;

namespace App.Tests.AR;

/// <summary>The turntable view driven by a finger, as a user drives it.</summary>
public class TurntableDragTests
{
    [Theory]
    [InlineData("Free Rotate", true)]
    [InlineData("Revolve", true)]
    [InlineData(null, false)]
    public void A_drag_in_the_turntable_view_turns_the_model_where_a_rotation_of_the_manipulate_tool_is_chosen(string? rotation, bool turns)
    {
        using var p = new App.Tests.Inspect.PumpRig();
        if (rotation != null)
        {
            var manipulate = p.Choose<XR.Inspect.InteractionManipulate>();
            var toggle = rotation == "Free Rotate" ? manipulate._freeRotateToggle! : manipulate._revolveToggle!;
            // The toggle is tapped only when it is off, since it may already be on and a tap could
            // switch it off.
            if (!toggle.IsOn) p.TapUI(toggle.Transform);
            Assert.True(toggle.IsOn);
        }
        var models = p.Rig.Models;
        p.TapUI(p.Rig.Screen._modelViewModeButton!.Transform);
        Assert.Equal(ModelPositionMode.TurntableRender, models.CurrentModelPositionMode);
        var parent = models.CurrentModelParent!;
        var before = parent.Rotation;
        var centre = p.Rig.ScreenCentre;
        p.Rig.Steps.Drag(p.Rig.Host.Touches, centre - new Vector2(200, 0), centre + new Vector2(200, 0), id: 7);
        float turned = MathX.Angle(before, parent.Rotation);
        if (turns) Assert.True(turned > 5, $"a drag turned the model {turned:0.0} degrees");
        else Assert.True(turned < 0.01f, $"with no rotation chosen a drag turned the model {turned:0.0} degrees");
    }
}
