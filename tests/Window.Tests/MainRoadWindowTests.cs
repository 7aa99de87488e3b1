using Brimvale.Testing.Scenes;

namespace Window.Tests;

/// <summary>
/// The main road in a real window against the stand-in service: signed in, the model grid from the service, the
/// pump picked for the plain viewer and placed on the floor by a tap; screenshots of the grid, the overlay and the
/// placed pump.
/// </summary>
public class MainRoadWindowTests
{
    [WindowFact]
    public void The_grid_lists_the_services_samples_and_the_picked_pump_is_placed_on_the_floor()
    {
        using var window = SignedInWindow("main-road", 360, 640);
        Play(TestScenes.MainRoad, window, new Dictionary<string, string>
        {
            ["open the model grid"] = "main-road-grid.png",
            ["tap the pump's cell"] = "main-road-overlay.png",
            ["tap the floor"] = "main-road-placed.png",
        });
    }
}
