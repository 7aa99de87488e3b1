/*
 * Assembles common controls from scene objects: rectangles first, then their graphics, then the
 * references that tie them to the control. Nearly all parts go through CreateRect, directly or by
 * way of CreateStretched, CreateImage, CreateText and AddLabel, so a change to its defaults
 * reaches every control. Each builder puts its root under the given parent and returns the main
 * component, which the caller may adjust further. A control is given its parts through properties
 * such as TargetGraphic, HandleRect or Template, so a part added here has to be both parented and
 * assigned.
 */
using System.Numerics;

namespace Brimvale.Platform.UI;

/// <summary>Builds UI objects with their usual parts, for scenes made in code.</summary>
public static class UIFactory
{
    public static readonly Color PanelColor = new(0.94f, 0.94f, 0.95f, 1f);
    /// <summary>
    /// Used for text whenever the caller gives no colour.
    /// </summary>
    public static readonly Color TextColor = new(0.12f, 0.12f, 0.14f, 1f);

    /// <summary>A screen canvas; with a reference resolution it scales with the screen.</summary>
    public static Canvas CreateCanvas(string name, Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f, int sortingOrder = 0)
    {
        var obj = SceneObject.Create<RectTransform>(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        // Without a reference resolution the canvas keeps its default scale mode, and
        // matchWidthOrHeight has no effect.
        if (referenceResolution is { } r)
        {
            canvas.UIScaleMode = Canvas.ScaleMode.ScaleWithScreenSize;
            canvas.ReferenceResolution = r;
            canvas.MatchWidthOrHeight = matchWidthOrHeight;
        }
        // Brings the canvas up to date with the display at once, so the engine must already be
        // running.
        canvas.UpdateScreen(Engine.Current.Display, true);
        return canvas;
    }

    public static EventSystem CreateEventSystem(string name = "EventSystem") => new SceneObject(name).AddComponent<EventSystem>();

    /// <summary>An empty rectangle: anchored at the parent's centre with a size and position, unless anchors are given.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2 size, Vector2 position = default,
        Vector2? anchorMin = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var obj = SceneObject.Create<RectTransform>(name, parent);
        // The cast holds because the object was created with a RectTransform as its transform.
        var rt = (RectTransform)obj.Transform;
        // With only anchorMin given, both anchors fall on that point; with only anchorMax given,
        // the rectangle spans from the parent's centre to it. Position and size are relative to
        // the anchors, so parts that stretch along an axis pass size 0 there.
        rt.Set(anchorMin ?? new Vector2(0.5f), anchorMax ?? anchorMin ?? new Vector2(0.5f), pivot ?? new Vector2(0.5f), position, size);
        return rt;
    }

