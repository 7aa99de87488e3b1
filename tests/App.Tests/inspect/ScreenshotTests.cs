/*
 * Covers AR screenshots from the file name to the upload, with no window open. The naming and
 * album tests call ImageSaver, Gallery and AppInfo directly, with settings stores of their own.
 * The save and upload tests go through ScreenshotRig, which opens an AR scene with one CAD file,
 * feeds touches to the UI and finds buttons by name. A full save runs as click, capture, preview,
 * second click, and then frames stepped until IsSaving falls; path, message and counter are read
 * only after that.
 */
using System.Numerics;
using System.Text;
using App.Tests.AR;
using App.Tests.Web;
using Brimvale.Platform;
using Brimvale.Platform.UI;
using XR;
using XR.External;
using XR.Inspect;
using XR.Web;

namespace App.Tests.Inspect;

/// <summary>The AR scene with a display model and its CAD file, and clicks on buttons by their place on the screen.</summary>
internal sealed class ScreenshotRig : IDisposable
{
    /// <summary>
    /// Fixed, so that a test can work out the counter key which a save of this model uses.
    /// </summary>
    public static readonly Guid ModelId = new("5b0e2d7c-3f41-4a6e-9c58-1d2e3f4a5b6c");
    public ARSceneRig AR { get; }
    public HeadlessHost Host => AR.Host;
    public StepRig Steps => AR.Steps;
    public CADFile File { get; }

    public ScreenshotRig(string modelName = "Pump Housing", int width = 1080, int height = 1920)
    {
        AR = new ARSceneRig(width: width, height: height);
        File = new CADFile { Id = ModelId, Name = modelName };
        // Chosen before the viewer is entered. The name ends up in the saved file's name and the
        // id in its counter key.
        AR.App.SetCurrentDisplayCADFile(File);
        AR.EnterViewer();
        // the UI takes its pointers from the touches, as in the window
        var engine = Host.Engine;
        // EventSystem.Current must exist by now, or the assignment throws. Without this source the
        // touches sent by Click would not arrive as UI pointers.
        EventSystem.Current!.PointerSource = new DeviceUIInput(engine.GetSystem<Brimvale.Platform.Input.TouchService>()!,
            engine.GetSystem<Brimvale.Platform.Input.InputDevices>()!, new ScriptedUIInput());
        // Click aims at a control's rectangle, so the layout gets a few frames to settle first.
        Steps.Frames(3);
    }

    /// <summary>
    /// Looked up on each access instead of being held, so it follows the live scene; with no
    /// instance, the first member access throws.
    /// </summary>
    public ScreenshotManager Screenshots => ScreenshotManager.Instance!;
    public ImageSaver Saver => ImageSaver.Instance!;
    /// <summary>
    /// Worked out from the product group name and not read from the saver, so that tests can
    /// compare a saved path against it.
    /// </summary>
    public string Album => Gallery.AlbumFolder(ApplicationManager.XR_PRODUCT_GROUP_NAME);

    /// <summary>
    /// Single throws when no button matches or when several do, so a wrong or doubled name stops
    /// the test here. ActiveInHierarchy also leaves out a button whose parent is switched off.
    /// </summary>
    public static Button ButtonNamed(string name) =>
        SceneObject.FindObjectsOfType<Button>().Single(b => b.SceneObject.Name == name && b.SceneObject.ActiveInHierarchy);

    /// <summary>A finger down and up on the centre of a control.</summary>
    public void Click(Component control)
    {
        // The cast holds only for UI controls; a component on a plain Transform throws here.
        var centre = ((RectTransform)control.Transform).WorldRect.Center;
        // Down and Up share the number 4 so that they count as one finger. A step after each gives
        // the UI a frame with the press and another with the release.
        Host.Touches.Down(4, centre);
        Steps.Step();
        Host.Touches.Up(4);
        Steps.Step();
    }

    public void Click(string buttonName) => Click(ButtonNamed(buttonName));

    /// <summary>Takes a screenshot with the AR screen's button and steps until its preview shows.</summary>
    public void TakeScreenshot()
    {
        Click("Screenshot Button");
        Steps.Until(() => Screenshots.IsPreviewingImage, "the screenshot preview", 5);
    }

    public void Dispose() => AR.Dispose();
}

