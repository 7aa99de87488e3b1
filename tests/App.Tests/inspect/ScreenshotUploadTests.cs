/*
 * Saves screenshots with uploading switched on and checks what a local server received and what
 * the user is told. Each test starts the server, builds a ScreenshotRig and connects a client,
 * then takes and saves a picture through the screen's buttons. The server, the setting and any
 * sign-in have to be ready before the save is clicked. Results are read once IsSaving has fallen,
 * which covers the upload as well as the gallery write.
 */
using App.Tests.Web;
using XR.Web;

namespace App.Tests.Inspect;

public class ScreenshotUploadTests
{
    private static void SignIn(ScreenshotRig rig, WebClientManager client)
    {
        var task = client.SignIn(StandIn.EMAIL, StandIn.PASSWORD);
        // The task is awaited by stepping frames, because a blocking read of Result would stop the
        // engine on this thread.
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

        // Single also fails on a second upload, so one save must send exactly one image.
        var upload = Assert.Single(standIn.Server.State.Images.Uploads);
        string fileName = Path.GetFileName(rig.Saver.LastSavedPath!);
        Assert.Equal((StandIn.EMAIL, "Self", "ARImage", fileName), (upload.User, upload.Fields["UploadFolder"], upload.Fields["DataType"], upload.FileName));
        Assert.Equal(File.ReadAllBytes(rig.Saver.LastSavedPath!), upload.Bytes);
        Assert.False(rig.Saver.IsError);
        Assert.Equal(fileName + " uploaded to 127.0.0.1", rig.Saver.SaveResultString);
    }

    [Fact]
    public void Signed_out_only_the_gallery_save_runs_and_no_upload_message_is_shown()
    {
        using var standIn = StandIn.Start();
        using var rig = new ScreenshotRig();
        // The client is connected but has no session; the setting below stays on to show that it
        // is not enough by itself.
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
        // The fault covers the upload route alone and comes after the sign-in, so the failure can
        // only arise when the image is sent.
        standIn.Faults.Set(Brimvale.KrsStandIn.Routes.ImageRouteNames.ImageUpload, new Brimvale.KrsStandIn.Fault { Status = status });

        rig.TakeScreenshot();
        rig.Click("Save Image Button");
        rig.Steps.UntilAnswered(() => !rig.Saver.IsSaving, "the end of the save", 30);
        Assert.True(rig.Saver.IsError);
        Assert.StartsWith(prefix, rig.Saver.SaveResultString);
        // The gallery copy outlives the failed upload, though the save as a whole is reported as
        // an error.
        Assert.True(File.Exists(rig.Saver.LastSavedPath));
    }
}
