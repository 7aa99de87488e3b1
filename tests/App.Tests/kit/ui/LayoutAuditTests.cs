/*
 * Drives the app's screens headlessly into a given state and audits their layout there. A typical
 * test creates a rig that runs the app, opens a panel through the handler its button would call,
 * steps frames until it has settled, and hands the rig's host to LayoutAudit.AssertFits with a
 * name for the failure text. Where several states of one screen are audited in a row, a test may
 * instead loop over LayoutAudit.Sizes itself, calling Resize and then Check, and collect the
 * findings for one assertion at the end. The state has to be reached before the audit, so several
 * tests first assert that the panel is really open.
 */
using System.Numerics;
using App.Tests.AppShell;
using App.Tests.Select;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.External;
using XR.ModelSelect;

namespace App.Tests.AppShell.UI;

/// <summary>
/// Every screen at every window size of <see cref="LayoutAudit.Sizes"/>: texts fit their boxes in glyphs the atlas
/// holds, at a legible size, and every control the user can reach lies inside the window, clear of the others.
/// A failure lists each fault with the screen, the size, the object's path and its rectangle.
/// </summary>
public class LayoutAuditTests
{
    /// <summary>
    /// Brings the app, without a web service, to a settled start-up scene, the common starting
    /// point of the sign-in, settings, error and cache tests. The caller owns the rig and has to
    /// dispose it.
    /// </summary>
    private static AppRig StartUp()
    {
        var rig = new AppRig(noService: true);
        rig.RunUntilScene(AppScenes.Startup);
        rig.Settle();
        return rig;
    }

    [Fact]
    public void The_start_up_screen_with_the_sign_in_form_fits_every_window_size()
    {
        using var rig = StartUp();
        LayoutAudit.AssertFits(rig.Host, "start-up", dt: 0.1);
    }

    [Fact]
    public void The_sign_in_status_keeps_clear_of_the_email_label_floated_over_its_typed_field()
    {
        using var service = App.Tests.Web.StandIn.Start();
        using var rig = new AppRig(service);
        rig.RunUntilScene(AppScenes.Startup);
        // The form counts as open once no active image named as the blocking panel is left under
        // the sign-in object.
        rig.RunUntil(() => !rig.SignIn.SceneObject.GetComponentsInChildren<Image>().Any(i => i.SceneObject.Name == "Sign In Blocking Panel" && i.SceneObject.ActiveInHierarchy), "the form to open");
        rig.Settle();
        HeadlessTouches.ReachUI(rig.Host.Engine);
        // Presses and releases with a frame stepped after each, so that the UI sees the touch go
        // down in one frame and up in a later one.
        void Tap(Vector2 at)
        {
            rig.Host.Touches.Down(4, at);
            rig.Host.Step();
            rig.Host.Touches.Up(4);
            rig.Host.Step();
        }
        // a message of the start-up (the password is not kept here) is read and closed first
        foreach (var message in SceneObject.FindObjectsOfType<Button>().Where(b => b.SceneObject.ActiveInHierarchy && b.Transform.Root.GetComponentsInChildren<Transform>().Any(t => t.Name == "Startup Message Panel" && t.SceneObject.ActiveInHierarchy && b.Transform.IsChildOf(t))).ToList())
            Tap(((RectTransform)message.Transform).WorldRect.Center);
        var field = rig.SignIn._usernameInputField!;
        Tap(((RectTransform)field.Transform).WorldRect.Center);
        ((ScriptedUIInput)EventSystem.Current!.KeyboardSource).Type("demo@brimvale.example");
        // Half a second gives the typed text and the floating label time to arrive before anything
        // is measured.
        rig.Host.StepSeconds(0.5);
        // Without the text in the field the label would have no reason to float, and the distances
        // below would prove nothing.
        Assert.Equal("demo@brimvale.example", field.InputField!.Text);
        // Passing true includes inactive objects in the search; Single throws unless exactly one
        // label has this name.
        var label = field.SceneObject.GetComponentsInChildren<Text>(true).Single(t => t.SceneObject.Name == "Floating Placeholder");
        var status = rig.SignIn.StatusText!;
        foreach (var (w, h) in LayoutAudit.Sizes)
        {
            LayoutAudit.Resize(rig.Host, w, h, dt: 0.1);
            // The positions are read only after the new size has had 0.3 seconds to take effect.
            rig.Host.StepSeconds(0.3);
            var a = label.RectTransform.WorldRect;
            var b = status.RectTransform.WorldRect;
            // Font size times the horizontal scale gives the line height in the units of
            // WorldRect, for a label that is not rotated and is scaled evenly.
            float lineHeight = label.Layout.FontSizeUsed * label.RectTransform.LocalToWorld.M11;
            // The status may lie on either side of the label, but needs a gap of a fifth of a
            // line. With size 20 at scale 1.5 a line is 30 and the gap 6, so a label ending at 400
            // needs a status starting at 406 or beyond.
            bool apart = b.YMin >= a.YMax + 0.2f * lineHeight || a.YMin >= b.YMax + 0.2f * lineHeight;
            Assert.True(apart, $"at {w}x{h}: the status {b} and the floated label \"{label.TextValue}\" {a} touch");
        }
    }