/// <summary>
/// These tests follow the name through its stages: SafeModelName cleans the model name, FileNameFor
/// adds day and number, GetFormattedFileName takes the number from the settings, FreeFileName
/// passes over names taken on disk, and SaveToAlbum writes the bytes.
/// </summary>
public class ScreenshotFileNameTests
{
    /// <summary>
    /// Two neighbouring days, because a change of calendar day restarts the counter. The time of
    /// day does not enter the file name.
    /// </summary>
    private static readonly DateTime Day1 = new(2025, 1, 15, 10, 0, 0);
    private static readonly DateTime Day2 = new(2025, 1, 16, 9, 0, 0);

    /// <summary>
    /// Separators, control characters and reserved marks become underscores, while bidi controls
    /// vanish. A leading dot becomes an underscore, trailing dots and spaces go, device names get
    /// an underscore in front, and a blank name becomes Model. In the passwd case each ".." turns
    /// into "_." and each slash into "_"; a lone ".." ends as "_", since its second dot is a
    /// trailing one.
    /// </summary>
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
        Assert.Equal(expected, ImageSaver.SafeModelName(modelName));
        string name = ImageSaver.FileNameFor(modelName, "20250115", 3);
        Assert.Equal(expected + "-ARImage-20250115-3.png", name);
        Assert.DoesNotContain('/', name);
        Assert.DoesNotContain("..", name);
        Assert.DoesNotContain(name, char.IsControl);
        // Bidi controls change how a name is displayed: with the override kept, the invoice case
        // would read as "invoicepdf" on screen.
        Assert.DoesNotContain(name, FileNameText.IsBidiControl);
    }

    [Fact]
    public void A_very_long_name_is_cut_to_its_byte_bound_without_splitting_a_character()
    {
        // One repeat takes 14 bytes in UTF-8: 8 for the word with its two-byte ä, 2 for é and 4
        // for the emoji. Forty repeats make 560 bytes, with characters of three widths for the cut
        // to fall into.
        string name = string.Concat(Enumerable.Repeat("Gehäuse\u00e9\U0001F527", 40));
        string safe = ImageSaver.SafeModelName(name);
        Assert.True(Encoding.UTF8.GetByteCount(safe) <= ImageSaver.MAX_MODEL_NAME_BYTES);
        // A UTF-8 character has at most 4 bytes, so leaving out one that does not fit wastes at
        // most 3. A larger gap would mean that too much was cut.
        Assert.True(Encoding.UTF8.GetByteCount(safe) > ImageSaver.MAX_MODEL_NAME_BYTES - 4);
        Assert.StartsWith(safe, name);
        // Half of a surrogate pair would be encoded as U+FFFD, so its absence shows that the emoji
        // was either kept or dropped whole.
        Assert.DoesNotContain('\uFFFD', Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(safe)));
    }

    [Fact]
    public void The_counter_starts_at_1_rises_per_save_and_restarts_for_the_first_model_saved_on_a_new_day()
    {
        var store = new SettingsStore(null);
        var a = Guid.NewGuid();
        var b = Guid.NewGuid();
        // Asking for a name stores the day and starts the counter but does not raise it; asking
        // again without a save would give 1 again.
        Assert.Equal("A-ARImage-20250115-1.png", ImageSaver.GetFormattedFileName(store, a, "A", Day1));
        Assert.Equal("20250115", store.GetString(ImageSaver.PREF_LAST_SAVE_DATE));
        store.SetInt(ImageSaver.CounterKey(a), 2); // the save raised it
        Assert.Equal("A-ARImage-20250115-2.png", ImageSaver.GetFormattedFileName(store, a, "A", Day1));
        Assert.Equal("B-ARImage-20250115-1.png", ImageSaver.GetFormattedFileName(store, b, "B", Day1));
        store.SetInt(ImageSaver.CounterKey(b), 2);

        // the date is shared: the first model saved on the new day restarts, the other continues
        Assert.Equal("A-ARImage-20250116-1.png", ImageSaver.GetFormattedFileName(store, a, "A", Day2));
        // The call for a has already stored the new day, so the call for b sees no change of day
        // and goes on from its stored 2.
        Assert.Equal("B-ARImage-20250116-2.png", ImageSaver.GetFormattedFileName(store, b, "B", Day2));
    }

    [Fact]
    public void The_counter_is_keyed_by_the_model_id_so_a_model_name_never_touches_another_setting()
    {
        var store = new SettingsStore(null);
        store.SetString("DefaultHighlightColor", "#FF8800");
        // The model bears the name of an existing setting. A counter key built from the name could
        // collide with the colour stored above.
        ImageSaver.GetFormattedFileName(store, Guid.NewGuid(), "DefaultHighlightColor", Day1);
        ImageSaver.GetFormattedFileName(store, Guid.NewGuid(), ImageSaver.PREF_LAST_SAVE_DATE, Day1);
        Assert.Equal("#FF8800", store.GetString("DefaultHighlightColor"));
        Assert.Equal("20250115", store.GetString(ImageSaver.PREF_LAST_SAVE_DATE));
        // Two new ids make two counter keys, whatever the models are called.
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

        // The settings know nothing of the files numbered 1 and 2. The search goes on to the first
        // free number, 3, and stores it, so the next name starts from there.
        string name = ImageSaver.FreeFileName(store, album, id, "M", Day1);
        Assert.Equal("M-ARImage-20250115-3.png", name);
        Assert.Equal(3, store.GetInt(ImageSaver.CounterKey(id)));

        // The write refuses a taken name by itself, without relying on FreeFileName, so a file
        // that appears after the name was chosen keeps its content.
        Assert.Throws<IOException>(() => Gallery.SaveToAlbum(album, "M-ARImage-20250115-1.png", new byte[] { 1, 2, 3 }));
        Assert.Equal("earlier", File.ReadAllText(Path.Combine(album, "M-ARImage-20250115-1.png")));
        Assert.Empty(Directory.GetFiles(album, "*.tmp"));
    }

    /// <summary>
    /// The cases climb out of the album, go into a subfolder, give an absolute path and give no
    /// name. The absolute one matters because Path.Combine drops the folder before a rooted second
    /// part.
    /// </summary>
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
        // This is where the first case would land: one step up from the album is the Pictures
        // folder.
        Assert.False(File.Exists(Path.Combine(host.DataFolder, "Pictures", "outside.png")));
    }

    /// <summary>
    /// $HOME is replaced by the home folder passed in, and an absolute path is taken as it stands.
    /// Null comes back for the bare home folder, for another key and for a relative path.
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

