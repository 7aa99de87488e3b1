using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace XR;

/// <summary>
/// The look of the application's screens and the small builders the scenes are made of in code: colours, panels,
/// labels, buttons, toggles, fields with a floating placeholder, and the shared panels every scene uses.
/// Components are added to inactive objects so that their scene data is in place before they wake.
/// </summary>
internal static class UIKit
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);
    public static readonly Color Background = new(0.10f, 0.12f, 0.16f, 1f);
    public static readonly Color Surface = new(0.97f, 0.97f, 0.98f, 1f);
    public static readonly Color SurfaceAlt = new(0.91f, 0.92f, 0.95f, 1f);
    public static readonly Color Accent = new(0.16f, 0.42f, 0.80f, 1f);
    public static readonly Color AccentText = Color.White;
    public static readonly Color Ink = new(0.12f, 0.12f, 0.14f, 1f);
    public static readonly Color Muted = new(0.42f, 0.44f, 0.50f, 1f);
    /// <summary>Secondary text on the dark background.</summary>
    public static readonly Color MutedOnDark = new(0.66f, 0.69f, 0.75f, 1f);
    public static readonly Color ErrorInk = new(0.70f, 0.12f, 0.12f, 1f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.55f);

    /// <summary>Adds a component while its object is inactive, sets its scene data, and restores the object's state.</summary>
    public static T With<T>(SceneObject obj, Action<T> sceneData) where T : Component, new()
    {
        bool active = obj.ActiveSelf;
        obj.SetActive(false);
        var c = obj.AddComponent<T>();
        sceneData(c);
        obj.SetActive(active);
        return c;
    }

    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var canvas = UIFactory.CreateCanvas(name, ReferenceResolution, 0.5f, sortingOrder);
        return canvas;
    }

    /// <summary>A rectangle anchored at a point of its parent (centre by default), with a size and position.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 position, Vector2? anchor = null, Vector2? pivot = null) =>
        UIFactory.CreateRect(name, parent, size, position, anchor ?? new Vector2(0.5f), anchor ?? new Vector2(0.5f), pivot ?? anchor ?? new Vector2(0.5f));

    public static RectTransform Stretched(string name, Transform parent, float inset = 0) => UIFactory.CreateStretched(name, parent, inset);

    /// <summary>Makes a centred box (a dialog) scale down to fit its parent less a margin, at its present size as designed.</summary>
    public static T FitToParent<T>(T box, float margin = 40) where T : Component
    {
        ScaleToFit(box.SceneObject, ((RectTransform)box.Transform).Size, margin, margin, margin);
        return box;
    }

    /// <summary>A rectangle of a designed size that scales down to fit its parent less the margins (see <see cref="ScaleToFitParent"/>).</summary>
    public static RectTransform Fitted(string name, Transform parent, Vector2 designSize, float marginTop = 0, float marginBottom = 0, float marginSide = 0)
    {
        var rt = Rect(name, parent, designSize, Vector2.Zero);
        ScaleToFit(rt.SceneObject, designSize, marginTop, marginBottom, marginSide);
        return rt;
    }

    private static void ScaleToFit(SceneObject obj, Vector2 designSize, float marginTop, float marginBottom, float marginSide) =>
        With<ScaleToFitParent>(obj, f =>
        {
            f.DesignSize = designSize;
            f.MarginTop = marginTop;
            f.MarginBottom = marginBottom;
            f.MarginSide = marginSide;
        });

    public static Image Panel(string name, Transform parent, Vector2 size, Vector2 position, Color colour, Vector2? anchor = null)
    {
        var rt = Rect(name, parent, size, position, anchor);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    /// <summary>An image over the whole parent; it catches touches unless told otherwise.</summary>
    public static Image Cover(string name, Transform parent, Color colour, bool catchesTouches = true)
    {
        var rt = Stretched(name, parent);
        var image = rt.SceneObject.AddComponent<Image>();
        image.Color = colour;
        image.RaycastTarget = catchesTouches;
        return image;
    }

    public static Text Label(string name, Transform parent, string text, float fontSize, Vector2 size, Vector2 position,
        TextAnchor alignment = TextAnchor.MiddleLeft, Color? colour = null, Vector2? anchor = null)
    {
        var rt = Rect(name, parent, size, position, anchor);
        var t = rt.SceneObject.AddComponent<Text>();
        t.TextValue = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = colour ?? Ink;
        t.RaycastTarget = false;
        return t;
    }

    /// <summary>
    /// A message of any length in a fixed box: it is drawn smaller, down to the least size, until it fits, and a
    /// text still too long ends with "…" rather than losing lines silently.
    /// </summary>
    public static Text FitLongText(Text text, float minSize)
    {
        text.ResizeTextMaxSize = text.FontSize;
        text.ResizeTextMinSize = minSize;
        text.ResizeTextForBestFit = true;
        text.Ellipsis = true;
        return text;
    }

    public static Button Button(string name, Transform parent, string label, Vector2 size, Vector2 position, Action? onClick = null,
        Color? colour = null, Color? labelColour = null, float fontSize = 40, Vector2? anchor = null)
    {
        var image = Panel(name, parent, size, position, colour ?? Accent, anchor);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        UIFactory.AddLabel(image.Transform, label, fontSize, TextAnchor.MiddleCenter, labelColour ?? AccentText);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A flat button whose label is the text shown; no fill.</summary>
    public static Button TextButton(string name, Transform parent, string label, Vector2 size, Vector2 position, Action? onClick = null,
        float fontSize = 40, Vector2? anchor = null) =>
        Button(name, parent, label, size, position, onClick, new Color(1, 1, 1, 0.001f), Accent, fontSize, anchor);

    public static Toggle Toggle(string name, Transform parent, string label, Vector2 size, Vector2 position, bool isOn = false, Vector2? anchor = null,
        float fontSize = 40)
    {
        var toggle = UIFactory.CreateToggle(name, parent, label, size, position, isOn);
        var rt = (RectTransform)toggle.Transform;
        if (anchor is { } a) rt.Set(a, a, a, position, size);
        // the square box of the factory scaled to the row's height
        var box = (RectTransform)toggle.Transform.Find("Background")!;
        float side = MathF.Min(size.Y, 56);
        box.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f), new Vector2(side / 2, 0), new Vector2(side, side));
        var labelRt = (RectTransform)toggle.Transform.Find("Label")!;
        labelRt.OffsetMin = new Vector2(side + 20, 0);
        var text = labelRt.SceneObject.GetComponent<Text>()!;
        text.FontSize = MathF.Min(fontSize, size.Y * 0.6f);
        if (toggle.TargetGraphic is Image bg) bg.Color = SurfaceAlt;
        return toggle;
    }

    /// <summary>
    /// A text field whose placeholder floats above it while it is selected or holds text, with an underline; for a
    /// password, a switch that shows the typed text.
    /// </summary>
    public static AnimatedInputField Field(string name, Transform parent, string placeholder, Vector2 size, Vector2 position, bool password)
    {
        var field = UIFactory.CreateInputField(name, parent, size, "", position, 40);
        field.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.9f);
        if (field.Placeholder is Graphic unused) unused.SceneObject.SetActive(false);
        if (password) field.ContentType = InputField.ContentKind.Password;
        var floating = UIFactory.CreateText("Floating Placeholder", field.Transform, placeholder, 36, new Vector2(size.X - 24, 50),
            Vector2.Zero, TextAnchor.MiddleLeft, Muted);
        var underline = UIFactory.CreateImage("Underline", field.Transform, new Vector2(0, 3), Muted);
        underline.RectTransform.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 3));
        underline.RaycastTarget = false;
        Button? eye = null;
        Image? eyeImage = null;
        Text? eyeText = null;
        if (password)
        {
            var eyeRt = Rect("Show Password", field.Transform, new Vector2(size.Y, size.Y), new Vector2(-size.Y / 2, 0), new Vector2(1, 0.5f), new Vector2(0.5f));
            eyeImage = eyeRt.SceneObject.AddComponent<Image>();
            eyeImage.Color = new Color(1, 1, 1, 0.001f);
            eye = eyeRt.SceneObject.AddComponent<Button>();
            eye.TargetGraphic = eyeImage;
            eyeText = UIFactory.AddLabel(eyeRt, "\u25C9", 40, TextAnchor.MiddleCenter, Muted);
        }
        var placeholderAbove = new Vector2(-(size.X - 24) * 0.15f, size.Y / 2 + 22);
        var animated = With<AnimatedInputField>(field.SceneObject, a =>
        {
            a.InputField = field;
            a.AnimatedPlaceholderText = floating;
            a.UnderlineImage = underline;
            a.UnderlineSelectedColor = Accent;
            a.UnderlineSelectedHeight = 6;
            a.PlaceholderAbovePosition = placeholderAbove;
            a.PlaceholderAboveSizeDelta = new Vector2((size.X - 24) * 0.7f, 40);
            a.PlaceholderAboveFontSize = 28;
            a.IsPasswordField = password;
            a.ShowPasswordButton = eye;
            a.ShowPasswordButtonImage = eyeImage;
        });
        if (eye != null) eye.OnClick.AddListener(animated.OnShowPasswordButtonPressed);
        return animated;
    }

    /// <summary>A two-colour button (the sign-in button) with its label and a canvas group for its disabled look.</summary>
    public static (ColorChangeButton Button, Text Label) ColourButton(string name, Transform parent, string label, Vector2 size, Vector2 position, Action onClick)
    {
        var image = Panel(name, parent, size, position, Accent);
        var button = image.SceneObject.AddComponent<Button>();
        button.TargetGraphic = image;
        image.SceneObject.AddComponent<CanvasGroup>();
        var text = UIFactory.AddLabel(image.Transform, label, 42, TextAnchor.MiddleCenter, AccentText);
        var colour = With<ColorChangeButton>(image.SceneObject, c => c.ButtonText = text);
        button.OnClick.AddListener(onClick);
        return (colour, text);
    }

    /// <summary>A vertical scroll list whose content grows with its rows.</summary>
    public static ScrollRect List(string name, Transform parent, Vector2 size, Vector2 position, float spacing = 12, Color? background = null)
    {
        var scroll = UIFactory.CreateScrollView(name, parent, size, position, background ?? SurfaceAlt);
        var content = scroll.Content!;
        var v = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = spacing;
        v.Padding = new RectOffset(12, 12, 12, 12);
        v.ChildForceExpandHeight = false;
        v.ChildControlHeight = true;
        v.ChildControlWidth = true;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        return scroll;
    }

    public static void PreferredHeight(SceneObject obj, float height) => obj.AddComponent<LayoutElement>().PreferredHeight = height;

    // ---- shared panels ----

    public static ErrorPanel ErrorPanel(Transform parent) =>
        MessageDialog<ErrorPanel>("Error Panel", parent, 36, ErrorInk, (p, title, message) => { p.titleText = title; p.errorText = message; }, p => p.Close);

    public static MessagePanel MessagePanel(Transform parent, string name = "Message Panel") =>
        MessageDialog<MessagePanel>(name, parent, 34, null, (p, title, message) => { p.TitleText = title; p.MessageText = message; }, p => p.Close);

    public static QuestionDialogPanel QuestionPanel(Transform parent, string name = "Question Dialog")
    {
        var (shade, box, title) = Dialog(name, parent, 940, 46);
        var question = Label("Question", box.Transform, "", 36, new Vector2(860, 300), new Vector2(0, 30), TextAnchor.MiddleCenter);
        var panel = With<QuestionDialogPanel>(shade.SceneObject, p => { p.questionText = question; p.TitleText = title; });
        panel.yesButton = Button("Yes", box.Transform, "Yes", new Vector2(260, 100), new Vector2(-290, -225), panel.Yes).SceneObject;
        panel.noButton = Button("No", box.Transform, "No", new Vector2(260, 100), new Vector2(0, -225), panel.No, SurfaceAlt, Ink).SceneObject;
        panel.cancelButton = Button("Cancel", box.Transform, "Cancel", new Vector2(260, 100), new Vector2(290, -225), panel.Cancel, SurfaceAlt, Ink).SceneObject;
        shade.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>A title, a message of any length and the OK button that closes the panel.</summary>
    private static T MessageDialog<T>(string name, Transform parent, float messageSize, Color? titleInk, Action<T, Text, Text> sceneData,
        Func<T, Action> close) where T : Component, new()
    {
        var (shade, box, title) = Dialog(name, parent, 900, 48, titleInk);
        var message = Label("Message", box.Transform, "", messageSize, new Vector2(820, 320), new Vector2(0, 20), TextAnchor.MiddleCenter);
        FitLongText(message, 24);
        var panel = With<T>(shade.SceneObject, p => sceneData(p, title, message));
        Button("Close", box.Transform, "OK", new Vector2(320, 100), new Vector2(0, -225), close(panel));
        shade.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// A dialog's shade over the screen, its box of the width (620 high) and the title across the box's top, 80
    /// narrower than the box. The caller hides the shade once its panel is made.
    /// </summary>
    private static (Image Shade, Image Box, Text Title) Dialog(string name, Transform parent, float width, float titleSize, Color? titleInk = null)
    {
        var shade = Cover(name, parent, Shade);
        var box = Panel("Box", shade.Transform, new Vector2(width, 620), Vector2.Zero, Surface);
        var title = Label("Title", box.Transform, "", titleSize, new Vector2(width - 80, 80), new Vector2(0, 230), TextAnchor.MiddleCenter, titleInk);
        return (shade, box, title);
    }

    /// <summary>
    /// The application's folder chooser over the whole screen: the title, the current folder's path, the up
    /// button, the list of folders inside, and the choose and cancel buttons; it fits every window size.
    /// </summary>
    public static FolderChooserPanel FolderChooser(Transform parent, string name = "Folder Chooser")
    {
        var shade = Cover(name, parent, Shade);
        var box = Stretched("Box", shade.Transform, 30);
        box.SceneObject.AddComponent<Image>().Color = Surface;
        var title = Label("Title", box, "", 44, new Vector2(0, 80), new Vector2(0, -20), TextAnchor.MiddleCenter, null, new Vector2(0.5f, 1));
        ((RectTransform)title.Transform).Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(-40, 80));
        var path = Label("Path", box, "", 28, new Vector2(0, 60), Vector2.Zero, TextAnchor.MiddleLeft, Muted);
        ((RectTransform)path.Transform).Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(-70, -110), new Vector2(-180, 60));
        var up = Button("Up Button", box, "\u2191", new Vector2(100, 80), new Vector2(-30, -100), null, SurfaceAlt, Ink, 44, new Vector2(1, 1));
        ((RectTransform)up.Transform).Pivot = new Vector2(1, 1);
        var list = List("Folder List", box, new Vector2(100, 100), Vector2.Zero, 8);
        ((RectTransform)list.Transform).Set(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -10), new Vector2(-40, -400));
        var message = Label("Message", list.Transform, "", 32, new Vector2(600, 80), Vector2.Zero, TextAnchor.MiddleCenter, Muted);
        message.SceneObject.SetActive(false);
        var panel = With<FolderChooserPanel>(shade.SceneObject, p =>
        {
            p._titleText = title;
            p._pathText = path;
            p._messageText = message;
            p._upButton = up;
            p._scrollRect = list;
            p._listContent = list.Content;
        });
        up.OnClick.AddListener(panel.OnUpButtonPressed);
        // the row template sits beside the list, which holds only the rows made from it
        var row = Button("Folder Row", box, "", new Vector2(600, 90), Vector2.Zero, null, Surface, Ink, 34);
        PreferredHeight(row.SceneObject, 90);
        var rowLabel = row.SceneObject.GetComponentInChildren<Text>(true)!;
        rowLabel.Alignment = TextAnchor.MiddleLeft;
        ((RectTransform)rowLabel.Transform).OffsetMin = new Vector2(30, 0);
        row.SceneObject.SetActive(false);
        panel._rowTemplate = row;
        var choose = Button("Choose Button", box, "Save Here", new Vector2(360, 100), new Vector2(-200, 30), panel.OnChooseButtonPressed, null, null, 36, new Vector2(0.5f, 0));
        ((RectTransform)choose.Transform).Pivot = new Vector2(0.5f, 0);
        var cancel = Button("Cancel Button", box, "Cancel", new Vector2(300, 100), new Vector2(200, 30), panel.OnCancelButtonPressed, SurfaceAlt, Ink, 36, new Vector2(0.5f, 0));
        ((RectTransform)cancel.Transform).Pivot = new Vector2(0.5f, 0);
        shade.SceneObject.SetActive(false);
        return panel;
    }

    /// <summary>The bar-style progress panel: a message, a bar that fills and a sweeping indicator while nothing is known.</summary>
    public static ProgressPanel ProgressPanel(Transform parent, string name = "Progress Panel")
    {
        var shade = Cover(name, parent, new Color(0, 0, 0, 0.35f));
        var box = Panel("Box", shade.Transform, new Vector2(860, 260), Vector2.Zero, Surface);
        var message = Label("Message", box.Transform, "", 38, new Vector2(800, 80), new Vector2(0, 50), TextAnchor.MiddleCenter);
        var track = Panel("Track", box.Transform, new Vector2(760, 28), new Vector2(0, -50), SurfaceAlt);
        var fill = UIFactory.CreateImage("Fill", track.Transform, new Vector2(760, 28), Accent);
        fill.Type = Image.ImageType.Filled;
        fill.Method = Image.FillMethod.Horizontal;
        fill.FillAmount = 0;
        var indicator = UIFactory.CreateRect("Indicator", track.Transform, new Vector2(140, 28), Vector2.Zero, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        indicator.SceneObject.AddComponent<Image>().Color = Accent;
        indicator.SceneObject.SetActive(false);
        shade.SceneObject.SetActive(false);
        return With<ProgressPanel>(shade.SceneObject, p =>
        {
            p.ProgressBarImage = fill;
            p.ProgressMessage = message;
            p.IndeterminateIndicator = indicator;
        });
    }

    /// <summary>A round spinner with a message below it.</summary>
    public static CircularProgressDisplay CircularProgress(Transform parent, Vector2 position)
    {
        var rt = Rect("Circular Progress", parent, new Vector2(700, 460), position);
        var ring = Sprite.Create(Ring(128, 0.72f, false));
        var spinnerRing = Sprite.Create(Ring(128, 0.72f, true));
        var back = UIFactory.CreateImage("Back", rt, new Vector2(220, 220), new Color(1, 1, 1, 0.15f), new Vector2(0, 90));
        back.Sprite = ring;
        back.RaycastTarget = false;
        var fill = UIFactory.CreateImage("Fill", rt, new Vector2(220, 220), Accent, new Vector2(0, 90));
        fill.Sprite = ring;
        fill.Type = Image.ImageType.Filled;
        fill.RaycastTarget = false;
        var spinner = UIFactory.CreateImage("Spinner", rt, new Vector2(220, 220), Color.White, new Vector2(0, 90));
        spinner.Sprite = spinnerRing;
        spinner.RaycastTarget = false;
        var text = Label("Message", rt, "", 44, new Vector2(700, 90), new Vector2(0, -120), TextAnchor.MiddleCenter, Color.White);
        return With<CircularProgressDisplay>(rt.SceneObject, d =>
        {
            d.ProgressFill01Image = fill;
            d.IndeterminateSpinner = spinner;
            d.Text = text;
            d.RotationSpeed = 180;
        });
    }

    /// <summary>An 8 by 8 texture of one colour, the stand-in for an icon.</summary>
    public static Texture2D Solid(Color colour)
    {
        var t = new Texture2D(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++) t.SetPixel(x, y, colour);
        t.Apply();
        return t;
    }

    /// <summary>A white ring on clear, optionally with a gap so that its turning shows.</summary>
    public static Texture2D Ring(int size, float inner, bool gap)
    {
        var t = new Texture2D(size, size) { Name = gap ? "Ring With Gap" : "Ring" };
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c, r = MathF.Sqrt(dx * dx + dy * dy) / c;
                bool on = r <= 1f && r >= inner && !(gap && dx > 0 && dy > 0);
                t.SetPixel(x, y, on ? Color.White : Color.Clear);
            }
        t.Apply();
        return t;
    }
}
