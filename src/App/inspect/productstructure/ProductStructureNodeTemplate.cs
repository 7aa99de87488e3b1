/*
 * Builds one row of the product-structure tree: a strip with an expand button, picture, name,
 * metadata button, hide/show button and outline control. Create makes these controls, stores them
 * in the fields of a new ProductStructurePanelNode and connects the buttons to that row's methods.
 * ProductStructureOverlay.Refresh calls it while it has fewer rows than the view needs, then
 * places each row and pairs it with a node through Show. No node is known here, so nothing built
 * may depend on one.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using PelorinXR.ColourPicker;
using XR.CADLoad;
using XR.Web;

namespace XR.Inspect;

/// <summary>Builds the rows of the product-structure tree in code.</summary>
public sealed class ProductStructureNodeTemplate
{
    private static readonly Color RowShade = new(1, 1, 1, 0.06f);

    /// <summary>
    /// Sizes are fixed from the height at creation, so the overlay makes its rows again when the
    /// height changes. At a height of 90 the buttons are 80 high and the picture is 70 square.
    /// </summary>
    public ProductStructurePanelNode Create(RectTransform parent, float height)
    {
        // Anchored to the parent's top edge and stretched over its width. The overlay relies on
        // this when it places row i at -i * height: at 90, row 3 sits at -270.
        var rowRect = UIFactory.CreateRect("Node Row", parent, new Vector2(0, height), Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        var row = rowRect.SceneObject.AddComponent<ProductStructurePanelNode>();
        var contents = UIFactory.CreateStretched("Contents", rowRect);
        row.UIParent = contents.SceneObject;
        var background = contents.SceneObject.AddComponent<Image>();
        background.Color = RowShade;
        background.RaycastTarget = false;
        row._backgroundImage = background;

        // expand / collapse at the left
        var expand = UIFactory.CreateButton("Expand Button", contents, "+", new Vector2(60, height - 10), Vector2.Zero, new Color(1, 1, 1, 0.15f), 40);
        ((RectTransform)expand.Transform).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(5, 0), new Vector2(60, height - 10));
        row._expandCollapseText = expand.SceneObject.GetComponentInChildren<Text>(true);
        if (row._expandCollapseText != null)
        {
            row._expandCollapseText.Color = Color.White;
            row._expandCollapseText.RaycastTarget = false;
        }
        // Each control with a group of its own can be dimmed or blocked without touching the rest
        // of the row.
        row._expandCollapseCanvasGroup = expand.SceneObject.AddComponent<CanvasGroup>();
        // The listener is bound to the row, not to a node, so it stays valid when scrolling gives
        // the row another node.
        expand.OnClick.AddListener(row.ToggleExpandedState);

        // the node's picture and its name, indented by the node's depth
        float side = height - 20;
        var thumbnail = UIFactory.CreateImage("Thumbnail", contents, new Vector2(side, side), Color.White);
        ((RectTransform)thumbnail.Transform).Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(row._nameLeft, 0), new Vector2(side, side));
        thumbnail.PreserveAspect = true;
        thumbnail.RaycastTarget = false;
        // No picture has been assigned yet, so the image is kept from drawing as a plain white
        // square.
        thumbnail.Enabled = false;
        row._thumbnailImage = thumbnail;
        // The picture plus a gap of 10; the name starts this far right of _nameLeft.
        row._thumbnailWidth = side + 10;
        var name = UIFactory.CreateText("Name", contents, "", 32, Vector2.Zero, Vector2.Zero, TextAnchor.MiddleLeft, Color.White);
        var nameRect = (RectTransform)name.Transform;
        nameRect.Set(Vector2.Zero, Vector2.One, new Vector2(0, 0.5f), Vector2.Zero, Vector2.Zero);
        nameRect.OffsetMin = new Vector2(row._nameLeft + row._thumbnailWidth, 0);
        // Keeps the name clear of the three buttons at the right: the outermost, metadata, ends
        // 190 + 80 = 270 from the edge, and 10 more is the gap. Moving or widening a button means
        // changing this too.
        nameRect.OffsetMax = new Vector2(-280, 0);
        name.RaycastTarget = false;
        name.Ellipsis = true;
        name.HorizontalOverflow = HorizontalWrapMode.Overflow;
        name.ResizeTextForBestFit = true;
        name.ResizeTextMinSize = 24;
        name.ResizeTextMaxSize = 32;
        row._nodeNameText = name;
        row._nameRect = nameRect;

        // the node's metadata
        var info = UIFactory.CreateButton("Metadata Button", contents, "i", new Vector2(80, height - 10), Vector2.Zero, new Color(1, 1, 1, 0.15f), 40);
        ((RectTransform)info.Transform).Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-190, 0), new Vector2(80, height - 10));
        if (info.SceneObject.GetComponentInChildren<Text>(true) is { } infoText)
        {
            infoText.Color = Color.White;
            infoText.RaycastTarget = false;
        }
        info.OnClick.AddListener(row.OnMetaDataButtonPressed);
        row._metaDataButton = info.SceneObject;

        // hide / show
        var hide = UIFactory.CreateButton("Hide Show Toggle", contents, "", new Vector2(80, height - 10), Vector2.Zero, new Color(1, 1, 1, 0.15f), 40);
        ((RectTransform)hide.Transform).Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-100, 0), new Vector2(80, height - 10));
        var three = hide.SceneObject.AddComponent<ThreeStateToggleHandler>();
        three._stateText = hide.SceneObject.GetComponentInChildren<Text>(true);
        if (three._stateText != null)
        {
            three._stateText.Color = Color.White;
            three._stateText.RaycastTarget = false;
        }
        hide.OnClick.AddListener(() => row.OnHideToggled(true));
        row._hideShowToggle = three;
        row._hideShowCanvasGroup = hide.SceneObject.AddComponent<CanvasGroup>();

        // outline: a short press switches it, a long press picks its colour
        var outline = UIFactory.CreateImage("Outline Toggle", contents, new Vector2(80, height - 10), new Color(1, 1, 1, 0.15f));
        ((RectTransform)outline.Transform).Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(80, height - 10));
        var visual = UIFactory.CreateToggle("Toggle", outline.Transform, "", new Vector2(50, 50));
        // Presses must land on the surrounding image, whose object carries OutlineColourToggle;
        // otherwise the inner toggle would take them and the long press would be lost.
        foreach (var g in visual.SceneObject.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        var control = outline.SceneObject.AddComponent<OutlineColourToggle>();
        control._outlineToggle = visual;
        control._toggleOnImage = visual.Graphic as Image;
        row._outlineToggle = control;
        row._outlineCanvasGroup = outline.SceneObject.AddComponent<CanvasGroup>();
        // Called last, once the row's control fields are filled.
        row.InitialiseUI();
        // A new row has no node, so it stays hidden; the overlay's ShownRows skips it until it is
        // active and paired.
        rowRect.SceneObject.SetActive(false);
        return row;
    }
}
