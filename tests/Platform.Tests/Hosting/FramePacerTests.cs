using Platform.Tests.Rendering;
using Platform.Tests.Physics;
using System.Numerics;
using Brimvale.Platform;

namespace Platform.Tests.Hosting;

public class FramePacerTests
{
    /// <summary>A headless host whose frames pass through a pacer, as the desktop host's do.</summary>
    private static (HeadlessHost host, FramePacer pacer) Paced()
    {
        var host = new HeadlessHost();
        var pacer = new FramePacer(host.Clock);
        host.Engine.DrawGate = pacer.ShouldDraw;
        return (host, pacer);
    }

    /// <summary>Frames drawn over a number of frames at 60 a second, with an action before each.</summary>
    private static long DrawnOver(HeadlessHost host, int frames, Action<int>? before = null)
    {
        long start = host.Engine.FramesDrawn;
        for (int i = 0; i < frames; i++)
        {
            before?.Invoke(i);
            host.Step();
        }
        return host.Engine.FramesDrawn - start;
    }

    [Fact]
    public void An_unchanged_scene_is_drawn_only_now_and_then()
    {
        var (host, _) = Paced();
        using var _h = host;
        var cube = new SceneObject("cube");
        cube.AddComponent<MeshRenderer>();
        DrawnOver(host, 60); // the start and the hold after it
        long idle = DrawnOver(host, 120); // two seconds
        Assert.InRange(idle, 7, 9); // every quarter of a second
    }

    [Fact]
    public void An_unchanged_frame_shows_the_kept_picture_again_and_is_drawn_in_full_every_few_seconds()
    {
        var (host, pacer) = Paced();
        using var _h = host;
        var cube = new SceneObject("cube");
        cube.AddComponent<MeshRenderer>();
        var full = new List<bool>();
        host.Engine.DrawGate = engine =>
        {
            bool draw = pacer.ShouldDraw(engine);
            if (draw) full.Add(!pacer.RepeatsLastFrame);
            return draw;
        };
        DrawnOver(host, 30); // the hold after the start: every frame drawn in full
        Assert.Equal(30, full.Count);
        Assert.All(full, Assert.True);
        full.Clear();
        DrawnOver(host, 60 * 11); // eleven still seconds: four frames a second, two of them in full
        Assert.InRange(full.Count, 42, 46);
        Assert.Equal(2, full.Count(f => f));
        full.Clear();
        cube.Transform.Position = new Vector3(0, 1, 0);
        DrawnOver(host, 30);
        Assert.Equal(30, full.Count);
        Assert.All(full, Assert.True);
    }

    [Theory]
    [InlineData("a pose")]
    [InlineData("activation")]
    [InlineData("a material")]
    [InlineData("a tween")]
    [InlineData("a key")]
    [InlineData("the mouse")]
    [InlineData("a redraw asked for")]
    public void A_change_is_drawn_at_once_and_at_the_full_rate_for_a_while(string change)
    {
        var (host, _) = Paced();
        using var _h = host;
        var cube = new SceneObject("cube");
        var material = new Material(BuiltinShaders.Lit);
        DrawnOver(host, 120);
        long before = host.Engine.FramesDrawn;
        switch (change)
        {
            case "a pose": cube.Transform.Position = new Vector3(1, 2, 3); break;
            case "activation": cube.SetActive(false); break;
            case "a material": material.SetColor("_Color", Color.Red); break;
            case "a tween": Tweens.To(() => 0f, _ => { }, 1f, 2f); break;
            case "a key": host.Devices.Keys.Add(Brimvale.Platform.Input.Key.A); break;
            case "the mouse": host.Devices.MousePosition = new Vector2(40, 50); break;
            default: host.Engine.RequestRedraw(); break;
        }
        host.Step();
        Assert.Equal(before + 1, host.Engine.FramesDrawn);
        host.Devices.Keys.Clear();
        // the half second after a change is drawn in full (a tween keeps it going for its two seconds)
        Assert.Equal(29, DrawnOver(host, 29));
    }

    [Theory]
    [InlineData(false, true, 10)] // hidden: once a second
    [InlineData(false, false, 100)] // unfocused: ten a second
    public void A_hidden_or_unfocused_window_is_drawn_at_a_low_rate_while_things_move(bool focused, bool hidden, int perSecondTimesTen)
    {
        var (host, pacer) = Paced();
        using var _h = host;
        var cube = new SceneObject("cube");
        pacer.Focused = focused;
        pacer.Hidden = hidden;
        long drawn = DrawnOver(host, 600, i => cube.Transform.Position = new Vector3(i, 0, 0)); // ten seconds of movement
        Assert.InRange(drawn, perSecondTimesTen - 2, perSecondTimesTen + 2);
        pacer.Focused = true;
        pacer.Hidden = false;
        Assert.Equal(60, DrawnOver(host, 60, i => cube.Transform.Position = new Vector3(-i, 0, 0)));
    }

    [Fact]
    public void An_unfocused_window_that_nothing_changes_is_drawn_no_more_often_than_a_focused_one()
    {
        var (host, pacer) = Paced();
        using var _h = host;
        new SceneObject("cube").AddComponent<MeshRenderer>();
        pacer.Focused = false;
        DrawnOver(host, 60);
        Assert.InRange(DrawnOver(host, 120), 7, 9); // every quarter of a second, as when focused
    }

    [Fact]
    public void Without_a_gate_every_frame_is_drawn()
    {
        using var host = new HeadlessHost();
        Assert.Equal(30, DrawnOver(host, 30));
    }
}
