/*
 * Checks LayoutAudit.Check against small scenes that each hold a deliberate fault. Faults pairs
 * the name of a fault with words its finding must contain; xUnit feeds the pairs to a theory,
 * which has Build add the controls to a fresh UIScene, steps one frame and searches the findings.
 * A second test goes the other way: it builds a screen without faults and requires an empty list,
 * so an audit that reports too much fails as well.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace App.Tests.AppShell.UI;

/// <summary>The audit itself, on small screens built to show one fault each.</summary>
public class LayoutAuditCheckTests
{
    /// <summary>
    /// The first string has to match a case in Build; the second has to occur, case-sensitively, in
    /// at least one finding. A new fault needs both an entry here and a case there.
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
        { "picture out of its card", "is drawn out of its card" },
        { "name under a badge", "is under" },
        { "overlapping buttons", "overlaps" },
        { "dark text on blue", "has a contrast of" },
        { "line over a button", "runs into" },
    };

    private static void Build(UIScene ui, string fault)
    {
        var root = ui.Root;
        // A name without a case adds nothing to the scene, so a misspelt entry shows up as a
        // missing finding and not as an error here.
        switch (fault)
        {
            case "cut word":
                UIFactory.CreateText("Label", root, "Common", 20, new Vector2(50, 24));
                break;
            case "dropped lines":
                // At size 20 in a box 60 wide the three words take a line each, about 3 x 20 = 60
                // of height against the box's 50.
                UIFactory.CreateText("Label", root, "one two three", 20, new Vector2(60, 50));
                break;
            case "wide line":
                // Overflow turns wrapping off, so the line stays in one piece and runs past the
                // box's width of 40.
                UIFactory.CreateText("Label", root, "a long line", 20, new Vector2(40, 30)).HorizontalOverflow = HorizontalWrapMode.Overflow;
                break;
            case "missing glyph":
                UIFactory.CreateText("Label", root, "\u2603", 20, new Vector2(40, 30));
                break;
            case "tiny text":
                UIFactory.CreateText("Label", root, "small", 6, new Vector2(40, 30));
                break;
            case "button outside":
                UIFactory.CreateButton("Button", root, "Go", new Vector2(100, 40), new Vector2(0, -290));
                break;
            case "button under button":
                UIFactory.CreateButton("Below", root, "A", new Vector2(100, 40));
                UIFactory.CreateButton("Above", root, "B", new Vector2(120, 60));
                break;
            case "button half under panel":
                UIFactory.CreateButton("Button", root, "Go", new Vector2(100, 40));
                UIFactory.CreateImage("Panel", root, new Vector2(100, 40), Color.White, new Vector2(50, 0));
                break;
            case "button out of its card":
                var card = UIFactory.CreateButton("Card", root, "", new Vector2(200, 100));
                // Centred 130 to the right, the 40 wide button spans 110 to 150, while the card
                // ends at 200 / 2 = 100.
                UIFactory.CreateButton("Remove", card.Transform, "x", new Vector2(40, 40), new Vector2(130, 0));
                break;
            case "picture out of its card":
                var cell = UIFactory.CreateButton("Cell", root, "", new Vector2(300, 100));
                // The picture spans -195 to -105 and the cell starts at -150, so half of it hangs
                // out.
                UIFactory.CreateImage("Thumbnail", cell.Transform, new Vector2(90, 90), Color.Black, new Vector2(-150, 0)).RaycastTarget = false;
                break;
            case "name under a badge":
                var named = UIFactory.CreateButton("Cell", root, "", new Vector2(300, 100));
                UIFactory.CreateText("Name", named.Transform, "Pump Housing", 20, new Vector2(200, 30), new Vector2(0, 20)).RaycastTarget = false;
                UIFactory.CreateImage("Count Badge", named.Transform, new Vector2(30, 26), Color.Black, new Vector2(-50, 20)).RaycastTarget = false;
                break;
            case "dark text on blue":
                var blue = UIFactory.CreateImage("Blue", root, new Vector2(200, 60), new Color(0.2f, 0.45f, 0.8f, 1f));
                UIFactory.CreateText("Label", blue.Transform, "Poster Tracking", 16, new Vector2(190, 50)).Color = new Color(0.12f, 0.12f, 0.14f, 1f);
                break;
            case "line over a button":
                UIFactory.CreateButton("Go", root, "Go", new Vector2(120, 40));
                // The 30 high text centred at 25 spans 10 to 40 and the button reaches up to 20,
                // so they share a strip 10 high.
                UIFactory.CreateText("Version", root, "Version: 1.2.3", 20, new Vector2(200, 30), new Vector2(0, 25));
                break;
            case "overlapping buttons":
                UIFactory.CreateButton("Left", root, "A", new Vector2(100, 40), new Vector2(-40, 0));
                // Left spans -90 to 10 and Right 5 to 105: an overlap of only 5, with both centres
                // still free.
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
        Assert.Contains(findings, f => f.Contains(finding));
    }

    [Fact]
    public void A_screen_that_fits_has_no_findings_and_an_ellipsis_or_a_scrolled_away_row_is_no_fault()
    {
        using var ui = new UIScene();
        UIFactory.CreateButton("OK", ui.Root, "OK", new Vector2(100, 40), new Vector2(-100, 0));
        UIFactory.CreateButton("Cancel", ui.Root, "Cancel", new Vector2(120, 40), new Vector2(100, 0));
        var cut = UIFactory.CreateText("Name", ui.Root, "Pump Housing Assembly Revision B", 20, new Vector2(120, 26), new Vector2(0, 100));
        cut.Ellipsis = true;
        var list = UIFactory.CreateScrollView("List", ui.Root, new Vector2(200, 100), new Vector2(0, -150));
        // Offsets run from -25 to -250 in steps of 45, leaving 5 between rows 40 high. Together
        // they take 265 of height in a view of 100, so some rows are scrolled away.
        for (int i = 0; i < 6; i++)
            UIFactory.CreateButton("Row " + i, list.Content!, "Row " + i, new Vector2(180, 40), new Vector2(0, -25 - 45 * i));
        ui.Step();
        Assert.Empty(LayoutAudit.Check(ui.Host.Engine));
        // Proves the name really was cut; had it fitted, the empty list above would say nothing
        // about ellipses.
        Assert.EndsWith("\u2026", cut.Layout.DisplayText);
    }
}