    /// <summary>A rectangle stretched over its parent, inset by a margin.</summary>
    public static RectTransform CreateStretched(string name, Transform parent, float inset = 0)
    {
        var rt = CreateRect(name, parent, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        // The lower-left corner moves inward by positive values, the upper-right one by negative
        // values. An inset of 5 in a parent of 28 leaves 18.
        rt.OffsetMin = new Vector2(inset, inset);
        rt.OffsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    public static Image CreateImage(string name, Transform parent, Vector2 size, Color color, Vector2 position = default)
    {
        var rt = CreateRect(name, parent, size, position);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text CreateText(string name, Transform parent, string text, float fontSize, Vector2 size, Vector2 position = default,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = CreateRect(name, parent, size, position);
        var t = rt.SceneObject.AddComponent<Text>();
        t.TextValue = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = color ?? TextColor;
        // Text takes no pointer hits, so it doesn't cover a control beneath it.
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>Adds a text child that fills its parent.</summary>
    public static Text AddLabel(Transform parent, string text, float fontSize, TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null, float inset = 0)
    {
        // The child is named "Text"; callers that need another name set it afterwards.
        var rt = CreateStretched("Text", parent, inset);
        var t = rt.SceneObject.AddComponent<Text>();
        t.TextValue = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = color ?? TextColor;
        t.RaycastTarget = false;
        return t;
    }

    public static Button CreateButton(string name, Transform parent, string label, Vector2 size, Vector2 position = default,
        Color? color = null, float fontSize = 20)
    {
        // The image and the button share one object, so the whole rectangle is the button's
        // graphic and the label lies over it as a child.
        var image = CreateImage(name, parent, size, color ?? Color.White, position);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        AddLabel(image.Transform, label, fontSize);
        return button;
    }

    public static Toggle CreateToggle(string name, Transform parent, string label, Vector2 size, Vector2 position = default, bool isOn = false)
    {
        var root = CreateRect(name, parent, size, position);
        var toggle = root.SceneObject.AddComponent<Toggle>();
        // The box is as high as the row but at most 28: a row of 20 gives 20, a row of 60 gives
        // 28.
        float box = MathF.Min(size.Y, 28);
        // The pivot is the centre, so shifting by half the box puts its left edge on the root's
        // left edge.
        var background = CreateRect("Background", root, new Vector2(box, box), new Vector2(box / 2, 0), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        var bg = background.SceneObject.AddComponent<Image>();
        bg.Color = Color.White;
        var mark = CreateStretched("Checkmark", background, 5);
        var check = mark.SceneObject.AddComponent<Image>();
        check.Color = new Color(0.2f, 0.45f, 0.85f, 1f);
        var labelRt = CreateRect("Label", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        // The label begins 8 after the box, at 36 for a box of 28, and fills the rest of the row.
        labelRt.OffsetMin = new Vector2(box + 8, 0);
        labelRt.OffsetMax = Vector2.Zero;
        var text = labelRt.SceneObject.AddComponent<Text>();
        text.TextValue = label;
        // Six tenths of the row height but at least 10: a row of 30 gives 18, a row of 15 gives
        // 10.
        text.FontSize = MathF.Max(10, size.Y * 0.6f);
        text.Alignment = TextAnchor.MiddleLeft;
        text.Color = TextColor;
        toggle.TargetGraphic = bg;
        toggle.Graphic = check;
        // Set after the checkmark is assigned, so the toggle already has the graphic that belongs
        // to its state.
        toggle.IsOn = isOn;
        return toggle;
    }

    public static Slider CreateSlider(string name, Transform parent, Vector2 size, Vector2 position = default)
    {
        var root = CreateRect(name, parent, size, position);
        var slider = root.SceneObject.AddComponent<Slider>();
        // The track covers the middle 40% of the height, 8 of 20. The fill area below uses the
        // same anchors and must match it, or the fill won't cover the track.
        var bg = CreateRect("Background", root, Vector2.Zero, Vector2.Zero, new Vector2(0, 0.3f), new Vector2(1, 0.7f));
        bg.SceneObject.AddComponent<Image>().Color = new Color(0.75f, 0.75f, 0.78f, 1f);
        var fillArea = CreateRect("Fill Area", root, Vector2.Zero, Vector2.Zero, new Vector2(0, 0.3f), new Vector2(1, 0.7f));
        var fill = CreateRect("Fill", fillArea, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        fill.SceneObject.AddComponent<Image>().Color = new Color(0.2f, 0.45f, 0.85f, 1f);
        var handleArea = CreateRect("Handle Slide Area", root, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        // The area is inset by half a handle on both sides, so a handle centred on either end
        // stays inside the slider. A slider of 200 by 20 leaves 180 of travel.
        handleArea.OffsetMin = new Vector2(size.Y / 2, 0);
        handleArea.OffsetMax = new Vector2(-size.Y / 2, 0);
        // As wide as the slider is high, with its height taken from the area through the vertical
        // anchors, which makes it square.
        var handle = CreateRect("Handle", handleArea, new Vector2(size.Y, 0), Vector2.Zero, Vector2.Zero, new Vector2(0, 1));
        var handleImage = handle.SceneObject.AddComponent<Image>();
        handleImage.Color = Color.White;
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handleImage;
        return slider;
    }

    public static Scrollbar CreateScrollbar(string name, Transform parent, Scrollbar.ScrollDirection direction)
    {
        // The size is only a start; the caller is expected to place and stretch the bar, as
        // CreateScrollView does.
        var root = CreateRect(name, parent, new Vector2(16, 16));
        root.SceneObject.AddComponent<Image>().Color = new Color(0.85f, 0.85f, 0.87f, 1f);
        var bar = root.SceneObject.AddComponent<Scrollbar>();
        // Leaves a rim of 2 of the bar's background visible around the handle.
        var area = CreateStretched("Sliding Area", root, 2);
        var handle = CreateStretched("Handle", area);
        var img = handle.SceneObject.AddComponent<Image>();
        img.Color = new Color(0.55f, 0.55f, 0.6f, 1f);
        bar.HandleRect = handle;
        bar.TargetGraphic = img;
        bar.Direction = direction;
        return bar;
    }

    /// <summary>A vertical scroll view: viewport with a mask, content anchored at the top, and a scrollbar on the right.</summary>
    public static ScrollRect CreateScrollView(string name, Transform parent, Vector2 size, Vector2 position = default, Color? background = null)
    {
        var root = CreateImage(name, parent, size, background ?? Color.White, position);
        var scroll = root.SceneObject.AddComponent<ScrollRect>();
        var viewport = CreateStretched("Viewport", root.Transform);
        // Keeps 18 free on the right: 16 for the scrollbar and a gap of 2.
        viewport.OffsetMax = new Vector2(-18, 0);
        viewport.SceneObject.AddComponent<RectMask>();
        // The width follows the viewport, while the height starts at 300 and is the caller's to
        // set. With the pivot on the top edge, a greater height extends the content downward.
        var content = CreateRect("Content", viewport, new Vector2(0, 300), Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        // A child of the root, not of the viewport, so the viewport's mask doesn't cut it off.
        var bar = CreateScrollbar("Scrollbar Vertical", root.Transform, Scrollbar.ScrollDirection.BottomToTop);
        var brt = (RectTransform)bar.Transform;
        // Replaces the centred placement from CreateScrollbar: attached to the right edge, 16 wide
        // and as high as the root.
        brt.Set(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(16, 0));
        scroll.Viewport = viewport;
        scroll.Content = content;
        // The content is exactly as wide as the viewport, so there is nothing to scroll sideways.
        scroll.Horizontal = false;
        scroll.VerticalScrollbar = bar;
        scroll.Movement = ScrollRect.MovementType.Clamped;
        return scroll;
    }

    public static InputField CreateInputField(string name, Transform parent, Vector2 size, string placeholder, Vector2 position = default, float fontSize = 20)
    {
        var image = CreateImage(name, parent, size, Color.White, position);
        // The typed text and the placeholder get the same inset, size and alignment, so both start
        // at the same place.
        var text = AddLabel(image.Transform, "", fontSize, TextAnchor.MiddleLeft, inset: 8);
        text.SceneObject.Name = "Text";
        var ph = AddLabel(image.Transform, placeholder, fontSize, TextAnchor.MiddleLeft, new Color(0.38f, 0.40f, 0.44f, 1f), 8);
        ph.SceneObject.Name = "Placeholder";
        ph.FontStyle = FontStyle.Italic;
        var field = image.SceneObject.AddComponent<InputField>();
        field.TargetGraphic = image;
        field.TextComponent = text;
        field.Placeholder = ph;
        return field;
    }

    public static Dropdown CreateDropdown(string name, Transform parent, Vector2 size, IEnumerable<string> options, Vector2 position = default, float fontSize = 20)
    {
        var image = CreateImage(name, parent, size, Color.White, position);
        var dropdown = image.SceneObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = image;
        var caption = AddLabel(image.Transform, "", fontSize, TextAnchor.MiddleLeft, inset: 8);
        caption.SceneObject.Name = "Label";
        // the caption keeps clear of the arrow and ends with "…" where the option is longer than the field
        caption.RectTransform.OffsetMin = new Vector2(8, 0);
        // Reserves a square as wide as the field is high for the arrow.
        caption.RectTransform.OffsetMax = new Vector2(-size.Y, 0);
        caption.HorizontalOverflow = HorizontalWrapMode.Overflow;
        caption.Ellipsis = true;
        // The position counts from the right-middle anchor set just below: in a field 30 high, the
        // arrow's centre lies 15 inside the right edge.
        var arrow = CreateText("Arrow", image.Transform, "\u25BC", fontSize * 0.7f, new Vector2(size.Y, size.Y), new Vector2(-size.Y / 2, 0), TextAnchor.MiddleCenter);
        var art = arrow.RectTransform;
        art.AnchorMin = art.AnchorMax = new Vector2(1, 0.5f);

        // Anchored to the field's bottom edge with its pivot at the top, so the list hangs below
        // the field, equally wide and four rows high.
        var template = CreateRect("Template", image.Transform, new Vector2(0, size.Y * 4), Vector2.Zero, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 1));
        template.SceneObject.AddComponent<Image>().Color = Color.White;
        var viewport = CreateStretched("Viewport", template);
        viewport.SceneObject.AddComponent<RectMask>();
        // Starts one row high and hangs from the viewport's top edge, so added height extends
        // downward.
        var content = CreateRect("Content", viewport, new Vector2(0, size.Y), Vector2.Zero, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1));
        // The pivot is the centre, so moving down half a row aligns the item's top with the
        // content's top.
        var item = CreateRect("Item", content, new Vector2(0, size.Y), new Vector2(0, -size.Y / 2), new Vector2(0, 1), new Vector2(1, 1));
        var itemToggle = item.SceneObject.AddComponent<Toggle>();
        var itemBg = CreateStretched("Item Background", item);
        var itemBgImage = itemBg.SceneObject.AddComponent<Image>();
        itemBgImage.Color = Color.White;
        // Centred in a square at the left of the row; the label below starts where that square
        // ends. In a row of 30 the mark is 12 wide and the label begins at 30.
        var check = CreateRect("Item Checkmark", item, new Vector2(size.Y * 0.4f, size.Y * 0.4f), new Vector2(size.Y / 2, 0), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        var checkImage = check.SceneObject.AddComponent<Image>();
        checkImage.Color = new Color(0.2f, 0.45f, 0.85f, 1f);
        var itemLabel = CreateRect("Item Label", item, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.One);
        itemLabel.OffsetMin = new Vector2(size.Y, 0);
        var itemText = itemLabel.SceneObject.AddComponent<Text>();
        itemText.FontSize = fontSize;
        itemText.Alignment = TextAnchor.MiddleLeft;
        itemText.Color = TextColor;
        itemText.RaycastTarget = false;
        itemText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        itemText.Ellipsis = true;
        itemToggle.TargetGraphic = itemBgImage;
        itemToggle.Graphic = checkImage;
        // The template is only a pattern for the list, so it is hidden once its parts are
        // complete.
        template.SceneObject.SetActive(false);

        dropdown.Template = template;
        dropdown.CaptionText = caption;
        dropdown.ItemText = itemText;
        // Options go in last, when the caption and the item text are already assigned.
        dropdown.AddOptions(options);
        return dropdown;
    }
}
