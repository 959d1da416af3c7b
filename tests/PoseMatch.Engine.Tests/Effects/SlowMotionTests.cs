/*
 * Checks a slow-motion effect that drives the host clock's scale: first its curve as a pure
 * function of time, then the component playing that curve frame by frame, and last what happens
 * when something else stops the clock or the component goes away. The curve holds 0.3 for 0.4 s
 * and eases back to 1 over 0.3 s, and the component's defaults match those numbers.
 */
using PoseMatch.Engine.Effects;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Tests.Effects;

public class SlowMotionTests
{
    /// <summary>
    /// At 0.55 s the ease is half done, giving 0.3 + 0.7 × 0.5 = 0.65. Before 0 and from 0.7
    /// onwards the scale is 1.
    /// </summary>
    [Theory]
    [InlineData(-0.1f, 1f)]
    [InlineData(0f, 0.3f)]
    [InlineData(0.39f, 0.3f)]
    [InlineData(0.55f, 0.65f)]
    [InlineData(0.7f, 1f)]
    [InlineData(5f, 1f)]
    public void The_curve_holds_low_then_eases_back_to_one(float t, float expected) =>
        Assert.Equal(expected, SlowMotion.ScaleAt(t, 0.3f, 0.4f, 0.3f), 1e-5f);

    [Fact]
    public void Playing_follows_the_curve_frame_by_frame_on_unscaled_time_and_ends_at_exactly_one()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.05f });
        SlowMotion slow = new SceneNode("Slow").Add<SlowMotion>();
        host.RunFrames(1);
        slow.Play();

        var scales = new List<float>();
        var gameTimes = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            host.RunFrames(1);
            scales.Add(host.Loop.Clock.Scale);
            gameTimes.Add(host.Loop.Clock.DeltaTime);
        }

        // The frame after Play runs slow; the scale each frame ends on is the curve at the unscaled time so far.
        Assert.Equal(0.05f * 0.3f, gameTimes[0], 1e-6f);
        for (int i = 0; i < 13; i++)
        {
            Assert.Equal(SlowMotion.ScaleAt(0.05f * (i + 1), 0.3f, 0.4f, 0.3f), scales[i], 1e-5f);
        }

        // The fourteenth frame reaches 0.7 s, the end of the curve. The comparison has no
        // tolerance because a scale left slightly off 1 would skew game time from then on.
        Assert.Equal(1f, scales[13]);
        Assert.False(slow.IsPlaying);
        Assert.All(scales.Skip(13), s => Assert.Equal(1f, s));
    }

    [Fact]
    public void A_pause_that_stops_game_time_holds_the_curve_and_a_destroyed_curve_restores_full_speed()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        SlowMotion slow = new SceneNode("Slow").Add<SlowMotion>();
        host.RunFrames(1);
        slow.Play();
        host.RunFrames(1);
        host.Loop.Clock.Scale = 0f;
        // Three real seconds pass, far longer than the curve. It must neither run out nor
        // overwrite the zero that the pause set.
        host.RunFrames(30);
        Assert.Equal(0f, host.Loop.Clock.Scale);
        Assert.True(slow.IsPlaying);

        host.Loop.Clock.Scale = 1f;
        host.RunFrames(1);
        // Only about 0.2 s of the curve has been used, so it resumes within the hold at 0.3 and
        // replaces the 1 set above.
        Assert.Equal(0.3f, host.Loop.Clock.Scale, 1e-6f);

        slow.Node.Destroy();
        host.RunFrames(1);
        Assert.Equal(1f, host.Loop.Clock.Scale);
    }
}
