/*
 * Opens the model-selected overlay in a scene rig and checks which panels, texts and buttons it
 * shows. Each test builds its own rig, optionally with an AR profile, then selects the pump
 * through its grid button or calls EnablePanel directly when the overlay state itself is under
 * test. Tests that depend on AR support first let SettledChecker step the rig until the
 * availability check has ended, because the overlay's content depends on that result. Actions go
 * through the overlay's handlers or a button's OnClick, and frames are stepped where the effect
 * comes later. Results are read from the overlay and from singletons such as
 * ApplicationManager.Instance, so the rig has to be built before they are touched.
 */
using Brimvale.KrsStandIn.Samples;
using Brimvale.Platform;
using Brimvale.Platform.AR;
using XR;
using XR.AR;
using XR.External;
using XR.ModelSelect;
using XR.Web;

namespace App.Tests.Select;

/// <summary>
/// What the model-selected overlay offers for a pick: the additional-file area by state, the AR-mode columns by
/// the device's AR support, the install prompt, the linked-files button and the layout refresh.
/// </summary>
public sealed class ModelSelectedOverlayStateTests
{
    /// <summary>
    /// ThreeMixed is two experiences and one output, and OneOutput also carries one experience, so
    /// a count that mixes up the two kinds gives a different text.
    /// </summary>
    public enum Files { None, ExperienceOnly, OneOutput, TwoOutputs, ThreeMixed }

    /// <summary>
    /// Replaces both lists on the rig's own pump and returns that same instance, so whatever the
    /// sample carried before does not affect the counts. Files.None reaches the default arm and
    /// leaves both lists empty.
    /// </summary>
    private static CADFile Give(SelectSceneRig rig, Files files)
    {
        var pump = rig.Files.First(f => f.Id == SampleContent.Pump.Id);
        Experience Exp(string name) => new() { Id = Guid.NewGuid(), Name = name, Type = "DesignReview", ModifiedDate = SelectSceneRig.Date };
        Output Out(string name) => new() { Id = Guid.NewGuid(), Name = name, Type = "Alt_Bin" };
        (pump.Experiences, pump.Outputs) = files switch
        {
            Files.ExperienceOnly => (new[] { Exp("Review") }, Array.Empty<Output>()),
            Files.OneOutput => (new[] { Exp("Review") }, new[] { Out("Alternate") }),
            Files.TwoOutputs => (Array.Empty<Experience>(), new[] { Out("Alternate A"), Out("Alternate B") }),
            Files.ThreeMixed => (new[] { Exp("Review"), Exp("Layout") }, new[] { Out("Alternate") }),
            _ => (Array.Empty<Experience>(), Array.Empty<Output>()),
        };
        // Runs after the assignment so that it works on the experiences just created and not on
        // the ones they replaced.
        pump.SetExperienceReferences();
        return pump;
    }

    /// <summary>
    /// Steps the rig until the session state has left None and CheckingAvailability, with a limit
    /// of one second. Call it before selecting a model, otherwise the overlay may open while the
    /// support check is still running. The returned checker is only needed by tests that go on to
    /// wait for Ready.
    /// </summary>
    private static ARSupportChecker SettledChecker(SelectSceneRig rig)
    {
        var checker = ARSupportChecker.Instance!;
        rig.Steps.Until(() => checker.ARSessionState is not (ARSessionState.None or ARSessionState.CheckingAvailability), seconds: 1);
        return checker;
    }

