/*
 * Starts the viewer in a window through WindowRunner, has it write a screenshot, and checks that
 * the picture has the requested size and real content. A zero exit code is checked first, so a
 * crash is reported with the viewer's output.
 */
using StbImageSharp;

namespace Window.Tests;

public class SmokeTests
{
    [WindowFact]
    public void Viewer_opens_steps_frames_and_draws_something()
    {
        var shot = Path.Combine(WindowRunner.ArtifactsFolder, "smoke.png");
        // An earlier run's picture would satisfy the existence check below.
        if (File.Exists(shot)) File.Delete(shot);
        var data = Path.Combine(Path.GetTempPath(), "brimvale-smoke-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            var (code, output) = WindowRunner.RunViewer(shot, 30, data, "--width", "540", "--height", "960");
            Assert.True(code == 0, "viewer exited with " + code + ":\n" + output);
            Assert.True(File.Exists(shot), "no screenshot was written:\n" + output);

            var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal(540, image.Width);
            Assert.Equal(960, image.Height);
            // not blank: more than one colour, and not all black
            var colours = new HashSet<uint>();
            bool anyLit = false;
            // Four bytes a pixel, every seventh pixel; 540 leaves remainder 1 by 7, so the sampled
            // columns shift from row to row.
            for (int i = 0; i < image.Data.Length; i += 4 * 7)
            {
                uint c = (uint)(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
                colours.Add(c);
                if (c != 0) anyLit = true;
            }
            Assert.True(anyLit, "the frame is black");
            Assert.True(colours.Count > 1, "the frame is one flat colour");
        }
        finally
        {
            // A folder that cannot be deleted must not hide the test's own result.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
