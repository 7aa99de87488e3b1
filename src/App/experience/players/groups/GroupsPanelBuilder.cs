/*
 * Creates the groups mode's controls under a given panel and stores them in the mode's scene-data
 * fields. InteractionGroups.Initialise requires those fields and links its handlers to them, so
 * Build has to run first.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.External;
using XR.Inspect;

namespace Pelorin.Groups;

/// <summary>Builds the groups mode's panel: its title, the group dropdown, the see-through slider and the reset button.</summary>
internal static class GroupsPanelBuilder
{
    public const float PANEL_HEIGHT = 250f;

    public static void Build(Image panel, InteractionGroups mode, string title)
    {
        UIKit.Label("Title", panel.Transform, title, 34, new Vector2(300, 50), new Vector2(20, -8), TextAnchor.UpperLeft, Color.White, new Vector2(0, 1));
        var dropdown = UIFactory.CreateDropdown("Groups Dropdown", panel.Transform, new Vector2(420, 70), Array.Empty<string>(), new Vector2(-120, 25), 30);
        var reset = UIKit.Button("Reset Group Button", panel.Transform, "Reset", new Vector2(200, 70), new Vector2(220, 25), null, UIKit.SurfaceAlt, UIKit.Ink, 30);
        var slider = UIFactory.CreateSlider("Group Alpha Slider", panel.Transform, new Vector2(620, 50), new Vector2(0, -75));
        slider.MinValue = 0;
        slider.MaxValue = 100;
        // Full scale stands for opaque: the mode divides the value by MaxValue, so 100 gives alpha
        // 1 and 40 gives 0.4.
        slider.SetValueWithoutNotify(100);
        mode._groupsDropdown = dropdown;
        mode._alphaSlider = slider;
        mode._resetButton = reset;
    }
}
