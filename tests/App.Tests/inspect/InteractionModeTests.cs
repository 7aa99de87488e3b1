/*
 * Builds the AR screen with an ARScreenRig and checks which interaction mode is current, which
 * toggles and panels are on, and which hide choices reach the store. Tests of the running toolbar
 * set mode flags or seed stored keys first and then call InitialiseModes, because the offered
 * modes and the first current mode are settled there. Two kinds of key meet in the hide tests:
 * "ARModeHide-" entries are passed in as the server's defaults, while "ModeHide-" entries hold the
 * user's own choice. A mode and its toggle point at each other, so a change made on either side is
 * checked on both.
 */
using Brimvale.Platform;
using XR;
using XR.Inspect;
using XR.Web;

namespace App.Tests.Inspect;

public class InteractionModeTests
{
    /// <summary>
    /// Display names in toolbar order. The first test compares this array element by element with
    /// the hub's modes and with the screen's toggles, so a new or moved mode must take the same
    /// place here.
    /// </summary>
    private static readonly string[] All = { "Model Info", "Measure", "Colour", "See-Through", "Hide", "Snapshots", "Animation", "Groups", "Layout", "Data", "Manipulate", "Poster", "Tracking", "AR Options" };
    /// <summary>The modes the user may hide; the poster options cannot be.</summary>
    private static readonly string[] Hideable = { "Model Info", "Measure", "Colour", "See-Through", "Hide" };

    [Fact]
    public void The_toolbar_has_one_toggle_per_mode_under_the_AR_screen_in_order_with_the_manage_button_last()
    {
        using var rig = new ARScreenRig();
        Assert.Equal(All, rig.Hub.InteractionModes.Select(m => m.ModeDisplayName));
        Assert.Equal(All, rig.Screen.InteractionModeToggles.Select(t => t.ModeName));
        // The object name is "ModeToggle" followed directly by the display name, with the space
        // inside "Model Info" kept.
        Assert.Equal("ModeToggleModel Info", rig.Screen.InteractionModeToggles[0].SceneObject.Name);
        Assert.All(rig.Hub.InteractionModes, m => Assert.Same(m, m.LinkedToggle!.LinkedInteractionMode));
        var layout = rig.Screen._togglesLayoutParent!;
        // The manage button shares its parent with the toggles, so its place as last child depends
        // on the order in which the children are arranged.
        Assert.Same(rig.Screen._manageModesButton!.Transform, layout.Children[^1]);
        // outside the AR scene the screen is hidden and the toolbar's group is off
        Assert.False(rig.Screen.InterfaceActive);
        Assert.False(rig.Screen.InteractionModeToggleGroup!.Enabled);
    }

    /// <summary>
    /// The rows hold only for the two flags the test clears first: Measure is missing from the
    /// model tracking row and Colour from the two ARF rows because of them. Snapshots, Animation,
    /// Groups, Layout and Data appear in no row.
    /// </summary>
    public static TheoryData<ARMode, string[]> ToolbarByARMode => new()
    {
        { ARMode.VLModelTracking, new[] { "Model Info", "Colour", "See-Through", "Hide", "Manipulate", "Tracking", "AR Options" } },
        { ARMode.ARFModelViewer, new[] { "Model Info", "Measure", "See-Through", "Hide", "Manipulate", "AR Options" } },
        { ARMode.ARFPosterTracking, new[] { "Model Info", "Measure", "See-Through", "Hide", "Manipulate", "Poster", "AR Options" } },
        { ARMode.Unknown, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(ToolbarByARMode))]
    public void The_toolbar_shows_the_modes_offered_in_the_AR_mode(ARMode arMode, string[] expected)
    {
        using var rig = new ARScreenRig();
        // Each flag takes its mode out of one kind of session only: Colour still shows in model
        // tracking, and Measure still shows in the two ARF modes. Both must be set before
        // InitialiseModes reads them.
        rig.Mode("Measure")._availableInModelTracking = false;
        rig.Mode("Colour")._availableInARSession = false;
        rig.InitialiseModes(arMode);
        Assert.Equal(expected, rig.VisibleToggles);
        // This holds for ARMode.Unknown too: no toggle is visible there, yet the modes are
        // initialised and the toggle group is enabled.
        Assert.All(rig.Hub.InteractionModes, m => Assert.True(m.ModeInitialised));
        Assert.True(rig.Screen.InteractionModeToggleGroup!.Enabled);
    }

