/*
 * Drives the settings panel of the running application, opened from the start-up scene, and reads
 * back what it shows and stores. Apart from the size-text check, a test builds an AppRig, runs it
 * until the start-up scene is loaded, and then presses buttons or calls panel methods directly.
 * Hooks passed to the rig seed stored settings before the start, or the model cache once the
 * bootstrap scene is loaded. Animated or background effects need Settle or RunUntil before they
 * are asserted, while effects asserted straight after a call must come about within that call.
 */
using App.Tests.Web;
using Brimvale.Platform;
using XR;
using XR.External;
using XR.ManageCache;
using XR.Web;

namespace App.Tests.AppShell;

public class SettingsPanelTests
{
    /// <summary>
    /// The switch of unit comes at 10000, not at 1024, and the division drops the remainder: 9999
    /// stays in KB, while 10000 / 1024 = 9.77 reads as 9 MB. Zero and negative sizes both read as 0
    /// KB.
    /// </summary>
    [Theory]
    [InlineData(0, "0 KB")]
    [InlineData(-3, "0 KB")]
    [InlineData(1, "1 KB")]
    [InlineData(9999, "9999 KB")]
    [InlineData(10000, "9 MB")]
    [InlineData(20480, "20 MB")]
    public void Cache_sizes_read_in_KB_below_10000_and_in_whole_MB_above(long sizeKB, string text)
    {
        // German number formatting would group 9999 as 9.999, so this culture shows up any
        // grouping that slips into the text.
        using var _ = new CultureScope("de-DE");
        Assert.Equal(text, CacheSelectionPanel.GetSizeText(sizeKB));
    }

    [Fact]
    public void Showing_the_panel_slides_it_in_over_the_overlay_with_the_connection_and_cache_totals()
    {
        using var rig = new AppRig(afterBootstrapLoad: r =>
        {
            // The cache has to be switched to the server's id before a file is added, so that the
            // entry lands in the cache the later connection uses.
            var cache = r.Cache;
            cache.ChangeServerCache(Guid.Parse(StandIn.CACHE_ID), "127.0.0.1");
            string path = Path.Combine(cache.CachePath, "model.bin");
            File.WriteAllBytes(path, new byte[10]);
            // The stated size is 3073 bytes although the file on disk holds 10. The panel's 4 KB
            // therefore comes from the FileSize of the entry, rounded up from 3.001 KB.
            cache.CacheModelFile(new CADFile { Id = Guid.NewGuid(), Name = "Valve", FileSize = 3 * 1024 + 1 }, path);
        });
        rig.RunUntilScene(AppScenes.Startup);
        var settings = rig.SettingsPanel;
        Assert.Equal(settings.HidePosition, settings._settingsPanel!.AnchoredPosition);
        // The hidden panel sits exactly its own width to the left, which ties the hide position to
        // the panel's size.
        Assert.Equal(-settings._settingsPanel.Size.X, settings.HidePosition.X);
        Assert.False(settings.BlockingPanel!.ActiveSelf);

        rig.Startup.UIManager!.OnShowSettingsButtonPressed();
        // The overlay is on as soon as the button is pressed, before the slide has run.
        Assert.True(settings.BlockingPanel.ActiveSelf);
        rig.Settle(4);
        Assert.Equal(settings.ShowPosition, settings._settingsPanel.AnchoredPosition);
        Assert.Equal("Connected to:\nDefault Web Service", settings.WebServiceText!.TextValue);
        Assert.Equal("1", settings.FilesInCacheText!.TextValue);
        Assert.Equal("4 KB", settings.SizeOfCacheText!.TextValue);

        rig.Startup.UIManager.OnHideSettingsButtonPressed();
        // While the panel slides out the overlay stays on; it goes off only by the time the panel
        // has reached its hide position.
        Assert.True(settings.BlockingPanel.ActiveSelf);
        rig.Settle(4);
        Assert.Equal(settings.HidePosition, settings._settingsPanel.AnchoredPosition);
        Assert.False(settings.BlockingPanel.ActiveSelf);
    }

    [Fact]
    public void The_connection_line_names_a_custom_address_or_the_cached_mode()
    {
        // The offline start needs both parts: the stored connection mode, read at start, and a
        // server cache to work from, which is added after the bootstrap scene has loaded.
        using var rig = new AppRig(noService: true, beforeStart: r =>
        {
            r.Settings.SetInt(WebServiceConnectionManager.PREFKEY_LAST_CONNECTION_MODE, (int)WebServiceType.Offline);
        }, afterBootstrapLoad: r => r.Cache.ChangeServerCache(Guid.NewGuid(), "cached.example"));
        rig.RunUntilScene(AppScenes.Startup);
        var settings = rig.SettingsPanel;
        // The panel is not opened in this test, so the text is refreshed by a direct call.
        settings.SetWebServiceInfoText();
        Assert.Equal("Connected to:\nNo Web Service (Cached Mode)", settings.WebServiceText!.TextValue);

        // No frame runs between this call and the check, so the line names the address being
        // tried, whether or not anything answers there.
        rig.Connection.EstablishConnectionCustom("http://127.0.0.1:9/krs");
        settings.SetWebServiceInfoText();
        Assert.Equal("Connected to:\nhttp://127.0.0.1:9/krs", settings.WebServiceText.TextValue);
    }