    /// <summary>
    /// DisplayModel counts experiences and outputs together, so ThreeMixed gives 2 + 1 = 3.
    /// TrackingModel counts outputs alone, so OneOutput reads "1 Output" despite its experience. In
    /// the last row the area is hidden while the button stays interactable and the text still
    /// counts the experience, which is why the three values are asserted separately.
    /// </summary>
    [Theory]
    [InlineData(Files.None, ModelSelectedOverlay.UIState.DisplayModel, false, false, ModelSelectedOverlay.NO_AVAILABLE_ADDITIONAL_FILES_TEXT)]
    [InlineData(Files.None, ModelSelectedOverlay.UIState.TrackingModel, false, false, ModelSelectedOverlay.NO_AVAILABLE_ADDITIONAL_FILES_TEXT)]
    [InlineData(Files.ThreeMixed, ModelSelectedOverlay.UIState.DisplayModel, true, true, "3 Additional Files Available\u2026")]
    [InlineData(Files.ExperienceOnly, ModelSelectedOverlay.UIState.DisplayModel, true, true, "1 Additional File Available\u2026")]
    [InlineData(Files.OneOutput, ModelSelectedOverlay.UIState.TrackingModel, true, true, "1 Output Available\u2026")]
    [InlineData(Files.TwoOutputs, ModelSelectedOverlay.UIState.TrackingModel, true, true, "2 Outputs Available\u2026")]
    // the tracking model offers outputs only: experiences alone leave the area hidden
    [InlineData(Files.ExperienceOnly, ModelSelectedOverlay.UIState.TrackingModel, false, true, "1 Additional File Available\u2026")]
    public void The_additional_file_area_follows_the_candidates_of_the_state(Files files, ModelSelectedOverlay.UIState state,
        bool areaShown, bool interactable, string text)
    {
        using var rig = new SelectSceneRig();
        var pump = Give(rig, files);
        // Opens the overlay without the grid button, because the row has to choose the state
        // itself.
        rig.Overlay.EnablePanel(pump, state);

        var overlay = rig.Overlay;
        Assert.Equal(areaShown, overlay._additionalFileArea!.ActiveSelf);
        Assert.Equal(interactable, overlay._selectAdditionalFileButton!.Interactable);
        Assert.Equal(text, overlay.AdditionalFileText);
    }

