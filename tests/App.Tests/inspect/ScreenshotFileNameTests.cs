/*
 * Tests how a screenshot gets its file name and how it reaches the album. A name joins the cleaned
 * model name, the day and a counter that the settings store keeps for each model id.
 * GetFormattedFileName reads the counter without raising it, so the tests raise it by hand as a
 * save would, while FreeFileName moves it past names already in the album. The last tests cover
 * the names the album refuses and the reading of the pictures folder.
 */
using System.Text;
using Brimvale.Platform;
using XR.Inspect;

namespace App.Tests.Inspect;

public class ScreenshotFileNameTests
{
    private static readonly DateTime Day1 = new(2025, 1, 15, 10, 0, 0);
    private static readonly DateTime Day2 = new(2025, 1, 16, 9, 0, 0);

    [Theory]
    [InlineData("Pump Housing", "Pump Housing")]
    [InlineData("a/b\\c", "a_b_c")]
    [InlineData("../../etc/passwd", "_.__._etc_passwd")]
    [InlineData("..", "_")]
    [InlineData("CON", "_CON")]
    [InlineData("prn.pump", "_prn.pump")]
    [InlineData("Pump. . ", "Pump")]
    [InlineData("invoice\u202Efdp", "invoicefdp")]
    [InlineData("\u2067Pump\u2069", "Pump")]
    [InlineData(".hidden", "_hidden")]
    [InlineData("tab\there\nnew", "tab_here_new")]
    [InlineData("C:\\x:y*?\"<>|", "C__x_y______")]
    [InlineData("", "Model")]
    [InlineData("   ", "Model")]
    public void A_model_name_becomes_one_safe_part_of_the_file_name(string modelName, string expected)
    {
        // Separators and control characters become _, bidi controls are dropped, trailing dots and
        // spaces are cut, and device names such as CON get a _ in front, even with an extension.
        // In ../../etc/passwd each slash and the first dot of each pair become _, which gives
        // _.__._etc_passwd. A name with nothing left becomes Model.
        Assert.Equal(expected, ImageSaver.SafeModelName(modelName));
        string name = ImageSaver.FileNameFor(modelName, "20250115", 3);
        Assert.Equal(expected + "-ARImage-20250115-3.png", name);
        Assert.DoesNotContain('/', name);
        Assert.DoesNotContain("..", name);
        Assert.DoesNotContain(name, char.IsControl);
        Assert.DoesNotContain(name, FileNameText.IsBidiControl);
    }

