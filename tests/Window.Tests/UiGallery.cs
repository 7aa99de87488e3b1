/*
 * Builds a canvas of toolkit controls, app panels and small widgets, put into fixed states that
 * can be looked at in one picture. Build makes the canvas, event system and background, then hands
 * the canvas transform to the three builders, which add their objects under it. For an app
 * component the usual path is to make its images and texts with UIFactory, hand them over inside
 * With, and then call the component's own show or set method. Sprites are drawn in code by Disc,
 * so no picture files are needed. The builders share nothing but the canvas and two colours.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using Pelorin.UIHelpers;
using XR;

namespace Window.Tests;

/// <summary>A test scene with one of each widget and panel: toolkit controls on the left, the app's panels and widgets on the right.</summary>
public static class UiGallery
{
    /// <summary>
    /// The positions further down are plain numbers chosen for this size and measured from the
    /// canvas's middle, so x runs from -600 to 600 and y from -500 to 500. A smaller size would cut
    /// off the outer widgets unless they are moved too.
    /// </summary>
    public const int Width = 1200, Height = 1000;
    private static readonly Color Accent = new(0.2f, 0.45f, 0.85f, 1f);
    private static readonly Color PanelBack = new(0.97f, 0.97f, 0.98f, 1f);

    /// <summary>
    /// The background covers the whole canvas and shares its parent with the widgets, so it is made
    /// first, to lie behind them. A call builds a new canvas and event system and does not look for
    /// ones already in the scene.
    /// </summary>
    public static Canvas Build()
    {
        var canvas = UIFactory.CreateCanvas("Gallery", new Vector2(Width, Height));
        UIFactory.CreateEventSystem();
        var bg = UIFactory.CreateStretched("Background", canvas.Transform);
        bg.SceneObject.AddComponent<Image>().Color = new Color(0.82f, 0.84f, 0.88f, 1f);
        BuildToolkit(canvas.Transform);
        BuildPanels(canvas.Transform);
        BuildWidgets(canvas.Transform);
        return canvas;
    }

    /// <summary>Adds a component while its object is inactive, as scene data is set before a component wakes.</summary>
    private static T With<T>(SceneObject obj, Action<T> data) where T : Component, new()
    {
        // The earlier state is put back, not simply switched on: an object that was inactive
        // before the call is still inactive after it, which the progress panels rely on. The
        // callback runs before the component wakes, so it should just set data; calls that need a
        // working component belong after With returns.
        bool active = obj.ActiveSelf;
        obj.SetActive(false);
        var c = obj.AddComponent<T>();
        data(c);
        obj.SetActive(active);
        return c;
    }

    /// <summary>
    /// Draws a white disc, or a ring when inner is above 0, on a clear square; white leaves the
    /// tint to the colour of the Image that shows it. The inner value is the hole's radius as a
    /// share of the outer one, so 0.7 leaves a band 0.3 wide. With gap set, a notch is cut on the
    /// right-hand side.
    /// </summary>
    private static Texture2D Disc(int size, float inner, bool gap)
    {
        var t = new Texture2D(size, size);
        // The middle lies between pixels when the size is even: 64 gives 31.5. The corner (0, 0)
        // then has r = 1.41 and stays clear, while (1, 31) has r = 0.97 and is filled. The size
        // must be above 1, as c is the divisor of r.
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c, r = MathF.Sqrt(dx * dx + dy * dy) / c;
                // The notch spans 0.12 of the size to either side of the middle row: at size 128
                // that is 15.36, so rows 49 to 78 are cleared where dx is positive.
                bool on = r <= 1f && r >= inner && !(gap && dx > 0 && MathF.Abs(dy) < size * 0.12f);
                t.SetPixel(x, y, on ? Color.White : Color.Clear);
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// The text serves as the object's name as well as its content, so a label made with an empty
    /// string has an empty name too. Panels that write their own texts get such labels and fill
    /// them when shown.
    /// </summary>
    private static Text Label(Transform parent, string text, float size, Vector2 box, Vector2 pos, TextAnchor align = TextAnchor.MiddleLeft) =>
        UIFactory.CreateText(text, parent, text, size, box, pos, align);

    /// <summary>
    /// Fills the half with negative x. The title, 560 wide around -310, runs from -590 to -30, and
    /// the widgets below keep within those edges. Most of the created controls are not kept, as
    /// their state is set in the same statement.
    /// </summary>
    private static void BuildToolkit(Transform root)
    {
        UIFactory.CreateText("Title", root, "Widget <b>gallery</b> — <color=#C03030>rich</color> <i>text</i>", 28,
            new Vector2(560, 40), new Vector2(-310, 460), TextAnchor.MiddleLeft);
        UIFactory.CreateButton("Button", root, "Button", new Vector2(160, 46), new Vector2(-490, 390));
        UIFactory.CreateButton("Disabled", root, "Disabled", new Vector2(160, 46), new Vector2(-310, 390)).Interactable = false;
        UIFactory.CreateToggle("Toggle", root, "Toggle on", new Vector2(160, 30), new Vector2(-130, 405), true);
        UIFactory.CreateToggle("ToggleOff", root, "Toggle off", new Vector2(160, 30), new Vector2(-130, 370));
        UIFactory.CreateSlider("Slider", root, new Vector2(240, 24), new Vector2(-450, 320)).Value = 0.6f;
        UIFactory.CreateInputField("Field", root, new Vector2(150, 44), "Placeholder", new Vector2(-215, 320));
        // The filled counterpart of the field before it: no placeholder, and a preset text in the
        // password kind, so that both looks of an input field are in the picture.
        var pw = UIFactory.CreateInputField("FieldFilled", root, new Vector2(120, 44), "", new Vector2(-70, 320));
        pw.ContentType = InputField.ContentKind.Password;
        pw.Text = "secret";
        UIFactory.CreateDropdown("Dropdown", root, new Vector2(220, 40), new[] { "First option", "Second", "Third" }, new Vector2(-460, 250));

        var scroll = UIFactory.CreateScrollView("Scroll", root, new Vector2(240, 180), new Vector2(-460, 110));
        var content = scroll.Content!;
        // The rows are meant to overflow the view: 8 rows of 34, 7 gaps of 4 and 12 of padding
        // make 312, against a view 180 high. Forced expansion is off so that rows keep their
        // preferred height, and the size fitter grows the content to the sum, which gives the view
        // something to scroll.
        var v = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 4;
        v.Padding = new RectOffset(6, 6, 6, 6);
        v.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 8; i++)
        {
            var row = UIFactory.CreateImage("Row" + i, content, new Vector2(10, 34), i % 2 == 0 ? new Color(0.9f, 0.93f, 1f, 1f) : new Color(1f, 0.95f, 0.88f, 1f));
            // The layout group asks for a preferred height, and the row's image has no sprite to
            // give one, so it is stated here.
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 34;
            UIFactory.AddLabel(row.Transform, "List entry " + (i + 1), 16, TextAnchor.MiddleLeft, inset: 6);
        }

        var bar = UIFactory.CreateImage("Bar", root, new Vector2(240, 20), new Color(0.2f, 0.6f, 0.3f, 1f), new Vector2(-160, 250));
        bar.Type = Image.ImageType.Filled;
        bar.Method = Image.FillMethod.Horizontal;
        bar.FillAmount = 0.7f;
        // Unlike the bar above, this image does not set a fill method and so shows the default
        // one, at 65 percent.
        var radial = UIFactory.CreateImage("Radial", root, new Vector2(90, 90), new Color(0.85f, 0.45f, 0.1f, 1f), new Vector2(-265, 140));
        radial.Type = Image.ImageType.Filled;
        radial.FillAmount = 0.65f;
        // The box fits its cells exactly: 3 columns of 60 with 2 gaps of 10 make 200, and 2 rows
        // with 1 gap make 130. More cells or a larger spacing would need a larger box.
        var grid = UIFactory.CreateRect("Grid", root, new Vector2(200, 130), new Vector2(-110, 140));
        var g = grid.SceneObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(60, 60);
        g.Spacing = new Vector2(10, 10);
        g.Constraint = GridLayoutGroup.ConstraintMode.FixedColumnCount;
        g.ConstraintCount = 3;
        // The group sets the cell size, so the 1 by 1 given here does not matter. Dividing by 6
        // stops the hue at 5/6; a hue of 1 would be the red of the first cell again.
        for (int i = 0; i < 6; i++) UIFactory.CreateImage("Cell" + i, grid, new Vector2(1, 1), Color.HSVToRGB(i / 6f, 0.6f, 0.9f));
        UIFactory.CreateText("Wrapped", root,
            "Wrapped text flows onto the next line when it is wider than its box, and centred text keeps to the middle.", 18,
            new Vector2(540, 70), new Vector2(-310, -20), TextAnchor.MiddleCenter);
    }

    /// <summary>
    /// Fills the upper part of the half with positive x. Wide panels are 560 around 300, so they
    /// run from 20 to 580; pairs are 270 wide around 155 and 445, which gives the same outer edges
    /// with 20 between them. Keep to these centres when adding a panel, or it will overlap its
    /// neighbour.
    /// </summary>
    private static void BuildPanels(Transform root)
    {
        // error and message panels
        var errorRt = UIFactory.CreateImage("Error Panel", root, new Vector2(270, 130), PanelBack, new Vector2(155, 400)).RectTransform;
        var et = Label(errorRt, "", 22, new Vector2(250, 30), new Vector2(0, 40));
        var em = Label(errorRt, "", 16, new Vector2(250, 60), new Vector2(0, -15));
        em.Color = new Color(0.6f, 0.1f, 0.1f, 1f);
        // The labels have to be in place before ShowError is called, since its title and message
        // are shown through them.
        var error = With<ErrorPanel>(errorRt.SceneObject, p => { p.titleText = et; p.errorText = em; });
        error.ShowError("Download Error", "The model could not be downloaded.");

        var msgRt = UIFactory.CreateImage("Message Panel", root, new Vector2(270, 130), PanelBack, new Vector2(445, 400)).RectTransform;
        var mt = Label(msgRt, "", 22, new Vector2(250, 30), new Vector2(0, 40));
        var mm = Label(msgRt, "", 16, new Vector2(250, 60), new Vector2(0, -15));
        var message = With<MessagePanel>(msgRt.SceneObject, p => { p.TitleText = mt; p.MessageText = mm; });
        message.ShowMessage("Saved", "The picture is in the gallery album.");

        // question dialog with Yes and Cancel
        var qRt = UIFactory.CreateImage("Question", root, new Vector2(560, 140), PanelBack, new Vector2(300, 255)).RectTransform;
        var qt = Label(qRt, "Question", 22, new Vector2(440, 30), new Vector2(40, 45));
        var qq = Label(qRt, "", 16, new Vector2(440, 40), new Vector2(40, 5));
        var icon = UIFactory.CreateImage("Icon", qRt, new Vector2(50, 50), Accent, new Vector2(-240, 20));
        icon.Sprite = Sprite.Create(Disc(64, 0f, false));
        var yes = UIFactory.CreateButton("Yes", qRt, "Yes", new Vector2(110, 36), new Vector2(-140, -45), Accent).SceneObject;
        var no = UIFactory.CreateButton("No", qRt, "No", new Vector2(110, 36), new Vector2(0, -45)).SceneObject;
        var cancel = UIFactory.CreateButton("Cancel", qRt, "Cancel", new Vector2(110, 36), new Vector2(140, -45)).SceneObject;
        // The dialog is given its three buttons although the question asks for Yes and Cancel;
        // which of them apply is chosen by the argument of Show, so the No button has to exist and
        // be wired as well.
        var question = With<QuestionDialogPanel>(qRt.SceneObject, p =>
        {
            p.questionText = qq; p.yesButton = yes; p.noButton = no; p.cancelButton = cancel; p.TitleText = qt; p.IconImage = icon;
        });
        question.Show("Delete cache", "Delete every cached file of this server?", QuestionDialogPanel.Buttons.YesCancel);

        // progress panels: one with a value, one sweeping
        for (int k = 0; k < 2; k++)
        {
            var pRt = UIFactory.CreateImage("Progress" + k, root, new Vector2(270, 90), PanelBack, new Vector2(155 + 290 * k, 125)).RectTransform;
            var track = UIFactory.CreateImage("Track", pRt, new Vector2(240, 16), new Color(0.85f, 0.86f, 0.9f, 1f), new Vector2(0, -20));
            var fill = UIFactory.CreateImage("Fill", track.Transform, new Vector2(240, 16), Accent);
            fill.Type = Image.ImageType.Filled;
            fill.Method = Image.FillMethod.Horizontal;
            // Anchors and pivot are the middle of the left edge, so at position zero the
            // indicator's left side lies on the track's left end. Being 50 wide on a track of 240,
            // it has 190 to travel before its right side reaches the other end.
            var ind = UIFactory.CreateRect("Indicator", track.Transform, new Vector2(50, 16), Vector2.Zero, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
            ind.SceneObject.AddComponent<Image>().Color = Accent;
            var text = Label(pRt, "", 18, new Vector2(240, 30), new Vector2(0, 15));
            // Switched off before With, which therefore leaves it off: the panel is fully wired
            // but still inactive when its first show call is made below.
            pRt.SceneObject.SetActive(false);
            var panel = With<ProgressPanel>(pRt.SceneObject, p => { p.ProgressBarImage = fill; p.IndeterminateIndicator = ind; p.ProgressMessage = text; });
            if (k == 0)
            {
                panel.ShowProgress("Downloading model...", null);
                panel.SetProgress(0.6f);
            }
            else panel.ShowProgressIndeterminate("Connecting...");
        }

        // circular displays: radial fill and spinner
        var ring = Sprite.Create(Disc(128, 0.7f, false));
        var spinnerRing = Sprite.Create(Disc(128, 0.7f, true));
        for (int k = 0; k < 2; k++)
        {
            var cRt = UIFactory.CreateRect("Circular" + k, root, new Vector2(100, 100), new Vector2(75 + 120 * k, -20));
            var back = UIFactory.CreateImage("Back", cRt, new Vector2(90, 90), new Color(0.85f, 0.86f, 0.9f, 1f));
            back.Sprite = ring;
            var fill = UIFactory.CreateImage("Fill", cRt, new Vector2(90, 90), Accent);
            fill.Sprite = ring;
            fill.Type = Image.ImageType.Filled;
            var spin = UIFactory.CreateImage("Spinner", cRt, new Vector2(90, 90), Accent);
            spin.Sprite = spinnerRing;
            var text = Label(cRt, "", 16, new Vector2(90, 24), Vector2.Zero, TextAnchor.MiddleCenter);
            var display = With<CircularProgressDisplay>(cRt.SceneObject, d =>
            {
                d.ProgressFill01Image = fill; d.IndeterminateSpinner = spin; d.Text = text; d.RotationSpeed = 90;
            });
            // The first display gets a value and a text; the second gets no call and stays in the
            // state it comes up in.
            if (k == 0) display.ShowProgress01(0.7f, "70 %");
        }

        // fading notice, shown for longer than the test runs
        var nRt = UIFactory.CreateRect("Notice", root, new Vector2(10, 10), new Vector2(450, -20));
        nRt.SceneObject.AddComponent<Image>();
        nRt.SceneObject.AddComponent<CanvasGroup>();
        // The notice starts at 10 by 10 and takes its real size from its text: the group adds 28
        // of padding across and 16 down, and the fitter applies the sum to the rectangle.
        var h = nRt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        h.Padding = new RectOffset(14, 14, 8, 8);
        var fit = nRt.SceneObject.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = fit.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var nText = UIFactory.CreateText("Text", nRt, "", 18, new Vector2(10, 10), color: Color.Black);
        // Without overflow the text would be wrapped to its starting width of 10 instead of asking
        // for one long line.
        nText.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var notice = With<TextOutputPanel>(nRt.SceneObject, n => n.OutputText = nText);
        notice.SetOutputText("Copied to the clipboard", false, 60f);

        // blocking overlay over a strip
        var bRt = UIFactory.CreateImage("Blocking", root, new Vector2(560, 44), new Color(0, 0, 0, 0.55f), new Vector2(300, -95)).RectTransform;
        var bText = Label(bRt, "", 18, new Vector2(540, 40), Vector2.Zero, TextAnchor.MiddleCenter);
        bText.Color = Color.White;
        With<BlockingPanel>(bRt.SceneObject, b => b.MessageText = bText).SetPanelActiveState(true, "Not connected to a Web Service");
    }

    private static void BuildWidgets(Transform root)
    {
        // floating-placeholder fields: one holding text, one password with its switch
        for (int k = 0; k < 2; k++)
        {
            // Both fields are made by one pass each, k = 1 being the password. The built-in
            // placeholder is left empty because the separate floating text takes its place; two
            // would be drawn over each other.
            var field = UIFactory.CreateInputField("Animated" + k, root, new Vector2(260, 50), "", new Vector2(155 + 290 * k, -170));
            field.GetComponent<Image>()!.Color = new Color(1, 1, 1, 0.6f);
            var ph = UIFactory.CreateText("Floating", field.Transform, k == 0 ? "User name" : "Password", 16, new Vector2(240, 24), new Vector2(0, 0), TextAnchor.MiddleLeft);
            ph.Color = new Color(0.35f, 0.35f, 0.4f, 1f);
            var underline = UIFactory.CreateImage("Underline", field.Transform, new Vector2(0, 2), new Color(0.5f, 0.5f, 0.55f, 1f));
            // Anchored along the bottom edge from left to right, so a width of 0 means no
            // difference from the field's width, and the line stays 2 high.
            underline.RectTransform.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 2));
            // The user name field has no switch: both references stay null and are handed to the
            // component like that.
            Button? eye = null;
            Image? eyeImage = null;
            if (k == 1)
            {
                eyeImage = UIFactory.CreateImage("Eye", field.Transform, new Vector2(28, 28), Accent, new Vector2(110, 0));
                eyeImage.Sprite = Sprite.Create(Disc(32, 0.45f, false));
                eye = eyeImage.SceneObject.AddComponent<Button>();
            }
            var animated = With<AnimatedInputField>(field.SceneObject, a =>
            {
                a.InputField = field; a.AnimatedPlaceholderText = ph; a.UnderlineImage = underline; a.IsPasswordField = k == 1;
                // The raised placeholder keeps its left edge: 160 wide around -40 starts at -120,
                // as does the resting 240 around 0. At height 34 it spans 22 to 46 and so
                // straddles the field's top edge, which is at 25.
                a.PlaceholderAbovePosition = new Vector2(-40, 34); a.PlaceholderAboveSizeDelta = new Vector2(160, 24);
                a.ShowPasswordButton = eye; a.ShowPasswordButtonImage = eyeImage;
                a.ShowPasswordSprite = Sprite.Create(Disc(32, 0f, false)); a.HidePasswordSprite = Sprite.Create(Disc(32, 0.45f, false));
            });
            // The text goes in before the placeholder is placed, so that the position is found for
            // a filled field; placing it without animation means a picture taken soon after does
            // not catch it halfway.
            field.Text = k == 0 ? "engineer" : "hunter2";
            animated.SetPlaceholderPosNoAnim();
        }

        // two-colour button in its swapped state, sort button, save button, sliding switch
        var ccImage = UIFactory.CreateImage("ColourButton", root, new Vector2(120, 40), Accent, new Vector2(85, -255));
        // The Button is added first, as ColorChangeButton is handed just the label and shares the
        // object with it.
        ccImage.SceneObject.AddComponent<Button>();
        var ccLabel = UIFactory.AddLabel(ccImage.Transform, "Sign In", 18, color: Color.White);
        var ccb = With<ColorChangeButton>(ccImage.SceneObject, c => c.ButtonText = ccLabel);
        ccb.ChangeColorState(ColorChangeButtonState.Inverted);

        var sortImage = UIFactory.CreateImage("Sort", root, new Vector2(110, 40), Accent, new Vector2(215, -255));
        sortImage.SceneObject.AddComponent<Button>();
        UIFactory.CreateText("Label", sortImage.Transform, "Name", 18, new Vector2(70, 36), new Vector2(-10, 0), TextAnchor.MiddleLeft, Color.White);
        var arrow = UIFactory.CreateText("Arrow", sortImage.Transform, "\u25BC", 14, new Vector2(20, 20), new Vector2(35, 0), color: Color.White);
        // Nothing is handed over here, so the Button, the label and the arrow are put on the
        // object before the component is added.
        var sort = With<SortButton>(sortImage.SceneObject, _ => { });
        sort.SetButtonUnselected();

        var saveImage = UIFactory.CreateImage("Save", root, new Vector2(110, 40), new Color(0.25f, 0.6f, 0.35f, 1f), new Vector2(340, -255));
        var saveButton = saveImage.SceneObject.AddComponent<Button>();
        var saveGroup = saveImage.SceneObject.AddComponent<CanvasGroup>();
        var saveLabel = UIFactory.AddLabel(saveImage.Transform, "Save", 18, color: Color.White);
        var save = With<SaveImageButton>(saveImage.SceneObject, s => { s.Text = saveLabel; s.Button = saveButton; s.CanvasGroup = saveGroup; });
        save.SetButtonInteractable(false);

        var rail = UIFactory.CreateImage("Rail", root, new Vector2(80, 30), Color.White, new Vector2(470, -255));
        // The border of 15 leaves 2 of the 32 pixels in the middle to be stretched, so the sliced
        // rail keeps round ends while its centre fills the 80 by 30 box.
        rail.Sprite = Sprite.Create(Disc(32, 0f, false), new Vector4(15, 15, 15, 15));
        rail.Type = Image.ImageType.Sliced;
        var handle = UIFactory.CreateImage("Handle", rail.Transform, new Vector2(30, 30), Color.White);
        handle.Sprite = Sprite.Create(Disc(32, 0f, false));
        var switchToggle = rail.SceneObject.AddComponent<Toggle>();
        // The toggle's own tinting is off because SlideRailToggle is given the rail's colours. The
        // on state is set before that component is added, so it starts from it; the handle is
        // white in both states and the rail's colour tells them apart.
        switchToggle.Transition = Selectable.TransitionMode.None;
        switchToggle.IsOn = true;
        With<SlideRailToggle>(rail.SceneObject, s =>
        {
            s.ContainerRect = rail.RectTransform; s.HandleRect = handle.RectTransform; s.HandleImage = handle; s.RailImage = rail; s.Toggle = switchToggle;
            s.OnColorRail = new Color(0.45f, 0.75f, 0.5f, 1f); s.OffColorRail = Color.Grey; s.OnColorHandle = Color.White; s.OffColorHandle = Color.White;
        });

        // colour swatch, stepped slider, disabled page tab
        var full = UIFactory.CreateImage("Full", root, new Vector2(40, 40), Color.White, new Vector2(70, -335));
        var alpha = UIFactory.CreateRect("Alpha", root, new Vector2(40, 40), new Vector2(70, -335));
        var opaque = UIFactory.CreateImage("Opaque", alpha, new Vector2(20, 40), Color.White, new Vector2(-10, 0));
        var fade = UIFactory.CreateImage("Fade", alpha, new Vector2(20, 40), Color.White, new Vector2(10, 0));
        // The component sits on an object of its own outside the canvas and reaches the images
        // through the references set here, not through its children.
        var swatch = With<ColorDisplay>(new SceneObject("Swatch"), d =>
        {
            d.FullColourContainer = full.SceneObject; d.FullColourImage = full; d.AlphaDisplayContainer = alpha.SceneObject;
            d.AlphaOpaqueColourImage = opaque; d.AlphaFadeColourImage = fade;
        });
        // An alpha of 0.4 makes this a translucent colour, the case the opaque and fading halves
        // are there for.
        swatch.color = new Color(0.9f, 0.2f, 0.3f, 0.4f);

        var stepped = UIFactory.CreateSlider("Stepped", root, new Vector2(220, 24), new Vector2(250, -335));
        // Four steps of 0.25 cover the range from 0 to 1. The 0.6 asked for below is not on a
        // step: 0.5 is 0.1 away and 0.75 is 0.15 away, so 0.5 is the nearest.
        var discrete = With<DiscreteIncrementSlider>(stepped.SceneObject, d => { d.IncrementSize = 0.25f; d.NumberOfIncrements = 4; });
        discrete.SetValueToNearestPossibleIncrement(0.6f);

        var tab = UIFactory.CreateImage("Tab", root, new Vector2(140, 40), Accent, new Vector2(480, -335));
        UIFactory.AddLabel(tab.Transform, "Page tab", 18, color: Color.White);
        tab.SceneObject.AddComponent<CanvasGroup>();
        // A starting value has to be known when the component wakes, so it is set inside With;
        // setting it on the returned component would come too late.
        With<PageTabBehaviour>(tab.SceneObject, t => t.StartEnabled = false);

        // a framed box with its blocking surround, and a drawer with its handle
        var framed = UIFactory.CreateImage("Framed", root, new Vector2(160, 60), Color.White, new Vector2(155, -435));
        UIFactory.AddLabel(framed.Transform, "Surrounded", 18);
        // A depth of 24 round the 160 by 60 box reaches from 51 to 259 across and down to -489,
        // which stays inside the canvas's lower edge at -500 and clear of the drawer, which begins
        // at 325.
        var surround = With<SurroundWithBlockingImages>(framed.SceneObject, s => { s.SurroundsDepth = 24; s.SurroundsColor = new Color(0, 0, 0, 0.4f); });
        surround.SetAllQuadrantsEnabledState(true);

        var drawerRt = UIFactory.CreateImage("Drawer", root, new Vector2(240, 60), PanelBack, new Vector2(445, -435)).RectTransform;
        UIFactory.AddLabel(drawerRt, "Drawer", 18);
        var drawerHandle = UIFactory.CreateText("Handle", drawerRt, "\u25B2", 16, new Vector2(24, 24), new Vector2(100, 0));
        // The image is a child of the arrow text, so it moves along with the arrow; it is the one
        // reference the drawer is given.
        var handleImage = UIFactory.CreateImage("HandleImage", drawerHandle.Transform, new Vector2(4, 4), Accent);
        With<UIDrawer>(drawerRt.SceneObject, d => { d.HandleImage = handleImage; });
        Label(root, "App panels and widgets", 22, new Vector2(560, 30), new Vector2(300, 470));
    }
}