    /// <summary>
    /// A device that still needs the AR service installed is not blocked: its columns stay usable,
    /// and pressing a mode button leads to the install prompt instead.
    /// </summary>
    [Theory]
    [InlineData("supported", false)]
    [InlineData("unsupported", true)]
    [InlineData("needs-install", false)]
    public void An_unsupported_device_covers_both_mode_columns(string profile, bool blocked)
    {
        using var rig = new SelectSceneRig(arProfile: profile);
        SettledChecker(rig);
        rig.ButtonFor(SampleContent.Pump.Name).OnSelectModelButtonPressed();

        var modes = rig.Overlay.ModeSelection!;
        var blocking = modes._allModesBlockingPanel!;
        Assert.Equal(blocked, blocking.SceneObject.ActiveSelf);
        // The message has to be empty when nothing is blocked, so the text is checked for the
        // uncovered rows as well.
        Assert.Equal(blocked ? "Advanced AR not available\nPlease check device support for " + rig.Overlay.ARPlatformName : "", blocking.MessageText!.TextValue);
        // the panel lies over both columns: their common parent holds it after them
        var parent = modes._qlzColumn!.Transform.Parent!;
        Assert.Same(parent, modes._arfColumn!.Transform.Parent);
        Assert.Same(parent, blocking.Transform.Parent);
        // Sibling indexes can only be compared under one parent, which the two checks above
        // establish; a higher index then means the panel comes after the column.
        Assert.True(blocking.Transform.GetSiblingIndex() > modes._qlzColumn.Transform.GetSiblingIndex());
        Assert.True(blocking.Transform.GetSiblingIndex() > modes._arfColumn.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// Stands for the overlay's handlers in InlineData, which accepts constants but no delegates;
    /// Press turns the value back into a call.
    /// </summary>
    public enum ModeButton { UseAsBoth, SelectAlternative, ImageTracking, Viewer, ConfirmTracking }

    private static void Press(ModelSelectedOverlay overlay, ModeButton button)
    {
        switch (button)
        {
            case ModeButton.UseAsBoth: overlay.OnUseAsBothButtonPressed(); break;
            case ModeButton.SelectAlternative: overlay.OnSelectAlternativeButtonPressed(); break;
            case ModeButton.ImageTracking: overlay.OnImageTrackingButtonPressed(); break;
            case ModeButton.Viewer: overlay.OnARFViewerButtonPressed(); break;
            case ModeButton.ConfirmTracking: overlay.OnConfirmAlternativeTrackingButtonPressed(); break;
        }
    }

    /// <summary>
    /// ConfirmTracking is left out on purpose: it must not open the prompt, and the next test
    /// covers it.
    /// </summary>
    [Theory]
    [InlineData(ModeButton.UseAsBoth)]
    [InlineData(ModeButton.SelectAlternative)]
    [InlineData(ModeButton.ImageTracking)]
    [InlineData(ModeButton.Viewer)]
    public void With_the_AR_service_to_install_a_mode_button_opens_the_install_prompt_and_nothing_else(ModeButton button)
    {
        using var rig = new SelectSceneRig(arProfile: "needs-install");
        SettledChecker(rig);
        rig.ButtonFor(SampleContent.Pump.Name).OnSelectModelButtonPressed();
        var overlay = rig.Overlay;
        // Confirms the starting condition, so that a failure further down points at the button and
        // not at the AR profile.
        Assert.True(overlay.ARNeedsInstall);
        var app = ApplicationManager.Instance;
        // Mode and title are recorded before the press, so the checks below compare against the
        // real starting values and not against assumed defaults.
        var modeBefore = app.CurrentARMode;
        string titleBefore = rig.Panel.TitleText;

        Press(overlay, button);
        // Three frames give a mode change or scene start that is deferred past the press time to
        // show up before the checks that nothing happened.
        rig.Host.StepFrames(3);

        Assert.True(overlay.InstallPrompt!.IsActive);
        Assert.True(overlay.IsOpen);
        Assert.True(overlay._modelSelectedPanel!.ActiveSelf);
        Assert.False(overlay.PosterTrackingOptions!.SceneObject.ActiveSelf);
        Assert.Equal(modeBefore, app.CurrentARMode);
        Assert.Equal(titleBefore, rig.Panel.TitleText);
        Assert.False(app.ErrorPanel!.SceneObject.ActiveSelf);
        Assert.Null(ARFSceneManager.Instance);
    }

    [Fact]
    public void Confirming_the_tracking_model_asks_for_no_install()
    {
        using var rig = new SelectSceneRig(arProfile: "needs-install");
        SettledChecker(rig);
        var panel = rig.Panel;
        rig.ButtonFor(SampleContent.Pump.Name).OnSelectModelButtonPressed();
        // the display model is the pump; the grille panel is offered as its tracking model
        rig.Overlay.EnablePanel(rig.Files.First(f => f.Id == SampleContent.GrillePanel.Id), ModelSelectedOverlay.UIState.TrackingModel);
        Press(rig.Overlay, ModeButton.ConfirmTracking);
        Assert.False(rig.Overlay.InstallPrompt!.IsActive);
        // Without this check a press that did nothing would pass too; the stored tracking file
        // proves that the confirmation went through.
        Assert.Equal(SampleContent.GrillePanel.Id, ApplicationManager.Instance.CurrentTrackingCADFile?.Id);
    }

    [Fact]
    public void The_prompt_closes_by_its_button_and_the_overlay_install_button_installs_and_hides_itself()
    {
        using var rig = new SelectSceneRig(arProfile: "needs-install");
        var checker = SettledChecker(rig);
        rig.ButtonFor(SampleContent.Pump.Name).OnSelectModelButtonPressed();
        var overlay = rig.Overlay;
        var prompt = overlay.InstallPrompt!;
        var installButton = overlay._installARServiceButton!;
        Assert.True(installButton.ActiveSelf);

        // Clicking the named button tests its wiring to the handler as well, which calling
        // OnARFViewerButtonPressed would skip.
        ClickChild(overlay.SceneObject, "AR Viewer Button");
        Assert.True(prompt.IsActive);
        ClickChild(prompt.SceneObject, "Close Button");
        Assert.False(prompt.IsActive);

        ClickChild(overlay.SceneObject, "AR Viewer Button");
        Assert.True(prompt.IsActive);
        // The overlay's own install button is used while the prompt is open, so this also shows
        // that a finished install closes a prompt that did not start it.
        installButton.GetComponent<Brimvale.Platform.UI.Button>()!.OnClick.Invoke();
        rig.Steps.Until(() => checker.ARSessionState == ARSessionState.Ready, "the install to finish", 3.4);
        // One more frame lets the overlay and the prompt react to the Ready state before they are
        // checked.
        rig.Host.Step();
        Assert.False(prompt.IsActive);
        Assert.False(installButton.ActiveSelf);
        Assert.False(overlay.ARNeedsInstall);
    }

    [Fact]
    public void The_install_button_of_the_prompt_installs_the_service()
    {
        using var rig = new SelectSceneRig(arProfile: "needs-install");
        var checker = SettledChecker(rig);
        rig.ButtonFor(SampleContent.Pump.Name).OnSelectModelButtonPressed();
        var prompt = rig.Overlay.InstallPrompt!;
        // The prompt is opened through the handler directly, since only the wiring of its Install
        // Button matters here.
        rig.Overlay.OnARFViewerButtonPressed();
        ClickChild(prompt.SceneObject, "Install Button");
        rig.Steps.Until(() => checker.ARSessionState == ARSessionState.Ready, "the install to finish", 3.4);
        rig.Host.Step();
        Assert.False(prompt.IsActive);
    }

    /// <summary>
    /// First throws if no button below the root has that name, so renaming a button in the scene
    /// breaks these tests here. The helper does not check whether the button is active or
    /// interactable before invoking it.
    /// </summary>
    private static void ClickChild(SceneObject root, string name)
    {
        var button = root.GetComponentsInChildren<Brimvale.Platform.UI.Button>(true).First(b => b.SceneObject.Name == name);
        button.OnClick.Invoke();
    }

    /// <summary>
    /// Lack of support raises an error panel but does not stop the mode: the final check on
    /// CurrentARMode holds for both rows.
    /// </summary>
    [Theory]
    [InlineData("supported", false)]
    [InlineData("unsupported", true)]
    public void A_device_without_the_AR_framework_is_told_its_state_and_the_mode_starts_anyway(string profile, bool error)
    {
        using var rig = new SelectSceneRig(arProfile: profile);
        SettledChecker(rig);
        rig.ButtonFor(SampleContent.Pump.Name).OnSelectModelButtonPressed();
        rig.Overlay.OnARFViewerButtonPressed();

        var panel = ApplicationManager.Instance.ErrorPanel!;
        Assert.Equal(error, panel.SceneObject.ActiveSelf);
        if (error)
        {
            Assert.Equal(rig.Overlay.ARPlatformName + " Error", panel.titleText!.TextValue);
            // Only the closing state line is pinned, so the wording before it can change without
            // breaking the test.
            Assert.EndsWith("Current AR State: Unsupported", panel.errorText!.TextValue);
        }
        Assert.Equal(ARMode.ARFModelViewer, ApplicationManager.Instance.CurrentARMode);
    }

    [Fact]
    public void Working_offline_the_image_tracking_button_is_covered()
    {
        using var rig = new SelectSceneRig();
        // The offline state comes from the rig's default setup, and the rest of the test means
        // nothing without it.
        Assert.True(WebServiceConnectionManager.Instance!.IsOfflineMode);
        rig.ButtonFor(SampleContent.Pump.Name).OnSelectModelButtonPressed();
        var blocking = rig.Overlay.ModeSelection!._imageTrackingBlockingPanel!;
        // ActiveInHierarchy also requires the parents to be active, so the cover is really on
        // display and not merely switched on inside a hidden panel.
        Assert.True(blocking.SceneObject.ActiveInHierarchy);
        Assert.Equal("Not Available in Offline Mode", blocking.MessageText!.TextValue);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("false", true)]
    [InlineData("true", false)]
    public void The_hide_preference_hides_only_the_image_tracking_button(string? preference, bool imageTrackingShown)
    {
        using var rig = new SelectSceneRig();
        var preferences = new Dictionary<string, string>();
        // The null row leaves the key out altogether, to show that a missing preference behaves
        // like "false".
        if (preference != null) preferences["ARModeHide-ImageTracking"] = preference;
        // Published before the model is selected, so the preference is already in place when the
        // overlay opens.
        PreferenceManager.Instance.Publish(preferences);
        rig.ButtonFor(SampleContent.Pump.Name).OnSelectModelButtonPressed();
        var modes = rig.Overlay.ModeSelection!;
        Assert.Equal(imageTrackingShown, modes.ImageTrackingButtonShown);
        Assert.True(modes.ViewerButtonShown);
        Assert.True(modes._qlzColumn!.ActiveInHierarchy);
        Assert.True(modes._useAsBothButton!.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(0, false, "")]
    [InlineData(1, true, "View 1 Associated File")]
    [InlineData(3, true, "View 3 Associated Files")]
    public void The_linked_files_button_counts_the_files_and_opens_their_list(int count, bool shown, string text)
    {
        using var rig = new SelectSceneRig();
        var pump = rig.Files.First(f => f.Id == SampleContent.Pump.Id);
        // Set before the selection, because the button's count is expected as soon as the overlay
        // opens. A count of 0 gives an empty array, not null.
        pump.AssociatedFiles = Enumerable.Range(0, count)
            .Select(i => new AssociatedFile { Id = Guid.NewGuid(), Name = $"Sheet {i}.pdf", FileSize = 100 + i, ModifiedDate = SelectSceneRig.Date })
            .ToArray();
        rig.ButtonFor(SampleContent.Pump.Name).OnSelectModelButtonPressed();

        var overlay = rig.Overlay;
        Assert.Equal(shown, overlay._linkedFilesContainer!.ActiveSelf);
        // With no files the container is hidden and there is nothing to click, so the expected
        // text of the 0 row is not compared.
        if (!shown) return;
        Assert.Equal(text, overlay._linkedFilesText!.TextValue);
        overlay._linkedFilesContainer.GetComponent<Brimvale.Platform.UI.Button>()!.OnClick.Invoke();
        var list = overlay.AssociatedFileSelection!;
        Assert.True(list.IsShown);
        Assert.Same(pump, list.CurrentCADFile);
        Assert.Equal(count, list.ShownButtons.Count());
    }

    /// <summary>
    /// Returns both flags as one tuple, so a single comparison catches the two fitters getting out
    /// of step.
    /// </summary>
    private static (bool Aspect, bool Content) Fitters(ModelSelectedOverlay overlay) =>
        (overlay._aspectRatioFitter!.Enabled, overlay._contentSizeFitter!.Enabled);

    [Fact]
    public void Opening_the_overlay_turns_the_fitters_off_for_three_frames_and_back_on()
    {
        using var rig = new SelectSceneRig();
        var overlay = rig.Overlay;
        Assert.NotEmpty(overlay._cardRects);
        rig.ButtonFor(SampleContent.Pump.Name).OnSelectModelButtonPressed();
        // Both fitters are still on directly after the press; the refresh only begins with the
        // next step. The five steps then read off, off, off, on, on.
        Assert.Equal((true, true), Fitters(overlay));
        var seen = new List<(bool, bool)>();
        for (int i = 0; i < 5; i++)
        {
            rig.Host.Step();
            seen.Add(Fitters(overlay));
        }
        Assert.Equal(new[] { (false, false), (false, false), (false, false), (true, true), (true, true) }, seen);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_change_of_the_display_refreshes_the_layout_only_while_the_overlay_is_shown(bool open)
    {
        using var rig = new SelectSceneRig();
        var overlay = rig.Overlay;
        rig.ButtonFor(SampleContent.Pump.Name).OnSelectModelButtonPressed();
        // Six frames outlast the refresh caused by opening, which ends on the fourth, so fitters
        // found off later can only come from the display change.
        rig.Host.StepFrames(6);
        if (!open) overlay.DisablePanel();

        rig.Host.Engine.Display.SetSize(1920, 1080);
        rig.Host.Step();
        // The second step falls within the three-frame off period of an open overlay; a closed one
        // must still have both fitters on.
        rig.Host.Step();
        Assert.Equal(open ? (false, false) : (true, true), Fitters(overlay));
        // Four further frames are enough for the off period to run out.
        rig.Host.StepFrames(4);
        Assert.Equal((true, true), Fitters(overlay));
    }
}