    [Fact]
    public void The_sign_in_form_with_a_long_error_fits_every_window_size()
    {
        using var rig = StartUp();
        // Reports a failed connection straight to the sign-in screen, so the long message appears
        // without waiting for a real attempt.
        rig.SignIn.OnWebServiceConnectionAttemptComplete(false,
            "The web service could not be reached. Check the address in the web-service choice and that the service runs, then try again; " +
            "the models already downloaded stay available offline.");
        LayoutAudit.AssertFits(rig.Host, "sign-in error", dt: 0.1);
    }

    [Fact]
    public void The_web_service_choice_fits_every_window_size()
    {
        using var rig = StartUp();
        rig.WebService.Show(false);
        LayoutAudit.AssertFits(rig.Host, "web-service choice", frames: 5, dt: 0.1);
    }

    /// <summary>
    /// Shared by the two long-error tests. Its length is the point: shortening it makes both easier
    /// to pass.
    /// </summary>
    private const string LongError =
        "The web service at the address given did not answer within the time allowed. Check the address, the network and that the " +
        "service runs, then try again; models already on this device can be opened without a web service.";

    [Fact]
    public void A_long_error_of_the_web_service_choice_is_shown_whole_at_every_window_size()
    {
        using var rig = StartUp();
        rig.WebService.Show(false);
        rig.WebService.SetError(LongError);
        LayoutAudit.AssertFits(rig.Host, "web-service choice with an error", frames: 5, dt: 0.1);
    }

    [Fact]
    public void A_long_message_of_the_error_panel_is_shown_whole_at_every_window_size()
    {
        using var rig = StartUp();
        // The message is given twice over, making this panel hold about double the text of the
        // test above.
        rig.SharedErrorPanel.ShowError("Could not reach the web service", LongError + " " + LongError);
        LayoutAudit.AssertFits(rig.Host, "error panel", frames: 5, dt: 0.1);
    }

    [Fact]
    public void The_settings_panel_fits_every_window_size()
    {
        using var rig = StartUp();
        rig.Startup.UIManager!.OnShowSettingsButtonPressed();
        rig.Settle(5);
        LayoutAudit.AssertFits(rig.Host, "settings", frames: 5, dt: 0.1);
    }

    [Fact]
    public void The_cache_view_with_rows_fits_every_window_size()
    {
        using var rig = StartUp();
        var cache = rig.Cache;
        // Comes before CachePath is read in the loop, so the files are written to the path in
        // force after the change.
        cache.ChangeServerCache(Guid.NewGuid(), "first.example");
        for (int i = 0; i < 12; i++)
        {
            string path = Path.Combine(cache.CachePath, $"m{i}.bin");
            File.WriteAllBytes(path, new byte[16]);
            // A fixed write time keeps the rows from depending on the day of the run.
            File.SetLastWriteTime(path, new DateTime(2026, 12, 27, 12, 0, 0));
            // The file exists on disk before it is registered. Names end in A to L for i from 0 to
            // 11, and the nine-digit FileSize is independent of the 16 bytes written.
            cache.CacheModelFile(new CADFile { Id = Guid.NewGuid(), Name = "Pump Housing Assembly Revision " + (char)('A' + i), FileSize = 123456789 + i }, path);
        }
        rig.Startup.UIManager!.OnShowSettingsButtonPressed();
        rig.Settle(5);
        // The cache view is opened from the settings panel, so that panel has to be open and
        // settled first.
        rig.SettingsPanel.OnManageCacheButtonPressed();
        rig.Settle(5);
        LayoutAudit.AssertFits(rig.Host, "cache view", frames: 5, dt: 0.1);
    }

