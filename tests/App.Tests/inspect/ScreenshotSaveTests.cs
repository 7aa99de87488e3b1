/*
 * Takes AR screenshots in a headless scene and checks what the user sees and what reaches the disk
 * at each stage. Most tests build a ScreenshotRig, call TakeScreenshot, which returns once the
 * preview is up, and then click a preview button or measure the picture. One test calls the saver
 * directly, to look at the scene between the press and the capture. A save runs over many frames,
 * so the tests step the engine until IsSaving falls before they read the result text, the path or
 * the counter.
 */
using Brimvale.Platform;
using XR;
using XR.Inspect;

namespace App.Tests.Inspect;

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
        // Added a second time on purpose: the final count of 2 holds only if the group keeps one
        // entry per object.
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
        // The objects go off inside the call, before a frame is stepped. The one step below draws,
        // captures and runs the callback.
        Assert.False(extra.ActiveSelf);
        Assert.False(screenCanvas.ActiveSelf);
        rig.Host.Step();
        Assert.NotNull(picture);
        Assert.True(restoredWhenHandedOn);
        Assert.True(extra.ActiveSelf);
        Assert.True(screenCanvas.ActiveSelf);
        // Restoring has to skip what was off beforehand; switching on the whole list would turn
        // this object on.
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
        Assert.False(shot.HasAlpha);

        rig.Click("Save Image Button");
        Assert.True(rig.Saver.IsSaving);
        Assert.Equal(1, group.Alpha);
        double start = Time.TimeAsDouble;
        rig.Steps.UntilAnswered(() => !rig.Saver.IsSaving, "the end of the save", 30);
        // Measured in engine time, not wall time; the 1e-6 absorbs floating-point rounding.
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
        // The file took number 1, and the finished save moved the stored counter to 2 for this
        // model's next file.
        Assert.Equal(2, rig.Host.Engine.Settings.GetInt(ImageSaver.CounterKey(ScreenshotRig.ModelId)));
        Assert.Empty(Directory.GetFiles(rig.Album, "*.tmp"));
    }

    [Fact]
    public void A_failed_gallery_write_is_reported_as_an_error_and_the_counter_stays()
    {
        using var rig = new ScreenshotRig();
        // a file where the album folder should be makes the write fail
        Directory.CreateDirectory(Path.GetDirectoryName(rig.Album)!);
        // WriteAllText creates no folders, so the parent has to be there first.
        File.WriteAllText(rig.Album, "not a folder");
        rig.TakeScreenshot();
        rig.Click("Save Image Button");
        rig.Steps.UntilAnswered(() => !rig.Saver.IsSaving, "the end of the save", 30);
        Assert.True(rig.Saver.IsError);
        Assert.StartsWith("Error saving image to Gallery: ", rig.Saver.SaveResultString);
        // Only a successful write raises the counter, so a second attempt would use number 1
        // again.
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
        // The album may not exist when nothing was saved, and GetFiles throws on a missing folder,
        // so existence is tested first.
        Assert.False(Directory.Exists(rig.Album) && Directory.GetFiles(rig.Album).Length > 0);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1920, 1080)]
    [InlineData(360, 640)]
    public void The_preview_fits_the_capture_inside_the_padded_canvas_keeping_its_shape(int w, int h)
    {
        using var rig = new ScreenshotRig();
        // The display changes after the scene is up, so the layout has to follow it; the frames
        // below give it time.
        rig.Host.Engine.Display.SetSize(w, h);
        rig.Host.StepFrames(3);
        rig.TakeScreenshot();
        rig.Host.Step();
        var canvas = ARCommonManager.Instance!.Interface!.screenCanvas!.RectTransform.Size;
        var size = rig.Screenshots.ImageContainer!.Size;
        Assert.True(size.X <= canvas.X - 300 + 0.5f && size.Y <= canvas.Y - 300 + 0.5f, $"{size} does not fit {canvas}");
        // Compared to two decimals: 1920 by 1080 has to give about 1.78, and both portrait cases
        // about 0.56.
        Assert.Equal((float)w / h, size.X / size.Y, 2);
    }
}
