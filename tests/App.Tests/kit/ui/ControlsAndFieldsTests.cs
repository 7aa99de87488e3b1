/*
 * Exercises the custom UI controls one at a time: animated input field, extended and
 * colour-changing buttons, colour swatch, stepped slider, slide toggle, sort, save and render-mode
 * buttons, and page tab. Each test opens its own UIScene, builds the control from plain factory
 * parts, and hands those parts over in the callback given to UIScene.Build. It then calls the
 * control or feeds input, steps frames or seconds where a change takes time, and reads the result
 * from the plain parts. No state is shared between tests, as the using declaration ends the scene
 * with the test.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;

namespace App.Tests.AppShell.UI;

public class ControlsAndFieldsTests
{
    /// <summary>
    /// Bundles the animated field with the parts whose look it changes. Eye is null unless the
    /// field was made as a password field.
    /// </summary>
    private sealed record FloatingField(AnimatedInputField Animated, InputField Field, Text Placeholder, Image Underline, Image? Eye);

    /// <summary>
    /// Builds a field whose resting look the tests rely on: placeholder at y 0, underline 1 high
    /// and grey. The raised position is y 30 and the selected colour is blue, so each state can be
    /// told from the other by its numbers.
    /// </summary>
    private static FloatingField MakeField(UIScene ui, bool password)
    {
        var field = UIFactory.CreateInputField("Field", ui.Root, new Vector2(300, 50), "");
        var placeholder = UIFactory.CreateText("Floating", field.Transform, "User name", 20, new Vector2(280, 30), new Vector2(0, 0));
        var underline = UIFactory.CreateImage("Underline", field.Transform, new Vector2(0, 1), new Color(0.5f, 0.5f, 0.5f, 1));
        underline.RectTransform.Set(Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 1));
        Image? eye = null;
        Button? eyeButton = null;
        if (password)
        {
            eye = UIFactory.CreateImage("Eye", field.Transform, new Vector2(30, 30), Color.White);
            eyeButton = eye.SceneObject.AddComponent<Button>();
        }
        var animated = UIScene.Build<AnimatedInputField>(field.SceneObject, a =>
        {
            a.InputField = field;
            a.AnimatedPlaceholderText = placeholder;
            a.PlaceholderAbovePosition = new Vector2(0, 30);
            a.PlaceholderAboveSizeDelta = new Vector2(280, 20);
            a.UnderlineImage = underline;
            a.UnderlineSelectedColor = new Color(0, 0.5f, 1, 1);
            a.IsPasswordField = password;
            a.ShowPasswordButton = eyeButton;
            a.ShowPasswordButtonImage = eye;
            a.ShowPasswordSprite = UIScene.Sprite("show");
            a.HidePasswordSprite = UIScene.Sprite("hide");
        });
        ui.Step();
        return new FloatingField(animated, field, placeholder, underline, eye);
    }

    /// <summary>
    /// Selecting the field raises the placeholder from 0 to 30 and thickens the underline from 1 to
    /// 4. After deselection the underline always goes back to 1, but the placeholder returns to 0
    /// only for the empty text; with "someone" it stays at 30 so that it does not cover what was
    /// typed.
    /// </summary>
    [Theory]
    [InlineData("", 0f)]
    [InlineData("someone", 30f)]
    public void Placeholder_returns_below_only_when_the_field_is_left_empty(string typed, float expectedY)
    {
        using var ui = new UIScene();
        var f = MakeField(ui, false);
        f.Field.Select();
        // Gives the animation time to finish, as the assertions expect the end values and not ones
        // on the way.
        ui.StepSeconds(0.2);
        Assert.Equal(30f, f.Placeholder.RectTransform.AnchoredPosition.Y, 3);
        Assert.Equal(4f, f.Underline.RectTransform.SizeDelta.Y, 3);
        Assert.Equal(new Color(0, 0.5f, 1, 1), f.Underline.Color);
        ui.Input.Type(typed);
        // The typed text needs a frame to reach the field while it is still selected; only then is
        // the selection taken away.
        ui.Step();
        ui.Events.SetSelectedGameObject(null);
        ui.StepSeconds(0.2);
        Assert.Equal(expectedY, f.Placeholder.RectTransform.AnchoredPosition.Y, 3);
        Assert.Equal(1f, f.Underline.RectTransform.SizeDelta.Y, 3);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), f.Underline.Color);
    }

    [Fact]
    public void Placeholder_can_be_placed_without_animation()
    {
        using var ui = new UIScene();
        var f = MakeField(ui, false);
        f.Field.Text = "x";
        // Takes the position from the text held at the moment of the call. No time is stepped
        // afterwards, so the placeholder must already be in place when the method returns.
        f.Animated.SetPlaceholderPosNoAnim();
        Assert.Equal(new Vector2(0, 30), f.Placeholder.RectTransform.AnchoredPosition);
        f.Field.Text = "";
        f.Animated.SetPlaceholderPosNoAnim();
        Assert.Equal(Vector2.Zero, f.Placeholder.RectTransform.AnchoredPosition);
    }

    [Fact]
    public void Show_password_switch_toggles_masking_and_its_icon()
    {
        using var ui = new UIScene();
        var f = MakeField(ui, true);
        ui.StepSeconds(0.2);
        Assert.True(f.Eye!.SceneObject.ActiveSelf);
        Assert.Equal(InputField.ContentKind.Password, f.Field.ContentType);
        // The icon shows the present state and not what a press would do: "hide" at half alpha
        // while the text is masked, "show" at full alpha while it is readable.
        Assert.Equal("hide", f.Eye.Sprite!.Name);
        Assert.Equal(0.5f, f.Eye.Color.A, 3);
        f.Field.Text = "pw";
        f.Animated.OnShowPasswordButtonPressed();
        ui.StepSeconds(0.2);
        Assert.Equal(InputField.ContentKind.Standard, f.Field.ContentType);
        // Looks at the text on display, which is "pw" when readable and one asterisk for each
        // character, "**", when masked again. Changing the content type must therefore also
        // refresh the display.
        Assert.Equal("pw", f.Field.TextComponent!.TextValue);
        Assert.Equal("show", f.Eye.Sprite!.Name);
        Assert.Equal(1f, f.Eye.Color.A, 3);
        f.Animated.OnShowPasswordButtonPressed();
        ui.StepSeconds(0.2);
        Assert.Equal(InputField.ContentKind.Password, f.Field.ContentType);
        Assert.Equal("**", f.Field.TextComponent.TextValue);
        Assert.Equal("hide", f.Eye.Sprite!.Name);
        Assert.Equal(0.5f, f.Eye.Color.A, 3);
    }

    [Fact]
    public void Show_password_button_is_hidden_for_a_plain_field()
    {
        using var ui = new UIScene();
        var field = UIFactory.CreateInputField("Field", ui.Root, new Vector2(300, 50), "");
        var eye = UIFactory.CreateButton("Eye", field.Transform, "", new Vector2(30, 30));
        // Only the field and the button are assigned, so the control has to cope without
        // placeholder, underline or sprites. The button is already hidden when Build returns, with
        // no frame stepped.
        UIScene.Build<AnimatedInputField>(field.SceneObject, a => { a.InputField = field; a.ShowPasswordButton = eye; });
        Assert.False(eye.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Button_ext_can_still_click_in_the_frame_it_was_disabled()
    {
        using var ui = new UIScene();
        var button = UIFactory.CreateButton("B", ui.Root, "B", new Vector2(100, 40));
        var group = button.SceneObject.AddComponent<CanvasGroup>();
        var ext = button.SceneObject.AddComponent<ButtonExt>();
        Assert.True(ext.CanClick);
        ext.interactable = false;
        // Disabling takes effect in two stages: CanEnter and the alpha change at once, while
        // CanClick stays true until the next frame has run. The step below marks that boundary.
        Assert.True(ext.CanClick);
        Assert.False(ext.CanEnter);
        Assert.Equal(0.3f, group.Alpha, 4);
        ui.Step();
        Assert.False(ext.CanClick);
        ext.interactable = true;
        Assert.Equal(1f, group.Alpha);
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // Select on this control does two things, running the button's click listeners and making
        // the button the selected object, and both are checked.
        ext.Select();
        Assert.Equal(1, clicks);
        Assert.Same(button.SceneObject, ui.Events.CurrentSelectedGameObject);
    }

    [Fact]
    public void Color_change_button_takes_its_colours_and_swaps_them()
    {
        using var ui = new UIScene();
        var image = UIFactory.CreateImage("B", ui.Root, new Vector2(150, 40), Color.Blue);
        var button = image.SceneObject.AddComponent<Button>();
        var label = UIFactory.AddLabel(image.Transform, "Sign In", 20, color: Color.White);
        var outline = UIFactory.CreateImage("Outline", image.Transform, new Vector2(160, 50), Color.Red);
        var ccb = UIScene.Build<ColorChangeButton>(image.SceneObject, c => { c.ButtonText = label; c.OutlineImage = outline; });
        // The control reads its colours from the parts: the image's blue becomes the normal colour
        // and the label's white the pressed colour. The image itself then turns white, so the blue
        // on screen comes from the button's tint alone.
        Assert.Equal(Color.White, image.Color);
        Assert.Equal(Color.Blue, button.Colors.NormalColor);
        Assert.Equal(Color.White, button.Colors.PressedColor);
        Assert.Equal(Color.White, outline.Color);
        Assert.Equal(Color.Blue, image.CurrentTint);

        ui.Input.SetPointer(UIScene_Centre(image), true);
        ui.Step();
        // While the pointer is held down the label takes the blue, as the background has gone
        // white; on release it returns to white.
        Assert.Equal(Color.Blue, label.Color);
        ui.Input.SetPointer(UIScene_Centre(image), false);
        ui.Step();
        Assert.Equal(Color.White, label.Color);

        ccb.ChangeColorState(ColorChangeButtonState.Inverted);
        Assert.Equal(Color.White, button.Colors.NormalColor);
        Assert.Equal(Color.Blue, label.Color);
        // Asking for the same state twice must not swap the colours back, so ChangeColorState sets
        // a state and does not toggle.
        ccb.ChangeColorState(ColorChangeButtonState.Inverted);
        Assert.Equal(Color.White, button.Colors.NormalColor);

        ccb.SetInteractableState(false, "Sign Out");
        Assert.Equal("Sign Out", label.TextValue);
        Assert.False(button.Interactable);
        ui.Input.SetPointer(UIScene_Centre(image), true);
        ui.Step();
        // The pointer is down on a disabled button, so the label keeps the blue of the inverted
        // state and does not react to the press.
        Assert.Equal(Color.Blue, label.Color);
    }

    /// <summary>
    /// Gives the point to press for a graphic. The centre of its world rectangle is passed on
    /// unchanged as the pointer position.
    /// </summary>
    private static Vector2 UIScene_Centre(Graphic g) => g.RectTransform.WorldRect.Center;

    /// <summary>
    /// Only an alpha of exactly 1 shows the single swatch; 0.999 already switches to the two-part
    /// one.
    /// </summary>
    [Theory]
    [InlineData(1f, true, false)]
    [InlineData(0.999f, false, true)]
    [InlineData(0f, false, true)]
    public void Color_display_shows_the_two_part_swatch_below_full_alpha(float alpha, bool full, bool twoPart)
    {
        using var ui = new UIScene();
        var fullBox = UIFactory.CreateRect("Full", ui.Root, new Vector2(20, 20));
        var fullImage = fullBox.SceneObject.AddComponent<Image>();
        var alphaBox = UIFactory.CreateRect("Alpha", ui.Root, new Vector2(20, 20));
        var opaque = UIFactory.CreateImage("Opaque", alphaBox, new Vector2(10, 20), Color.White);
        var fade = UIFactory.CreateImage("Fade", alphaBox, new Vector2(10, 20), Color.White);
        var display = UIScene.Build<ColorDisplay>(new SceneObject("Display"), d =>
        {
            d.FullColourContainer = fullBox.SceneObject; d.FullColourImage = fullImage;
            d.AlphaDisplayContainer = alphaBox.SceneObject; d.AlphaOpaqueColourImage = opaque; d.AlphaFadeColourImage = fade;
        });
        var c = new Color(0.2f, 0.4f, 0.6f, alpha);
        display.color = c;
        Assert.Equal(full, fullBox.SceneObject.ActiveSelf);
        Assert.Equal(twoPart, alphaBox.SceneObject.ActiveSelf);
        Assert.Equal(c, display.color);
        // The opaque half shows the colour with alpha forced to 1 and the fading half shows it as
        // given. Both are checked for alpha 1 too, so they are updated even while their container
        // is hidden.
        Assert.Equal(c.WithAlpha(1), opaque.Color);
        Assert.Equal(c, fade.Color);
    }

    /// <summary>
    /// Makes a slider whose value is min + index * step, with the index running from 0 to count.
    /// The minimum is set after Build, so the control must take a later change of it into account.
    /// </summary>
    private static DiscreteIncrementSlider Stepped(UIScene ui, float min, float step, int count)
    {
        var slider = UIFactory.CreateSlider("S", ui.Root, new Vector2(200, 20));
        var d = UIScene.Build<DiscreteIncrementSlider>(slider.SceneObject, s => { s.IncrementSize = step; s.NumberOfIncrements = count; });
        d.MinValue = min;
        return d;
    }

    /// <summary>
    /// The index is (value - min) / step, rounded to the nearest whole number and kept within 0 to
    /// 5. Exact halves go to the even index: 0.375 / 0.25 = 1.5 gives 2, 0.625 / 0.25 = 2.5 also
    /// gives 2, and 0.125 / 0.25 = 0.5 gives 0. With minimum 0.1, the value 0.5 gives 0.4 / 0.25 =
    /// 1.6, so index 2 and value 0.1 + 2 * 0.25 = 0.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.375f, 2f, 0.5f)]
    [InlineData(0f, 0.125f, 0f, 0f)]
    [InlineData(0f, 0.625f, 2f, 0.5f)]
    [InlineData(0f, -3f, 0f, 0f)]
    [InlineData(0f, 9f, 5f, 1.25f)]
    // the steps count from the minimum when it is not a multiple of the step
    [InlineData(0.1f, 0.2f, 0f, 0.1f)]
    [InlineData(0.1f, 0.5f, 2f, 0.6f)]
    [InlineData(0.1f, 0.25f, 1f, 0.35f)]
    [InlineData(0.1f, 5f, 5f, 1.35f)]
    public void Stepped_slider_lands_on_the_nearest_step(float min, float value, float expectedIndex, float expectedValue)
    {
        using var ui = new UIScene();
        var d = Stepped(ui, min, 0.25f, 5);
        Assert.Equal(expectedIndex, d.ConvertDiscreteValueToSliderValue(value), 4);
        d.SetValueToNearestPossibleIncrement(value);
        Assert.Equal(expectedValue, d.Value, 4);
        Assert.Equal(expectedIndex, d.LinkedSlider!.Value);
    }

    [Fact]
    public void Stepped_slider_runs_over_step_indices_and_announces_on_request()
    {
        using var ui = new UIScene();
        var d = Stepped(ui, 1f, 0.5f, 4);
        var slider = d.LinkedSlider!;
        Assert.True(slider.WholeNumbers);
        Assert.Equal(0f, slider.MinValue);
        // The linked slider holds step indices and not values, so its maximum is the count of 4,
        // while the control's own maximum is 1 + 4 * 0.5 = 3.
        Assert.Equal(4f, slider.MaxValue);
        Assert.Equal(3f, d.MaxValue);
        int heard = 0;
        d.IncrementSliderValueChanged += () => heard++;
        // Passing false moves the value without raising the event; the call below leaves the
        // argument out and is announced once.
        d.SetValueToNearestPossibleIncrement(2f, false);
        Assert.Equal(0, heard);
        Assert.Equal(2f, d.Value);
        d.SetValueToNearestPossibleIncrement(3f);
        Assert.Equal(1, heard);
        Assert.Equal(3f, d.ConvertSliderValueToDiscreteValue(4));
    }

    [Fact]
    public void Slide_rail_toggle_disables_its_toggle_while_it_animates()
    {
        using var ui = new UIScene();
        var container = UIFactory.CreateRect("Rail", ui.Root, new Vector2(100, 40));
        var rail = container.SceneObject.AddComponent<Image>();
        var handle = UIFactory.CreateImage("Handle", container, new Vector2(40, 40), Color.White);
        var toggle = container.SceneObject.AddComponent<Toggle>();
        var slide = UIScene.Build<SlideRailToggle>(container.SceneObject, s =>
        {
            s.ContainerRect = container; s.HandleRect = handle.RectTransform; s.HandleImage = handle; s.RailImage = rail; s.Toggle = toggle;
            s.OnColorRail = Color.Green; s.OffColorRail = Color.Grey; s.OnColorHandle = Color.White; s.OffColorHandle = Color.Black;
        });
        // The handle rests at -50 when off and 50 when on, which is half the container's width of
        // 100 to either side.
        Assert.Equal(new Vector2(-50, 0), handle.RectTransform.AnchoredPosition);
        Assert.Equal(Color.Grey, rail.Color);
        slide.SetStateAnimate(true);
        Assert.False(toggle.Interactable);
        ui.StepSeconds(0.25);
        Assert.False(toggle.Interactable);
        // The opposite request arrives while the first slide is still running. It does not turn
        // the slide around: the handle still ends at 50 with the green rail, although IsOn already
        // reads false. Handle and state agree again only after the SetState call below.
        slide.SetStateAnimate(false);
        ui.StepSeconds(0.35);
        Assert.True(toggle.Interactable);
        Assert.Equal(new Vector2(50, 0), handle.RectTransform.AnchoredPosition);
        Assert.Equal(Color.Green, rail.Color);
        Assert.False(slide.IsOn);
        slide.SetState(false, false);
        // No time is stepped after SetState, so it must place the handle and set its colour at
        // once.
        Assert.Equal(new Vector2(-50, 0), handle.RectTransform.AnchoredPosition);
        Assert.Equal(Color.Black, handle.Color);
    }

    [Fact]
    public void Sort_button_flips_when_selected_and_keeps_its_direction_otherwise()
    {
        using var ui = new UIScene();
        SortButton Make(string name)
        {
            var img = UIFactory.CreateImage(name, ui.Root, new Vector2(80, 30), new Color(0.2f, 0.3f, 0.9f, 1));
            var icon = UIFactory.CreateImage("Icon", img.Transform, new Vector2(16, 16), Color.White);
            img.SceneObject.AddComponent<Button>();
            // Button and image sit on the same object as the SortButton, which is given no
            // reference to them in the callback, only the icon and its two sprites.
            return UIScene.Build<SortButton>(img.SceneObject, s => { s.DirectionImage = icon; s.UpSprite = UIScene.Sprite("up"); s.DownSprite = UIScene.Sprite("down"); });
        }
        var byName = Make("Name");
        var byDate = Make("Date");
        byName.SetInitialSelectedSortButton(false);
        byDate.SetButtonUnselected();
        Assert.Equal(0.8f, byDate.GetComponent<Image>()!.Color.A, 4);
        // Name is already the selected button, so each press flips its direction: from the initial
        // false to true, then back to false, which shows the "up" sprite.
        byName.OnSortButtonPressed();
        Assert.True(byName.SortDescending);
        byName.OnSortButtonPressed();
        Assert.False(byName.SortDescending);
        Assert.Equal("up", byName.SceneObject.Transform.Find("Icon")!.SceneObject.GetComponent<Image>()!.Sprite!.Name);
        // the first press of the other button keeps its direction
        byName.SetButtonUnselected();
        byDate.OnSortButtonPressed();
        // Date was never given a direction, so the true seen here is the one it had before the
        // press. The press only made it the selected button and raised its alpha from 0.8 to 1.
        Assert.True(byDate.SortDescending);
        Assert.True(byDate.IsCurrentSelection);
        Assert.Equal(1f, byDate.GetComponent<Image>()!.Color.A);
        byDate.SetInteractable(false);
        Assert.False(byDate.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void Save_image_button_shows_saved_and_unavailable_states()
    {
        using var ui = new UIScene();
        var img = UIFactory.CreateImage("Save", ui.Root, new Vector2(80, 30), Color.White);
        var button = img.SceneObject.AddComponent<Button>();
        var group = img.SceneObject.AddComponent<CanvasGroup>();
        var icon = UIFactory.CreateImage("Icon", img.Transform, new Vector2(16, 16), Color.White);
        // The normal icon has to be in place before Build. The control is given only the saved
        // sprite, yet later puts "save" and the text "Save" back, so it must remember them from
        // its parts.
        icon.Sprite = UIScene.Sprite("save");
        var label = UIFactory.AddLabel(img.Transform, "Save", 16);
        var blocker = new SceneObject("Blocker");
        var save = UIScene.Build<SaveImageButton>(img.SceneObject, s =>
        {
            s.BlockingObject = blocker; s.ButtonIcon = icon; s.SavedSprite = UIScene.Sprite("saved"); s.Text = label; s.Button = button; s.CanvasGroup = group;
        });
        save.SetButtonInteractable(false);
        Assert.Equal("Saved", label.TextValue);
        Assert.Equal("saved", icon.Sprite!.Name);
        Assert.Equal(0.5f, group.Alpha);
        // The two switches work on different parts: SetButtonInteractable turns the canvas group
        // off and swaps text and icon, while SetButtonAvailableState turns the Button itself off
        // and shows the blocker. Both dim the group to 0.5.
        Assert.False(group.Interactable);
        save.SetButtonInteractable(true);
        Assert.Equal("Save", label.TextValue);
        Assert.Equal("save", icon.Sprite!.Name);
        save.SetButtonAvailableState(false);
        Assert.True(blocker.ActiveSelf);
        Assert.False(button.Interactable);
        Assert.Equal(0.5f, group.Alpha);
        save.SetButtonAvailableState(true);
        Assert.False(blocker.ActiveSelf);
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void Render_mode_button_and_page_tab()
    {
        using var ui = new UIScene();
        var img = UIFactory.CreateImage("Mode", ui.Root, new Vector2(40, 40), Color.White);
        var rm = UIScene.Build<RenderModeCycleButton>(img.SceneObject, r =>
        {
            r.ViewModeIconImage = img; r.ModelRenderSprite = UIScene.Sprite("model"); r.VlModelDetectSprite = UIScene.Sprite("detect");
        });
        // Hidden on purpose, to show that SetInRenderMode also makes the button visible.
        img.SceneObject.SetActive(false);
        rm.SetInRenderMode(true);
        Assert.True(img.SceneObject.ActiveSelf);
        // The icon is that of the other mode: the detect sprite while in render mode, the model
        // sprite while out of it.
        Assert.Equal("detect", img.Sprite!.Name);
        rm.SetInRenderMode(false);
        Assert.Equal("model", img.Sprite!.Name);

        var tabObj = UIFactory.CreateRect("Tab", ui.Root, new Vector2(40, 40)).SceneObject;
        var group = tabObj.AddComponent<CanvasGroup>();
        var why = new SceneObject("Why");
        // StartEnabled is applied during Build, so the tab is dimmed and the "Why" object active
        // without a frame step. Enabling the tab reverses both.
        var tab = UIScene.Build<PageTabBehaviour>(tabObj, t => { t.ObjectsToEnableWhenDisabled = new() { why }; t.StartEnabled = false; });
        Assert.Equal(0.3f, group.Alpha, 4);
        Assert.True(why.ActiveSelf);
        tab.SetEnabled(true);
        Assert.Equal(1f, group.Alpha);
        Assert.False(why.ActiveSelf);
        Assert.True(tab.TabEnabled);
    }
}
