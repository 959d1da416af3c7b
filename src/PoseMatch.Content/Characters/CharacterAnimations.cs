using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Content.Characters;

/// <summary>
/// The characters' animation controller. It starts in "Catch", whose clip plays at the rate of the
/// parameter "catchAnimSpeed": at 0 (while posing) it holds its first frame, a relaxed stance; at 1 (the
/// play-in after a match) the character reaches up, holds the ball, throws it back and then settles into the
/// "Idle" loop.
/// </summary>
public static class CharacterAnimations
{
    public const string CatchSpeedParameter = "catchAnimSpeed";
    public const string CatchState = "Catch";
    public const string IdleState = "Idle";

    /// <summary>Seconds from the start of the catch clip to the moment both hands are up, ready for the ball.</summary>
    public const float HandsUpTime = 0.35f;

    /// <summary>Seconds into the catch clip at which the throw begins.</summary>
    public const float ThrowStartTime = 1.6f;

    // Built once per loop: a controller is frozen by its first use there, and never shared with another loop's.
    private static readonly LoopLocal<AnimationController> controller = new(CreateController);

    /// <summary>One controller for every character of a loop (controllers are shared and frozen once used).</summary>
    public static AnimationController Controller => controller.Value;

    public static AnimationController CreateController() =>
        new AnimationController("Character")
            .AddParameter(CatchSpeedParameter, 0f)
            .AddState(CatchState, CreateCatchClip(), speedParameter: CatchSpeedParameter)
            .AddState(IdleState, CreateIdleClip())
            .AddTransition(CatchState, IdleState, TransitionTrigger.ClipEnd, blendSeconds: 0.4f);

    /// <summary>A slow breathing loop: the chest rocks, the arms sway a little away from the body.</summary>
    public static AnimationClip CreateIdleClip()
    {
        var clip = new AnimationClip("Idle", 3f, loop: true);
        foreach (float t in (ReadOnlySpan<float>)[0f, 1.5f, 3f])
        {
            float phase = t == 1.5f ? 1f : 0f;
            clip.AddRotationKey(HumanoidBone.Spine, t, -1f + (2f * phase), 0f, 0f);
            clip.AddRotationKey(HumanoidBone.Chest, t, -1.5f + (3f * phase), 0f, 0f);
            clip.AddRotationKey(HumanoidBone.Neck, t, 1f - (2f * phase), 0f, 0f);
            clip.AddRotationKey(HumanoidBone.LeftUpperArm, t, 0f, 0f, 6f + (3f * phase));
            clip.AddRotationKey(HumanoidBone.RightUpperArm, t, 0f, 0f, -6f - (3f * phase));
            clip.AddRotationKey(HumanoidBone.LeftLowerArm, t, -8f - (4f * phase), 0f, 0f);
            clip.AddRotationKey(HumanoidBone.RightLowerArm, t, -8f - (4f * phase), 0f, 0f);
        }

        return clip;
    }

    /// <summary>
    /// Hands come up in front of the chest, hold the ball, the right arm throws it forward, then the arms
    /// drop back to the stance the idle loop starts from.
    /// </summary>
    public static AnimationClip CreateCatchClip()
    {
        var clip = new AnimationClip("Catch", 2.6f, loop: false);

        // Relaxed stance: the same as the idle loop's first frame, so the hold at speed 0 and the end blend match.
        Key(clip, 0f, upperArm: (0f, 6f), lowerArm: -8f, chest: -1.5f);

        // Reach: upper arms forward and up, forearms bent toward the ball.
        Key(clip, HandsUpTime, upperArm: (-75f, 12f), lowerArm: -35f, chest: 4f);
        Key(clip, ThrowStartTime, upperArm: (-70f, 10f), lowerArm: -40f, chest: 3f);

        // Throw: the right arm winds back over the shoulder, then whips forward.
        clip.AddRotationKey(HumanoidBone.RightUpperArm, 1.85f, -160f, 0f, -10f);
        clip.AddRotationKey(HumanoidBone.RightLowerArm, 1.85f, -70f, 0f, 0f);
        clip.AddRotationKey(HumanoidBone.RightUpperArm, 2.05f, -95f, 0f, -8f);
        clip.AddRotationKey(HumanoidBone.RightLowerArm, 2.05f, -5f, 0f, 0f);
        clip.AddRotationKey(HumanoidBone.Chest, 2.05f, 8f, 0f, 0f);

        Key(clip, 2.6f, upperArm: (0f, 6f), lowerArm: -8f, chest: -1.5f);
        return clip;
    }

    // Both arms mirrored: upperArm is (forward swing about x, outward spread about z) in degrees.
    private static void Key(AnimationClip clip, float t, (float Swing, float Spread) upperArm, float lowerArm, float chest)
    {
        clip.AddRotationKey(HumanoidBone.LeftUpperArm, t, upperArm.Swing, 0f, upperArm.Spread);
        clip.AddRotationKey(HumanoidBone.RightUpperArm, t, upperArm.Swing, 0f, -upperArm.Spread);
        clip.AddRotationKey(HumanoidBone.LeftLowerArm, t, lowerArm, 0f, 0f);
        clip.AddRotationKey(HumanoidBone.RightLowerArm, t, lowerArm, 0f, 0f);
        clip.AddRotationKey(HumanoidBone.Chest, t, chest, 0f, 0f);
        clip.AddRotationKey(HumanoidBone.Spine, t, 0f, 0f, 0f);
        clip.AddRotationKey(HumanoidBone.Neck, t, 0f, 0f, 0f);
    }
}
