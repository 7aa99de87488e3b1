/*
 * Checks the shared UI panels by running them in a headless scene and reading back their texts,
 * visibility, colours, fill amounts and log lines. The private static builders lay out a panel's
 * elements under the scene root and attach its component through UIScene.Build, which keeps the
 * object inactive until the fields are set, so the component wakes with its references in place. A
 * test then calls the panel's public methods and, where time matters, advances the scene with Step
 * or StepSeconds before it asserts. Apart from the pure sweep calculation, each test creates and
 * disposes its own UIScene, so time, log and elements start fresh. The image viewer needs more
 * around it, so its test assembles a hub, a linked model manager and the viewer by hand.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.AR;
using XR.Inspect;

namespace App.Tests.AppShell.UI;

/// <summary>
/// Keep the order build, act, step, assert: values that change over time are only meaningful after
/// the scene has been stepped.
/// </summary>
public class SharedPanelsTests
{
    /// <summary>
    /// Hands back both text elements so that a test can read what ShowError wrote without going
    /// through the panel's fields.
    /// </summary>
    private static ErrorPanel Error(UIScene ui, out Text title, out Text message)
    {
        var rt = UIFactory.CreateRect("Error Panel", ui.Root, new Vector2(400, 200));
        // A lambda cannot capture out parameters, so the elements are held in locals for the Build
        // callback and copied to the parameters afterwards.
        var t = UIFactory.CreateText("Title", rt, "", 24, new Vector2(380, 40));
        var m = UIFactory.CreateText("Message", rt, "", 18, new Vector2(380, 100));
        title = t; message = m;
        return UIScene.Build<ErrorPanel>(rt.SceneObject, p => { p.titleText = t; p.errorText = m; });
    }

    [Fact]
    public void Error_panel_logs_shows_and_replaces_its_texts()
    {
        using var ui = new UIScene();
        var log = ui.Steps.Log;
        var panel = Error(ui, out var title, out var message);
        // Switched off first, so that the check for an active object proves that ShowError itself
        // shows the panel.
        panel.SceneObject.SetActive(false);
        panel.ShowError("Download Error", "No connection");
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal("Download Error", title.TextValue);
        panel.ShowError("Read Assembly", "Bad file");
        Assert.Equal("Read Assembly", title.TextValue);
        Assert.Equal("Bad file", message.TextValue);
        // Compares the whole list at error level: two calls give exactly two lines in call order,
        // and an extra or missing error line fails the test.
        Assert.Equal(new[]
        {
            "[ERROR PANEL] Error Panel given args: Download Error, No connection",
            "[ERROR PANEL] Error Panel given args: Read Assembly, Bad file",
        }, log.At(LogLevel.Error));
    }

    /// <summary>
    /// Covers both orders of SetCloseAction and ShowError. The two actions add different amounts, 1
    /// and 10, so the total tells which one ran and how often.
    /// </summary>
    [Fact]
    public void Error_panel_close_action_runs_once_when_set_before_or_after_showing()
    {
        using var ui = new UIScene();
        var panel = Error(ui, out _, out _);
        int runs = 0;
        // Set before the panel is shown, the action has to survive both ShowError calls, which
        // replace the texts but must not drop or run it.
        panel.SetCloseAction(() => runs++);
        panel.ShowError("A", "first");
        panel.ShowError("B", "second");
        panel.Close();
        Assert.False(panel.SceneObject.ActiveSelf);
        // The action was used up by the first Close, so this second one leaves the count at 1.
        panel.Close();
        Assert.Equal(1, runs);
        panel.ShowError("C", "third");
        // Set while the panel is already showing. The next Close adds 10 to the 1 from before, and
        // the one after it adds nothing, giving 11; a repeat would give 21.
        panel.SetCloseAction(() => runs += 10);
        panel.Close();
        panel.Close();
        Assert.Equal(11, runs);
    }

    /// <summary>
    /// Close lets the action's exception reach its caller, and the action must already be forgotten
    /// by then. If it were cleared only after a successful run, the second Close would throw again.
    /// </summary>
    [Fact]
    public void A_failing_close_action_is_not_caught_and_does_not_run_again()
    {
        using var ui = new UIScene();
        var panel = Error(ui, out _, out _);
        int runs = 0;
        // The counter goes up before the throw, so a run that fails is counted too.
        panel.SetCloseAction(() => { runs++; throw new InvalidOperationException("close failed"); });
        Assert.Throws<InvalidOperationException>(panel.Close);
        panel.Close();
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// Unlike the error panel, the message panel keeps its close action: two Close calls after one
    /// SetCloseAction give two runs. Code that passes an action here must cope with being called
    /// again.
    /// </summary>
    [Fact]
    public void Message_panel_runs_its_close_action_at_every_close()
    {
        using var ui = new UIScene();
        var log = ui.Steps.Log;
        var rt = UIFactory.CreateRect("Message Panel", ui.Root, new Vector2(400, 200));
        var title = UIFactory.CreateText("Title", rt, "", 24, new Vector2(380, 40));
        var text = UIFactory.CreateText("Message", rt, "", 18, new Vector2(380, 100));
        var panel = UIScene.Build<MessagePanel>(rt.SceneObject, p => { p.TitleText = title; p.MessageText = text; });
        int runs = 0;
        panel.SetCloseAction(() => runs++);
        panel.ShowMessage("Saved", "The picture is in the gallery");
        Assert.Equal("Saved", title.TextValue);
        Assert.Equal("The picture is in the gallery", text.TextValue);
        panel.Close();
        panel.Close();
        Assert.Equal(2, runs);
        // Showing and closing a message writes nothing to the log at any level, whereas the error
        // panel logs each text it is given.
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// With withTitle false the title element still exists and is returned, but the panel's
    /// TitleText stays null, which is the case the logging test needs.
    /// </summary>
    private static (QuestionDialogPanel panel, SceneObject yes, SceneObject no, SceneObject cancel, Text title, Image icon) Question(UIScene ui, bool withTitle = true)
    {
        var rt = UIFactory.CreateRect("Question", ui.Root, new Vector2(400, 200));
        var q = UIFactory.CreateText("Question", rt, "", 18, new Vector2(380, 100));
        var title = UIFactory.CreateText("Title", rt, "Old title", 24, new Vector2(380, 40));
        var icon = UIFactory.CreateImage("Icon", rt, new Vector2(40, 40), Color.White);
        // Set before Build wakes the panel, because the icon test expects this picture to come
        // back after another one has been shown.
        icon.Sprite = UIScene.Sprite("default");
        var yes = UIFactory.CreateButton("Yes", rt, "Yes", new Vector2(80, 30)).SceneObject;
        var no = UIFactory.CreateButton("No", rt, "No", new Vector2(80, 30)).SceneObject;
        var cancel = UIFactory.CreateButton("Cancel", rt, "Cancel", new Vector2(80, 30)).SceneObject;
        var panel = UIScene.Build<QuestionDialogPanel>(rt.SceneObject, p =>
        {
            p.questionText = q; p.yesButton = yes; p.noButton = no; p.cancelButton = cancel;
            p.TitleText = withTitle ? title : null; p.IconImage = icon;
        });
        return (panel, yes, no, cancel, title, icon);
    }

    /// <summary>
    /// Each row pairs a flag value with the expected state of the yes, no and cancel buttons, in
    /// that order. YesCancel, for example, must leave only the no button hidden. With None the
    /// dialog still opens, without any button.
    /// </summary>
    [Theory]
    [InlineData(QuestionDialogPanel.Buttons.YesCancel, true, false, true)]
    [InlineData(QuestionDialogPanel.Buttons.YesNo, true, true, false)]
    [InlineData(QuestionDialogPanel.Buttons.NoCancel, false, true, true)]
    [InlineData(QuestionDialogPanel.Buttons.All, true, true, true)]
    [InlineData(QuestionDialogPanel.Buttons.None, false, false, false)]
    [InlineData(QuestionDialogPanel.Buttons.Cancel, false, false, true)]
    public void Question_shows_the_buttons_of_its_flags(QuestionDialogPanel.Buttons buttons, bool yes, bool no, bool cancel)
    {
        using var ui = new UIScene();
        var d = Question(ui);
        d.panel.Show("Title", "Continue?", buttons);
        // Comparing tuples checks all three buttons in one assertion, so a failure shows the
        // complete combination.
        Assert.Equal((yes, no, cancel), (d.yes.ActiveSelf, d.no.ActiveSelf, d.cancel.ActiveSelf));
        Assert.True(d.panel.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A null title means "leave the text alone", not "clear it". The callbacks are matched to No
    /// and Yes, and no callback is passed for Cancel.
    /// </summary>
    [Fact]
    public void Question_keeps_the_title_when_none_is_given_and_runs_the_matching_callback()
    {
        using var ui = new UIScene();
        var d = Question(ui);
        var calls = new List<string>();
        d.panel.Show(null, "Delete the cache?", QuestionDialogPanel.Buttons.YesNo, () => calls.Add("yes"), () => calls.Add("no"));
        Assert.Equal("Old title", d.title.TextValue);
        d.panel.No();
        Assert.False(d.panel.SceneObject.ActiveSelf);
        // The dialog is already closed here, but its callbacks stay stored, so No runs a second
        // time and Yes still runs. Cancel has no callback and must neither add an entry nor throw,
        // which gives no, no, yes.
        d.panel.No();
        d.panel.Yes();
        d.panel.Cancel();
        Assert.Equal(new[] { "no", "no", "yes" }, calls);
    }

    /// <summary>
    /// Runs three Show calls on one dialog, because the picture and the hidden state of one call
    /// must not leak into the next.
    /// </summary>
    [Fact]
    public void Question_icon_falls_back_to_its_first_picture()
    {
        using var ui = new UIScene();
        var d = Question(ui);
        d.panel.Show("T", "Q", QuestionDialogPanel.Buttons.Yes, iconSprite: UIScene.Sprite("warning"));
        Assert.Equal("warning", d.icon.Sprite!.Name);
        // No sprite is passed this time, so the picture goes back from "warning" to "default" even
        // though the icon is hidden in the same call.
        d.panel.Show("T", "Q", QuestionDialogPanel.Buttons.Yes, hideIcon: true);
        Assert.Equal("default", d.icon.Sprite!.Name);
        Assert.False(d.icon.SceneObject.ActiveSelf);
        // Leaving out hideIcon has to switch the icon object on again after the previous call hid
        // it.
        d.panel.Show("T", "Q", QuestionDialogPanel.Buttons.Yes);
        Assert.True(d.icon.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A title given to a dialog without a title element is reported as an error in the log instead
    /// of being thrown; an exception from Show would fail the test.
    /// </summary>
    [Fact]
    public void Question_without_a_title_element_logs()
    {
        using var ui = new UIScene();
        var log = ui.Steps.Log;
        var d = Question(ui, withTitle: false);
        d.panel.Show("Title", "Q", QuestionDialogPanel.Buttons.Yes);
        Assert.Contains("Attempted to set title text of QDVM where titleText reference is null", log.At(LogLevel.Error));
    }

    /// <summary>
    /// Builds a 300 wide bar with a 60 wide indicator as its child. The indicator is tied to the
    /// left middle of the bar, so its X position counts from the bar's left end and can grow to 300
    /// - 60 = 240.
    /// </summary>
    private static (ProgressPanel panel, Image bar, RectTransform indicator, SceneObject cancel, Text message) Progress(UIScene ui)
    {
        var rt = UIFactory.CreateRect("Progress", ui.Root, new Vector2(400, 100));
        var bar = UIFactory.CreateImage("Bar", rt, new Vector2(300, 20), Color.Green);
        bar.Type = Image.ImageType.Filled;
        bar.Method = Image.FillMethod.Horizontal;
        var indicator = UIFactory.CreateRect("Indicator", bar.Transform, new Vector2(60, 20), Vector2.Zero, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f));
        var message = UIFactory.CreateText("Message", rt, "", 18, new Vector2(380, 30));
        var cancel = UIFactory.CreateButton("Cancel", rt, "Cancel", new Vector2(80, 30)).SceneObject;
        var panel = UIScene.Build<ProgressPanel>(rt.SceneObject, p =>
        {
            p.ProgressBarImage = bar; p.IndeterminateIndicator = indicator; p.ProgressMessage = message; p.CancelButton = cancel;
        });
        return (panel, bar, indicator, cancel, message);
    }

    /// <summary>
    /// Build switches the object on again once the fields are set, so the panel must hide itself as
    /// it wakes.
    /// </summary>
    [Fact]
    public void Progress_panel_is_hidden_when_created()
    {
        using var ui = new UIScene();
        var p = Progress(ui);
        Assert.False(p.panel.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Follows the bar over time, then checks that progress values alone can close and reopen the
    /// panel.
    /// </summary>
    [Fact]
    public void Progress_bar_eases_towards_its_value_and_a_value_of_one_closes()
    {
        using var ui = new UIScene();
        var p = Progress(ui);
        p.panel.ShowProgress("Downloading", null);
        Assert.True(p.panel.SceneObject.ActiveSelf);
        Assert.Equal("Downloading", p.panel.Message);
        p.panel.SetProgress(0.5f);
        ui.StepSeconds(0.1);
        float early = p.bar.FillAmount;
        // After 0.1 s the bar must have left 0 without having jumped to 0.5; the wide range avoids
        // tying the test to an exact easing curve.
        Assert.InRange(early, 0.05f, 0.45f);
        ui.StepSeconds(1.5);
        Assert.Equal(0.5f, p.bar.FillAmount, 2);
        Assert.False(p.indicator.SceneObject.ActiveSelf);
        p.panel.SetProgress(1f);
        Assert.False(p.panel.SceneObject.ActiveSelf);
        // A value below 1 shows the panel again after it was closed by completion, without another
        // ShowProgress call.
        p.panel.SetProgress(0.2f);
        Assert.True(p.panel.SceneObject.ActiveSelf);
        // Values above 1 count as complete, so 3 closes the panel just as 1 does.
        p.panel.SetProgress(3f);
        Assert.False(p.panel.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The two steps lie on either side of the half second: 0.4 s is too early, and 0.4 + 0.2 = 0.6
    /// s is past it. Until then IsIndeterminate is false, even though the indeterminate mode was
    /// asked for.
    /// </summary>
    [Fact]
    public void Without_progress_the_bar_stays_empty_half_a_second_then_the_indicator_sweeps()
    {
        using var ui = new UIScene();
        var p = Progress(ui);
        p.panel.ShowProgressIndeterminate("Connecting");
        ui.StepSeconds(0.4);
        Assert.False(p.indicator.SceneObject.ActiveSelf);
        Assert.False(p.panel.IsIndeterminate);
        ui.StepSeconds(0.2);
        Assert.True(p.indicator.SceneObject.ActiveSelf);
        Assert.True(p.panel.IsIndeterminate);
        Assert.Equal(0f, p.bar.FillAmount);
        // a progress value stops the sweep
        p.panel.SetProgress(0.3f);
        // One frame passes before the check, so the indicator need not vanish inside SetProgress
        // itself.
        ui.Step();
        Assert.False(p.indicator.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// SweepX depends only on its arguments, so no scene is needed. The position rises at maxX / 2
    /// per second for two seconds and then falls at the same rate: with 240, 1.5 s gives 180 and 3
    /// s gives 240 - 120 = 120. At 4 s it is back at 0, and a travel of 0 must give 0.
    /// </summary>
    [Theory]
    [InlineData(240f, 0f, 0f)]
    [InlineData(240f, 1f, 120f)]
    [InlineData(240f, 2f, 240f)]
    [InlineData(240f, 3f, 120f)]
    [InlineData(240f, 4f, 0f)]
    [InlineData(240f, 1.5f, 180f)]
    [InlineData(0f, 1.5f, 0f)]
    public void Indicator_sweeps_to_the_end_in_two_seconds_and_back(float maxX, float seconds, float x)
    {
        Assert.Equal(x, ProgressPanel.SweepX(maxX, seconds), 3);
    }

    /// <summary>
    /// ShowProgress without a SetProgress call after it ends up sweeping as well. The first 0.5 s
    /// is the wait, so only the remaining 1.0 s moves the indicator. The range of 10 either side of
    /// 120 leaves room for about 0.08 s of frame timing.
    /// </summary>
    [Fact]
    public void Sweep_position_in_the_panel_follows_the_bar_width()
    {
        using var ui = new UIScene();
        var p = Progress(ui);
        p.panel.ShowProgress("Working", null);
        ui.StepSeconds(0.5 + 1.0);
        // bar 300, indicator 60: 240 of travel, 120 per second
        Assert.InRange(p.indicator.AnchoredPosition.X, 110f, 130f);
    }

    /// <summary>
    /// Hiding the panel is not cancelling: Hide leaves the counter at 0 but keeps the action, so a
    /// later Cancel still runs it.
    /// </summary>
    [Fact]
    public void Cancel_button_is_hidden_and_the_cancel_action_runs_only_through_cancel()
    {
        using var ui = new UIScene();
        var p = Progress(ui);
        int cancelled = 0;
        p.panel.ShowProgress("Loading model", () => cancelled++);
        Assert.False(p.cancel.ActiveSelf);
        p.panel.SetProgress(0.6f);
        p.panel.Hide();
        Assert.Equal(0, cancelled);
        // The button is switched on by hand, since passing a cancel action does not show it.
        // Otherwise the later check that Cancel hides it would prove nothing.
        p.cancel.SetActive(true);
        p.panel.Cancel();
        Assert.Equal(1, cancelled);
        Assert.False(p.cancel.ActiveSelf);
        Assert.Equal("Cancelling...", p.message.TextValue);
        Assert.Equal(0f, p.panel.Progress);
    }

    /// <summary>
    /// The calls go through the interface, while the results are read from the panel. The message
    /// must be there at once, without waiting for the half second that delays the sweep.
    /// </summary>
    [Fact]
    public void Progress_panel_is_the_apps_progress_indicator()
    {
        using var ui = new UIScene();
        var p = Progress(ui);
        IIndeterminateProgressIndicator indicator = p.panel;
        indicator.ShowProgressIndeterminate("Initializing...");
        Assert.True(p.panel.SceneObject.ActiveSelf);
        Assert.Equal("Initializing...", p.message.TextValue);
        indicator.Hide();
        Assert.False(p.panel.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The speed of 90 degrees per second makes one second a quarter turn, which the rotation check
    /// relies on.
    /// </summary>
    private static (CircularProgressDisplay display, Image fill, Image spinner, Text text) Circular(UIScene ui)
    {
        var rt = UIFactory.CreateRect("Circular", ui.Root, new Vector2(100, 100));
        var fill = UIFactory.CreateImage("Fill", rt, new Vector2(80, 80), Color.Blue);
        fill.Type = Image.ImageType.Filled;
        var spinner = UIFactory.CreateImage("Spinner", rt, new Vector2(80, 80), Color.White);
        var text = UIFactory.CreateText("Text", rt, "", 16, new Vector2(100, 20));
        var display = UIScene.Build<CircularProgressDisplay>(rt.SceneObject, d =>
        {
            d.ProgressFill01Image = fill; d.IndeterminateSpinner = spinner; d.Text = text; d.RotationSpeed = 90;
        });
        return (display, fill, spinner, text);
    }

    /// <summary>
    /// Goes through the display's states in turn: spinning on waking, showing a fill, spinning
    /// again, hidden and destroyed. Spinner and fill must not be visible together.
    /// </summary>
    [Fact]
    public void Circular_display_starts_spinning_and_switches_to_its_fill()
    {
        using var ui = new UIScene();
        var c = Circular(ui);
        Assert.True(c.spinner.SceneObject.ActiveSelf);
        Assert.False(c.fill.SceneObject.ActiveSelf);
        Assert.False(c.text.SceneObject.ActiveSelf);
        // One second at 90 degrees per second turns the spinner to -90, which reads as 360 - 90 =
        // 270.
        ui.StepSeconds(1);
        // clockwise: the angle about the screen axis goes down
        Assert.Equal(270f, c.spinner.Transform.LocalEulerAngles.Z, 0);
        c.display.ShowProgress01(0.4f, "Downloading");
        Assert.Equal(0.4f, c.fill.FillAmount);
        Assert.True(c.fill.SceneObject.ActiveSelf);
        Assert.False(c.spinner.SceneObject.ActiveSelf);
        Assert.True(c.text.SceneObject.ActiveSelf);
        // Going back to spinning restarts the rotation at 0; no frame is stepped in between, so
        // the angle is exact. An empty text hides the text element instead of leaving it blank.
        c.display.ShowProgressIndeterminate("");
        Assert.Equal(0f, c.spinner.Transform.LocalEulerAngles.Z);
        Assert.False(c.text.SceneObject.ActiveSelf);
        c.display.Hide();
        Assert.False(c.display.SceneObject.ActiveSelf);
        Assert.False(c.spinner.SceneObject.ActiveSelf);
        EngineObject.Destroy(c.display.SceneObject);
        ui.Step();
        // Has no assertion because the call itself is the check: Hide on a destroyed display must
        // return without throwing, as a caller may still hold a reference to it.
        c.display.Hide();
    }

    /// <summary>
    /// The message is written even when the same call hides the panel, so the text is already right
    /// when the panel is next shown.
    /// </summary>
    [Fact]
    public void Blocking_panel_sets_its_message_and_state()
    {
        using var ui = new UIScene();
        var rt = UIFactory.CreateStretched("Blocking", ui.Root);
        var text = UIFactory.CreateText("Message", rt, "", 20, new Vector2(300, 40));
        var panel = UIScene.Build<BlockingPanel>(rt.SceneObject, b => b.MessageText = text);
        panel.SetPanelActiveState(false, "Not connected to a Web Service");
        Assert.False(rt.SceneObject.ActiveSelf);
        Assert.Equal("Not connected to a Web Service", text.TextValue);
        panel.SetPanelActiveState(true, "x");
        Assert.True(rt.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Only the text is handed to the notice; it has to find the image, canvas group and layout
    /// element itself, so they are added before Build wakes it. The layout group and fitter size
    /// the panel to the text plus its padding, 10 + 10 = 20 across.
    /// </summary>
    private static (TextOutputPanel notice, Image image, CanvasGroup group, Text text, LayoutElement element) Notice(UIScene ui)
    {
        var rt = UIFactory.CreateRect("Notice", ui.Root, new Vector2(10, 10), new Vector2(0, -200));
        var image = rt.SceneObject.AddComponent<Image>();
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        var layout = rt.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Padding = new RectOffset(10, 10, 5, 5);
        var fitter = rt.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var text = UIFactory.CreateText("Text", rt, "", 20, new Vector2(10, 10));
        var element = text.SceneObject.AddComponent<LayoutElement>();
        var notice = UIScene.Build<TextOutputPanel>(rt.SceneObject, n => n.OutputText = text);
        return (notice, image, group, text, element);
    }

    /// <summary>
    /// The times are chosen around the 2 s duration: full opacity at 1.95 s, part way through the
    /// fade at 2.15 s. The flag selects the colour, cyan for false and red for true.
    /// </summary>
    [Fact]
    public void Notice_shows_at_full_opacity_then_fades_and_a_repeat_restarts_the_timing()
    {
        using var ui = new UIScene();
        var n = Notice(ui);
        Assert.Equal(0f, n.group.Alpha);
        n.notice.SetOutputText("Copied to the clipboard", false, 2f);
        Assert.Equal(new Color(0, 1, 1, 1), n.image.Color);
        Assert.Equal("Copied to the clipboard", n.text.TextValue);
        // laid out at once: the panel already fits its text
        Assert.Equal(n.text.PreferredWidth + 20, n.notice.Transform is RectTransform rt ? rt.Size.X : 0, 2);
        ui.StepSeconds(1.95);
        Assert.Equal(1f, n.group.Alpha);
        ui.StepSeconds(0.2);
        Assert.InRange(n.group.Alpha, 0.05f, 0.95f);
        // Called in the middle of the fade, so it must bring the opacity back to 1 at once and
        // drop the old timing. If the first fade went on, the check 1.95 s later would find the
        // notice transparent.
        n.notice.SetOutputText("Failed", true, 2f);
        Assert.Equal(1f, n.group.Alpha);
        Assert.Equal(new Color(1, 0, 0, 1), n.image.Color);
        ui.StepSeconds(1.95);
        Assert.Equal(1f, n.group.Alpha);
        // 1.95 + 0.6 = 2.55 s after the repeat the fade is over. The notice is then only
        // transparent; its object stays active.
        ui.StepSeconds(0.6);
        Assert.Equal(0f, n.group.Alpha);
        Assert.True(n.notice.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Checks the placement first, then the text width after a resize and after a change of scale.
    /// </summary>
    [Fact]
    public void Notice_position_and_width_follow_the_screen()
    {
        using var ui = new UIScene(800, 600);
        new SceneObject("Display").AddComponent<DisplayManager>();
        var n = Notice(ui);
        ui.Step();
        n.notice.SetYPosFromBottom(120);
        Assert.Equal(new Vector2(0, 120), ((RectTransform)n.notice.Transform).AnchoredPosition);
        // The notice is not told about the new size directly; the width must reach it within the
        // one frame stepped here.
        ui.Host.Engine.Display.SetSize(1000, 600);
        ui.Step();
        Assert.Equal(900f, n.element.PreferredWidth);
        n.notice.Transform.LocalScale = new Vector3(2, 2, 1);
        // The width is counted in the notice's own units, so at a scale of 2 the same 900 on
        // screen becomes 900 / 2 = 450.
        n.notice.UpdateMaxTextWidth(DisplayOrientation.Landscape);
        Assert.Equal(450f, n.element.PreferredWidth);
    }

    /// <summary>A model manager that only records what the contract stores itself.</summary>
    private sealed class RecordingModelManager : BaseModelManager
    {
        /// <summary>
        /// The overrides hold a plain value, return false or do nothing, so no model behaviour
        /// interferes. IsPreviewingImage is not overridden, and the viewer test reads it as
        /// BaseModelManager provides it.
        /// </summary>
        public override ModelPositionMode CurrentModelPositionMode { get; set; } = ModelPositionMode.None;
        public override bool ModelTransformCanBeReset => false;
        public override bool ModelTrackingCanBeReset => false;
        public override bool ModelManipulatedAwayFromAnchor { get; set; }
        public override bool ModelInteractionAvailable => false;
        public override bool ModelOrientationManipulationAvailable => false;
        public override bool RespondToQRCodes => false;
        public override void SetManipulateMode(ManipulateMode mode) { }
        public override void OnImageMarkupStateChanged(bool inImageMarkup) { }
        public override void OnInputTap(System.Numerics.Vector2 screenPosition) { }
        public override void OnInputPan(System.Numerics.Vector2 panVector) { }
        public override void OnInputPinch(float pinchDelta) { }
        public override void OnDisplayChanged(DisplayOrientation orientation) { }
        public override void OnManipulationBoxManipulationEnded() { }
        public override void OnManipulationBoxDroppedToSurface(System.Numerics.Vector3 dropSurfacePoint, System.Numerics.Vector3 dropSurfaceUp) { }
        public override void ResetModelScale() { }
        public override void SetModelScale(float scale) { }
        public override void SetModelRotation(System.Numerics.Vector3 rotation, bool animate) { }
        public override void SetRenderedBackgroundColour(Color colour) { }
        public override void SetRenderModeViewOption(RenderModeViewOption option) { }
    }

    /// <summary>
    /// Opens a wide picture, closes it and opens a tall one through a thumbnail. Opening must block
    /// the AR screen and tell the model manager, and closing must undo both.
    /// </summary>
    [Fact]
    public void Image_viewer_shows_a_picture_over_the_AR_screen_sized_to_fit()
    {
        using var ui = new UIScene(1000, 800);
        var screenCanvas = ui.Canvas;
        var arGroupObj = UIFactory.CreateStretched("AR Screen", ui.Root);
        var arGroup = arGroupObj.SceneObject.AddComponent<CanvasGroup>();
        var iface = new SceneObject("Interface").AddComponent<ARCommonInterfaceManager>();
        iface.canvasGroup = arGroup;
        iface.screenCanvas = screenCanvas;
        var hubObj = new SceneObject("Hub");
        // The hub stays inactive for the whole test, so it can be filled in step by step and is
        // registered as a service by hand further down.
        hubObj.SetActive(false);
        var hub = hubObj.AddComponent<ARCommonManager>();
        hub.Interface = iface;
        // the selection and planar-view managers the hub hands a linked model manager to
        hub.ModelInteractionManager = SceneObject.Create("Selection", hubObj.Transform).AddComponent<ModelInteractionManager>();
        var materials = hub.ModelInteractionManager.SceneObject.AddComponent<XR.MaterialChange.MaterialChangeManager>();
        (materials._occlusionMaterial, materials._colourOverrideMaterial, materials._transparentOverrideMaterial) = XR.MaterialChange.MaterialChangeManager.CreateTemplates();
        hub.ModelInteractionManager._materialManager = materials;
        hub.PlanarViewManager = ManipulateSceneBuilder.BuildPlanarViewMenu(UIFactory.CreateRect("Safe Area", hubObj.Transform, Vector2.Zero));
        // the image viewer finds the AR screen through the hub; the hub's own services are not needed here
        Services.Register(hub);
        // The same hub is registered a second time under the interface, so a lookup by either type
        // finds it.
        Services.Register<IImageViewerHost>(hub);
        // the manager takes its box's events when it wakes; the box itself is never shown here
        var boxObj = new SceneObject("Manipulation box");
        boxObj.SetActive(false);
        var box = boxObj.AddComponent<ManipulationBox>();
        var manager = UIScene.Build<RecordingModelManager>(new SceneObject("Model manager"), m => m._manipulationBox = box);
        // Comes after the hub's selection and planar-view managers are set, because linking passes
        // the model manager on to them. This link is how opening a picture reaches
        // IsPreviewingImage.
        hub.LinkModelManager(manager);

        var panel = UIFactory.CreateStretched("Viewer", ui.Root);
        var layout = panel.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Of these paddings only the 10 enters the expected picture width, 1000 - 2 * (50 + 10) =
        // 880; changing it changes the size checks below.
        layout.Padding = new RectOffset(0, 10, 0, 20);
        var blocking = panel.SceneObject.AddComponent<Image>();
        var image = UIFactory.CreateImage("Picture", ui.Root, new Vector2(10, 10), Color.White);
        // The viewer is not handed this fitter, yet it has to set its mode and ratio, so the
        // fitter must sit on the picture's object.
        image.SceneObject.AddComponent<AspectRatioFitter>();
        var viewer = UIScene.Build<ImageViewer>(new SceneObject("Image viewer"), v =>
        {
            v.ImageViewerPanel = panel.SceneObject; v.Image = image; v.BlockingImage = blocking; v.PanelLayoutGroup = layout;
        });
        // Lets a frame pass before the closed state is checked: panel hidden and AR screen still
        // usable.
        ui.Step();
        Assert.Same(viewer, ImageViewer.Instance);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.True(arGroup.Interactable);

        // 400 by 200 gives a ratio of 2, so the width leads and the height follows: 880 / 2 = 440.
        var picture = Sprite.Create(new Texture2D(400, 200));
        viewer.ViewSprite(picture);
        ui.Step();
        Assert.True(manager.IsPreviewingImage);
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.False(arGroup.Interactable);
        // The AR screen stops taking input but is not dimmed or hidden behind the picture.
        Assert.Equal(1f, arGroup.Alpha);
        Assert.True(blocking.Enabled);
        var fitter = image.SceneObject.GetComponent<AspectRatioFitter>()!;
        Assert.Equal(AspectRatioFitter.AspectMode.WidthControlsHeight, fitter.Mode);
        Assert.Equal(2f, fitter.AspectRatio);
        // 1000 - 2 * (50 + 10) wide; its height follows the aspect ratio
        Assert.Equal(880f, image.RectTransform.Size.X, 2);
        Assert.Equal(440f, image.RectTransform.Size.Y, 2);

        viewer.OnCloseButtonPressed();
        Assert.False(manager.IsPreviewingImage);
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.True(arGroup.Interactable);
        Assert.False(blocking.Enabled);

        // 100 by 300 is taller than wide, so now the height must lead. The fitter is the one used
        // before, which shows that its mode is set anew for each picture.
        var tall = UIFactory.CreateImage("Thumb", ui.Root, new Vector2(10, 10), Color.White);
        tall.Sprite = Sprite.Create(new Texture2D(100, 300));
        var viewable = tall.SceneObject.AddComponent<ViewableImageBehaviour>();
        // The thumbnail has no reference to the viewer set here; pressing it must still open its
        // own sprite there.
        viewable.OnViewImageButtonPressed();
        Assert.Same(tall.Sprite, image.Sprite);
        Assert.Equal(AspectRatioFitter.AspectMode.HeightControlsWidth, fitter.Mode);
    }
}
