using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Animation;

/// <summary>
/// Runs the switched-on humanoid animators at frame step 7, in the order they were switched on: each one
/// poses its bones from its clips, runs the IK pass on its node and solves its limbs.
/// </summary>
public sealed class AnimationSystem : EngineSystem
{
    private readonly List<HumanoidAnimator?> animators = [];
    private bool hasGaps;

    /// <summary>Switched-on animators.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < animators.Count; i++)
            {
                if (animators[i] != null)
                {
                    n++;
                }
            }

            return n;
        }
    }

    protected internal override void OnAnimate(float deltaTime)
    {
        // Index loop: animators may be switched on or off by the IK pass of another.
        for (int i = 0; i < animators.Count; i++)
        {
            HumanoidAnimator? a = animators[i];
            if (a == null || !a.IsSwitchedOn)
            {
                continue;
            }

            try
            {
                a.Evaluate(deltaTime);
            }
            catch (Exception ex)
            {
                HookGuard.Report(ex, a, null, "animation");
            }
        }

        if (hasGaps)
        {
            animators.RemoveAll(static a => a == null);
            hasGaps = false;
        }
    }

    internal void Add(HumanoidAnimator a) => animators.Add(a);

    internal void Remove(HumanoidAnimator a)
    {
        int i = animators.IndexOf(a);
        if (i >= 0)
        {
            animators[i] = null;
            hasGaps = true;
        }
    }
}
