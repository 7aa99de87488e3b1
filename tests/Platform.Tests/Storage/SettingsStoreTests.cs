/*
 * Checks a typed key-value store at three levels: entries in memory, the JSON file behind them,
 * and the running engine that saves them. The file tests write through one store and read through
 * a new one on the same path, so what they see must have come from disk. The last two tests use
 * the static Settings, which works on the data folder of the headless host alive at that moment.
 */
using Brimvale.Platform;

namespace Platform.Tests.Storage;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "brimvale-settings-" + Guid.NewGuid().ToString("N")[..10]);
    private string FilePath => Path.Combine(_folder, "settings.json");

    public SettingsStoreTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // The folder may still be in use when the test ends; that must not fail the test.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Typed_entries_read_back_and_a_read_of_another_type_gives_the_default()
    {
        // With no path there is no settings file behind the store, so this test is about entries
        // in memory.
        var store = new SettingsStore(null);
        store.SetString("name", "Ada");
        store.SetInt("count", 42);
        store.SetFloat("ratio", 0.1f);

        Assert.Equal("Ada", store.GetString("name"));
        Assert.Equal(42, store.GetInt("count"));
        Assert.Equal(0.1f, store.GetFloat("ratio"));

        // Reads never convert between types: the integer 42 comes back neither as "42" nor as 42f,
        // and the caller's default is returned just as for a missing key.
        Assert.Equal(7, store.GetInt("name", 7));
        Assert.Equal("x", store.GetString("count", "x"));
        Assert.Equal(1.5f, store.GetFloat("count", 1.5f));
        Assert.Equal(3, store.GetInt("ratio", 3));
        Assert.Equal(9, store.GetInt("missing", 9));
    }

    [Fact]
    public void Has_and_delete_follow_the_entries_and_a_new_type_replaces_the_old()
    {
        var store = new SettingsStore(null);
        Assert.False(store.HasKey("k"));
        store.SetInt("k", 1);
        Assert.True(store.HasKey("k"));
        // A key holds one entry whatever its type, so the text pushes out the integer and GetInt
        // falls back to 0.
        store.SetString("k", "text");
        Assert.Equal("text", store.GetString("k"));
        Assert.Equal(0, store.GetInt("k"));
        store.DeleteKey("k");
        Assert.False(store.HasKey("k"));
        Assert.Equal("gone", store.GetString("k", "gone"));
        // Deleting a missing key is allowed and does nothing.
        store.DeleteKey("k");
    }

    [Fact]
    public void Saved_entries_survive_a_reload_with_their_types_and_no_temporary_file_is_left()
    {
        var store = new SettingsStore(FilePath);
        // Umlauts, quotes and a line break exercise both the file's encoding and the JSON
        // escaping.
        store.SetString("text", "Grüße, \"quoted\"\nline");
        store.SetInt("int", -5);
        // One third has no short decimal form, and it is compared without a tolerance, so the file
        // must keep enough digits to restore the same float.
        store.SetFloat("float", 1f / 3f);
        // Text that looks like a number must stay text after a reload: GetString gives "12" and
        // GetInt gives its default, 0.
        store.SetString("numberText", "12");
        store.Save();
        Assert.False(store.IsDirty);

        var reloaded = new SettingsStore(FilePath);
        Assert.Equal("Grüße, \"quoted\"\nline", reloaded.GetString("text"));
        Assert.Equal(-5, reloaded.GetInt("int"));
        Assert.Equal(1f / 3f, reloaded.GetFloat("float"));
        Assert.Equal("12", reloaded.GetString("numberText"));
        Assert.Equal(0, reloaded.GetInt("numberText"));
        // Listing the whole folder catches any extra file the save leaves behind.
        Assert.Equal(new[] { "settings.json" }, Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void A_second_save_replaces_the_file_whole_and_a_deleted_key_stays_deleted()
    {
        var store = new SettingsStore(FilePath);
        store.SetString("a", "1");
        store.SetString("b", "2");
        store.Save();
        // The second save must drop "a" from the file; merging with the old content would bring it
        // back.
        store.DeleteKey("a");
        store.Save();
        var reloaded = new SettingsStore(FilePath);
        Assert.False(reloaded.HasKey("a"));
        Assert.Equal("2", reloaded.GetString("b"));
    }

    [Fact]
    public void A_damaged_file_is_read_as_empty_with_a_warning_and_is_replaced_at_the_next_save()
    {
        // Both closing braces are missing, so this is not valid JSON, although the entry for "a"
        // could almost be read.
        File.WriteAllText(FilePath, "{ \"a\": { \"t\": \"s\", \"v\": \"1\" ");
        var warnings = new List<string>();
        void OnLog(LogLevel level, string message) { if (level == LogLevel.Warning) warnings.Add(message); }
        // The file is read in the constructor, so the handler must be attached before it runs. The
        // event is static, and without the finally block the handler would go on collecting
        // messages from later tests.
        Log.MessageLogged += OnLog;
        SettingsStore store;
        try { store = new SettingsStore(FilePath); }
        finally { Log.MessageLogged -= OnLog; }
        Assert.False(store.HasKey("a"));
        Assert.Single(warnings);
        // The damaged file must not block saving: the new entry has to replace it and load
        // normally.
        store.SetString("b", "2");
        store.Save();
        Assert.Equal("2", new SettingsStore(FilePath).GetString("b"));
    }

    [Fact]
    public void A_leftover_temporary_file_from_an_interrupted_write_does_not_disturb_the_settings()
    {
        var store = new SettingsStore(FilePath);
        store.SetString("a", "1");
        store.Save();
        // The name resembles settings.json and the content is broken, so a loader that picked it
        // up would lose "a".
        File.WriteAllText(Path.Combine(_folder, ".settings.json.deadbeef.tmp"), "{ broken");
        Assert.Equal("1", new SettingsStore(FilePath).GetString("a"));
    }

    [Fact]
    public void The_engine_writes_changed_settings_when_it_stops()
    {
        string folder;
        using (var host = new HeadlessHost(_folder))
        {
            // The folder is noted while the host is alive, because the second host has to open the
            // same one.
            folder = host.DataFolder;
            Settings.SetInt("launches", 3);
        }
        // Leaving the block above disposed the first host, which is when the value had to reach
        // the disk. Settings now answers from this second host.
        using var again = new HeadlessHost(folder);
        Assert.Equal(3, Settings.GetInt("launches"));
    }

    [Fact]
    public void The_engine_writes_changed_settings_within_a_second_while_it_runs()
    {
        using var host = new HeadlessHost(_folder);
        // More than a second passes with nothing changed first, so the save is shown to work later
        // in a run and not just at the start.
        host.StepSeconds(1.1);
        Settings.SetString("k", "v");
        host.StepSeconds(1.1);
        // The host is still running here, so a write at shutdown cannot be what put the value in
        // the file.
        Assert.Equal("v", new SettingsStore(Path.Combine(_folder, "settings.json")).GetString("k"));
    }
}
