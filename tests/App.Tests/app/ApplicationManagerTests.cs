/*
 * Checks how ApplicationManager keeps preferences, shared panels, the viewing camera and the state
 * of quitting. The preference tests build a manager over their own SettingsStore and then look
 * into that store, so they see both what is remembered and what is written. The manager reads its
 * settings while it is being constructed, so entries have to be in the store first. Tests that
 * need scene objects, quitting or the shared instance create a HeadlessHost before they touch
 * ApplicationManager.Instance. Where one of them destroys an object, it steps the host once before
 * checking the effect.
 */
using Brimvale.Platform;
using XR;
using XR.External;
using XR.Web;

namespace App.Tests.AppShell;

public class ApplicationManagerTests
{
    /// <summary>
    /// Fills the store before constructing the manager, because settings read at creation would
    /// miss entries added later. Called without entries, it gives a manager with its defaults.
    /// </summary>
    private static ApplicationManager Make(params (string key, string value)[] entries)
    {
        var store = new SettingsStore(null);
        foreach (var (key, value) in entries) store.SetString(key, value);
        return new ApplicationManager(store);
    }

    [Theory]
    [InlineData("True", true)]
    [InlineData("TRUE", true)]
    [InlineData(" true ", true)]
    [InlineData("False", false)]
    [InlineData("yes", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    public void A_stored_boolean_reads_as_true_only_for_the_text_true_and_anything_else_as_false(string stored, bool expected)
    {
        // Checks two routes: the property filled at creation and a direct read. The direct read
        // passes true as its default, so the rows expecting false also show that an unreadable
        // entry does not fall back to the default.
        var manager = Make(("DoubleSided", stored));
        Assert.Equal(expected, manager.IsDoubleSided);
        Assert.Equal(expected, manager.GetPreference("DoubleSided", true));
    }

    [Fact]
    public void An_absent_key_gives_the_default_and_an_entry_of_another_type_is_not_a_boolean()
    {
        var store = new SettingsStore(null);
        // The key exists but holds an integer, so the last assertion expects false although the
        // default is true. Only a missing key brings the default into play for booleans.
        store.SetInt("AnInt", 1);
        var manager = new ApplicationManager(store);
        Assert.True(manager.GetPreference("Missing", true));
        Assert.False(manager.GetPreference("Missing", false));
        Assert.False(manager.GetPreference("AnInt", true));
    }

    [Fact]
    public void Integer_and_float_settings_give_the_stored_entry_or_the_default()
    {
        var store = new SettingsStore(null);
        store.SetInt("Count", 12);
        store.SetFloat("Scale", 0.75f);
        // A wrongly typed entry counts as missing here, unlike for booleans. The text "3" is not
        // parsed, so the integer read gives 5, and the integer 12 is not widened, so the float
        // read of "Count" gives 1.
        store.SetString("Text", "3");
        var manager = new ApplicationManager(store);
        Assert.Equal(12, manager.GetIntPreference("Count", 5));
        Assert.Equal(5, manager.GetIntPreference("Missing", 5));
        Assert.Equal(5, manager.GetIntPreference("Text", 5));
        Assert.Equal(0.75f, manager.GetFloatPreference("Scale", 1f));
        Assert.Equal(1f, manager.GetFloatPreference("Missing", 1f));
        Assert.Equal(1f, manager.GetFloatPreference("Count", 1f));
    }

    /// <summary>
    /// The numbers 9 and -1 match no defined order, and "sizedes" fails because names are
    /// case-sensitive. .NET enum parsing by itself accepts a comma-separated list and combines the
    /// values, so the last row makes sure that a list is refused as well.
    /// </summary>
    [Theory]
    [InlineData(null, SortType.NameAsc)]
    [InlineData("SizeDes", SortType.SizeDes)]
    [InlineData("DateAsc", SortType.DateAsc)]
    [InlineData("3", SortType.DateDes)]
    [InlineData("0", SortType.NameAsc)]
    [InlineData("9", SortType.NameAsc)]
    [InlineData("-1", SortType.NameAsc)]
    [InlineData("Foo", SortType.NameAsc)]
    [InlineData("sizedes", SortType.NameAsc)]
    [InlineData("NameAsc, SizeDes", SortType.NameAsc)]
    public void The_stored_sort_order_is_read_by_name_or_number_and_anything_undefined_is_name_ascending(string? stored, SortType expected)
    {
        // Null stands for a store without the key, which is a different case from a key holding
        // unusable text.
        var manager = stored is null ? Make() : Make(("SelectModelSortType", stored));
        Assert.Equal(expected, manager.SelectModelSortType);
    }

    [Fact]
    public void Settings_read_at_creation_have_their_defaults_when_the_store_is_empty()
    {
        var m = Make();
        // The flags are joined with "or", so a single one that starts as true fails the assertion.
        // The setter tests below rely on these false defaults: their first call with false must
        // count as no change.
        Assert.False(m.IsDoubleSided || m.DebugIsOn || m.MeasurementDisplayAsInches || m.SaveImagesToExperienceServer);
        Assert.False(m.InitialPosterTrackingRespectModelOrigin || m.SelectModelCommonOnly || m.SelectModelCachedFilesOnly || m.SelectModelGroupByProject);
        Assert.Equal("15cm", m.InitialPosterTrackerWidthString);
        Assert.Equal(SortType.NameAsc, m.SelectModelSortType);
        Assert.Equal(new Color(0, 1, 1, 1), m.DefaultHighlightColor);
        Assert.Equal(AppState.Unknown, m.CurrentAppState);
        Assert.Equal(ARMode.Unknown, m.CurrentARMode);
        Assert.Equal("AR-Android", m.DeviceModel);
        Assert.Equal("", m.LastUsedCameraDeviceName);
        Assert.Equal(DevicePlatform.Android, m.Platform);
        Assert.Equal("PelorinARAndroid", m.Machine);
        Assert.Equal("Brimvale XR", ApplicationManager.XR_PRODUCT_GROUP_NAME);
        Assert.False(m.IsEditor);
    }

    [Fact]
    public void Stored_settings_are_read_at_creation()
    {
        // Some keys differ from the property they feed: "SelectModelCachedOnly" fills
        // SelectModelCachedFilesOnly, and "PosterTrackingRespectModelOrigin" fills the property
        // with the Initial prefix. Renaming a key would leave values that are already stored
        // unread.
        var m = Make(("DebugIsOn", "True"), ("MeasurementDisplayAsInches", "True"), ("PosterTrackerWidthString", "20 in"),
            ("SelectModelCachedOnly", "True"), ("PosterTrackingRespectModelOrigin", "TRUE"));
        Assert.True(m.DebugIsOn);
        Assert.True(m.MeasurementDisplayAsInches);
        Assert.True(m.SelectModelCachedFilesOnly);
        Assert.True(m.InitialPosterTrackingRespectModelOrigin);
        Assert.Equal("20 in", m.InitialPosterTrackerWidthString);
    }

    /// <summary>
    /// Each row holds a storage key, its setter and a way to read the value back. The casts are
    /// needed because a lambda has no type of its own inside an object array. The guide-rendering
    /// row reads the raw preference, since UseAlternativeQLZGuideRendering also depends on a
    /// permission from the service and would stay false here.
    /// </summary>
    public static IEnumerable<object[]> BooleanSetters() => new[]
    {
        new object[] { "DoubleSided", (Action<ApplicationManager, bool>)((m, v) => m.SetDoubleSided(v)), (Func<ApplicationManager, bool>)(m => m.IsDoubleSided) },
        new object[] { "DebugIsOn", (Action<ApplicationManager, bool>)((m, v) => m.SetDebugIsOn(v)), (Func<ApplicationManager, bool>)(m => m.DebugIsOn) },
        new object[] { "MeasurementDisplayAsInches", (Action<ApplicationManager, bool>)((m, v) => m.SetMeasurementDisplayAsInches(v)), (Func<ApplicationManager, bool>)(m => m.MeasurementDisplayAsInches) },
        new object[] { "SaveImagesToExperienceServer", (Action<ApplicationManager, bool>)((m, v) => m.SetSaveImagesToExperienceServer(v)), (Func<ApplicationManager, bool>)(m => m.SaveImagesToExperienceServer) },
        new object[] { "AlternativeQLZGuideRenderingEnabled", (Action<ApplicationManager, bool>)((m, v) => m.SetUseAlternativeQLZGuideRendering(v)), (Func<ApplicationManager, bool>)(m => m.GetPreference("AlternativeQLZGuideRenderingEnabled", false)) },
        new object[] { "PosterTrackingRespectModelOrigin", (Action<ApplicationManager, bool>)((m, v) => m.SetPosterTrackingRespectModelOriginPref(v)), (Func<ApplicationManager, bool>)(m => m.InitialPosterTrackingRespectModelOrigin) },
        new object[] { "SelectModelCommonOnly", (Action<ApplicationManager, bool>)((m, v) => m.SetSelectModelCommonOnly(v)), (Func<ApplicationManager, bool>)(m => m.SelectModelCommonOnly) },
        new object[] { "SelectModelCachedOnly", (Action<ApplicationManager, bool>)((m, v) => m.SetSelectModelCachedOnly(v)), (Func<ApplicationManager, bool>)(m => m.SelectModelCachedFilesOnly) },
        new object[] { "SelectModelGroupByProject", (Action<ApplicationManager, bool>)((m, v) => m.SetSelectModelGroupingByProject(v)), (Func<ApplicationManager, bool>)(m => m.SelectModelGroupByProject) },
    };

    [Theory]
    [MemberData(nameof(BooleanSetters))]
    public void A_boolean_setter_writes_True_or_False_under_its_key_only_when_the_value_changes(
        string key, Action<ApplicationManager, bool> set, Func<ApplicationManager, bool> get)
    {
        var store = new SettingsStore(null);
        var m = new ApplicationManager(store);

        set(m, false);
        // False equals the starting value, so the setter must leave the store without an entry.
        Assert.False(store.HasKey(key));

        set(m, true);
        Assert.True(get(m));
        Assert.Equal("True", store.GetString(key));

        // Removing the entry behind the manager's back makes a repeated write visible: if the next
        // call stored the value again, the key would reappear. It also shows that the setter
        // compares with the value the manager remembers, not with the store.
        store.DeleteKey(key);
        set(m, true); // unchanged: the store is not touched again
        Assert.False(store.HasKey(key));

        set(m, false);
        // Returning to the default value writes "False"; the entry is not deleted.
        Assert.Equal("False", store.GetString(key));
        Assert.False(get(m));
    }

    [Fact]
    public void The_width_text_and_the_sort_order_are_stored_as_given_only_when_they_change()
    {
        var store = new SettingsStore(null);
        var m = new ApplicationManager(store);
        // "15cm" is the default and so causes no write. "15CM" differs in case alone, yet it is
        // stored and returned unchanged, so the comparison is case-sensitive and the text is not
        // normalised.
        m.SetPosterTrackerWidthStringPref("15cm");
        Assert.False(store.HasKey("PosterTrackerWidthString"));
        m.SetPosterTrackerWidthStringPref("15CM");
        Assert.Equal("15CM", store.GetString("PosterTrackerWidthString"));
        Assert.Equal("15CM", m.InitialPosterTrackerWidthString);

        m.SetSelectModelSortType(SortType.NameAsc);
        Assert.False(store.HasKey("SelectModelSortType"));
        m.SetSelectModelSortType(SortType.SizeDes);
        Assert.Equal("SizeDes", store.GetString("SelectModelSortType"));
        // A second manager over the same store proves the round trip: the name written by the
        // setter is one the constructor can read.
        Assert.Equal(SortType.SizeDes, new ApplicationManager(store).SelectModelSortType);
    }

    [Fact]
    public void In_memory_values_touch_no_setting()
    {
        var store = new SettingsStore(null);
        var m = new ApplicationManager(store);
        var file = new CADFile();
        m.SetSelectModelSearchText("pump");
        m.SetFixedModelOrigin(true);
        m.SetCurrentDisplayCADFile(file);
        m.SetCurrentTrackingCADFile(file);
        m.SetLastUsedCameraDevice("Back Camera");
        Assert.Equal("pump", m.SelectModelSearchText);
        Assert.True(m.IsFixedOrigin);
        Assert.Same(file, m.CurrentDisplayCADFile);
        Assert.Same(file, m.CurrentTrackingCADFile);
        Assert.Equal("Back Camera", m.LastUsedCameraDeviceName);
        // Looking at the whole key list, not at chosen names, catches a write under any key.
        Assert.Empty(store.Keys);
    }

    /// <summary>
    /// Each channel is scaled to 0-255 and written as two hex digits: 0.2 gives 51 or 33, 0.4 gives
    /// 102 or 66, and 0.6 gives 153 or 99. The second row has alpha 0.5, which the text drops.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "#FF0000")]
    [InlineData(0f, 1f, 1f, 0.5f, "#00FFFF")]
    [InlineData(0.2f, 0.4f, 0.6f, 1f, "#336699")]
    public void A_recorded_highlight_colour_is_stored_as_hash_and_six_upper_case_digits_without_alpha(float r, float g, float b, float a, string expected)
    {
        var store = new SettingsStore(null);
        var m = new ApplicationManager(store);
        m.SetDefaultHighlightColor(new Color(r, g, b, a), true);
        Assert.Equal(expected, store.GetString("DefaultHighlightColor"));
        // The colour in memory keeps its alpha, although the stored text cannot bring it back.
        Assert.Equal(new Color(r, g, b, a), m.DefaultHighlightColor);
    }

    [Fact]
    public void A_highlight_colour_that_is_not_recorded_is_kept_in_memory_only_and_clearing_deletes_the_entry()
    {
        var store = new SettingsStore(null);
        var m = new ApplicationManager(store);
        m.SetDefaultHighlightColor(Color.Red, false);
        Assert.False(store.HasKey("DefaultHighlightColor"));
        Assert.Equal(Color.Red, m.DefaultHighlightColor);

        m.SetDefaultHighlightColor(Color.Green, true);
        // The argument is the colour to use from now on; it goes into memory while the stored
        // entry is removed.
        m.ClearDefaultHighlightColor(Color.Blue);
        Assert.False(store.HasKey("DefaultHighlightColor"));
        Assert.Equal(Color.Blue, m.DefaultHighlightColor);
        // The entry is already gone, so this call checks that clearing twice does not throw.
        m.ClearDefaultHighlightColor(Color.Cyan);
    }

    [Fact]
    public void The_alternative_guide_rendering_needs_both_the_users_choice_and_the_services_permission()
    {
        using var host = new HeadlessHost();
        var m = Make(("AlternativeQLZGuideRenderingEnabled", "True"));
        // An empty set of service preferences grants nothing, so the user's stored choice is not
        // enough by itself.
        PreferenceManager.Instance.Publish(new Dictionary<string, string>());
        Assert.False(m.UseAlternativeQLZGuideRendering);
        // The manager already exists when the permission arrives, so the result has to follow the
        // latest publication and cannot be fixed at creation.
        PreferenceManager.Instance.Publish(new Dictionary<string, string> { ["AllowAlternativeQLZGuideRendering"] = "True" });
        Assert.True(m.UseAlternativeQLZGuideRendering);
        m.SetUseAlternativeQLZGuideRendering(false);
        Assert.False(m.UseAlternativeQLZGuideRendering);
    }

    [Fact]
    public void The_progress_indicator_is_the_scenes_panel_else_the_fallback_else_none_with_an_error()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        var m = ApplicationManager.Instance;
        var scenePanel = new SceneObject("ScenePanel").AddComponent<ProgressPanel>();
        var fallback = new SceneObject("Fallback").AddComponent<ProgressPanel>();

        // Each read that finds no panel logs an error. The next assertion expects exactly one
        // line, so another read of the property before it would break the test.
        Assert.Null(m.ProgressIndicator);
        Assert.Equal(new[] { "No Progress Panel available, returning null" }, log.At(LogLevel.Error));

        m.SetFallbackProgressPanel(fallback);
        Assert.Same(fallback, m.ProgressIndicator);
        m.ProgressIndicator = scenePanel;
        Assert.Same(scenePanel, m.ProgressIndicator);

        // Nobody resets the property after the scene's panel is destroyed; the getter itself has
        // to notice and return to the fallback.
        EngineObject.Destroy(scenePanel.SceneObject);
        host.Step();
        Assert.Same(fallback, m.ProgressIndicator);
        EngineObject.Destroy(fallback.SceneObject);
        host.Step();
        Assert.Null(m.ProgressIndicator);
        // One error comes from the first read and one from the last. The reads in between found a
        // panel and logged nothing.
        Assert.Equal(2, log.At(LogLevel.Error).Count());
    }

    [Fact]
    public void A_shared_panel_whose_object_was_destroyed_counts_as_none()
    {
        using var host = new HeadlessHost();
        var m = ApplicationManager.Instance;
        var error = new SceneObject("Error").AddComponent<ErrorPanel>();
        m.ErrorPanel = error;
        m.MessagePanel = new SceneObject("Message").AddComponent<MessagePanel>();
        Assert.Same(error, m.ErrorPanel);
        EngineObject.Destroy(error.SceneObject);
        host.Step();
        // Assert.Null compares references, so the getter must return a real null and not the
        // destroyed object. The message panel, whose object still exists, is unaffected.
        Assert.Null(m.ErrorPanel);
        Assert.NotNull(m.MessagePanel);
    }

    [Fact]
    public void Every_assignment_of_the_viewing_camera_raises_the_event_also_for_the_same_camera()
    {
        using var host = new HeadlessHost();
        var m = ApplicationManager.Instance;
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        var seen = new List<Camera?>();
        m.CurrentViewingCameraChanged += c => seen.Add(c);
        m.CurrentViewingCamera = camera;
        m.CurrentViewingCamera = camera;
        m.CurrentViewingCamera = null;
        // Three assignments give three events, the last carrying null, so subscribers must cope
        // with having no camera.
        Assert.Equal(new Camera?[] { camera, camera, null }, seen);
    }

    [Fact]
    public void Markup_and_turntable_announcements_raise_their_events_and_only_markup_is_kept()
    {
        var m = Make();
        var markup = new List<bool>();
        var turntable = new List<bool>();
        m.ImageMarkupStateChanged += v => markup.Add(v);
        m.TurntableRenderModeStateChanged += v => turntable.Add(v);
        bool stateSeenByHandler = false;
        // Compares the property with the event's argument inside the handler. If the event came
        // before the state was set, the first announcement would deliver true while InImageMarkup
        // was still false.
        m.ImageMarkupStateChanged += v => stateSeenByHandler = m.InImageMarkup == v;

        m.AnnounceImageMarkupStateChanged(true);
        Assert.True(m.InImageMarkup);
        Assert.True(stateSeenByHandler);
        m.AnnounceImageMarkupStateChanged(false);
        m.AnnounceTurntableModeChanged(true);
        Assert.Equal(new[] { true, false }, markup);
        Assert.Equal(new[] { true }, turntable);
        Assert.False(m.InImageMarkup);
    }

    [Fact]
    public void When_the_application_quits_the_handler_sets_the_quitting_flag_before_the_event_is_raised()
    {
        using var host = new HeadlessHost();
        new SceneObject("AppState").AddComponent<AppStateHandler>();
        var m = ApplicationManager.Instance;
        // The flag is sampled inside the event, so the single true expected below proves both that
        // it was set beforehand and that the event came once.
        var seen = new List<bool>();
        m.ApplicationQuitAction += () => seen.Add(m.IsApplicationQuitting);
        Assert.False(m.IsApplicationQuitting);
        Application.Quit();
        Assert.Equal(new[] { true }, seen);
    }

    [Fact]
    public void A_destroyed_handler_no_longer_announces_the_quit()
    {
        using var host = new HeadlessHost();
        var handler = new SceneObject("AppState").AddComponent<AppStateHandler>();
        // The handler has to be gone before the quit; if it stayed subscribed after destruction,
        // the counter would reach 1.
        EngineObject.Destroy(handler.SceneObject);
        host.Step();
        int raised = 0;
        ApplicationManager.Instance.ApplicationQuitAction += () => raised++;
        Application.Quit();
        Assert.Equal(0, raised);
    }

    [Fact]
    public void Exit_signs_out_of_the_service_first_and_then_quits()
    {
        using var host = new HeadlessHost();
        WebClientManager.Create("http://127.0.0.1:5099");
        var client = WebClientManager.Instance!;
        // The session cookie and the user name put the client into the signed-in state by hand,
        // without a sign-in request.
        client.CookieJar.Add(new Uri(client.WebURL), new System.Net.Cookie("session", "abc"));
        client.SignedInUserName = "ada@example.com";
        Assert.True(client.IsSignedIn);

        ApplicationManager.Instance.Exit();

        // No frame is stepped after Exit, so the local session must already be cleared when it
        // returns.
        Assert.False(client.IsSignedIn);
        Assert.Null(client.SignedInUserName);
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void Exit_without_a_service_client_just_quits()
    {
        using var host = new HeadlessHost();
        // Removes any client left in the shared instance, so that Exit really meets the case
        // without one.
        WebClientManager.ClearInstance();
        ApplicationManager.Instance.Exit();
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void The_instance_lives_as_long_as_its_engine_and_reads_that_engines_settings()
    {
        using (var first = new HeadlessHost())
        {
            var a = ApplicationManager.Instance;
            Assert.Same(a, ApplicationManager.Instance);
            a.SetDebugIsOn(true);
        }
        using var second = new HeadlessHost();
        // Has to come before the first use of Instance under this host, because DebugIsOn is read
        // when the manager is created.
        Settings.SetString("DebugIsOn", "True");
        Assert.True(ApplicationManager.Instance.DebugIsOn);
    }
}
