using System.Diagnostics;

namespace Window.Tests;

/// <summary>The viewer as a process of its own: it says when there is no display, and ends cleanly when asked to by a signal.</summary>
public class ViewerProcessTests
{
    private static Process Start(bool withDisplay, string data, params string[] args)
    {
        var info = new ProcessStartInfo(DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(typeof(XR.Program).Assembly.Location);
        foreach (var arg in args.Concat(new[] { "--data", data })) info.ArgumentList.Add(arg);
        if (!withDisplay)
        {
            info.Environment.Remove("DISPLAY");
            info.Environment.Remove("WAYLAND_DISPLAY");
        }
        return Process.Start(info) ?? throw new InvalidOperationException("The viewer did not start.");
    }

    /// <summary>The dotnet host that runs these tests, to start a program of the solution with.</summary>
    internal static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } path && File.Exists(path)
            ? path
            : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";

    private static string TempData() => Path.Combine(Path.GetTempPath(), "brimvale-process-" + Guid.NewGuid().ToString("N")[..8]);

    [Fact]
    public void Without_a_display_the_viewer_says_it_needs_one_and_ends_with_an_error()
    {
        string data = TempData();
        try
        {
            using var viewer = Start(withDisplay: false, data, "--frames", "5");
            Assert.True(viewer.WaitForExit(60_000), "the viewer did not end");
            string errors = viewer.StandardError.ReadToEnd();
            Assert.Equal(1, viewer.ExitCode);
            Assert.Contains("needs a graphical display", errors);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [WindowFact]
    public void A_termination_signal_ends_the_viewer_and_its_stand_in_cleanly()
    {
        string data = TempData();
        try
        {
            using var viewer = Start(withDisplay: true, data, "--with-standin", "--standin-port", "0");
            // the stand-in says where it listens once it runs; the window opens right after, and the log says when
            // the start-up road has brought it to the start-up scene
            string? Until(string text)
            {
                string? line;
                do line = viewer.StandardOutput.ReadLine(); while (line != null && !line.Contains(text, StringComparison.Ordinal));
                return line;
            }
            Assert.NotNull(Until("KRS stand-in service at"));
            Assert.NotNull(Until("Loading Startup scene"));
            var drain = viewer.StandardOutput.ReadToEndAsync();
            Assert.False(viewer.HasExited, "the viewer ended by itself");
            using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", viewer.Id.ToString() }, UseShellExecute = false }))
                kill!.WaitForExit();
            Assert.True(viewer.WaitForExit(20_000), "the viewer went on after SIGTERM");
            Assert.Equal(0, viewer.ExitCode);
            _ = drain.Result;
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }
}