    [Fact]
    public void A_mode_whose_content_is_missing_leaves_the_toolbar_and_hands_the_current_role_to_the_first_available_mode()
    {
        using var rig = new ARScreenRig();
        // The mark makes Colour the starting mode instead of Model Info, so that taking it away
        // below hits the current mode and forces a handover.
        rig.Mode("Colour")._selectFirstIfAvailable = true;
        rig.InitialiseModes();
        var colour = rig.Mode("Colour");
        Assert.Same(colour, rig.Current);
        Assert.True(colour.IsModeEnabled);

        colour.SetModeAvailableForCurrentAppState(false);
        Assert.Equal(new[] { "Model Info", "Measure", "See-Through", "Hide", "Manipulate", "AR Options" }, rig.VisibleToggles);
        Assert.False(colour.IsModeEnabled);
        Assert.False(colour.SceneObject.ActiveSelf);
        var first = rig.Mode("Model Info");
        Assert.Same(first, rig.Current);
        Assert.True(first.IsModeEnabled && first.LinkedToggle!.isOn);

        // each mode that goes hands the role on; with no mode left, the last one stays current with its panel off
        foreach (var m in rig.Hub.InteractionModes) m.SetModeAvailableForCurrentAppState(false);
        // The loop goes in list order, so the role moves from Model Info to Measure, See-Through,
        // Hide, Manipulate and at last AR Options. Colour is already gone and is passed over.
        var last = rig.Mode("AR Options");
        Assert.Same(last, rig.Current);
        Assert.False(last.IsModeEnabled || last.SceneObject.ActiveSelf);
        Assert.Empty(rig.VisibleToggles);
    }

    /// <summary>
    /// Marks are flags on the modes, so the order of names in the first array does not count. With
    /// Measure and Hide marked, Measure wins by its earlier place in the toolbar; once the user
    /// hides Measure, Hide is next. A null name means that no mode is current.
    /// </summary>
    public static TheoryData<string[], string[], string?, bool> FirstModeCases => new()
    {
        // marked to be chosen first, hidden by the user -> current mode, error logged
        { Array.Empty<string>(), Array.Empty<string>(), "Model Info", false },
        { new[] { "See-Through" }, Array.Empty<string>(), "See-Through", false },
        { new[] { "Measure", "Hide" }, new[] { "Measure" }, "Hide", false },
        { new[] { "Measure", "Hide" }, Array.Empty<string>(), "Measure", false },
        // nothing marked is available and the first of the list is hidden: it is chosen anyway, which only logs
        { new[] { "Colour" }, new[] { "Colour", "Model Info" }, null, true },
    };

