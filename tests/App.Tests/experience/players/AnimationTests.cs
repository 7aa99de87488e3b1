/*
 * Checks how the animation player moves through frames, how it poses the model and which packages
 * its reader accepts. Most tests build an AnimationRig from generated XML, ask the player for a
 * state, step the 60 Hz clock and compare the reported frames with the arm's position. Requests
 * such as SkipToEnd and SkipFrame take effect in an update, so a step has to follow them before
 * the result is read. The last test needs no scene and works on a temporary zip file.
 */
using System.IO.Compression;
using System.Numerics;
using System.Text;
using Brimvale.Platform;
using Pelorin.Animation;
using RW_Animation;
using XR.External;

namespace App.Tests.Experiences.Players;

public class AnimationTests
{
    [Fact]
    public void Playing_shows_one_frame_per_interval_of_a_24th_second_with_the_clock_restarted_each_time_and_stops_at_the_end()
    {
        using var rig = new AnimationRig(AnimationRig.Animation("absolute", 5));
        // TotalFrames is the index of the last frame, so five frames give 4.
        Assert.Equal(4, rig.Player.TotalFrames);
        rig.Player.Play();
        // at 60 Hz the clock reaches 1/24 s on every third update
        rig.Steps.Frames(2);
        Assert.Empty(rig.Frames);
        rig.Steps.Frames(1);
        Assert.Equal(new[] { 1 }, rig.Frames);
        Assert.Equal(100f, rig.Arm.LocalPosition.X, 2);
        // Nine updates are three more intervals, which bring frames 2, 3 and 4.
        rig.Steps.Frames(9);
        Assert.Equal(new[] { 1, 2, 3, 4 }, rig.Frames);
        Assert.Equal(400f, rig.Arm.LocalPosition.X, 2);
        // Reaching the last frame does not end playback yet. The next interval finds no further
        // frame, sets the state to None and reports nothing, so the count stays at 4.
        Assert.True(rig.Player.IsPlaying);
        rig.Steps.Frames(3);
        Assert.Equal(PlaybackState.None, rig.Player.CurrentPlaybackState);
        Assert.Equal(4, rig.Player.CurrentFrame);
        Assert.Equal(4, rig.Frames.Count);
        // the model got its place back after every frame
        Assert.Equal(new Vector3(2, 0, 3), rig.Model.Parent!.Parent!.Position);
        Assert.Equal(new Vector3(0.001f), rig.Model.Parent.LocalScale);

        // play on the last frame starts again from the beginning; the first step shows frame 1
        rig.Player.Play();
        // The jump back to 0 happens inside Play, before any update.
        Assert.Equal(0, rig.Player.CurrentFrame);
        rig.Steps.Frames(3);
        Assert.Equal(1, rig.Frames[^1]);
    }

    [Fact]
    public void With_loop_playing_wraps_to_frame_0_and_fast_forward_takes_half_the_interval()
    {
        using var rig = new AnimationRig(AnimationRig.Animation("absolute", 3));
        rig.Player.SetLoopEnabled(true);
        rig.Player.PlayFast(true);
        Assert.Equal(PlaybackState.FastForward, rig.Player.CurrentPlaybackState);
        // Half of 1/24 s is 0.021 s, which the clock reaches on every second update, so six
        // updates show three frames: 1, 2 and, wrapped by the loop, 0.
        rig.Steps.Frames(6);
        Assert.Equal(new[] { 1, 2, 0 }, rig.Frames);
        Assert.Equal(0f, rig.Arm.LocalPosition.X, 2);
    }

    [Theory]
    // state, loop, start frame -> frame after one update, state after it
    [InlineData(PlaybackState.Next, false, 4, 4, PlaybackState.None)]
    [InlineData(PlaybackState.Next, true, 4, 0, PlaybackState.None)]
    [InlineData(PlaybackState.Next, false, 1, 2, PlaybackState.None)]
    [InlineData(PlaybackState.Previous, false, 0, 0, PlaybackState.None)]
    [InlineData(PlaybackState.Previous, true, 0, 4, PlaybackState.None)]
    [InlineData(PlaybackState.Previous, false, 3, 2, PlaybackState.None)]
    [InlineData(PlaybackState.End, false, 1, 4, PlaybackState.None)]
    [InlineData(PlaybackState.Beginning, false, 3, 0, PlaybackState.None)]
    [InlineData(PlaybackState.Pause, false, 2, 2, PlaybackState.Pause)]
    public void Single_steps_jumps_and_pause_act_in_the_next_update(PlaybackState state, bool loop, int start, int frame, PlaybackState after)
    {
        using var rig = new AnimationRig(AnimationRig.Animation("absolute", 5));
        rig.Player.SetLoopEnabled(loop);
        // A new rig is already at frame 0. Other starts are reached by going to frame 4 and
        // stepping back, with one update per request; start 3 takes a single step back.
        if (start > 0)
        {
            rig.Player.SkipToEnd();
            rig.Steps.Frames(1);
            for (int i = 4; i > start; i--)
            {
                rig.Player.SkipFrame(false);
                rig.Steps.Frames(1);
            }
        }
        Assert.Equal(start, rig.Player.CurrentFrame);
        // Drops the frames reported on the way to the start, so that only the update under test is
        // counted.
        rig.Frames.Clear();
        rig.Player.CurrentPlaybackState = state;
        rig.Steps.Frames(1);
        Assert.Equal(frame, rig.Player.CurrentFrame);
        Assert.Equal(after, rig.Player.CurrentPlaybackState);
        // a frame is shown only when it changed
        Assert.Equal(frame == start ? 0 : 1, rig.Frames.Count);
    }