    [Fact]
    public void A_very_long_name_is_cut_to_its_byte_bound_without_splitting_a_character()
    {
        string name = string.Concat(Enumerable.Repeat("Gehäuse\u00e9\U0001F527", 40));
        string safe = ImageSaver.SafeModelName(name);
        Assert.True(Encoding.UTF8.GetByteCount(safe) <= ImageSaver.MAX_MODEL_NAME_BYTES);
        // A UTF-8 character takes at most 4 bytes, so a cut at the last boundary that fits leaves
        // at most 3 bytes unused.
        Assert.True(Encoding.UTF8.GetByteCount(safe) > ImageSaver.MAX_MODEL_NAME_BYTES - 4);
        Assert.StartsWith(safe, name);
        // Half of a surrogate pair would be encoded as U+FFFD, so its absence shows that no pair
        // was cut in two.
        Assert.DoesNotContain('\uFFFD', Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(safe)));
    }

    [Fact]
    public void The_counter_starts_at_1_rises_per_save_and_restarts_for_the_first_model_saved_on_a_new_day()
    {
        var store = new SettingsStore(null);
        var a = Guid.NewGuid();
        var b = Guid.NewGuid();
        Assert.Equal("A-ARImage-20250115-1.png", ImageSaver.GetFormattedFileName(store, a, "A", Day1));
        Assert.Equal("20250115", store.GetString(ImageSaver.PREF_LAST_SAVE_DATE));
        store.SetInt(ImageSaver.CounterKey(a), 2); // the save raised it
        Assert.Equal("A-ARImage-20250115-2.png", ImageSaver.GetFormattedFileName(store, a, "A", Day1));
        Assert.Equal("B-ARImage-20250115-1.png", ImageSaver.GetFormattedFileName(store, b, "B", Day1));
        store.SetInt(ImageSaver.CounterKey(b), 2);

        // the date is shared: the first model saved on the new day restarts, the other continues
        Assert.Equal("A-ARImage-20250116-1.png", ImageSaver.GetFormattedFileName(store, a, "A", Day2));
        // The call for A has already stored 20250116 as the last date, so B sees no new day and
        // goes on with its 2.
        Assert.Equal("B-ARImage-20250116-2.png", ImageSaver.GetFormattedFileName(store, b, "B", Day2));
    }

    [Fact]
    public void The_counter_is_keyed_by_the_model_id_so_a_model_name_never_touches_another_setting()
    {
        var store = new SettingsStore(null);
        store.SetString("DefaultHighlightColor", "#FF8800");
        // The models are named like settings keys on purpose: a counter stored under the model's
        // name would overwrite the colour or the date checked below.
        ImageSaver.GetFormattedFileName(store, Guid.NewGuid(), "DefaultHighlightColor", Day1);
        ImageSaver.GetFormattedFileName(store, Guid.NewGuid(), ImageSaver.PREF_LAST_SAVE_DATE, Day1);
        Assert.Equal("#FF8800", store.GetString("DefaultHighlightColor"));
        Assert.Equal("20250115", store.GetString(ImageSaver.PREF_LAST_SAVE_DATE));
        // Two new ids give two counter keys, even though the store is shared.
        Assert.Equal(2, store.Keys.Count(k => k.StartsWith(ImageSaver.IMAGE_COUNTER_KEY_PREFIX, StringComparison.Ordinal)));
    }

    [Fact]
    public void A_name_clash_with_a_file_in_the_album_moves_the_counter_on_and_the_album_never_overwrites()
    {
        using var host = new HeadlessHost();
        var store = new SettingsStore(null);
        var id = Guid.NewGuid();
        string album = Gallery.AlbumFolder("Album");
        Directory.CreateDirectory(album);
        File.WriteAllText(Path.Combine(album, "M-ARImage-20250115-1.png"), "earlier");
        File.WriteAllText(Path.Combine(album, "M-ARImage-20250115-2.png"), "earlier");

        // Numbers 1 and 2 are taken in the album, so the counter moves from 1 to 3. The 3 is
        // stored as well, so the next search starts there.
        string name = ImageSaver.FreeFileName(store, album, id, "M", Day1);
        Assert.Equal("M-ARImage-20250115-3.png", name);
        Assert.Equal(3, store.GetInt(ImageSaver.CounterKey(id)));

        Assert.Throws<IOException>(() => Gallery.SaveToAlbum(album, "M-ARImage-20250115-1.png", new byte[] { 1, 2, 3 }));
        Assert.Equal("earlier", File.ReadAllText(Path.Combine(album, "M-ARImage-20250115-1.png")));
        // The refused save leaves the earlier file as it was and no temporary file behind.
        Assert.Empty(Directory.GetFiles(album, "*.tmp"));
    }

    [Theory]
    [InlineData("../outside.png")]
    [InlineData("sub/inside.png")]
    [InlineData("/etc/x.png")]
    [InlineData("")]
    public void The_album_refuses_a_name_that_leaves_it(string fileName)
    {
        using var host = new HeadlessHost();
        string album = Gallery.AlbumFolder("Album");
        Assert.Throws<IOException>(() => Gallery.SaveToAlbum(album, fileName, new byte[] { 1 }));
        // From the album, ../outside.png would land one level up in Pictures, so that is where a
        // stray file is looked for.
        Assert.False(File.Exists(Path.Combine(host.DataFolder, "Pictures", "outside.png")));
    }

    /// <summary>
    /// $HOME is replaced by the given home folder. The result is null for the home folder itself,
    /// for another key and for a path that is neither absolute nor under $HOME.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Bilder\"", "/home/u/Bilder")]
    [InlineData("XDG_PICTURES_DIR=\"/data/pics\"", "/data/pics")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", null)]
    [InlineData("XDG_MUSIC_DIR=\"$HOME/Music\"", null)]
    [InlineData("XDG_PICTURES_DIR=\"relative\"", null)]
    public void The_pictures_folder_is_read_from_the_user_dirs_line(string line, string? expected) =>
        Assert.Equal(expected, AppInfo.ParseUserDirsLine(line, "XDG_PICTURES_DIR", "/home/u"));
}