/// <summary>
/// Each test owns a live scene and disposes it at the end, so hide group, counter and album start
/// afresh. The preview's buttons can be clicked only after TakeScreenshot has returned.
/// </summary>
public class ScreenshotSaveTests
{
    [Fact]
    public void A_screenshot_hides_the_interface_and_the_hide_group_only_for_the_capture_and_leaves_inactive_objects_off()
    {
        using var rig = new ScreenshotRig();
        var extra = new SceneObject("Hidden For Capture");
        var alreadyOff = new SceneObject("Already Off");
        alreadyOff.SetActive(false);
        rig.Screenshots.AddObjectToHideGroup(extra);
        rig.Screenshots.AddObjectToHideGroup(alreadyOff);
        // A repeated add must not make a second entry, or the count at the end would be 3.
        rig.Screenshots.AddObjectToHideGroup(extra);
        var screenCanvas = ARCommonManager.Instance!.Interface!.screenCanvas!.SceneObject;

        // hidden from the press until the frame is drawn and captured, on again when the picture is handed on
        Texture2D? picture = null;
        bool restoredWhenHandedOn = false;
        rig.Saver.TakeScreenshot(rig.Screenshots.ObjectsHiddenForCapture(), p =>
        {
            picture = p;
            restoredWhenHandedOn = extra.ActiveSelf && screenCanvas.ActiveSelf;
        });
        // No frame has run yet, so these two checks show that hiding happens in the call and does
        // not wait for the next update.
        Assert.False(extra.ActiveSelf);
        Assert.False(screenCanvas.ActiveSelf);
        rig.Host.Step();
        Assert.NotNull(picture);
        Assert.True(restoredWhenHandedOn);
        Assert.True(extra.ActiveSelf);
        Assert.True(screenCanvas.ActiveSelf);
        // The capture restores only what it switched off itself; this object was off before and
        // has to stay so.
        Assert.False(alreadyOff.ActiveSelf);
        Assert.Equal(2, rig.Screenshots.HideGroup.Count(o => o == extra || o == alreadyOff));
    }

