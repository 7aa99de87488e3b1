/*
 * Checks tweens, sequences, Perlin noise and the particle emitter by moving time on by fixed
 * amounts and reading the values reached. The tween tests each create a UITestScene, start tweens
 * on its objects and step its host, which advances them; callbacks count or log into locals so
 * that their number and order can be checked. The noise test needs no host, and the emitter test
 * advances its emitter through Simulate.
 */
using System.Numerics;
using Brimvale.Platform;
using Brimvale.Platform.UI;

namespace Platform.Tests.UI;

public class TweenTests
{
    [Fact]
    public void Tween_reaches_its_end_after_its_duration_and_completes_once()
    {
        using var ui = new UITestScene();
        var rt = UIFactory.CreateRect("R", ui.Root, new Vector2(10, 10));
        int done = 0;
        rt.TweenAnchorPos(new Vector2(100, 0), 0.5f).SetEase(Ease.Linear).OnComplete(() => done++);
        ui.Host.StepSeconds(0.25);
        // Half of the 0.5 s has passed on a linear ease, so X is halfway; precision 0 compares
        // whole numbers and leaves room for frame rounding.
        Assert.Equal(50f, rt.AnchoredPosition.X, 0);
        ui.Host.StepSeconds(0.3);
        Assert.Equal(100f, rt.AnchoredPosition.X);
        // Stepping on well past the end shows that the callback does not run again.
        ui.Host.StepSeconds(0.5);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Delay_ease_and_kill()
    {
        using var ui = new UITestScene();
        var img = UIFactory.CreateImage("I", ui.Root, new Vector2(10, 10), Color.White);
        int done = 0;
        var t = img.TweenFade(0f, 1f).SetDelay(0.5f).SetEase(Ease.InQuad).OnComplete(() => done++);
        ui.Host.StepSeconds(0.5);
        // The delay has just run out, so the fade has not visibly begun.
        Assert.Equal(1f, img.Color.A);
        ui.Host.StepSeconds(0.5);
        // Half of the fade's second has passed: InQuad gives 0.5 * 0.5 = 0.25, so alpha has
        // dropped from 1 to 0.75.
        Assert.Equal(0.75f, img.Color.A, 1);
        // A plain Kill leaves the value where it is and skips the completion callback.
        t.Kill();
        ui.Host.StepSeconds(1);
        Assert.Equal(0.75f, img.Color.A, 1);
        Assert.Equal(0, done);
        var t2 = img.TweenColor(Color.Red, 1f).OnComplete(() => done++);
        // With complete set, the tween jumps to its end value and runs its callback at once,
        // without a step in between.
        t2.Kill(complete: true);
        Assert.Equal(Color.Red, img.Color);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Sequence_runs_steps_in_order_and_completes_at_once_when_asked()
    {
        using var ui = new UITestScene();
        var rt = UIFactory.CreateRect("R", ui.Root, new Vector2(10, 10));
        var log = new List<string>();
        // The steps run end to end: wait until 1 s, move to -100 until 2 s, log, wait until 3 s,
        // then move back until 3.5 s.
        var seq = Tweens.Sequence();
        seq.AppendInterval(1f);
        seq.Append(rt.TweenAnchorPosX(-100, 1f).SetEase(Ease.Linear));
        seq.AppendCallback(() => log.Add("moved"));
        seq.AppendInterval(1f);
        seq.Append(rt.TweenAnchorPosX(0, 0.5f).SetEase(Ease.Linear));
        seq.OnComplete(() => log.Add("done"));
        ui.Host.StepSeconds(1.0);
        Assert.Equal(0f, rt.AnchoredPosition.X, 0);
        ui.Host.StepSeconds(0.5);
        Assert.Equal(-50f, rt.AnchoredPosition.X, 0);
        ui.Host.StepSeconds(0.6);
        // At 2.1 s the sequence is in its second wait, so the first callback has run and the way
        // back has not started.
        Assert.Equal(new[] { "moved" }, log);
        // Complete finishes the remaining steps at once; "moved" is not logged a second time.
        seq.Complete();
        Assert.Equal(0f, rt.AnchoredPosition.X);
        Assert.Equal(new[] { "moved", "done" }, log);
    }

    [Fact]
    public void Rotation_scale_and_canvas_group_fade()
    {
        using var ui = new UITestScene();
        var rt = UIFactory.CreateRect("R", ui.Root, new Vector2(10, 10));
        var group = rt.SceneObject.AddComponent<CanvasGroup>();
        rt.TweenLocalRotate(new Vector3(0, 0, 90), 0.2f);
        rt.TweenScale(2f, 0.2f);
        group.TweenFade(0.2f, 0.2f);
        // The three tweens run side by side for 0.2 s, so 0.3 s takes each past its end.
        ui.Host.StepSeconds(0.3);
        Assert.Equal(90f, rt.LocalEulerAngles.Z, 2);
        Assert.Equal(new Vector3(2), rt.LocalScale);
        Assert.Equal(0.2f, group.Alpha, 4);
    }

    [Fact]
    public void A_tween_of_a_destroyed_target_stops_silently()
    {
        using var ui = new UITestScene();
        var rt = UIFactory.CreateRect("R", ui.Root, new Vector2(10, 10));
        int done = 0;
        rt.TweenAnchorPos(new Vector2(100, 0), 0.5f).OnComplete(() => done++);
        EngineObject.Destroy(rt.SceneObject);
        ui.Host.StepSeconds(1);
        Assert.Equal(0, done);
        // The tween is also dropped from the system, not merely left idle.
        Assert.Equal(0, TweenSystem.Of(ui.Host.Engine).ActiveCount);
    }

    [Fact]
    public void Perlin_noise_is_smooth_and_within_range()
    {
        float prev = Perlin.Noise(0.05f, 0.3f);
        // The bounds start at the opposite ends of the range, so the first samples replace them.
        float min = 1, max = 0;
        for (int i = 1; i < 2000; i++)
        {
            float x = i * 0.01f;
            float n = Perlin.Noise(x, 0.3f);
            Assert.InRange(n, 0f, 1f);
            // Samples lie 0.01 apart, except the first, which is 0.04 from the starting value.
            Assert.True(MathF.Abs(n - prev) < 0.05f, "the noise jumps");
            prev = n;
            min = MathF.Min(min, n); max = MathF.Max(max, n);
        }
        Assert.True(max - min > 0.3f, "the noise hardly varies");
        // The same coordinates must give the same value on each call.
        Assert.Equal(Perlin.Noise(3.7f, 1.2f), Perlin.Noise(3.7f, 1.2f));
    }

    [Fact]
    public void Particle_emitter_plays_stops_and_clears()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("Beam");
        var e = obj.AddComponent<ParticleEmitter>();
        e.PlayOnAwake = false;
        e.Stop(true);
        e.EmissionRate = 10;
        e.StartLifetime = 1;
        e.Duration = 5;
        e.Play();
        e.Simulate(0.5f);
        // Ten a second for 0.5 s makes five, and none has reached its lifetime of 1 s.
        Assert.Equal(5, e.ParticleCount);
        e.Stop();
        Assert.False(e.IsEmitting);
        // Stop without an argument ends emission but lets living particles finish, so the emitter
        // still counts as playing.
        Assert.True(e.IsPlaying);
        // 1.1 s outlasts the 1 s lifetime, so the remaining particles expire.
        e.Simulate(1.1f);
        Assert.Equal(0, e.ParticleCount);
        e.Play();
        e.Simulate(0.5f);
        e.Clear();
        Assert.Equal(0, e.ParticleCount);
        e.Looping = false;
        // Without looping, emission ends by itself once the 5 s duration is over.
        e.Simulate(10f);
        Assert.False(e.IsEmitting);
    }
}
