using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Brimvale.WindowTests;

/// <summary>A test scene with one of each widget and panel, laid out in a grid of cells.</summary>
public static class UiGallery
{
    public static Canvas Build()
    {
        var canvas = UIFactory.CreateCanvas("Gallery", new Vector2(900, 900));
        UIFactory.CreateEventSystem();
        var bg = UIFactory.CreateStretched("Background", canvas.Transform);
        bg.SceneObject.AddComponent<Image>().Color = new Color(0.82f, 0.84f, 0.88f, 1f);

        var title = UIFactory.CreateText("Title", canvas.Transform, "Widget <b>gallery</b> — <color=#C03030>rich</color> <i>text</i>", 28,
            new Vector2(860, 40), new Vector2(0, 420), TextAnchor.MiddleLeft);

        var button = UIFactory.CreateButton("Button", canvas.Transform, "Button", new Vector2(180, 50), new Vector2(-320, 340));
        var disabled = UIFactory.CreateButton("Disabled", canvas.Transform, "Disabled", new Vector2(180, 50), new Vector2(-120, 340));
        disabled.Interactable = false;
        var toggle = UIFactory.CreateToggle("Toggle", canvas.Transform, "Toggle on", new Vector2(180, 30), new Vector2(90, 340), true);
        var toggleOff = UIFactory.CreateToggle("ToggleOff", canvas.Transform, "Toggle off", new Vector2(180, 30), new Vector2(300, 340));

        var slider = UIFactory.CreateSlider("Slider", canvas.Transform, new Vector2(300, 24), new Vector2(-260, 270));
        slider.Value = 0.6f;
        var field = UIFactory.CreateInputField("Field", canvas.Transform, new Vector2(260, 44), "Placeholder", new Vector2(100, 270));
        var filled = UIFactory.CreateInputField("FieldFilled", canvas.Transform, new Vector2(160, 44), "", new Vector2(340, 270));
        filled.ContentType = InputField.ContentKind.Password;
        filled.Text = "secret";

        var dropdown = UIFactory.CreateDropdown("Dropdown", canvas.Transform, new Vector2(220, 40), new[] { "First option", "Second", "Third" }, new Vector2(-290, 200));

        var scroll = UIFactory.CreateScrollView("Scroll", canvas.Transform, new Vector2(260, 180), new Vector2(-280, 60));
        var content = scroll.Content!;
        var v = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 4;
        v.Padding = new RectOffset(6, 6, 6, 6);
        v.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 8; i++)
        {
            var row = UIFactory.CreateImage("Row" + i, content, new Vector2(10, 34), i % 2 == 0 ? new Color(0.9f, 0.93f, 1f, 1f) : new Color(1f, 0.95f, 0.88f, 1f));
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 34;
            UIFactory.AddLabel(row.Transform, "List entry " + (i + 1), 16, TextAnchor.MiddleLeft, inset: 6);
        }

        // images: filled bars and a radial fill, a grid of swatches
        var bar = UIFactory.CreateImage("Bar", canvas.Transform, new Vector2(300, 20), new Color(0.2f, 0.6f, 0.3f, 1f), new Vector2(200, 200));
        bar.Type = Image.ImageType.Filled;
        bar.Method = Image.FillMethod.Horizontal;
        bar.FillAmount = 0.7f;
        var radial = UIFactory.CreateImage("Radial", canvas.Transform, new Vector2(90, 90), new Color(0.85f, 0.45f, 0.1f, 1f), new Vector2(60, 110));
        radial.Type = Image.ImageType.Filled;
        radial.FillAmount = 0.65f;

        var grid = UIFactory.CreateRect("Grid", canvas.Transform, new Vector2(200, 130), new Vector2(270, 90));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(60, 60);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        g.ConstraintCount = 3;
        for (int i = 0; i < 6; i++) UIFactory.CreateImage("Cell" + i, grid, new Vector2(1, 1), Color.HSVToRGB(i / 6f, 0.6f, 0.9f));

        var wrapped = UIFactory.CreateText("Wrapped", canvas.Transform,
            "Wrapped text flows onto the next line when it is wider than its box, and centred text keeps to the middle.", 18,
            new Vector2(380, 90), new Vector2(220, -60), TextAnchor.MiddleCenter);
        return canvas;
    }
}
