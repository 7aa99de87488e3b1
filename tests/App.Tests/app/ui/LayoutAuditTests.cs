/*
 * Checks that screens fit their window, and checks the checker itself. The first class enters the
 * real AR screen, switches through its interaction modes, resizes the window for each and gathers
 * what LayoutAudit.Check reports. The second builds small screens in a UIScene, with one
 * deliberate fault or with none, and compares the findings. A screen has to be stepped after it is
 * built and before it is checked, so that its layout is up to date.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;

namespace App.Tests.UI;

/// <summary>
/// Every screen at every window size of <see cref="LayoutAudit.Sizes"/>: texts fit their boxes in glyphs the atlas
/// holds, at a legible size, and every control the user can reach lies inside the window, clear of the others.
/// A failure lists each fault with the screen, the size, the object's path and its rectangle.
/// </summary>
[Collection(App.Tests.RealServiceTests.Name)]
public class LayoutAuditTests
{
    [Fact]
    public void The_AR_screen_with_each_mode_panel_fits_every_window_size()
    {
        using var rig = new App.Tests.ar.ARSceneRig();
        rig.EnterViewer();
        rig.Host.StepFrames(10);
        LayoutAudit.AssertFits(rig.Host, "AR screen");
        // Faults of all modes and sizes are collected and asserted once at the end, so one run
        // reports them together and does not stop at the first.
        var all = new List<string>();
        // The list is fixed before the loop because selecting a mode may change which toggles are
        // active. Modes without a linked toggle, or with a hidden one, are left out: a null toggle
        // compares unequal to true.
        foreach (var mode in ARCommonManager.Instance!.InteractionModes.Where(m => m.LinkedToggle?.SceneObject.ActiveSelf == true).ToList())
        {
            mode.SetAsCurrentInteractionMode();
            // The frames let the mode's panel finish appearing, so that no passing position is
            // reported as a fault.
            rig.Host.StepFrames(30);
            foreach (var (w, h) in LayoutAudit.Sizes)
            {
                LayoutAudit.Resize(rig.Host, w, h);
                all.AddRange(LayoutAudit.Check(rig.Host.Engine).Select(f => $"AR screen, {mode.ModeDisplayName} mode, at {w}x{h}: {f}"));
            }
        }
        Assert.True(all.Count == 0, $"{all.Count} layout faults:\n" + string.Join("\n", all));
    }
}

/// <summary>The audit itself, on small screens built to show one fault each.</summary>
public class LayoutAuditCheckTests
{
    /// <summary>
    /// Pairs the name of a screen in Build with a fragment of the finding expected for it. A name
    /// without a case in Build makes an empty screen, and its test fails for want of a finding.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "cut word", "breaks a word" },
        { "dropped lines", "of its 3 lines" },
        { "wide line", "wide in a box" },
        { "missing glyph", "U+2603" },
        { "tiny text", "px high" },
        { "button outside", "lies outside the window" },
        { "button under button", "is under the control" },
        { "button half under panel", "is partly covered by" },
        { "button out of its card", "sticks out of" },
        { "overlapping buttons", "overlaps" },
    };

    private static void Build(UIScene ui, string fault)
    {
        var root = ui.Root;
        switch (fault)
        {
            case "cut word":
                // A single word has no space to wrap at, so in a box 50 wide it has to break
                // inside the word.
                UIFactory.CreateText("Label", root, "Common", 20, new Vector2(50, 24));
                break;
            case "dropped lines":
                // At width 60 the three words take a line each, and a height of 50 cannot hold
                // three lines of size 20.
                UIFactory.CreateText("Label", root, "one two three", 20, new Vector2(60, 50));
                break;
            case "wide line":
                // Overflow keeps the text from wrapping, so it stays one line and runs past the
                // box width of 40.
                UIFactory.CreateText("Label", root, "a long line", 20, new Vector2(40, 30)).HorizontalOverflow = HorizontalWrapMode.Overflow;
                break;
            case "missing glyph":
                UIFactory.CreateText("Label", root, "\u2603", 20, new Vector2(40, 30));
                break;
            case "tiny text":
                UIFactory.CreateText("Label", root, "small", 6, new Vector2(40, 30));
                break;
            case "button outside":
                // The button is 40 high and centred at -290, so it reaches down to -310, beyond
                // the lower edge of the window.
                UIFactory.CreateButton("Button", root, "Go", new Vector2(100, 40), new Vector2(0, -290));
                break;
            case "button under button":
                UIFactory.CreateButton("Below", root, "A", new Vector2(100, 40));
                // Created later, it is drawn on top, and at 120 by 60 in the same place it covers
                // the 100 by 40 button completely.
                UIFactory.CreateButton("Above", root, "B", new Vector2(120, 60));
                break;
            case "button half under panel":
                UIFactory.CreateButton("Button", root, "Go", new Vector2(100, 40));
                // Shifted by 50, half the button's width, the panel hides one half and leaves the
                // other in reach.
                UIFactory.CreateImage("Panel", root, new Vector2(100, 40), Color.White, new Vector2(50, 0));
                break;
            case "button out of its card":
                var card = UIFactory.CreateButton("Card", root, "", new Vector2(200, 100));
                // The card ends 100 from its centre, while the child spans 110 to 150.
                UIFactory.CreateButton("Remove", card.Transform, "x", new Vector2(40, 40), new Vector2(130, 0));
                break;
            case "overlapping buttons":
                // The centres are 95 apart and the buttons 100 wide, so they share a strip of only
                // 5.
                UIFactory.CreateButton("Left", root, "A", new Vector2(100, 40), new Vector2(-40, 0));
                UIFactory.CreateButton("Right", root, "B", new Vector2(100, 40), new Vector2(55, 0));
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_found_and_named(string fault, string finding)
    {
        using var ui = new UIScene();
        Build(ui, fault);
        ui.Step();
        var findings = LayoutAudit.Check(ui.Host.Engine);
        // Other findings are allowed beside the expected one, since a single fault may be reported
        // in more than one way.
        Assert.Contains(findings, f => f.Contains(finding));
    }

    [Fact]
    public void A_screen_that_fits_has_no_findings_and_an_ellipsis_or_a_scrolled_away_row_is_no_fault()
    {
        using var ui = new UIScene();
        // The two buttons span -150 to -50 and 40 to 160, so they stay clear of each other.
        UIFactory.CreateButton("OK", ui.Root, "OK", new Vector2(100, 40), new Vector2(-100, 0));
        UIFactory.CreateButton("Cancel", ui.Root, "Cancel", new Vector2(120, 40), new Vector2(100, 0));
        var cut = UIFactory.CreateText("Name", ui.Root, "Pump Housing Assembly Revision B", 20, new Vector2(120, 26), new Vector2(0, 100));
        cut.Ellipsis = true;
        var list = UIFactory.CreateScrollView("List", ui.Root, new Vector2(200, 100), new Vector2(0, -150));
        // The rows are 40 high at steps of 45, so they never overlap, but six of them need far
        // more than the view's height of 100 and the last ones are scrolled out of sight.
        for (int i = 0; i < 6; i++)
            UIFactory.CreateButton("Row " + i, list.Content!, "Row " + i, new Vector2(180, 40), new Vector2(0, -25 - 45 * i));
        ui.Step();
        Assert.Empty(LayoutAudit.Check(ui.Host.Engine));
        // Confirms that the text really was shortened; had it fitted, the empty findings would say
        // nothing about ellipses.
        Assert.EndsWith("\u2026", cut.Layout.DisplayText);
    }
}