    [Theory]
    [MemberData(nameof(FirstModeCases))]
    public void The_first_available_marked_mode_becomes_current_else_the_first_of_the_list(string[] marked, string[] hidden, string? expected, bool error)
    {
        // The hidden choices go into the store through the constructor's callback and the marks
        // are set afterwards, but both are in place before InitialiseModes makes the choice.
        using var rig = new ARScreenRig(stored: s =>
        {
            foreach (var name in hidden) s.SetString("ModeHide-" + Suffix(name), "True");
        });
        foreach (var name in marked) rig.Mode(name)._selectFirstIfAvailable = true;
        rig.InitialiseModes();

        Assert.Equal(expected, rig.Current?.ModeDisplayName);
        var enabled = rig.Hub.InteractionModes.Where(m => m.IsModeEnabled).Select(m => m.ModeDisplayName).ToArray();
        // Comparing whole arrays proves that exactly one mode is enabled, or none when the
        // expected name is null. The toggles get the same check below, so a second panel or toggle
        // left on would fail.
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, enabled);
        var on = rig.Screen.InteractionModeToggles.Where(t => t.isOn).Select(t => t.ModeName).ToArray();
        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, on);
        Assert.Equal(error, rig.Log.At(LogLevel.Error).Contains("Attempted to set unavailable interaction mode as current"));
    }

    [Fact]
    public void Switching_toggles_moves_the_current_role_and_the_panel()
    {
        using var rig = new ARScreenRig();
        rig.InitialiseModes();
        var info = rig.Mode("Model Info");
        var hide = rig.Mode("Hide");
        // Setting isOn stands in for a press by the user. The test never touches Model Info
        // itself, so its toggle, role and panel must go off as a result of this one change.
        hide.LinkedToggle!.isOn = true;
        Assert.Same(hide, rig.Current);
        Assert.True(hide.IsModeEnabled && hide.SceneObject.ActiveSelf);
        Assert.False(info.IsModeEnabled || info.SceneObject.ActiveSelf || info.LinkedToggle!.isOn);
        // outside the AR scene there is no model manager, so the panel's controls are not interactable
        var group = hide.GetComponent<Brimvale.Platform.UI.CanvasGroup>()!;
        Assert.Equal((false, 0.3f), (group.Interactable, group.Alpha));
    }

    /// <summary>
    /// Maps a display name to the ending used in both the "ModeHide-" and the "ARModeHide-" keys.
    /// Three differ from the name on screen: Colour is "Colors", See-Through is "Occlude" and Hide
    /// is "HideShow". Another name throws, so a test row with a mode that is not hideable fails at
    /// once.
    /// </summary>
    private static string Suffix(string displayName) => displayName switch
    {
        "Model Info" => "ModelInfo",
        "Measure" => "Measure",
        "Colour" => "Colors",
        "See-Through" => "Occlude",
        "Hide" => "HideShow",
        _ => throw new ArgumentException(displayName),
    };

    // ---- hide choices ----

    [Theory]
    [InlineData(false, true, null)]
    [InlineData(false, false, "True")]
    [InlineData(true, true, "False")]
    [InlineData(true, false, null)]
    public void A_hide_flag_is_stored_only_while_it_differs_from_the_server_default(bool serverHidden, bool visible, string? stored)
    {
        // The flag says hidden, not visible. With a server value of "True" and the mode shown, the
        // choice differs and "False" is stored; with the mode hidden, it agrees with the server
        // and no key remains.
        var prefs = new Dictionary<string, string> { ["ARModeHide-Measure"] = serverHidden ? "True" : "False" };
        // Each case runs from an empty store and from both stored values, so a leftover key must
        // be overwritten or deleted. For example, an old "True" has to go when a mode the server
        // shows is made visible.
        foreach (var before in new string?[] { null, "True", "False" })
        {
            using var rig = new ARScreenRig(prefs, s => { if (before != null) s.SetString("ModeHide-Measure", before); });
            rig.InitialiseModes();
            var measure = rig.Mode("Measure");
            measure.SetModeVisibilityState(visible);
            Assert.Equal(stored, rig.Store.HasKey("ModeHide-Measure") ? rig.Store.GetString("ModeHide-Measure") : null);
            Assert.Equal(visible, rig.VisibleToggles.Contains("Measure"));
        }
    }

    [Theory]
    [InlineData(null, false, true)]
    [InlineData(null, true, false)]
    [InlineData("True", false, false)]
    [InlineData("false", true, true)]
    [InlineData("TRUE", true, false)]
    [InlineData("hidden", true, true)]
    [InlineData("", false, true)]
    public void A_mode_starts_visible_by_the_stored_choice_else_by_the_server(string? stored, bool serverHidden, bool visible)
    {
        // A stored value wins over the server and is read without regard to case: "false" shows a
        // mode the server hides, and "TRUE" hides it. Text that is no boolean, such as "hidden",
        // counts as not hidden even when the server says hidden.
        var prefs = new Dictionary<string, string> { ["ARModeHide-HideShow"] = serverHidden.ToString() };
        using var rig = new ARScreenRig(prefs, s => { if (stored != null) s.SetString("ModeHide-HideShow", stored); });
        rig.InitialiseModes();
        var hide = rig.Mode("Hide");
        Assert.Equal(visible, hide.IsModeVisible);
        Assert.Equal(visible, rig.VisibleToggles.Contains("Hide"));
        // The message is expected whenever the mode starts hidden, including the row where nothing
        // is stored and the server default alone hides it.
        Assert.Equal(!visible, rig.Log.At(LogLevel.Information).Contains("Interaction Mode Hide visibility set to false from saved preferences"));
    }

    [Fact]
    public void The_manage_modes_panel_shows_hides_and_restores_the_server_defaults()
    {
        var prefs = new Dictionary<string, string> { ["ARModeHide-Colors"] = "True" };
        using var rig = new ARScreenRig(prefs);
        rig.InitialiseModes();
        rig.Screen.OnManageModesButtonPressed();
        var panel = rig.Screen.ManageModesPanel!;
        Assert.True(panel.SceneObject.ActiveSelf);
        Assert.Equal(Hideable, panel.Rows.Select(r => r.LinkedInteractionMode!.ModeDisplayName));
        // Index 2 is Colour because the rows follow the order of Hideable, which the line above
        // has just checked.
        var colourRow = panel.Rows[2];
        Assert.True(colourRow.HiddenIndicatorShown);
        Assert.False(colourRow.ShowingIndicatorShown);

        // showing a mode the server hides stores "False"; hiding it again deletes the key
        colourRow.OnRowButtonPressed();
        Assert.Equal("False", rig.Store.GetString("ModeHide-Colors"));
        Assert.True(colourRow.ShowingIndicatorShown);
        colourRow.OnRowButtonPressed();
        Assert.False(rig.Store.HasKey("ModeHide-Colors"));

        // hiding the current mode makes the first available mode current
        Assert.Same(rig.Mode("Model Info"), rig.Current);
        panel.Rows[0].OnRowButtonPressed();
        Assert.Same(rig.Mode("Measure"), rig.Current);
        Assert.Equal("True", rig.Store.GetString("ModeHide-ModelInfo"));

        panel.OnShowAllButtonPressed();
        Assert.Equal(Hideable.Append("Manipulate").Append("AR Options"), rig.VisibleToggles); // the manipulate tool and the AR options are never hidden
        // Show all stores a value only where it departs from the server: Colour is hidden by
        // default and needs "False", while Model Info is visible by default, so its "True" is
        // deleted.
        Assert.Equal("False", rig.Store.GetString("ModeHide-Colors"));
        Assert.False(rig.Store.HasKey("ModeHide-ModelInfo"));

        // Restoring drops the user's keys, so Colour disappears again under the server's default
        // while the other hideable modes stay.
        panel.OnRestoreDefaultSettingsButtonChanged();
        Assert.Equal(new[] { "Model Info", "Measure", "See-Through", "Hide", "Manipulate", "AR Options" }, rig.VisibleToggles);
        Assert.DoesNotContain(rig.Store.Keys, k => k.StartsWith("ModeHide-"));

        // rows are reused when the panel opens again
        var rows = panel.Rows.ToArray();
        panel.OnCloseButtonPressed();
        Assert.False(panel.SceneObject.ActiveSelf);
        rig.Screen.OnManageModesButtonPressed();
        Assert.Equal(rows, panel.Rows);
    }

    // ---- toolbar layout ----

    [Fact]
    public void Toggles_that_fit_switch_the_scroll_view_off_and_wider_ones_are_clipped_with_shadows()
    {
        using var rig = new ARScreenRig();
        rig.InitialiseModes();
        // The screen starts hidden outside the AR scene, so it is shown by hand before the
        // toolbar's widths are measured.
        rig.Screen.SetInterfaceActive(true);
        var screen = rig.Screen;
        foreach (var t in screen.InteractionModeToggles)
            t.SceneObject.GetComponent<Brimvale.Platform.UI.LayoutElement>()!.PreferredWidth = 100; // narrow enough for all to fit
        rig.Host.StepFrames(4); // past the three frames of the scroll view's preparation
        // The width left for toggles is the canvas less the back button and the side margin. It is
        // compared only in the second half, where the toggles are too wide and the container is
        // clipped to it.
        float available = ((Brimvale.Platform.UI.RectTransform)screen.ScreenCanvas!.Transform).Size.X
            - ((Brimvale.Platform.UI.RectTransform)screen._sceneBackButton!.Transform).Size.X - ARCommonInterfaceManager.TOOLBAR_SIDE_MARGIN;
        Assert.True(screen.AllTogglesInView);
        Assert.False(screen._toggleScrollRect!.Enabled);
        Assert.False(screen._leftScrollShadow!.ActiveSelf || screen._rightScrollShadow!.ActiveSelf);
        // The last argument is the number of decimal places compared. When everything fits, the
        // container takes the width of its content, not the full available width.
        Assert.Equal(screen._togglesLayoutParent!.Size.X, screen._togglesContainer!.Size.X, 1);

        foreach (var t in screen.InteractionModeToggles)
            t.SceneObject.GetComponent<Brimvale.Platform.UI.LayoutElement>()!.PreferredWidth = 300;
        rig.Host.StepFrames(2);
        Assert.False(screen.AllTogglesInView);
        Assert.True(screen._toggleScrollRect.Enabled);
        Assert.Equal(available, screen._togglesContainer.Size.X, 1);
        // The scroll view still stands at its left end, so toggles are cut off only on the right.
        // Position 1 below is the right end, where the shadows change sides.
        Assert.False(screen._leftScrollShadow.ActiveSelf);
        Assert.True(screen._rightScrollShadow!.ActiveSelf);
        screen._toggleScrollRect.HorizontalNormalizedPosition = 1;
        screen.OnInteractionModeToggleScrollValueChanged();
        Assert.True(screen._leftScrollShadow.ActiveSelf);
        Assert.False(screen._rightScrollShadow.ActiveSelf);
    }

    [Fact]
    public void A_top_inset_gives_every_toggle_the_rounded_top_on_graphic()
    {
        using var rig = new ARScreenRig();
        var screen = rig.Screen;
        Assert.All(screen.InteractionModeToggles, t => Assert.Same(screen._flatTopSprite, t.ToggleOnGraphic!.Sprite));
        // Anchors are fractions of the parent, so 0.95 leaves the top 5% outside the safe area.
        // The sprites are checked only after OnSafeAreaChanged has been called.
        screen._safeArea!.AnchorMax = new System.Numerics.Vector2(1, 0.95f);
        screen.OnSafeAreaChanged();
        Assert.All(screen.InteractionModeToggles, t => Assert.Same(screen._roundedTopSprite, t.ToggleOnGraphic!.Sprite));
        Assert.Same(screen._roundedTopSprite, screen._manageModesButtonImage!.Sprite);
    }
}