    /// <summary>
    /// Takes one rig through three listings in turn: the plain one, grouped by project, then
    /// experiences. Each switch is followed by a wait for an active button, so that the audit has
    /// entries to look at.
    /// </summary>
    [Fact]
    public void Model_selection_with_folders_and_a_long_listing_fits_every_window_size()
    {
        using var rig = new ServiceSelectRig(content: c => c.AddGeneratedListing(60));
        rig.Run(() => rig.Panel.Buttons.Count(b => b.SceneObject.ActiveSelf) > 0, 20);
        LayoutAudit.AssertFits(rig.Host, "model selection", frames: 5);
        rig.Panel._groupByProjectsToggle!.IsOn = true;
        rig.Run(() => rig.Panel.Buttons.Any(b => b.SceneObject.ActiveSelf), 20);
        LayoutAudit.AssertFits(rig.Host, "model selection by project", frames: 5);
        rig.Panel.OnViewModeButtonPressed();
        rig.Run(() => rig.Panel.ExperienceButtons.Any(b => b.SceneObject.ActiveSelf), 20);
        LayoutAudit.AssertFits(rig.Host, "experience listing", frames: 5);
    }

    [Fact]
    public void The_pick_overlay_fits_every_window_size()
    {
        using var rig = new SelectSceneRig();
        var first = rig.Panel.Buttons.First(b => b.SceneObject.ActiveSelf);
        rig.Overlay.EnablePanel(first.BoundCADFile!, ModelSelectedOverlay.UIState.DisplayModel);
        rig.Host.StepFrames(10);
        LayoutAudit.AssertFits(rig.Host, "pick overlay", frames: 5);
    }

    [Fact]
    public void The_pick_overlay_of_a_model_with_additional_files_fits_every_window_size()
    {
        using var rig = new ServiceSelectRig(content: c => c.AddSamples());
        // A button without a bound file yields null here, and null > 0 is false, so it is passed
        // over just like a file with a count of 0. The next line repeats the condition and so
        // finds a match once this wait has succeeded.
        rig.Run(() => rig.Panel.Buttons.Any(b => b.SceneObject.ActiveSelf && b.BoundCADFile?.UserSelectableAdditionalFilesCount > 0), 20);
        var pump = rig.Panel.Buttons.First(b => b.SceneObject.ActiveSelf && b.BoundCADFile?.UserSelectableAdditionalFilesCount > 0);
        rig.Panel.Overlay!.EnablePanel(pump.BoundCADFile!, ModelSelectedOverlay.UIState.DisplayModel);
        rig.Host.StepFrames(10);
        // Confirms that the overlay shows its text for additional files; otherwise this would only
        // repeat the plain overlay test.
        Assert.Contains("Available", rig.Panel.Overlay._selectedFileNameText!.TextValue);
        LayoutAudit.AssertFits(rig.Host, "pick overlay with additional files", frames: 5);
    }

    [Fact]
    public void The_help_card_of_the_AR_screen_fits_every_window_size()
    {
        using var rig = new App.Tests.AR.ARSceneRig();
        rig.EnterViewer();
        rig.Host.StepFrames(10);
        // The search includes inactive objects, so the card is found even while hidden.
        SceneObject.FindObjectsOfType<XR.Inspect.KeyHelpOverlay>(true).Single().SetShown(true);
        LayoutAudit.AssertFits(rig.Host, "AR screen help card");
    }

    [Fact]
    public void The_manage_modes_panel_opened_from_the_toolbar_fits_every_window_size()
    {
        using var p = new App.Tests.Inspect.PumpRig();
        p.Rig.Screen.OnManageModesButtonPressed();
        // With the panel closed the audit would look at the bare screen and could pass without
        // testing anything new.
        Assert.True(p.Rig.Screen.ManageModesPanel!.SceneObject.ActiveInHierarchy);
        LayoutAudit.AssertFits(p.Rig.Host, "manage modes");
    }

