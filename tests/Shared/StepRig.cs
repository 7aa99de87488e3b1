using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;
using Brimvale.Platform;
using Brimvale.Platform.Input;
using Brimvale.Platform.UI;

namespace Brimvale.Testing;

/// <summary>
/// Steps an engine frame by frame for a test and waits until what the test waits for holds, failing with its name,
/// where the test stands and the last log lines when it does not in time. Every rig steps through one of these.
/// <list type="bullet">
/// <item><see cref="Until"/> waits in virtual time: each frame moves the engine clock by <see cref="FrameTime"/> and
/// the time-out counts engine seconds. For what the main thread alone brings about (layout, tweens, routines,
/// scene loads): the same steps on any machine.</item>
/// <item><see cref="UntilAnswered"/> waits for a real worker or service: the test thread gives workers a
/// millisecond after each frame and the time-out counts wall seconds, so that it waits for the answer, not for a
/// number of frames. On a headless host, while one of its jobs runs or its in-process network is busy and nothing
/// is posted to the main thread, a frame waits for a display's frame time on the wall clock: the test leaves the
/// cores to the workers instead of stepping idle frames, and steps at once when a result is handed over.</item>
/// </list>
/// In both, while <see cref="Paced"/> holds (a deadline on the engine clock is racing a real worker, such as a
/// service validation in flight), the engine clock follows the wall clock instead of running ahead of it, so that
/// the deadline passes only when as much real time has. On a headless host, while <see cref="Still"/> holds, the
/// engine clock stands while the host's jobs run: such a deadline passes only by frames stepped after the worker
/// has finished (or while its job is held), never by how slow the machine was.
/// </summary>
public sealed class StepRig : IDisposable
{
    private readonly Action<double> _step;
    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private double _lastStepWall;

    /// <param name="step">Runs one frame of the engine, its clock moved by the given seconds.</param>
    public StepRig(Action<double> step, double frameTime)
    {
        _step = step;
        FrameTime = frameTime;
    }

    /// <summary>Steps a headless host, whose fixed clock moves only when it is stepped; its jobs and network count for <see cref="UntilQuiet"/>.</summary>
    public static StepRig For(HeadlessHost host, double? frameTime = null)
    {
        var rig = new StepRig(dt => host.Step(dt), frameTime ?? host.FrameTime);
        rig._host = host;
        return rig;
    }

    private HeadlessHost? _host;

    /// <summary>Steps an engine directly (a window's engine stepped by the test instead of its own loop).</summary>
    public static StepRig For(Engine engine, double frameTime = 1 / 60.0) => new(engine.Step, frameTime);

    /// <summary>The log lines of this test's flow while the rig lives.</summary>
    public LogCapture Log { get; } = new();

    /// <summary>Engine seconds one frame moves the clock by.</summary>
    public double FrameTime { get; set; }

    /// <summary>While this holds, frames move the engine clock no faster than the wall clock.</summary>
    public Func<bool>? Paced { get; set; }

    /// <summary>
    /// While this holds, a frame waits until none of the host's jobs is running (held ones do not count) or
    /// something is posted to the main thread, so that the engine clock stands while the workers run.
    /// </summary>
    public Func<bool>? Still { get; set; }

    /// <summary>Where the test stands (e.g. the active scene), named in a failure.</summary>
    public Func<string>? Where { get; set; }

    /// <summary>Runs when a wait has timed out, before it fails (a window test keeps a picture of where it stood).</summary>
    public Action? OnTimeOut { get; set; }

    /// <summary>Runs one frame.</summary>
    public void Step(double? dt = null)
    {
        WaitWhileStill();
        _step(dt ?? NextFrameTime());
        _lastStepWall = _wall.Elapsed.TotalSeconds;
    }

    public void Frames(int frames, double? dt = null)
    {
        for (int i = 0; i < frames; i++) Step(dt);
    }

    /// <summary>Runs frames until this many engine seconds have passed.</summary>
    public void Seconds(double seconds)
    {
        for (double passed = 0; passed < seconds - 1e-9;)
        {
            double dt = NextFrameTime();
            Step(dt);
            passed += dt;
        }
    }

    /// <summary>Steps until the condition holds; fails after <paramref name="seconds"/> of engine time.</summary>
    public void Until(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "", double seconds = 10)
    {
        if (!Within(condition, seconds)) Fail(what, seconds + " s of engine time");
    }

    /// <summary>As <see cref="Until"/>, but tells whether the condition held instead of failing.</summary>
    public bool Within(Func<bool> condition, double seconds)
    {
        for (double passed = 0; !condition();)
        {
            if (passed >= seconds) return condition();
            double dt = NextFrameTime();
            Step(dt);
            passed += dt;
        }
        return true;
    }

    /// <summary>
    /// Steps, letting workers and services run, until the condition holds; fails after <paramref name="seconds"/>
    /// of wall time.
    /// </summary>
    public void UntilAnswered(Func<bool> condition, [CallerArgumentExpression(nameof(condition))] string what = "", double seconds = 30)
    {
        if (!WithinAnswered(condition, seconds)) Fail(what, seconds + " s");
    }

    /// <summary>As <see cref="UntilAnswered"/>, but tells whether the condition held instead of failing.</summary>
    public bool WithinAnswered(Func<bool> condition, double seconds)
    {
        double end = _wall.Elapsed.TotalSeconds + seconds;
        while (!condition())
        {
            if (_wall.Elapsed.TotalSeconds >= end) return condition();
            Step();
            GiveWorkersTheirTurn(end);
        }
        return true;
    }