    [Fact]
    public void The_preview_hides_the_AR_screen_and_Save_writes_a_PNG_into_the_album_with_the_overlay_up_at_least_two_seconds()
    {
        using var rig = new ScreenshotRig();
        rig.TakeScreenshot();
        var group = rig.Screenshots.ARScreenCanvasGroup!;
        Assert.Equal(0, group.Alpha);
        Assert.False(group.Interactable);
        var shot = rig.Screenshots.ScreenshotTexture!;
        Assert.Equal((Screen.Width, Screen.Height), (shot.Width, shot.Height));
        // The capture is opaque, so nothing behind the picture can show through in the preview or
        // the saved PNG.
        Assert.False(shot.HasAlpha);

        rig.Click("Save Image Button");
        Assert.True(rig.Saver.IsSaving);
        Assert.Equal(1, group.Alpha);
        double start = Time.TimeAsDouble;
        rig.Steps.UntilAnswered(() => !rig.Saver.IsSaving, "the end of the save", 30);
        // The wait starts after the click, and engine time has to advance two seconds from there
        // even if the write ends sooner.
        Assert.True(Time.TimeAsDouble - start >= 2.0 - 1e-6, "the overlay came down too soon");
        Assert.False(rig.Saver.SavingOverlay!.ActiveSelf);
        Assert.False(rig.Saver.IsError);
        Assert.Equal("Image saved to Gallery ", rig.Saver.SaveResultString);
        Assert.Equal(1, rig.Saver.ResultTextPanel!.Alpha);

        Assert.Equal(rig.Album, Path.GetDirectoryName(rig.Saver.LastSavedPath));
        Assert.Matches(@"^Pump Housing-ARImage-\d{8}-1\.png$", Path.GetFileName(rig.Saver.LastSavedPath!));
        var saved = new Texture2D(1, 1);
        Assert.True(saved.LoadImage(File.ReadAllBytes(rig.Saver.LastSavedPath!)));
        Assert.Equal((shot.Width, shot.Height), (saved.Width, saved.Height));
        // Number 1 is used up by the file checked above, and 2 waits for the next save of the same
        // model id.
        Assert.Equal(2, rig.Host.Engine.Settings.GetInt(ImageSaver.CounterKey(ScreenshotRig.ModelId)));
        Assert.Empty(Directory.GetFiles(rig.Album, "*.tmp"));
    }

    [Fact]
    public void A_failed_gallery_write_is_reported_as_an_error_and_the_counter_stays()
    {
        using var rig = new ScreenshotRig();
        // a file where the album folder should be makes the write fail
        Directory.CreateDirectory(Path.GetDirectoryName(rig.Album)!);
        // The parent folder is made first because WriteAllText would fail without it. The rig has
        // to exist before this, since Album is read through it.
        File.WriteAllText(rig.Album, "not a folder");
        rig.TakeScreenshot();
        rig.Click("Save Image Button");
        rig.Steps.UntilAnswered(() => !rig.Saver.IsSaving, "the end of the save", 30);
        Assert.True(rig.Saver.IsError);
        Assert.StartsWith("Error saving image to Gallery: ", rig.Saver.SaveResultString);
        // The failed save used up no number; the counter moves on only once a file has been
        // written.
        Assert.Equal(1, rig.Host.Engine.Settings.GetInt(ImageSaver.CounterKey(ScreenshotRig.ModelId)));
    }

    [Fact]
    public void Closing_the_preview_brings_the_AR_screen_back_and_saves_nothing()
    {
        using var rig = new ScreenshotRig();
        rig.TakeScreenshot();
        rig.Click("Close Preview Button");
        Assert.False(rig.Screenshots.IsPreviewingImage);
        Assert.Equal(1, rig.Screenshots.ARScreenCanvasGroup!.Alpha);
        Assert.False(rig.Saver.IsSaving);
        // Either no album folder or an empty one passes, and the order of the test keeps GetFiles
        // from throwing on a missing folder.
        Assert.False(Directory.Exists(rig.Album) && Directory.GetFiles(rig.Album).Length > 0);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(360, 640)]
    public void The_preview_fits_the_capture_inside_the_padded_canvas_keeping_its_shape(int w, int h)
    {
        using var rig = new ScreenshotRig();
        // Overrides the rig's default portrait size once the scene is running, so the canvas has
        // to adapt before the capture is taken.
        rig.Host.Engine.Display.SetSize(w, h);
        rig.Host.StepFrames(3);
        rig.TakeScreenshot();
        rig.Host.Step();
        var canvas = ARCommonManager.Instance!.Interface!.screenCanvas!.RectTransform.Size;
        var size = rig.Screenshots.ImageContainer!.Size;
        // The preview may take the canvas less 300 units on each axis; the half unit allows for
        // rounding.
        Assert.True(size.X <= canvas.X - 300 + 0.5f && size.Y <= canvas.Y - 300 + 0.5f, $"{size} does not fit {canvas}");
        Assert.Equal((float)w / h, size.X / size.Y, 2);
    }
}

