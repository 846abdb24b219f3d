/*
 * Checks the playback rules of SkeletonAnimation and ClipAnimation, which advance only when Step
 * is called. Assigning AnimationName starts, keeps or clears the skeleton's track, depending on
 * the name and the loop flag at that moment, and TryGetFrame turns track time into a frame of a
 * sheet. The clip test covers wrap modes in the same stepped way.
 */
using Engine.Animation;
using Engine.Scene;

namespace Engine.Tests.Animation;

public sealed class SkeletonAnimationTests
{
    private static SkeletonAnimation Skeleton(out ViewObject owner)
    {
        owner = new ViewObject("Body");
        var skeleton = owner.AddComponent<SkeletonAnimation>();
        skeleton.AddAnimation("idle", 1f);
        skeleton.AddAnimation("attack", 0.4f);
        return skeleton;
    }

    [Fact]
    public void The_same_name_with_the_same_loop_flag_keeps_playing_and_a_cleared_track_restarts_it()
    {
        var skeleton = Skeleton(out var owner);
        skeleton.loop = true;
        skeleton.AnimationName = "idle";
        skeleton.Step(0.3f);

        skeleton.AnimationName = "idle";
        // Assigning the name already playing must not rewind it, so callers can set it every
        // frame.
        Assert.Equal(0.3f, skeleton.TrackTime);
        // With a different loop flag the same assignment does restart the track, from 0 and
        // without looping.
        skeleton.loop = false;
        skeleton.AnimationName = "idle";
        Assert.Equal((0f, false), (skeleton.TrackTime, skeleton.CurrentLoop));

        skeleton.Step(0.3f);
        skeleton.ClearTracks();
        // An empty track reports an empty name and counts as complete.
        Assert.Equal(("", true), (skeleton.AnimationName, skeleton.IsCurrentComplete));
        // The name matches the one played before clearing, yet it must start afresh because no
        // track is left.
        skeleton.AnimationName = "idle";
        Assert.Equal(("idle", 0f), (skeleton.AnimationName, skeleton.TrackTime));
        owner.Destroy();
    }

    [Theory]
    [InlineData(true, 0.1f, 0)]
    [InlineData(true, 0.6f, 2)]
    [InlineData(true, 1.3f, 1)] // a loop wraps
    [InlineData(false, 1.3f, 3)] // played once, it rests on its last frame
    public void A_pictured_animation_shows_the_frame_its_track_time_has_reached(bool loop, float seconds, int frame)
    {
        var skeleton = Skeleton(out var owner);
        var strip = new Engine.Rendering.Sprite("idle", new Engine.Rendering.Texture("idle", 4, 1), new Engine.Rendering.Rectangle(0, 0, 4, 1),
            System.Numerics.Vector2.Zero);
        // Four frames over the 1 s of "idle" last 0.25 s each: 0.6 s shows frame 2, 1.3 s wraps to
        // 0.3 s and frame 1, and without looping 1.3 s stays on frame 3.
        skeleton.SetSheet("idle", strip, 4);
        skeleton.loop = loop;
        skeleton.AnimationName = "idle";
        skeleton.Step(seconds);

        Assert.True(skeleton.TryGetFrame(out var shown, out int at, out int frames));
        Assert.Equal((strip, frame, 4), (shown, at, frames));
        skeleton.AnimationName = "attack";
        Assert.False(skeleton.TryGetFrame(out _, out _, out _)); // no picture: drawn as a box
        owner.Destroy();
    }

    [Fact]
    public void An_unknown_name_starts_nothing_and_an_empty_name_clears_the_track()
    {
        var skeleton = Skeleton(out var owner);
        skeleton.AnimationName = "attack";
        skeleton.Step(0.1f);

        // A name that was never added leaves the current track and its time untouched.
        skeleton.AnimationName = "die";
        Assert.Equal(("attack", 0.1f), (skeleton.AnimationName, skeleton.TrackTime));
        // 0.1 + 0.3 reaches the 0.4 s length of "attack", which completes it.
        skeleton.Step(0.3f);
        Assert.True(skeleton.IsCurrentComplete);

        skeleton.AnimationName = "";
        Assert.False(skeleton.HasCurrent);
        owner.Destroy();
    }

    [Fact]
    public void A_clip_plays_once_or_loops_by_its_wrap_mode_and_ignores_unknown_clips()
    {
        var owner = new ViewObject("Door");
        var clips = owner.AddComponent<ClipAnimation>();
        clips.AddClip("open", 0.5f);
        Assert.False(clips.Play("close"));
        clips.Play("open");
        // Set after Play, the mode still counts: 0.6 s passes the 0.5 s clip, which goes on
        // playing.
        clips.wrapMode = WrapMode.Loop;
        clips.Step(0.6f);
        Assert.True(clips.IsPlaying);

        // Switching to Once in mid-play lets the clip end during the next step.
        clips.wrapMode = WrapMode.Once;
        clips.Step(0.5f);
        Assert.False(clips.IsPlaying);
        owner.Destroy();
    }
}
