/*
 * Checks how DisplayManager turns the host's screen size and density into physical measures,
 * orientation, change events and rotation locks, and that only one manager stays alive. Each test
 * creates the HeadlessHost first, because the manager reads its screen from it, and then adds the
 * manager through Make. Changes to the screen are noticed only when frames are stepped.
 */
using Brimvale.Platform;
using XR;

namespace App.Tests.AppShell;

public class DisplayManagerTests
{
    /// <summary>
    /// The component goes onto an active object and the tests read its values without stepping a
    /// frame, so it has to measure the screen as soon as it is added.
    /// </summary>
    private static DisplayManager Make() => new SceneObject("Display").AddComponent<DisplayManager>();

    /// <summary>
    /// The expected number is dpi / 2.54: 254 gives 100 and 96 gives about 37.8. A density of 0 is
    /// treated as 160, giving 62.99. At 254 dpi the screen of 1000 by 500 pixels therefore measures
    /// 10 by 5 cm.
    /// </summary>
    [Theory]
    [InlineData(254f, 100f)]
    [InlineData(160f, 62.992126f)]
    [InlineData(0f, 62.992126f)]
    [InlineData(96f, 37.795277f)]
    public void Pixels_per_centimetre_come_from_the_density_and_an_unknown_density_counts_as_160_dpi(float dpi, float expected)
    {
        using var host = new HeadlessHost(width: 1000, height: 500, dpi: dpi);
        var display = Make();
        Assert.Equal(expected, display.ScreenPixelsPerCentimetre, 4);
        Assert.Equal(1000 / expected, display.ScreenPhysicalDimensions.X, 3);
        Assert.Equal(500 / expected, display.ScreenPhysicalDimensions.Y, 3);
    }

    /// <summary>
    /// The comparison is strict, so a square screen counts as portrait.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, DisplayOrientation.Landscape)]
    [InlineData(1080, 1920, DisplayOrientation.Portrait)]
    [InlineData(1080, 1080, DisplayOrientation.Portrait)]
    public void Orientation_is_landscape_only_when_wider_than_high(int width, int height, DisplayOrientation expected)
    {
        using var host = new HeadlessHost(width: width, height: height);
        var display = Make();
        Assert.Equal(expected, display.CurrentOrientation);
        Assert.Equal(new System.Numerics.Vector2(width, height), display.DisplayResolution);
    }

    [Fact]
    public void Every_resolution_change_raises_the_event_once_also_when_the_orientation_stays()
    {
        using var host = new HeadlessHost(width: 1080, height: 1920, dpi: 254);
        var display = Make();
        var events = new List<DisplayOrientation>();
        display.DisplayChanged += o => events.Add(o);
        // Idle frames must raise nothing, which shows that the size is compared with the last one
        // seen and not announced each frame.
        host.StepFrames(2);
        Assert.Empty(events);

        host.Engine.Display.SetSize(1000, 1900);
        host.StepFrames(2);
        // The size changed but both shapes are portrait, so the event follows the resolution and
        // not the orientation. Two frames ran, yet it was raised once.
        Assert.Equal(new[] { DisplayOrientation.Portrait }, events);
        Assert.Equal(10f, display.ScreenPhysicalDimensions.X, 4);

        host.Engine.Display.SetSize(1900, 1000);
        host.Step();
        Assert.Equal(new[] { DisplayOrientation.Portrait, DisplayOrientation.Landscape }, events);
        Assert.Equal(DisplayOrientation.Landscape, display.CurrentOrientation);
    }

    [Fact]
    public void A_second_display_manager_removes_itself_while_the_first_exists()
    {
        using var host = new HeadlessHost();
        var first = Make();
        var second = Make();
        host.Step();
        // The local variable is never reassigned, so the test relies on == treating a destroyed
        // component as null.
        Assert.True(second == null);
        Assert.Same(first, DisplayManager.Instance);

        EngineObject.Destroy(first.SceneObject);
        // The destroyed first manager needs this frame to go away; a manager added while it still
        // exists would remove itself as the second one did.
        host.Step();
        var third = Make();
        host.Step();
        Assert.Same(third, DisplayManager.Instance);
        Assert.True(third != null);
    }

    /// <summary>
    /// Locking works by kind of orientation: a landscape screen may still turn between left and
    /// right, while a portrait one keeps only upright portrait.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, true, true, false)]
    [InlineData(1080, 1920, false, false, true)]
    public void Locking_keeps_the_current_orientation_and_unlocking_allows_all_but_upside_down(
        int width, int height, bool landscapeLeft, bool landscapeRight, bool portrait)
    {
        using var host = new HeadlessHost(width: width, height: height);
        using var log = new LogCapture();
        var display = Make();
        display.LockCurrentScreenRotation();
        Assert.Equal(landscapeLeft, Screen.AutorotateToLandscapeLeft);
        Assert.Equal(landscapeRight, Screen.AutorotateToLandscapeRight);
        Assert.Equal(portrait, Screen.AutorotateToPortrait);
        Assert.False(Screen.AutorotateToPortraitUpsideDown);

        display.UnlockScreenRotation();
        Assert.True(Screen.AutorotateToLandscapeLeft && Screen.AutorotateToLandscapeRight && Screen.AutorotateToPortrait);
        Assert.False(Screen.AutorotateToPortraitUpsideDown);
        // Compares the whole list, so each call logs exactly one warning, in call order, and
        // creating the manager logs none.
        Assert.Equal(new[] { "Screen Rotation Lock set to True", "Screen Rotation Lock set to False" }, log.At(LogLevel.Warning));
    }
}
