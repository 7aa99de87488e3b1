using System.Diagnostics;
using System.Runtime.InteropServices;
using Brimvale.Platform;
using Brimvale.Testing.Scenes;
using XR;

namespace Brimvale.SceneRunner;

/// <summary>
/// Plays a test scene in the window at watchable speed: "--test-scene NAME" opens the window, starts a stand-in
/// service on a free loopback port with the sample content, signs in and plays the scene's steps, each frame 1/60 s
/// of engine time paced to the wall clock, so that its waits mean what they mean in the headless tests. It prints each
/// step it reaches and "passed" or the failure, and keeps the window open until it is closed unless "--quit" is
/// given. "--list" prints the scenes. The window size options are the viewer's.
/// </summary>
public static class Program
{
    public const string USAGE = "Usage: BrimvaleXR.SceneRunner --test-scene NAME [--quit] [--width W --height H] [--dpi D] | --list";

    public static int Main(string[] args)
    {
        if (args.Contains("--list"))
        {
            PrintScenes(Console.Out);
            return 0;
        }
        int at = Array.IndexOf(args, "--test-scene");
        if (at < 0 || at + 1 >= args.Length)
        {
            Console.Error.WriteLine(USAGE);
            PrintScenes(Console.Error);
            return 2;
        }
        string name = args[at + 1];
        var scene = TestScenes.Find(name);
        if (scene == null)
        {
            Console.Error.WriteLine($"There is no test scene \"{name}\". The scenes:");
            PrintScenes(Console.Error);
            return 2;
        }

        var options = AppStartup.WindowOptions(args);
        options.Title = AppVersion.ProductName + " - test scene " + scene.Name;
        DesktopHost? window = null;
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context => Quit(context, window));
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, context => Quit(context, window));
        SceneStage stage;
        Console.WriteLine($"{scene.Name}: {scene.Line}");
        try
        {
            stage = SceneStage.InWindow(scene.Name, options, host => PacedSteps(window = host));
        }
        catch (NoDisplayException ex)
        {
            Console.Error.WriteLine(ex.Message);
            return 1;
        }
        catch (Exception ex)
        {
            Console.WriteLine("failed before the first step: " + ex.Message);
            return 1;
        }

        using (stage)
        {
            Console.WriteLine($"signed in to the stand-in service at {stage.Server.BaseAddress}");
            bool passed = Play(scene, stage);
            if (!args.Contains("--quit") && !stage.Window!.CloseRequested)
            {
                // the mouse is the finger again, for a look around at the end
                stage.ReleaseFinger();
                Console.WriteLine("The window stays open until it is closed.");
                stage.Window.Run();
            }
            return passed ? 0 : 1;
        }
    }

    private static bool Play(RoadScene scene, SceneStage stage)
    {
        try
        {
            scene.Play(stage, reached: (n, count, step) => Console.WriteLine($"step {n}/{count}: {step.Name}"));
            Console.WriteLine("passed");
            return true;
        }
        catch (Exception ex)
        {
            Console.WriteLine("failed: " + ex.Message);
            return false;
        }
    }

    private static void PrintScenes(TextWriter to)
    {
        int width = TestScenes.All.Max(s => s.Name.Length);
        foreach (var scene in TestScenes.All) to.WriteLine(scene.Name.PadRight(width + 2) + scene.Line);
    }

    /// <summary>
    /// Frames of 1/60 s of engine time, each started no earlier than the wall clock says; after a frame that took
    /// long the pace starts again from the wall clock instead of racing to catch up. A closed window ends the play.
    /// </summary>
    private static StepRig PacedSteps(DesktopHost host)
    {
        var wall = Stopwatch.StartNew();
        double due = 0;
        return new StepRig(dt =>
        {
            if (host.CloseRequested) throw new OperationCanceledException("the window was closed before the scene ended");
            due += dt;
            double ahead = due - wall.Elapsed.TotalSeconds;
            if (ahead > 0) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            else if (ahead < -0.25) due = wall.Elapsed.TotalSeconds;
            host.Engine.Step(dt);
        }, 1 / 60.0);
    }

    private static void Quit(PosixSignalContext context, DesktopHost? window)
    {
        if (window == null) return;
        context.Cancel = true;
        window.RequestQuitFromAnyThread();
    }
}