/// <summary>
/// The server is declared before the rig in each test. Using declarations are disposed in reverse,
/// so the scene goes first and the server it talks to goes last.
/// </summary>
public class ScreenshotUploadTests
{
    private static void SignIn(ScreenshotRig rig, WebClientManager client)
    {
        var task = client.SignIn(StandIn.EMAIL, StandIn.PASSWORD);
        // Frames are stepped until the task ends. Reading Result sooner would block the very
        // thread that steps them.
        rig.Steps.UntilAnswered(() => task.IsCompleted, "the sign-in", 20);
        Assert.True(task.Result.Success, task.Result.Error);
    }

    [Fact]
    public void With_the_setting_on_and_signed_in_the_saved_image_is_uploaded_as_the_PNG_of_the_gallery_file()
    {
        using var standIn = StandIn.Start();
        using var rig = new ScreenshotRig();
        var client = standIn.Connect();
        SignIn(rig, client);
        rig.AR.App.SetSaveImagesToExperienceServer(true);

        rig.TakeScreenshot();
        rig.Click("Save Image Button");
        rig.Steps.UntilAnswered(() => !rig.Saver.IsSaving, "the end of the save", 30);

        var upload = Assert.Single(standIn.Server.State.Images.Uploads);
        string fileName = Path.GetFileName(rig.Saver.LastSavedPath!);
        Assert.Equal((StandIn.EMAIL, "Self", "ARImage", fileName), (upload.User, upload.Fields["UploadFolder"], upload.Fields["DataType"], upload.FileName));
        // Equal bytes show that the upload carries the same PNG as the gallery file, and not a
        // picture encoded differently.
        Assert.Equal(File.ReadAllBytes(rig.Saver.LastSavedPath!), upload.Bytes);
        Assert.False(rig.Saver.IsError);
        // With an upload, the final message is the upload's, which takes the place of the
        // gallery's own.
        Assert.Equal(fileName + " uploaded to 127.0.0.1", rig.Saver.SaveResultString);
    }

    [Fact]
    public void Signed_out_only_the_gallery_save_runs_and_no_upload_message_is_shown()
    {
        using var standIn = StandIn.Start();
        using var rig = new ScreenshotRig();
        // Connected but not signed in. As the setting is on, the missing session is what holds the
        // upload back.
        standIn.Connect();
        rig.AR.App.SetSaveImagesToExperienceServer(true);

        rig.TakeScreenshot();
        rig.Click("Save Image Button");
        rig.Steps.UntilAnswered(() => !rig.Saver.IsSaving, "the end of the save", 30);
        Assert.Empty(standIn.Server.State.Images.Uploads);
        Assert.Equal("Image saved to Gallery ", rig.Saver.SaveResultString);
    }

    [Theory]
    [InlineData(500, "Error uploading image: ")]
    [InlineData(401, "Error uploading image: ")]
    public void A_refused_upload_is_shown_as_an_error_and_the_gallery_copy_stays(int status, string prefix)
    {
        using var standIn = StandIn.Start();
        using var rig = new ScreenshotRig();
        var client = standIn.Connect();
        SignIn(rig, client);
        rig.AR.App.SetSaveImagesToExperienceServer(true);
        // Set after the sign-in and for the upload route only, so the session is good and just the
        // image request is refused.
        standIn.Faults.Set(Brimvale.KrsStandIn.Routes.ImageRouteNames.ImageUpload, new Brimvale.KrsStandIn.Fault { Status = status });

        rig.TakeScreenshot();
        rig.Click("Save Image Button");
        rig.Steps.UntilAnswered(() => !rig.Saver.IsSaving, "the end of the save", 30);
        Assert.True(rig.Saver.IsError);
        Assert.StartsWith(prefix, rig.Saver.SaveResultString);
        // A refused upload does not undo the gallery write, so the user still has the picture.
        Assert.True(File.Exists(rig.Saver.LastSavedPath));
    }
}
