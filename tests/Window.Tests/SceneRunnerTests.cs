/*
 * Runs the built scene runner as a child process and judges it from outside, by its exit code, its
 * two output streams and whether it is still alive. Start launches it with both streams
 * redirected, and whoever calls it has to keep reading them. Run does so for runs that end by
 * themselves and returns the collected text. The test of the window that stays open calls Start
 * directly and takes the lines as they arrive, since that process ends only when it is signalled.
 */
using System.Diagnostics;
using Brimvale.Testing.Scenes;

namespace Window.Tests;

/// <summary>The scene runner as a program of its own: a scene played in its window to the end, its list, an unknown name.</summary>
public class SceneRunnerTests
{
    /// <summary>The runner beside these tests in the solution's build: the same configuration and framework folders.</summary>
    private static string RunnerPath()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = output.Name, configuration = output.Parent!.Name;
        // Climbs from the framework folder past the configuration, bin and project folders: from
        // tests/Window.Tests/bin/Debug/F this gives tests, and the runner is then looked for in
        // tests/SceneRunner/bin/Debug/F.
        var tests = output.Parent.Parent!.Parent!.Parent!;
        return Path.Combine(tests.FullName, "SceneRunner", "bin", configuration, framework, "BrimvaleXR.SceneRunner.dll");
    }

    /// <summary>A machine busy with other tests draws the window's frames slowly: a generous bound, to catch a runner that hangs.</summary>
    private const int TIME_OUT_MS = 300_000;

    /// <summary>
    /// The caller owns the returned process: it must dispose it and read both pipes, because a
    /// child that fills an unread pipe blocks on its next write.
    /// </summary>
    private static Process Start(params string[] args)
    {
        string runner = RunnerPath();
        Assert.True(File.Exists(runner), "the scene runner is not built at " + runner);
        // Redirecting the streams requires UseShellExecute to be false.
        var info = new ProcessStartInfo(ViewerProcessTests.DotnetHost) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(runner);
        // ArgumentList passes each entry as one argument, so none needs quoting by hand.
        foreach (var arg in args) info.ArgumentList.Add(arg);
        return Process.Start(info) ?? throw new InvalidOperationException("The scene runner did not start.");
    }

    /// <summary>Reads the rest of a pipe on a thread of its own (an asynchronous read of a pipe may block its caller until the pipe closes).</summary>
    private static Task<string> Drain(StreamReader pipe) => Task.Run(pipe.ReadToEnd);

    private static (int ExitCode, string Output, string Errors) Run(params string[] args)
    {
        using var process = Start(args);
        // Both readers start before the wait; otherwise a full pipe could stall the runner until
        // the time-out.
        var output = Drain(process.StandardOutput);
        var errors = Drain(process.StandardError);
        if (!process.WaitForExit(TIME_OUT_MS))
        {
            // Kills the child processes too, so that the pipes close and the two Result calls in
            // the message can finish.
            process.Kill(true);
            Assert.Fail("the scene runner did not end:\n" + output.Result + errors.Result);
        }
        // Result waits for each reader to reach the end of its pipe, so text written just before
        // the exit is included.
        return (process.ExitCode, output.Result, errors.Result);
    }

    [WindowFact]
    public void The_main_road_plays_to_the_end_in_the_runners_window_and_passes()
    {
        var (exitCode, output, errors) = Run("--test-scene", "main-road", "--quit", "--width", "360", "--height", "640");
        Assert.True(exitCode == 0, $"exit code {exitCode}:\n{output}\n{errors}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // each step as it is reached, in order, then the verdict
        var reached = lines.Where(l => l.StartsWith("step ", StringComparison.Ordinal)).ToList();
        // Compares the part before the colon, such as "step 3/6", with the exact sequence 1 to 6,
        // so a missing, repeated or misplaced step fails.
        Assert.Equal(Enumerable.Range(1, 6).Select(n => $"step {n}/6"), reached.Select(l => l[..l.IndexOf(':')]));
        Assert.Equal("step 3/6: tap AR Viewer Button", reached[2]);
        Assert.Equal("passed", lines[^1]);
    }

    [WindowFact]
    public void Without_quit_the_window_stays_open_after_the_scene_until_the_runner_is_asked_to_end()
    {
        using var runner = Start("--test-scene", "main-road", "--width", "360", "--height", "640");
        // The output handlers run on other threads; this collection hands their lines to the
        // test's thread in order.
        var lines = new System.Collections.Concurrent.BlockingCollection<string>();
        var errors = new System.Text.StringBuilder();
        // Null data marks the end of the stream and is not a line.
        runner.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Add(e.Data); };
        runner.ErrorDataReceived += (_, e) => { lock (errors) errors.AppendLine(e.Data); };
        runner.BeginOutputReadLine();
        runner.BeginErrorReadLine();
        try
        {
            var seen = new List<string>();
            var end = DateTime.UtcNow.AddMilliseconds(TIME_OUT_MS);
            while (!seen.LastOrDefault("").StartsWith("The window stays open", StringComparison.Ordinal))
            {
                // Waits up to 100 ms for a line; the exit and deadline checks run only when none
                // came.
                if (!lines.TryTake(out var line, 100))
                {
                    // An exited runner may have left lines in the queue, so it counts as a failure
                    // only once the queue is empty.
                    Assert.False(runner.HasExited && lines.Count == 0, "the runner ended without waiting:\n" + string.Join("\n", seen) + "\n" + errors);
                    Assert.True(DateTime.UtcNow < end, "the runner did not get to the end of the scene:\n" + string.Join("\n", seen) + "\n" + errors);
                    continue;
                }
                seen.Add(line);
            }
            // The loop stopped at the line about the open window, so the verdict is the one before
            // it.
            Assert.Equal("passed", seen[^2]);
            Assert.False(runner.WaitForExit(1000), "the runner ended by itself");
            // SIGTERM asks the runner to end, where Process.Kill would force it; the exit code of
            // 0 below shows that it closed in an orderly way.
            using (var kill = Process.Start(new ProcessStartInfo("kill") { ArgumentList = { "-TERM", runner.Id.ToString() }, UseShellExecute = false }))
                kill!.WaitForExit();
            Assert.True(runner.WaitForExit(20_000), "the runner went on after SIGTERM");
            Assert.Equal(0, runner.ExitCode);
        }
        finally
        {
            // Reached with a live runner only when a check above failed; its window must not
            // outlive the test.
            if (!runner.HasExited) runner.Kill(true);
        }
    }

    [Fact]
    public void The_list_names_every_scene_with_its_line()
    {
        var (exitCode, output, _) = Run("--list");
        Assert.Equal(0, exitCode);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // The first word of each line must be a scene's name, with the same count and order as
        // TestScenes.All.
        Assert.Equal(TestScenes.All.Select(s => s.Name), lines.Select(l => l.Split(' ')[0]));
        foreach (var scene in TestScenes.All) Assert.Contains(lines, l => l.EndsWith(scene.Line, StringComparison.Ordinal));
    }

    /// <summary>
    /// The null case passes "--test-scene" with nothing after it. In both cases the list goes to
    /// the error stream and standard output stays empty.
    /// </summary>
    [Theory]
    [InlineData("no-such-scene")]
    [InlineData(null)]
    public void An_unknown_or_missing_scene_name_prints_the_list_and_ends_with_code_2(string? name)
    {
        var (exitCode, output, errors) = name == null ? Run("--test-scene") : Run("--test-scene", name);
        Assert.Equal(2, exitCode);
        Assert.Equal("", output);
        foreach (var scene in TestScenes.All) Assert.Contains(scene.Name, errors);
        if (name != null) Assert.Contains($"There is no test scene \"{name}\"", errors);
    }
}
