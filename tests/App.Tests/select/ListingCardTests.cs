/*
 * Checks the grid cells of the selection screen by their real layout and by simulated touch and
 * mouse input. Rig supplies the samples and a generated listing, and each test waits until at
 * least one model card is active before measuring. LayoutAudit then resizes the host through its
 * list of sizes while the tests compare texts and rectangles. Tap works the view switch through
 * the touch service rather than calling its handler.
 */
using System.Numerics;
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using App.Tests.AppShell.UI;
using XR;
using XR.ModelSelect;

namespace App.Tests.Select;

/// <summary>The cells of the model and experience grids as a user meets them: whole, inside their cards, their marks named.</summary>
public class ListingCardTests
{
    private static ServiceSelectRig Rig() => new(content: c =>
    {
        c.AddSamples();
        c.AddGeneratedListing(12);
    });

    /// <summary>A finger down and up on the centre of a control, through the touch service.</summary>
    private static void Tap(ServiceSelectRig rig, Component control)
    {
        HeadlessTouches.ReachUI(rig.Host.Engine);
        var centre = ((RectTransform)control.Transform).WorldRect.Center;
        // Down and up must carry the same touch id to form one tap. The step between them lets the
        // press be seen in a frame of its own before the release.
        rig.Host.Touches.Down(5, centre);
        rig.Host.Step();
        rig.Host.Touches.Up(5);
        rig.Host.Step();
    }

    [Fact]
    public void Model_cards_show_their_whole_date_their_name_clear_of_the_badge_and_marks_that_say_what_they_mean()
    {
        using var rig = Rig();
        rig.Run(() => rig.Panel.Buttons.Any(b => b.SceneObject.ActiveSelf));
        var shown = rig.Panel.Buttons.Where(b => b.SceneObject.ActiveSelf).ToList();
        // At least one card must carry a badge, or the layout check would say nothing about names
        // running into badges.
        Assert.Contains(shown, b => b.BadgeShown);
        foreach (var (w, h) in LayoutAudit.Sizes)
        {
            LayoutAudit.Resize(rig.Host, w, h, 5);
            foreach (var b in shown)
            {
                var date = b._modifiedDateText!;
                // A display text ending in the ellipsis character has been cut to fit, so this
                // checks what is drawn and not the full value behind it.
                Assert.False(date.Layout.DisplayText.EndsWith('\u2026'), $"{b.NameText} at {w}x{h}: the date reads \"{date.Layout.DisplayText}\"");
            }
        }
        LayoutAudit.AssertFits(rig.Host, "model cards", frames: 5);

        // a mark shows a symbol and names itself to a mouse resting on it
        LayoutAudit.Resize(rig.Host, 1920, 1080, 5);
        var pump = rig.Panel.Buttons.First(b => b.SceneObject.ActiveSelf && b.NameText == SampleContent.Pump.Name);
        var mark = pump._animationIcon!;
        Assert.True(mark.SceneObject.ActiveInHierarchy, "the pump shows no animation mark");
        Assert.Equal("\u25B6", mark.SceneObject.GetComponentInChildren<Text>(true)!.TextValue);
        HeadlessTouches.ReachUI(rig.Host.Engine);
        rig.Host.Devices.MousePosition = mark.RectTransform.WorldRect.Center;
        rig.Host.StepFrames(2);
        // The tooltip appears only after the pointer has rested for DELAY; the extra 0.2 seconds
        // carries the clock safely past that limit.
        rig.Host.StepSeconds(HoverTooltip.DELAY + 0.2);
        var tip = mark.SceneObject.GetComponent<HoverTooltip>()!;
        Assert.True(tip.IsShown, "the animation mark names nothing");
        Assert.Equal("Has an animation", tip.TooltipText);
        // Moving the pointer to a corner must hide the tooltip again.
        rig.Host.Devices.MousePosition = new Vector2(5, 5);
        rig.Host.StepFrames(2);
        Assert.False(tip.IsShown);
    }

    [Fact]
    public void The_experiences_view_reached_by_its_switch_says_so_and_its_cells_keep_thumbnail_and_cache_button_inside()
    {
        using var rig = Rig();
        rig.Run(() => rig.Panel.Buttons.Any(b => b.SceneObject.ActiveSelf));
        Assert.Equal(SelectModelPanelManager.TITLE_SELECT_DISPLAY, rig.Panel._titleBarText!.TextValue);
        Tap(rig, rig.Panel._viewModeButton!);
        Assert.Equal(DataViewMode.Experiences, rig.Panel.CurrentDataViewMode);
        // The mode changes at once, but the cells may take some frames to arrive, hence the wait
        // before the title and layout are checked.
        rig.Run(() => rig.Panel.ExperienceButtons.Any(b => b.SceneObject.ActiveSelf));
        Assert.Equal(SelectModelPanelManager.TITLE_SELECT_EXPERIENCE, rig.Panel._titleBarText.TextValue);
        LayoutAudit.AssertFits(rig.Host, "experience cells", frames: 5);
        foreach (var (w, h) in LayoutAudit.Sizes)
        {
            LayoutAudit.Resize(rig.Host, w, h, 5);
            // The active cells are picked anew at each size, so the check follows whatever the
            // resized grid shows.
            foreach (var cell in rig.Panel.ExperienceButtons.Where(b => b.SceneObject.ActiveSelf))
            {
                var box = ((RectTransform)cell.Transform).WorldRect;
                foreach (var part in new RectTransform[] { cell._thumbnailBacking!.RectTransform, cell._cacheIndicatorButton!.RectTransform! })
                {
                    var r = part.WorldRect;
                    // One unit of slack on each side absorbs rounding: with a cell starting at
                    // 100, a part at 99.5 passes and one at 98 fails.
                    Assert.True(r.XMin >= box.XMin - 1 && r.XMax <= box.XMax + 1 && r.YMin >= box.YMin - 1 && r.YMax <= box.YMax + 1,
                        $"at {w}x{h}: {part.Name} {r} lies out of its cell {box}");
                }
            }
        }
        // The same button leads back, so it works as a toggle.
        Tap(rig, rig.Panel._viewModeButton!);
        Assert.Equal(SelectModelPanelManager.TITLE_SELECT_DISPLAY, rig.Panel._titleBarText.TextValue);
    }
}