    [Fact]
    public void Rewinding_at_frame_0_without_loop_stops_and_fast_playback_is_refused_at_the_ends()
    {
        using var rig = new AnimationRig(AnimationRig.Animation("absolute", 5));
        // Setting the state directly goes past the check in PlayFast, so the update itself has to
        // stop the rewind at frame 0.
        rig.Player.CurrentPlaybackState = PlaybackState.Rewind;
        rig.Steps.Frames(3);
        Assert.Equal(PlaybackState.None, rig.Player.CurrentPlaybackState);
        Assert.Empty(rig.Frames);

        rig.Player.PlayFast(false);
        Assert.Equal(PlaybackState.None, rig.Player.CurrentPlaybackState);
        rig.Player.SkipToEnd();
        rig.Steps.Frames(1);
        rig.Player.PlayFast(true);
        Assert.Equal(PlaybackState.None, rig.Player.CurrentPlaybackState);
        // With the loop on, the last frame has a successor, and the request refused just before is
        // now accepted.
        rig.Player.SetLoopEnabled(true);
        rig.Player.PlayFast(true);
        Assert.Equal(PlaybackState.FastForward, rig.Player.CurrentPlaybackState);
    }

    [Fact]
    public void Relative_frames_set_the_local_pose_and_a_missing_part_stays_inert()
    {
        using var rig = new AnimationRig(AnimationRig.Animation("relative", 3));
        rig.Player.SkipFrame(true);
        rig.Steps.Frames(1);
        // Relative frames become the local pose in metres: frame 1 is 100 mm, so x is 0.1, where
        // an absolute frame gives 100 under the scaled parent.
        Assert.Equal(new Vector3(0.1f, 0, 0), rig.Arm.LocalPosition);

        using var missing = new AnimationRig(AnimationRig.Animation("absolute", 3, node: "NO-SUCH-PART"));
        missing.Player.SkipFrame(true);
        missing.Steps.Frames(1);
        Assert.Equal(Vector3.Zero, missing.Arm.LocalPosition);
        // The frame number still advances when no part can be moved.
        Assert.Equal(1, missing.Player.CurrentFrame);
    }

    [Fact]
    public void Only_the_first_count_framesets_are_offered_and_choosing_one_shows_its_last_frame()
    {
        using var rig = new AnimationRig(AnimationRig.Animation("absolute", 3, count: 2, framesets: 3));
        Assert.Equal(new[] { "Set 0", "Set 1" }, rig.Player.AnimDef!.GetFramesetNames());
        rig.Player.SetSelectedFrameset(1);
        Assert.Equal(PlaybackState.Beginning, rig.Player.CurrentPlaybackState);
        // No update has run since the choice, yet the arm is already at 100 * 0 + 1000 * 1 = 1000,
        // which is frame 0 of set 1. The state Beginning is still waiting for its update.
        Assert.Equal(1000f, rig.Arm.LocalPosition.X, 2);
        rig.Player.SkipToEnd();
        rig.Steps.Frames(1);
        // Frame 2 of set 1 is at 100 * 2 + 1000 = 1200, so the jump to the end uses the chosen
        // set.
        Assert.Equal(1200f, rig.Arm.LocalPosition.X, 2);
    }

    [Fact]
    public void The_reader_refuses_a_package_without_its_entry_and_a_document_type()
    {
        // The random part of the name keeps test runs that share the temp folder from writing over
        // each other's file.
        string path = Path.Combine(Path.GetTempPath(), "anim-" + Guid.NewGuid().ToString("N") + ".zip");
        try
        {
            // The second case fails on the entry's name alone, as its text is valid. The third has
            // the right name and fails on its document type. Each case overwrites the same file
            // and takes a new reader.
            foreach (var (entry, text, ok) in new[]
            {
                ("animation.xml", AnimationRig.Animation("absolute", 2), true),
                ("other.xml", AnimationRig.Animation("absolute", 2), false),
                ("animation.xml", "<!DOCTYPE Framesets [<!ENTITY e \"x\">]><Framesets type=\"&e;\" />", false),
            })
            {
                File.WriteAllBytes(path, GroupsRig.Package((entry, text)));
                var reader = new LoadAnimationFile();
                string error = "";
                Assert.Equal(ok, reader.LoadFromZip(path, ref error));
                if (!ok) Assert.StartsWith("Failed to process the animation data:\n", error);
            }
        }
        finally
        {
            File.Delete(path);
        }
    }
}
