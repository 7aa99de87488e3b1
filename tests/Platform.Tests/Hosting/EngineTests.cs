/*
 * Checks the engine's frame through a headless host: the order of its phases, its clock values,
 * the quit event and the data folder. For the order, a component and an engine system write into
 * one shared list, so a single comparison covers both.
 */
using Brimvale.Platform;

namespace Platform.Tests.Hosting;

public class EngineTests
{
    private sealed class StepRecorder : Component
    {
        public List<string> Calls = new();
        protected override void Update()
        {
            Calls.Add("Update");
            // Starts a new routine each frame. It yields at once, so its "Routine" entry falls in
            // the next frame, after that frame's Update.
            StartRoutine(Routine());
        }
        protected override void LateUpdate() => Calls.Add("LateUpdate");
        private System.Collections.IEnumerator Routine()
        {
            yield return null;
            Calls.Add("Routine");
            yield return new WaitForEndOfFrame();
            Calls.Add("EndOfFrame");
        }
    }

    private sealed class RecordingSystem : IEngineSystem
    {
        public readonly List<string> Calls;
        public RecordingSystem(List<string> calls) => Calls = calls;
        public void FrameStart(Engine engine) => Calls.Add("FrameStart");
        public void BeforeRender(Engine engine) => Calls.Add("BeforeRender");
        public void FrameEnd(Engine engine) => Calls.Add("FrameEnd");
    }

    [Fact]
    public void A_frame_runs_input_posted_calls_updates_routines_late_updates_drawing_and_end_of_frame_in_that_order()
    {
        using var host = new HeadlessHost();
        var recorder = new SceneObject("R").AddComponent<StepRecorder>();
        // Two frames run before the list is cleared, so the measured frame already has a routine
        // from the frame before to resume.
        host.Step();
        host.Engine.AddSystem(new RecordingSystem(recorder.Calls));
        host.Step();
        recorder.Calls.Clear();
        host.Engine.MainThread.Post(_ => recorder.Calls.Add("Posted"), null);
        host.Step();
        Assert.Equal(new[] { "FrameStart", "Posted", "Update", "Routine", "LateUpdate", "BeforeRender", "EndOfFrame", "FrameEnd" }, recorder.Calls);
    }

    [Fact]
    public void Time_follows_the_host_clock_with_scaled_and_unscaled_values()
    {
        using var host = new HeadlessHost { FrameTime = 0.1 };
        host.StepFrames(3);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Assert.Equal(0.3, Time.TimeAsDouble, 6);
        Time.TimeScale = 0.5f;
        host.StepFrames(2);
        Assert.Equal(0.05f, Time.DeltaTime, 5);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        // Three frames of 0.1 and two of 0.05 give 0.4 scaled, while the unscaled time reaches
        // 0.5.
        Assert.Equal(0.4, Time.TimeAsDouble, 6);
        Assert.Equal(0.5, Time.UnscaledTimeAsDouble, 6);
        Assert.Equal(0.5, Time.RealtimeSinceStartup, 6);
    }

    [Fact]
    public void Quitting_raises_the_quit_event_once()
    {
        using var host = new HeadlessHost();
        int quits = 0;
        Application.Quitting += () => quits++;
        Application.Quit();
        Application.Quit();
        Assert.Equal(1, quits);
        Assert.True(Application.IsQuitting);
    }

    [Fact]
    public void Each_host_has_its_own_data_folder_and_version()
    {
        using var host = new HeadlessHost(version: "1.2.3");
        Assert.Equal("1.2.3", Application.Version);
        Assert.True(Directory.Exists(Application.PersistentDataPath));
        // Read before the host is disposed, since the folder goes with it. The using disposes the
        // host a second time, which must do no harm.
        string folder = host.DataFolder;
        host.Dispose();
        Assert.False(Directory.Exists(folder));
    }
}