    [Fact]
    public void Switching_debug_mode_on_and_undoing_writes_the_setting_twice_and_leaves_undo_and_apply_disabled()
    {
        using var rig = new AppRig();
        rig.RunUntilScene(AppScenes.Startup);
        var settings = rig.SettingsPanel;
        settings.SetPanelEnabled(true);
        rig.Settle(2);
        // Undo and Apply share this canvas group: half transparent and not interactable without
        // changes, opaque and interactable with them.
        var group = settings.ChangesButtonsCanvasGroup!;
        Assert.False(group.Interactable);
        Assert.Equal(0.5f, group.Alpha);
        // The key is absent before the first change, so the True read below can only come from the
        // toggle.
        Assert.False(rig.Settings.HasKey(ApplicationManager.DEBUG_IS_ON));

        // Setting the toggle writes the setting and changes the application's state at once,
        // without waiting for Apply.
        settings.DebugModeToggle!.IsOn = true;
        Assert.Equal("True", rig.Settings.GetString(ApplicationManager.DEBUG_IS_ON));
        Assert.True(rig.App.DebugIsOn);
        Assert.True(group.Interactable);
        Assert.Equal(1f, group.Alpha);

        // Undo writes the former value back as False and also resets the running state and the
        // changed flag; the key stays in the settings.
        settings.UndoChanges();
        Assert.Equal("False", rig.Settings.GetString(ApplicationManager.DEBUG_IS_ON));
        Assert.False(rig.App.DebugIsOn);
        Assert.False(group.Interactable);
        Assert.False(settings.PreferenceSettingsHaveChanged);
    }

    [Fact]
    public void The_save_images_switch_is_offered_only_while_signed_in()
    {
        using var rig = new AppRig();
        rig.RunUntilScene(AppScenes.Startup);
        var settings = rig.SettingsPanel;
        var toggle = settings.SaveImagesToExperienceServerToggle!;
        // The refresh decides from the sign-in state at the time of the call, so it has to be
        // called again after signing in.
        settings.SetSaveImagesToExperienceServerFromSettings();
        Assert.False(toggle.SceneObject.ActiveSelf);

        rig.Connection.SignIn(StandIn.EMAIL, StandIn.PASSWORD, false);
        rig.RunUntil(() => rig.Connection.IsSignedIn, "the sign-in");
        // The value is changed on the application and not on the toggle, so the toggle can only be
        // on because the refresh copied it.
        rig.App.SetSaveImagesToExperienceServer(true);
        settings.SetSaveImagesToExperienceServerFromSettings();
        Assert.True(toggle.SceneObject.ActiveSelf);
        Assert.True(toggle.IsOn);
    }

    [Fact]
    public void The_credits_list_one_entry_per_library_and_hide_a_missing_continued_text()
    {
        using var rig = new AppRig(noService: true);
        rig.RunUntilScene(AppScenes.Startup);
        var credits = rig.SettingsPanel.CreditsPanel!;
        // Zip stops at the shorter list, so the counts are compared first; otherwise missing
        // entries would go unnoticed.
        Assert.Equal(LibraryCredits.All.Count, credits.CreditDisplays.Count);
        Assert.All(credits.CreditDisplays.Zip(LibraryCredits.All), pair =>
        {
            var (element, credit) = pair;
            Assert.Equal(credit.LibraryName, element.LibraryNameText!.TextValue);
            Assert.Equal(credit.LicenseText, element.LicenseDescriptionText!.TextValue);
            Assert.Equal(credit.LicenseTextContinued.Length > 0, element.LicenseDescriptionContinuedText!.SceneObject.ActiveSelf);
        });
        // At least one library must have no continued text, or the hidden case above would never
        // be exercised.
        Assert.Contains(LibraryCredits.All, c => c.LicenseTextContinued.Length == 0);

        int closed = 0;
        credits.Show(() => closed++);
        Assert.True(credits.SceneObject.ActiveSelf);
        credits.OnCloseButtonPressed();
        // Showing with null must replace the earlier callback and closing must cope with having
        // none, so the count stays at 1 after the second close.
        credits.Show(null);
        credits.OnCloseButtonPressed();
        Assert.False(credits.SceneObject.ActiveSelf);
        Assert.Equal(1, closed);
        credits.CreditDisplays[0].OnSelectButtonPressed();
        Assert.Contains("Got that " + LibraryCredits.All[0].LibraryName + " was selected", rig.Log.At(LogLevel.Error));
    }

    [Fact]
    public void The_version_line_shows_the_application_version()
    {
        using var rig = new AppRig(noService: true);
        rig.RunUntilScene(AppScenes.Startup);
        rig.Settle(1);
        var lines = SceneObject.FindObjectsOfType<VersionNumber>(true);
        // Assert.All passes on an empty list, so the presence of a version line is checked
        // separately.
        Assert.NotEmpty(lines);
        Assert.All(lines, v => Assert.Equal("Version: " + Application.Version, v.GetComponent<Brimvale.Platform.UI.Text>()!.TextValue));
    }

    [Fact]
    public void The_quit_button_of_the_settings_ends_the_viewer()
    {
        using var rig = new AppRig(noService: true);
        rig.RunUntilScene(AppScenes.Startup);
        rig.Startup.UIManager!.OnShowSettingsButtonPressed();
        rig.Settle(4);
        // Single makes the test fail both when the button is missing and when a second one has the
        // same name.
        var quit = rig.SettingsPanel.SceneObject.GetComponentsInChildren<Brimvale.Platform.UI.Button>().Single(b => b.Name == "Quit Button");
        Assert.False(rig.Host.Engine.QuitRequested);
        quit.OnClick.Invoke();
        Assert.True(rig.Host.Engine.QuitRequested);
    }
}
