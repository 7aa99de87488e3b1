/*
 * Checks that disposing the host destroys scene objects, including those kept across scenes, and
 * leaves no current engine.
 */
using Brimvale.Platform;

namespace Platform.Tests.Hosting;

public class EngineStopTests
{
    [Fact]
    public void Stopping_the_engine_destroys_every_object_kept_ones_included()
    {
        var calls = new List<string>();
        Recorder scene, kept;
        using (var host = new HeadlessHost())
        {
            scene = TestObjects.MakeRecorder("InScene", calls);
            kept = TestObjects.MakeRecorder("Kept", calls);
            SceneObject.DontDestroyOnLoad(kept.SceneObject);
            host.Step();
        }
        // The variable still holds its reference; the comparison is true because the component was
        // destroyed.
        Assert.True(scene == null);
        Assert.True(kept == null);
        Assert.Contains("InScene.OnDestroy", calls);
        Assert.Contains("Kept.OnDestroy", calls);
        Assert.False(Engine.HasCurrent);
    }
}
