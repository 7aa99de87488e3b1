/*
 * Runs the viewer as a child process and hands back its exit code with its standard output
 * followed by its errors.
 */
using System.Diagnostics;

namespace Window.Tests;

/// <summary>Starts the viewer in its real window for a number of frames and keeps its last frame as a PNG.</summary>
public static class WindowRunner
{
    public static string ArtifactsFolder
    {
        get
        {
            var dir = Path.Combine(AppContext.BaseDirectory, "window-artifacts");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>
    /// The exit code is -1 when the viewer outlasts two minutes; the extra arguments go after the
    /// fixed ones.
    /// </summary>
    public static (int exitCode, string output) RunViewer(string screenshot, int frames, string dataFolder, params string[] extra)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "BrimvaleXR.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in new[] { "--frames", frames.ToString(), "--screenshot", screenshot, "--data", dataFolder }) psi.ArgumentList.Add(a);
        foreach (var a in extra) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the process runs, since a full pipe would block the viewer
        // and stall the wait.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Takes child processes down too; one holding the pipes open would keep the reads
            // below from finishing.
            p.Kill(true);
            return (-1, "timed out\n" + stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }
}
