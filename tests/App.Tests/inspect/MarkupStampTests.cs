/*
 * Checks the stamp tool of the markup scene: placing, erasing, undoing, clearing and the stored
 * size. Each test starts from StampRig, which opens the scene and switches it to stamp mode, then
 * taps the screen and reads the placed stamps and the undo list. An erased or undone stamp is only
 * deactivated and keeps its place in the list, so tests look at ActiveSelf rather than at the
 * count.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Pelorin.ImageMarkup;

namespace App.Tests.Inspect;

public class MarkupStampTests
{
    private static MarkupRig StampRig(Action<SettingsStore>? stored = null)
    {
        // The stored callback fills the settings before the scene opens; the assert below stops a
        // test early if the toggle did not switch the mode.
        var rig = new MarkupRig(stored);
        rig.Click("Stamps Mode Toggle");
        Assert.Equal(MarkupMode.Stamp, rig.Paint.CurrentBrush);
        return rig;
    }

    [Fact]
    public void A_tap_places_the_chosen_stamp_centred_on_it_at_the_slider_size()
    {
        using var rig = StampRig();
        // Away from the screen centre, so a stamp that ignored the tap position would fail.
        var at = rig.Centre + new Vector2(100, -200);
        rig.Tap(at);
        var stamp = Assert.Single(rig.Stamps.PlacedStamps);
        Assert.Equal("Tick", stamp.Stamp!.Name);
        Assert.Equal(at, ((RectTransform)stamp.Transform).WorldRect.Center);
        // The slider value is in canvas units, so it is multiplied by the canvas scale and cut to
        // whole pixels.
        int expectedSize = (int)(rig.Stamps.SizeSlider!.Value * rig.Paint.UICanvas!.ScaleFactor);
        Assert.Equal(expectedSize, stamp.Size, 0);
        Assert.Empty(MarkupRig.Painted(rig.Paint.PenCanvas!));
    }

    [Fact]
    public void Undo_takes_back_placements_and_removals_newest_first()
    {
        using var rig = StampRig();
        // The two points are 500 pixels apart, so that the eraser tap on a reaches only the first
        // stamp.
        var a = rig.Centre + new Vector2(-250, 0);
        var b = rig.Centre + new Vector2(250, 0);
        rig.Tap(a);
        rig.Tap(b);
        var (first, second) = (rig.Stamps.PlacedStamps[0], rig.Stamps.PlacedStamps[1]);
        rig.Click("Stamp Eraser Toggle");
        rig.Tap(a);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Equal(new[] { StampActionType.Add, StampActionType.Add, StampActionType.Delete }, rig.Undo.Actions.Select(x => x.Type));

        // The list holds add, add, delete. The first undo revives the first stamp, the second
        // takes back the second stamp, and the third takes back the first.
        rig.Click("Undo Button");
        Assert.True(first.SceneObject.ActiveSelf);
        Assert.Equal(a, ((RectTransform)first.Transform).WorldRect.Center);
        rig.Click("Undo Button");
        Assert.False(second.SceneObject.ActiveSelf);
        Assert.True(first.SceneObject.ActiveSelf);
        rig.Click("Undo Button");
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Empty(rig.Undo.Actions);
        Assert.Equal(0.5f, rig.Undo.UndoButtonCanvasGroup!.Alpha);
        Assert.False(rig.Undo.UndoButton!.Interactable);
        // Undone placements stay listed as inactive stamps.
        Assert.Equal(2, rig.Stamps.PlacedStamps.Count);
    }

    [Fact]
    public void After_clear_all_the_undo_button_is_dimmed_and_no_stamp_comes_back()
    {
        using var rig = StampRig();
        rig.Tap(rig.Centre);
        Assert.Equal(1f, rig.Undo.UndoButtonCanvasGroup!.Alpha);
        rig.Click("Clear All Button");
        Assert.Empty(rig.Undo.Actions);
        Assert.Equal(0.5f, rig.Undo.UndoButtonCanvasGroup.Alpha);
        // Unlike an undo, clearing empties the list and leaves no stamp objects behind.
        Assert.Empty(rig.Stamps.PlacedStamps);
        Assert.Empty(SceneObject.FindObjectsOfType<StampInstance>(true));
    }

    [Fact]
    public void Erasing_removes_the_stamp_whose_centre_is_nearest_and_a_tap_between_stamps_changes_nothing()
    {
        using var rig = StampRig();
        float size = rig.Stamps.CurrentStampTool!.Size;
        var a = rig.Centre;
        // With centres 0.6 of a size apart the stamps overlap from 0.1 to 0.5 of a size right of
        // a. The tap at 0.45 is 0.45 from a but only 0.15 from b, so b goes.
        var b = rig.Centre + new Vector2(size * 0.6f, 0);
        rig.Tap(a);
        rig.Tap(b);
        rig.Click("Stamp Eraser Toggle");
        using var log = new LogCapture();

        // in the overlap, nearer to b's centre
        rig.Tap(rig.Centre + new Vector2(size * 0.45f, 0));
        Assert.True(rig.Stamps.PlacedStamps[0].SceneObject.ActiveSelf);
        Assert.False(rig.Stamps.PlacedStamps[1].SceneObject.ActiveSelf);

        rig.Tap(rig.Centre + new Vector2(0, size * 3));
        Assert.Contains("Erase sent but no stamps hit", log.At(LogLevel.Information));
        Assert.True(rig.Stamps.PlacedStamps[0].SceneObject.ActiveSelf);
        // Two placements and one erase; the tap that missed adds no record.
        Assert.Equal(3, rig.Undo.Actions.Count);
    }

    [Fact]
    public void The_stamp_size_is_stored_and_restored_on_the_next_run()
    {
        // The first run checks that 110 is written without the slider being touched. The second
        // has its own host and is seeded with 200, so it checks reading independently of the
        // first.
        using (var rig = StampRig())
        {
            Assert.True(rig.Host.Engine.Settings.HasKey("stampSizeSliderValue"));
            Assert.Equal(110f, rig.Host.Engine.Settings.GetFloat("stampSizeSliderValue"));
        }
        using var next = StampRig(s => s.SetFloat("stampSizeSliderValue", 200f));
        Assert.Equal(200f, next.Stamps.SizeSlider!.Value);
        var preview = next.Stamps.StampSelects[0];
        Assert.Equal((int)(200 * next.Paint.UICanvas!.ScaleFactor), preview.StampSize);
        Assert.Equal(preview.StampSize, next.Stamps.CurrentStampTool!.Size, 0);
    }
}
