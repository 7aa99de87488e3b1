using System.Numerics;
using Brimvale.Platform;
using Brimvale.Testing.Scenes;

namespace Window.Tests;

/// <summary>
/// The layout road in a real window against the stand-in: the pump picked with its factory layout through the
/// overlay's experience list, the layout built around it and placed on the floor by a tap; a screenshot of the
/// placed layout in the AR scene.
/// </summary>
public class LayoutRoadWindowTests
{
    [WindowFact]
    public void The_factory_layout_chosen_for_the_pump_is_built_and_placed_in_the_AR_scene()
    {
        using var window = SignedInWindow("layout-road", 360, 640);
        Play(TestScenes.LayoutRoad, window);
        // step back to see the line around the pump
        var eye = new Vector3(-1.5f, 3.5f, -7f);
        RoadSteps.MoveCamera(window, eye, eye + new Vector3(0.4f, -2.2f, 6f));
        Capture(window.Window!, "layout-road-placed.png");
    }
}