    /// <summary>A worker of the host runs (a job that is not held, or a request its in-process network answers).</summary>
    private bool Working => _host is { } host && (host.Jobs.Unfinished > host.Jobs.Held || host.Transport is InProcessNetwork { Idle: false });

    /// <summary>
    /// A millisecond for the workers; while one of the host's works and the main thread has nothing to take from
    /// it, until a frame of a display's rate (a sixtieth of a second) has passed on the wall clock since the last.
    /// </summary>
    private void GiveWorkersTheirTurn(double end)
    {
        double next = Math.Min(end, _lastStepWall + Math.Min(FrameTime, HeadlessHost.DefaultFrameTime));
        do Thread.Sleep(1);
        while (_wall.Elapsed.TotalSeconds < next && Working && _host!.Engine.MainThread.Pending == 0);
    }

    /// <summary>
    /// Nothing is on its way off the main thread: no job of the host is unfinished and its network (an
    /// <see cref="InProcessNetwork"/>) is idle.
    /// </summary>
    public bool Quiet => _host is { } host && host.Jobs.Unfinished == 0 && host.Transport is not InProcessNetwork { Idle: false };

    /// <summary>
    /// Lets the host's jobs and the services run until nothing is on its way off the main thread
    /// (<see cref="Quiet"/>), then steps <paramref name="frames"/> frames, in which the main thread takes what they
    /// handed over; over again when those frames started new work. Until then a frame is stepped only when
    /// something is posted to the main thread, so the engine clock moves by what the main thread had to do, not
    /// by how long the workers took. Fails after <paramref name="seconds"/> of wall time: some work never ends.
    /// </summary>
    public void UntilQuiet(int frames = 3, double seconds = 30)
    {
        if (_host is not { } host) throw new InvalidOperationException("Only a headless host's rig knows when its work is done.");
        double end = _wall.Elapsed.TotalSeconds + seconds;
        while (true)
        {
            while (!Quiet)
            {
                if (_wall.Elapsed.TotalSeconds >= end)
                    Fail("the jobs and the services to be done (" + host.Jobs.Unfinished + " jobs left, network " +
                         (host.Transport is InProcessNetwork { Idle: false } ? "busy" : "idle") + ")", seconds + " s");
                if (host.Engine.MainThread.Pending > 0) Step();
                else Thread.Sleep(1);
            }
            for (int i = 0; i < frames && Quiet; i++) Step();
            if (Quiet) return;
        }
    }

    /// <summary>
    /// A tap at a screen point (pixels, y up from the bottom-left): the finger down for a single frame, since a tap
    /// is shorter than a tenth of a second of real time and a busy machine may take that long to draw a frame,
    /// then up and a few frames for what the tap starts.
    /// </summary>
    public void TapAt(ScriptedTouchFeed finger, Vector2 at, int id = 1)
    {
        finger.Down(id, at);
        Step();
        finger.Up(id);
        Frames(3);
    }

    /// <summary>
    /// A finger put down at one point and held for two frames, moved to another in even steps of a frame each, held
    /// there for two frames and lifted, then a few frames for what the drag starts.
    /// </summary>
    public void Drag(ScriptedTouchFeed finger, Vector2 from, Vector2 to, int moves = 12, int id = 1)
    {
        finger.Down(id, from);
        Frames(2);
        for (int i = 1; i <= moves; i++)
        {
            finger.Move(id, Vector2.Lerp(from, to, i / (float)moves));
            Step();
        }
        Frames(2);
        finger.Up(id);
        Frames(3);
    }

    /// <summary>
    /// Waits until the control or a part of it is the nearest UI under the control's centre, then taps there;
    /// fails when something else stays on top.
    /// </summary>
    public void Tap(ScriptedTouchFeed finger, Component control, double seconds = 10)
    {
        var rect = (RectTransform)control.Transform;
        bool OnTop() => EventSystem.Current?.RaycastAll(rect.WorldRect.Center).FirstOrDefault().GameObject is { } hit
                        && hit.Transform.IsChildOf(rect);
        if (!WithinAnswered(OnTop, seconds)) Fail(control.SceneObject.Name + " to be the nearest UI under its centre", seconds + " s");
        TapAt(finger, rect.WorldRect.Center);
    }

    private void WaitWhileStill(double seconds = 30)
    {
        if (Still == null || _host is not { } host) return;
        double end = _wall.Elapsed.TotalSeconds + seconds;
        while (host.Jobs.Unfinished > host.Jobs.Held && host.Engine.MainThread.Pending == 0 && Still())
        {
            if (_wall.Elapsed.TotalSeconds >= end)
                Fail("the host's jobs to end while the clock stands (" + (host.Jobs.Unfinished - host.Jobs.Held) + " running)", seconds + " s");
            Thread.Sleep(1);
        }
    }

    private double NextFrameTime()
    {
        if (Paced?.Invoke() != true) return FrameTime;
        double since = _wall.Elapsed.TotalSeconds - _lastStepWall;
        if (since < 0.001)
        {
            Thread.Sleep(1);
            since = _wall.Elapsed.TotalSeconds - _lastStepWall;
        }
        return Math.Min(FrameTime, since);
    }

    private void Fail(string what, string after)
    {
        OnTimeOut?.Invoke();
        string where = Where?.Invoke() is { Length: > 0 } w ? " in " + w : "";
        var tail = Log.Lines.TakeLast(40).Select(l => l.Level + " " + l.Message);
        Assert.Fail("timed out after " + after + " waiting for " + what + where + ":\n" + string.Join("\n", tail));
    }

    public void Dispose() => Log.Dispose();
}
