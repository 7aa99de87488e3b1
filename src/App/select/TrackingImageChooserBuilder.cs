/*
 * Assembles the UI tree in which a user picks a marker image and fills in the fields that
 * TrackingImageSelectionPanel works with. Build makes two sibling pages under one root: one with a
 * large picture, arrows and a confirm button, the other with a scrolling grid. The large picture
 * and the grid's cell template both get their picture, progress ring and error mark from
 * ImageDataDisplay. The root, the grid page and the template are left inactive, so nothing appears
 * until the chooser is activated.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR.AR;
using XR.CADLoad;
using XR.External;

namespace XR.ModelSelect;

using static SelectModelSceneBuilder;

/// <summary>The marker image chooser of the poster options: one image at a time or all in a grid.</summary>
internal static class TrackingImageChooserBuilder
{
    internal static TrackingImageSelectionPanel Build(Transform parent, PosterTrackingOptionsPanel options)
    {
        var root = UIFactory.CreateStretched("Tracking Image Selection Panel", parent);
        var chooser = root.SceneObject.AddComponent<TrackingImageSelectionPanel>();

        var single = UIFactory.CreateStretched("Single Image Page", root);
        chooser._singleImagePage = single.SceneObject;
        chooser._currentImageDisplay = ImageDataDisplay("Current Image", single, new Vector2(560, 560), new Vector2(0, 230));
        chooser._leftButton = UIFactory.CreateButton("Left Button", single, "\u2190", new Vector2(100, 140), new Vector2(-390, 230), Accent, 56);
        chooser._leftButton.OnClick.AddListener(chooser.OnLeftButtonPressed);
        chooser._rightButton = UIFactory.CreateButton("Right Button", single, "\u2192", new Vector2(100, 140), new Vector2(390, 230), Accent, 56);
        chooser._rightButton.OnClick.AddListener(chooser.OnRightButtonPressed);
        chooser._fileNameText = UIFactory.CreateText("File Name", single, "", 34, new Vector2(860, 70), new Vector2(0, -110));
        var viewAll = UIFactory.CreateButton("View All Button", single, "View All", new Vector2(360, 90), new Vector2(0, -240), Accent, 32);
        viewAll.OnClick.AddListener(chooser.OnViewAllButtonPressed);
        chooser._confirmButton = UIFactory.CreateButton("Confirm Button", single, "Use This Image", new Vector2(560, 110), new Vector2(0, -500), Accent, 34);
        chooser._confirmButton.OnClick.AddListener(chooser.OnConfirmButtonPressed);
        chooser._trackingAdviceText = UIFactory.CreateText("Tracking Advice", single, "", 28, new Vector2(860, 150), new Vector2(0, -370));

        var all = UIFactory.CreateStretched("View All Images Page", root);
        chooser._viewAllImagesPage = all.SceneObject;
        var scroll = UIFactory.CreateScrollView("Image Grid", all, new Vector2(900, 1080), new Vector2(0, -70), new Color(0.9f, 0.91f, 0.93f, 1f));
        var content = scroll.Content!;
        var grid = content.SceneObject.AddComponent<GridLayoutGroup>();
        // With these starting values three columns need 3 x 280 for the cells, 2 x 16 for the gaps
        // and 2 x 8 for the padding, 888 in all, which fits the 900 wide view. Changing one of
        // them means checking this sum and the sizer's ColumnCount below.
        grid.CellSize = new Vector2(280, 280);
        grid.Spacing = new Vector2(16, 16);
        grid.Padding = new RectOffset(8, 8, 8, 8);
        // Lets the content grow with its rows, which gives the scroll view something to scroll.
        // Four rows need 4 x 280 + 3 x 16 + 16 = 1184, more than the view's height of 1080, while
        // three rows need 888 and fit.
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var sizer = scroll.SceneObject.AddComponent<ScrollableGridAutoSizer>();
        sizer.ColumnCount = 3;
        sizer.ContentGridLayout = grid;
        sizer.ScrollRect = scroll;
        chooser._gridParent = content;
        chooser._gridAutoSizer = sizer;

        // the cell template sits beside the grid: the sizer's set-up empties the grid
        var cell = UIFactory.CreateImage("Image Grid Button", all, new Vector2(280, 280), Color.White);
        var cellButton = cell.SceneObject.AddComponent<Button>();
        cellButton.TargetGraphic = cell;
        var gridButton = cell.SceneObject.AddComponent<TrackingImageDataGridButton>();
        cellButton.OnClick.AddListener(gridButton.OnButtonPressed);
        var marker = UIFactory.CreateImage("Current Selection Indicator", cell.Transform, new Vector2(280, 280), new Color(0.2f, 0.45f, 0.8f, 0.35f));
        // The marker is as large as the cell and lies over it, so it must not take pointer hits;
        // they are left to the cell's own image, the button's target graphic.
        marker.RaycastTarget = false;
        gridButton._currentSelectionIndicator = marker.SceneObject;
        gridButton._dataDisplay = ImageDataDisplay("Image", cell.Transform, new Vector2(250, 250), Vector2.Zero);
        // The template stays inactive and only serves as a pattern for the chooser, so it is not
        // seen as an extra cell on the grid page.
        cell.SceneObject.SetActive(false);
        chooser._imageGridButtonTemplate = gridButton;

        // Only the grid page is switched off inside the root. Activating the root alone therefore
        // opens the chooser on the single image page.
        all.SceneObject.SetActive(false);
        root.SceneObject.SetActive(false);
        return chooser;
    }

    /// <summary>A marker picture with the radial progress of its download and the error mark.</summary>
    internal static TrackingImageDataDisplay ImageDataDisplay(string name, Transform parent, Vector2 size, Vector2 position)
    {
        var rect = UIFactory.CreateRect(name, parent, size, position);
        var display = rect.SceneObject.AddComponent<TrackingImageDataDisplay>();
        var picture = UIFactory.CreateImage("Picture", rect, size, Color.White);
        picture.RaycastTarget = false;
        // Keeps the marker's proportions inside the square box: a picture twice as wide as high
        // fills a 560 box at 560 x 280.
        picture.PreserveAspect = true;
        display._imageDisplay = picture;
        var progress = UIFactory.CreateRect("Progress Indicator", rect, size);
        // Ring and text scale with the width only. A width of 560 gives a ring of 224 with the
        // text 168 below the centre; a grid picture of 250 gives 100 and 75.
        var fill = UIFactory.CreateImage("Progress Fill", progress, new Vector2(size.X * 0.4f, size.X * 0.4f), Accent);
        fill.Type = Image.ImageType.Filled;
        fill.Method = Image.FillMethod.Radial360;
        // The ring starts empty, so no stale arc shows before the first progress value arrives.
        fill.FillAmount = 0f;
        fill.RaycastTarget = false;
        display._progressFillImage = fill;
        display._progressIndicatorText = UIFactory.CreateText("Progress Text", progress, "", 26, new Vector2(size.X, 50), new Vector2(0, -size.X * 0.3f));
        display._progressIndicatorParent = progress.SceneObject;
        var error = UIFactory.CreateText("Error Indicator", rect, "\u2715", 80, new Vector2(160, 120));
        error.Color = new Color(0.7f, 0.12f, 0.12f, 1f);
        error.SceneObject.SetActive(false);
        display._errorIndicator = error.SceneObject;
        // The ring's parent is hidden as a whole, which takes the fill and the text with it. A new
        // display thus shows neither progress nor error until its component turns one on.
        progress.SceneObject.SetActive(false);
        return display;
    }
}
