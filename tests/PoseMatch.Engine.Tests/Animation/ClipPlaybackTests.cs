/*
 * Checks how an animator plays clips on a humanoid rig: clip time, looping, blending between
 * states, and the refusal of bad clip or controller definitions. A playback test starts a headless
 * host, builds a figure with a small controller, runs a fixed number of frames and then reads the
 * state time, the state name or the bones. The host has to exist before the figure, because
 * TestFigure.Create builds through the ambient engine loop. Tests that depend on timing pass a
 * fixed frame time, so a frame count divided by 60 gives the seconds played.
 */
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Tests.Animation;

public class ClipPlaybackTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Clip time is speed times frames / 60, held within the one-second clip: 0.5 * 30 / 60 gives
    /// 0.25, while 90 frames at speed 1 would give 1.5 and stop at 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 30, 0f)]
    [InlineData(1f, 30, 0.5f)]
    [InlineData(0.5f, 30, 0.25f)]
    [InlineData(1f, 90, 1f)]
    public void A_clip_plays_at_its_speed_parameter(float speed, int frames, float expectedClipTime)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = Frame });
        AnimationClip raise = Raise(loop: false);
        TestFigure f = TestFigure.Create(controller: new AnimationController("C")
            .AddParameter("catchAnimSpeed", 0f)
            .AddState("Catch", raise, speedParameter: "catchAnimSpeed"));
        // Set before the first frame, so that the whole run uses this speed and not the default of
        // 0, which would hold the clip at its start.
        f.Animator.SetFloat("catchAnimSpeed", speed);
        host.RunFrames(frames);

        // The expected pose is sampled from the clip itself, so the test checks which time the
        // animator reached and not how the clip interpolates.
        raise.SampleRotation(HumanoidBone.LeftUpperArm, expectedClipTime, out Quat expected);
        Assert.True(Quat.Dot(f.Rig.GetBone(HumanoidBone.LeftUpperArm).LocalRotation, expected) > 0.99999f);
        Assert.Equal(expectedClipTime, f.Animator.StateTime, 1e-4f);
    }

    [Theory]
    [InlineData(true, 0.25f)]
    [InlineData(false, 1f)]
    public void A_looping_clip_wraps_and_a_one_shot_clip_holds_its_last_frame(bool loop, float expectedClipTime)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = Frame });
        TestFigure f = TestFigure.Create(controller: new AnimationController("C").AddState("Only", Raise(loop)));
        // 75 frames are 1.25 seconds of a one-second clip: looping wraps to 0.25, a one-shot stays
        // at 1.
        host.RunFrames(75);

        Assert.Equal(expectedClipTime, f.Animator.StateTime, 1e-3f);
    }

    [Fact]
    public void Unkeyed_bones_keep_the_rest_pose_and_the_hips_follow_their_position_keys()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = Frame });
        AnimationClip bob = new AnimationClip("Bob", 1f, loop: true)
            .AddHipsPositionKey(0f, new Vec3(0f, 0.9f, 0f))
            .AddHipsPositionKey(1f, new Vec3(0f, 0.7f, 0f));
        TestFigure f = TestFigure.Create(controller: new AnimationController("C").AddState("Bob", bob));
        // 30 frames reach the middle of the clip, where the hips are half-way between 0.9 and 0.7,
        // at 0.8. The spine has no keys, so it must still match the rig's rest position.
        host.RunFrames(30);

        Assert.Equal(0.8f, f.Rig.GetBone(HumanoidBone.Hips).LocalPosition.Y, 1e-3f);
        Assert.Equal(f.Rig.RestPosition(HumanoidBone.Spine), f.Rig.GetBone(HumanoidBone.Spine).LocalPosition);
        Assert.Equal(Quat.Identity, f.Rig.GetBone(HumanoidBone.Spine).LocalRotation);
    }

    [Fact]
    public void A_clip_end_transition_moves_to_the_next_state_and_blends_into_it()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = Frame });
        // A single identity key keeps the arm down for the whole clip, so any raised angle seen
        // after the transition comes from the blend.
        AnimationClip idle = new AnimationClip("Idle", 2f, loop: true).AddRotationKey(HumanoidBone.LeftUpperArm, 0f, Quat.Identity);
        TestFigure f = TestFigure.Create(controller: new AnimationController("C")
            .AddState("Catch", Raise(loop: false))
            .AddState("Idle", idle)
            .AddTransition("Catch", "Idle", TransitionTrigger.ClipEnd, blendSeconds: 0.5f));

        // 59 frames stop just short of the one-second clip end and two more pass it. Frame 60
        // itself is not tested, since summed float frame times may land on either side of 1.
        host.RunFrames(59);
        Assert.Equal("Catch", f.Animator.CurrentState);
        host.RunFrames(2);
        Assert.Equal("Idle", f.Animator.CurrentState);

        // Half-way through the blend the arm is half-way down from the raised end pose.
        host.RunFrames(15);
        // The rotation angle is twice the arc cosine of W. The clamp matters because rounding can
        // push W slightly past 1, and Acos would then return NaN.
        float angle = 2f * MathF.Acos(Math.Clamp(f.Rig.GetBone(HumanoidBone.LeftUpperArm).LocalRotation.W, -1f, 1f));
        // The blend covers 90 degrees in 30 frames, about 3 degrees a frame, so the range around
        // 45 tolerates a transition that starts a frame earlier or later.
        Assert.InRange(angle * MathUtil.Rad2Deg, 40f, 50f);
        host.RunFrames(40);
        Assert.True(Quat.Dot(f.Rig.GetBone(HumanoidBone.LeftUpperArm).LocalRotation, Quat.Identity) > 0.99999f);
    }

    [Fact]
    public void A_parameter_transition_fires_when_the_parameter_crosses_its_threshold()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = Frame });
        // Both states share this clip without keys, so only the state name can show that the
        // transition happened.
        AnimationClip still = new("Still", 1f, loop: true);
        TestFigure f = TestFigure.Create(controller: new AnimationController("C")
            .AddParameter("go")
            .AddState("Wait", still)
            .AddState("Run", still)
            .AddTransition("Wait", "Run", TransitionTrigger.ParameterAbove, "go", 0.5f, blendSeconds: 0f));

        host.RunFrames(5);
        Assert.Equal("Wait", f.Animator.CurrentState);
        // 1 lies above the threshold of 0.5, and the very next frame has to act on it.
        f.Animator.SetFloat("go", 1f);
        host.RunFrames(1);
        Assert.Equal("Run", f.Animator.CurrentState);
    }

    [Fact]
    public void An_unknown_parameter_is_a_clear_error_that_changes_nothing()
    {
        using var host = new HeadlessHost();
        TestFigure f = TestFigure.Create(controller: new AnimationController("Player")
            .AddParameter("catchAnimSpeed", 0.25f)
            .AddState("Catch", Raise(loop: false)));

        var ex = Assert.Throws<ArgumentException>(() => f.Animator.SetFloat("catchSpeed", 1f));
        Assert.Contains("'catchSpeed'", ex.Message);
        Assert.Contains("Player", ex.Message);
        Assert.Equal(0.25f, f.Animator.GetFloat("catchAnimSpeed"));

        // Without a controller no parameter is defined, so even a name that is valid on the other
        // figure is refused.
        var none = TestFigure.Create();
        Assert.Throws<ArgumentException>(() => none.Animator.SetFloat("catchAnimSpeed", 1f));
    }

    [Fact]
    public void A_controller_in_use_can_no_longer_change()
    {
        using var host = new HeadlessHost();
        var controller = new AnimationController("C").AddState("A", Raise(loop: true));
        TestFigure f = TestFigure.Create(controller: controller);
        host.RunFrames(1);

        // Once a figure uses the controller, adding to it throws, and the figure goes on playing
        // its state.
        Assert.Throws<InvalidOperationException>(() => controller.AddParameter("late"));
        Assert.Equal("A", f.Animator.CurrentState);
    }

    /// <summary>
    /// NaN needs its own case: it compares false with everything, so a plain check for below zero
    /// or above the length would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.1f)]
    [InlineData(1.5f)]
    [InlineData(float.NaN)]
    public void Keys_outside_the_clip_are_refused(float time)
    {
        var clip = new AnimationClip("Wave", 1f, loop: true);
        Assert.Throws<ArgumentOutOfRangeException>(() => clip.AddRotationKey(HumanoidBone.Head, time, Quat.Identity));
        // A refused key must leave no trace, so the bone still counts as unkeyed.
        Assert.False(clip.HasRotationKeys(HumanoidBone.Head));
    }

    [Fact]
    public void Controller_definitions_name_the_missing_state_or_parameter()
    {
        // Only "A" exists here, so a transition to "B", a speed parameter that was not added first
        // and a second state named "A" must each throw.
        var c = new AnimationController("C").AddState("A", Raise(loop: true));
        Assert.Contains("'B'", Assert.Throws<ArgumentException>(() => c.AddTransition("A", "B", TransitionTrigger.ClipEnd)).Message);
        Assert.Contains("'speed'", Assert.Throws<ArgumentException>(() => c.AddState("S", Raise(true), speedParameter: "speed")).Message);
        Assert.Throws<ArgumentException>(() => c.AddState("A", Raise(true)));
    }

    // The left upper arm turns 90 degrees about the figure's forward axis over one second.
    private static AnimationClip Raise(bool loop) => new AnimationClip("Raise", 1f, loop)
        .AddRotationKey(HumanoidBone.LeftUpperArm, 0f, Quat.Identity)
        .AddRotationKey(HumanoidBone.LeftUpperArm, 1f, 0f, 0f, 90f);
}
