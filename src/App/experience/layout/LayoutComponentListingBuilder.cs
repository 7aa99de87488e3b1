/*
 * Assembles a panel with a header, a row of view buttons and a masked, scrolling list, and links
 * the controls to the LayoutComponentListing on the same panel by setting its fields. Build
 * creates this in one call and returns the listing with its object inactive, so it must be
 * activated to be seen. It makes no entry rows, only a factory for them. The panel's height is
 * first set by its anchors and offsets, then capped by LayoutComponentListingHeight, which reads
 * the same top margin.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.External;
using XR.ModelSelect;

namespace Exp.Layout;

/// <summary>Builds the layout mode's component listing above its panel, in code, closed at first.</summary>
internal static class LayoutComponentListingBuilder
{
    public const float PANEL_HEIGHT = 760f;
    public const float TOP_MARGIN = 20f;
    public const float ROW_HEIGHT = 84f;
    private static readonly Color ButtonColour = new(0.85f, 0.87f, 0.9f, 1f);

    public static LayoutComponentListing Build(Transform parent, float bottom)
    {
        // from above the mode's panel up to a margin below the window's top, at most its full height
        var panel = UIFactory.CreateImage("Component Listing", parent, new Vector2(700, PANEL_HEIGHT), new Color(0.08f, 0.09f, 0.11f, 0.92f));
        var rect = (RectTransform)panel.Transform;
        // The anchors span the parent's full height at its horizontal centre, so the height
        // follows the window while the offsets of -350 and 350 fix the width at 700.
        rect.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(700, 0));
        rect.OffsetMin = new Vector2(-350, bottom);
        rect.OffsetMax = new Vector2(350, -TOP_MARGIN);
        // With a parent 1080 high and a bottom of 200, the margin leaves 860; the cap moves the
        // top offset from -20 to -120, which gives 760.
        panel.SceneObject.AddComponent<LayoutComponentListingHeight>()._maxHeight = PANEL_HEIGHT;
        var root = panel.Transform;
        var listing = panel.SceneObject.AddComponent<LayoutComponentListing>();
        listing._backButton = UIKit.Button("Back Button", root, "\u2039", new Vector2(70, 56), new Vector2(15, -10), null, ButtonColour, UIKit.Ink, 36, new Vector2(0, 1));
        listing._titleText = UIKit.Label("Title", root, "", 32, new Vector2(460, 56), new Vector2(100, -10), TextAnchor.MiddleLeft, Color.White, new Vector2(0, 1));
        listing._closeButton = UIKit.Button("Close Button", root, "\u00D7", new Vector2(56, 56), new Vector2(-15, -10), null, ButtonColour, UIKit.Ink, 32, new Vector2(1, 1));

        var views = new List<(DataViewMode, Button)>();
        // Sized for four buttons: 161.5 each, so the fourth ends at 685, 15 short of the panel's
        // edge. A fifth entry in Views would start at 693 and overrun it.
        float width = (700 - 30 - 3 * 8) / 4f;
        for (int i = 0; i < LayoutComponentListing.Views.Length; i++)
        {
            var view = LayoutComponentListing.Views[i];
            var button = UIKit.Button(LayoutComponentListing.ViewName(view) + " View Button", root, LayoutComponentListing.ViewName(view),
                new Vector2(width, 60), new Vector2(15 + i * (width + 8), -76), null, ButtonColour, UIKit.Ink, 26, new Vector2(0, 1));
            views.Add((view, button));
        }
        listing._viewButtons = views.ToArray();

        var viewport = UIFactory.CreateStretched("Entries View", root);
        viewport.OffsetMin = new Vector2(15, 15);
        // The view buttons end 136 below the top (76 + 60), so 150 leaves a gap of 14.
        viewport.OffsetMax = new Vector2(-15, -150);
        viewport.SceneObject.AddComponent<RectMask>();
        viewport.SceneObject.AddComponent<Image>().Color = new Color(0, 0, 0, 0.2f);
        var content = UIFactory.CreateRect("Entries", viewport, Vector2.Zero, Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        var layout = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.Spacing = 6;
        layout.Padding = new RectOffset(8, 8, 8, 8);
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        // The height follows the rows' preferred heights, which gives the scroll rect its
        // scrolling range.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Horizontal = false;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        listing._entriesContainer = content;
        listing._entriesScrollRect = scroll;
        // Parented to the viewport, not the content, so the layout group does not stack it as a
        // row.
        listing._emptyText = UIKit.Label("Empty Text", viewport, "Nothing to add here", 28, new Vector2(600, 60), Vector2.Zero, TextAnchor.MiddleCenter, UIKit.Muted);
        listing._entryTemplate = container =>
        {
            var button = UIKit.Button("Entry", container, "", new Vector2(0, ROW_HEIGHT), Vector2.Zero, null, new Color(1, 1, 1, 0.1f), Color.White, 30);
            // The layout group controls child heights, so the row's height must be stated here as
            // well as in the button's size.
            button.SceneObject.AddComponent<LayoutElement>().PreferredHeight = ROW_HEIGHT;
            var label = button.SceneObject.GetComponentInChildren<Text>(true)!;
            label.Alignment = TextAnchor.MiddleLeft;
            ((RectTransform)label.Transform).OffsetMin = new Vector2(20, 0);
            return button;
        };
        panel.SceneObject.SetActive(false);
        return listing;
    }
}
