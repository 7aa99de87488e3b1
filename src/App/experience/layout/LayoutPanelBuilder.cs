/*
 * Fills an existing panel with its title and two rows of buttons, storing each button in the
 * layout mode's own fields so that the mode can reach them later. The component listing is built
 * last, under a separate parent, and is handed to the mode in the same way.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.External;
using XR.Inspect;

namespace Exp.Layout;

/// <summary>Builds the layout mode's panel and its component listing, in code.</summary>
internal static class LayoutPanelBuilder
{
    public const float PANEL_HEIGHT = 250f;
    private static readonly Color ButtonColour = new(0.85f, 0.87f, 0.9f, 1f);

    public static void Build(Image panel, InteractionLayout mode, string title, Transform panelsParent, float bottom)
    {
        var root = panel.Transform;
        UIKit.Label("Title", root, title, 34, new Vector2(300, 50), new Vector2(20, -8), TextAnchor.UpperLeft, Color.White, new Vector2(0, 1));
        // Three 200-wide buttons set 220 apart leave gaps of 20.
        mode._undoButton = UIKit.Button("Undo Button", root, "Undo", new Vector2(200, 70), new Vector2(-220, 20), null, ButtonColour, UIKit.Ink, 30);
        mode._redoButton = UIKit.Button("Redo Button", root, "Redo", new Vector2(200, 70), new Vector2(0, 20), null, ButtonColour, UIKit.Ink, 30);
        mode._resetButton = UIKit.Button("Reset Button", root, "Reset", new Vector2(200, 70), new Vector2(220, 20), null, ButtonColour, UIKit.Ink, 30);
        // Two 310-wide buttons set 330 apart keep the same gap of 20, so both rows are 640 wide;
        // change the widths and offsets together.
        mode._modelListingButton = UIKit.Button("Loaded Models Button", root, "Loaded models", new Vector2(310, 70), new Vector2(-165, -75), null, ButtonColour, UIKit.Ink, 30);
        mode._componentListingButton = UIKit.Button("Components Button", root, "Add components", new Vector2(310, 70), new Vector2(165, -75), null, ButtonColour, UIKit.Ink, 30);
        mode._alwaysHide = false;
        mode._componentListing = LayoutComponentListingBuilder.Build(panelsParent, bottom);
    }
}