    /// <summary>
    /// Each string names the toggle to click and also goes into the audit's label, so a failure
    /// tells which mode it came from.
    /// </summary>
    [Theory]
    [InlineData("Pen Mode Toggle")]
    [InlineData("Highlighter Mode Toggle")]
    [InlineData("Stamps Mode Toggle")]
    public void The_image_markup_tools_of_each_mode_fit_every_window_size_and_read_against_their_bars(string mode)
    {
        using var rig = new App.Tests.Inspect.MarkupRig();
        rig.Click(mode);
        rig.Host.StepFrames(2);
        LayoutAudit.AssertFits(rig.Host, "image markup, " + mode, frames: 4);
    }

    [Fact]
    public void The_turntable_view_with_the_manipulate_tool_and_its_standard_views_fits_every_window_size()
    {
        using var p = new App.Tests.Inspect.PumpRig();
        p.Choose<XR.Inspect.InteractionManipulate>();
        p.TapUI(p.Rig.Screen._modelViewModeButton!.Transform);
        Assert.True(p.Rig.Models.InTurntableRenderMode);
        Assert.True(p.Rig.Screen._renderColourButtons!.ActiveInHierarchy);
        LayoutAudit.AssertFits(p.Rig.Host, "turntable view with standard views");
    }

    /// <summary>
    /// Audits the screen as it opens, then switches through the modes and gathers the findings of
    /// all of them, so one failing mode does not hide the next.
    /// </summary>
    [Fact]
    public void The_AR_screen_with_each_mode_panel_fits_every_window_size()
    {
        using var rig = new App.Tests.AR.ARSceneRig();
        rig.EnterViewer();
        rig.Host.StepFrames(10);
        LayoutAudit.AssertFits(rig.Host, "AR screen");
        var all = new List<string>();
        // Modes without a linked toggle, or with one switched off, are left out. ToList fixes the
        // selection before the loop starts changing modes.
        foreach (var mode in ARCommonManager.Instance!.InteractionModes.Where(m => m.LinkedToggle?.SceneObject.ActiveSelf == true).ToList())
        {
            mode.SetAsCurrentInteractionMode();
            rig.Host.StepFrames(30);
            foreach (var (w, h) in LayoutAudit.Sizes)
            {
                LayoutAudit.Resize(rig.Host, w, h);
                // AddRange runs the lazy Select at once, so each finding is labelled with the mode
                // and size it was made at.
                all.AddRange(LayoutAudit.Check(rig.Host.Engine).Select(f => $"AR screen, {mode.ModeDisplayName} mode, at {w}x{h}: {f}"));
            }
        }
        Assert.True(all.Count == 0, $"{all.Count} layout faults:\n" + string.Join("\n", all));
    }

    [Fact]
    public void The_model_tracking_panels_fit_every_window_size()
    {
        using var rig = new App.Tests.AR.ARSceneRig();
        // Debug is switched on before the viewer is entered, and the first check below covers the
        // panel together with the debug picture.
        rig.App.SetDebugIsOn(true);
        rig.Enter(ARMode.VLModelTracking, App.Tests.AR.ARSceneRig.Model("Display Model", new Vector3(0.3f, 0.2f, 0.25f)));
        rig.Host.StepFrames(10);
        var all = new List<string>();
        var tracking = XR.AR.InteractionVLOptions.Instance!;
        tracking.SetAsCurrentInteractionMode();
        rig.Host.StepFrames(30);
        // Audits the current state at each size and adds the findings to the shared list without
        // asserting, so the later states are still reached after a fault.
        void CheckAll(string what)
        {
            foreach (var (w, h) in LayoutAudit.Sizes)
            {
                LayoutAudit.Resize(rig.Host, w, h);
                all.AddRange(LayoutAudit.Check(rig.Host.Engine).Select(f => $"AR screen, {what}, at {w}x{h}: {f}"));
            }
        }
        CheckAll("model-tracking panel with the debug picture");
        tracking.OnShowTrackerConfigPanelButtonPressed();
        rig.Host.StepFrames(2);
        CheckAll("tracker parameter panel");
        // The parameter panel is closed before the turntable opens, so the third check is not made
        // with it still on top.
        tracking.TrackerParametersPanel!.OnCloseButtonPressed();
        rig.Models.EnterTurntableRenderMode();
        rig.Host.StepFrames(2);
        CheckAll("turntable render options");
        Assert.True(all.Count == 0, $"{all.Count} layout faults:\n" + string.Join("\n", all));
    }
}
