using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;

namespace PoseMatch.Engine.Animation;

/// <summary>
/// Animates a <see cref="HumanoidRig"/> at frame step 7: plays its <see cref="Controller"/>'s clips into the
/// bones' local rotations (and the hips' position), then calls <c>OnIKPass</c> on the switched-on components
/// of its own node, during which they may set limb goals (<see cref="SetGoalPosition"/>,
/// <see cref="SetGoalWeight"/>) and per-bone local rotations (<see cref="SetBoneLocalRotation"/>) for this
/// frame; then applies the rotations and solves the limbs. Goals and rotations not set in a frame's IK pass
/// have no effect in it. Switched off, the animator leaves the bones in their last pose, free for physics.
/// </summary>
[OnePerNode]
public sealed class HumanoidAnimator : Component
{
    private readonly Vec3[] goalPositions = new Vec3[HumanoidSkeleton.LimbCount];
    private readonly float[] goalWeights = new float[HumanoidSkeleton.LimbCount];
    private readonly bool[] goalPositionSet = new bool[HumanoidSkeleton.LimbCount];
    private readonly Quat[] overrides = new Quat[HumanoidSkeleton.BoneCount];
    private readonly bool[] overrideSet = new bool[HumanoidSkeleton.BoneCount];

    private AnimationSystem? system;
    private HumanoidRig? rig;
    private AnimationController? controller;
    private AnimationController? bound;
    private float[] parameters = [];
    private int state = -1;
    private float stateTime;
    private int previousState = -1;
    private float previousTime;
    private float blendElapsed;
    private float blendDuration;
    private bool inIKPass;
    private bool missingRigReported;

    /// <summary>The rig to animate; if unset, the first rig on this node or below.</summary>
    [Setting]
    public HumanoidRig? Rig
    {
        get => rig is { IsAlive: true } ? rig : null;
        set => rig = value;
    }

    /// <summary>The clips and parameters; with none, the bones hold the rig's rest pose before IK.</summary>
    [Setting]
    public AnimationController? Controller
    {
        get => controller;
        set
        {
            if (value != controller)
            {
                controller = value;
                bound = null;
            }
        }
    }

    /// <summary>Playback rate of every state (1 = normal).</summary>
    [Setting]
    public float Speed { get; set; } = 1f;

    /// <summary>True while the IK pass runs: the only time goals and bone rotations may be set.</summary>
    public bool IsInIKPass => inIKPass;

    /// <summary>The state playing now, or null without a controller.</summary>
    public string? CurrentState
    {
        get
        {
            Bind();
            return bound != null && state >= 0 ? bound.StateName(state) : null;
        }
    }

    /// <summary>Seconds into the current state's clip (wrapped for looping clips).</summary>
    public float StateTime => stateTime;

    /// <summary>The node of a bone of the rig; a clear error if there is no rig or no such bone.</summary>
    public SceneNode GetBone(HumanoidBone bone) => RigOrThrow().GetBone(bone);

    public SceneNode? FindBone(HumanoidBone bone) => FindRig()?.FindBone(bone);

    // ---------------------------------------------------------------- parameters and states

    public bool HasParameter(string name)
    {
        Bind();
        return bound != null && bound.FindParameter(name) >= 0;
    }

    /// <summary>Sets a float parameter of the controller; an unknown name is an error and changes nothing.</summary>
    public void SetFloat(string name, float value)
    {
        // The lookup may bind the controller and replace the parameter array, so it comes first.
        int i = ParameterOrThrow(name);
        parameters[i] = value;
    }

    public float GetFloat(string name)
    {
        int i = ParameterOrThrow(name);
        return parameters[i];
    }

    /// <summary>Jumps to a state at a time in its clip (seconds), without blending.</summary>
    public void Play(string stateName, float time = 0f)
    {
        int s = StateOrThrow(stateName);
        state = s;
        stateTime = float.IsFinite(time) ? time : 0f;
        previousState = -1;
    }

    /// <summary>Moves to a state from its start, blending from the current pose over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds)
    {
        int s = StateOrThrow(stateName);
        EnterState(s, float.IsFinite(seconds) ? MathF.Max(0f, seconds) : 0f);
    }

    // ---------------------------------------------------------------- IK pass

    /// <summary>The world position a limb goal reaches for in this frame's IK pass.</summary>
    public void SetGoalPosition(LimbGoal goal, Vec3 worldPosition)
    {
        int g = HumanoidSkeleton.CheckGoal(goal);
        CheckInIKPass(nameof(SetGoalPosition));
        if (!MathUtil.IsFinite(worldPosition))
        {
            throw new ArgumentException($"The {goal} goal position must be finite, got {worldPosition}", nameof(worldPosition));
        }

        goalPositions[g] = worldPosition;
        goalPositionSet[g] = true;
    }

    /// <summary>How far a limb goes to its goal in this frame: 0 the clip pose, 1 the goal; more than 1 acts as 1.</summary>
    public void SetGoalWeight(LimbGoal goal, float weight)
    {
        int g = HumanoidSkeleton.CheckGoal(goal);
        CheckInIKPass(nameof(SetGoalWeight));
        if (float.IsNaN(weight))
        {
            throw new ArgumentException($"The {goal} goal weight is not a number", nameof(weight));
        }

        goalWeights[g] = weight;
    }

    /// <summary>The goal position set in this frame's IK pass (the end bone's position if none was set).</summary>
    public Vec3 GetGoalPosition(LimbGoal goal)
    {
        int g = HumanoidSkeleton.CheckGoal(goal);
        return goalPositionSet[g] ? goalPositions[g] : GetBone(HumanoidSkeleton.EndBone(goal)).WorldPosition;
    }

    /// <summary>The goal weight set in this frame's IK pass, as given (0 if none).</summary>
    public float GetGoalWeight(LimbGoal goal) => goalWeights[HumanoidSkeleton.CheckGoal(goal)];

    /// <summary>The local rotation (relative to its parent) a bone takes in this frame, before the limbs are solved.</summary>
    public void SetBoneLocalRotation(HumanoidBone bone, Quat localRotation)
    {
        int b = HumanoidSkeleton.CheckBone(bone);
        CheckInIKPass(nameof(SetBoneLocalRotation));
        if (!float.IsFinite(localRotation.X) || !float.IsFinite(localRotation.Y) || !float.IsFinite(localRotation.Z)
            || !float.IsFinite(localRotation.W) || localRotation.LengthSquared() < 1e-12f)
        {
            throw new ArgumentException($"The local rotation of {bone} is not a rotation: {localRotation}", nameof(localRotation));
        }

        overrides[b] = Quat.Normalize(localRotation);
        overrideSet[b] = true;
    }

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnCreated() => system = GameLoop.Current!.GetSystem<AnimationSystem>();

    protected internal override void OnSwitchedOn() => system?.Add(this);

    protected internal override void OnSwitchedOff() => system?.Remove(this);

    /// <summary>One frame: clip pose, IK pass, bone rotations, limb solve.</summary>
    internal void Evaluate(float deltaTime)
    {
        HumanoidRig? r = FindRig();
        if (r == null)
        {
            if (!missingRigReported)
            {
                missingRigReported = true;
                Log.Error($"HumanoidAnimator on '{Node.Path}' has no humanoid rig on its node or below; it does nothing");
            }

            return;
        }

        Bind();
        if (bound != null && state >= 0)
        {
            Advance(deltaTime * Speed);
        }

        WritePose(r);
        RunIKPass();
        ApplyIK(r);
    }

    private void RunIKPass()
    {
        Array.Clear(goalWeights);
        Array.Clear(goalPositionSet);
        Array.Clear(overrideSet);
        inIKPass = true;
        try
        {
            HookDispatch.SendIKPass(Node);
        }
        finally
        {
            inIKPass = false;
        }
    }

    private void ApplyIK(HumanoidRig r)
    {
        for (int i = 0; i < HumanoidSkeleton.BoneCount; i++)
        {
            if (overrideSet[i] && r.BoneAt(i) is { } bone)
            {
                bone.LocalRotation = overrides[i];
            }
        }

        for (int g = 0; g < HumanoidSkeleton.LimbCount; g++)
        {
            if (!goalPositionSet[g] || !(goalWeights[g] > 0f))
            {
                continue;
            }

            HumanoidSkeleton.GetLimbChain((LimbGoal)g, out HumanoidBone ub, out HumanoidBone lb, out HumanoidBone eb);
            SceneNode? upper = r.BoneAt((int)ub), lower = r.BoneAt((int)lb), end = r.BoneAt((int)eb);
            if (upper == null || lower == null || end == null)
            {
                continue;
            }

            TwoBoneIK.Solve(upper, lower, end, goalPositions[g], goalWeights[g], BendHint(r, (LimbGoal)g, ub));
        }
    }

    // Knees forward, elbows back, in the character's frame as carried by the bone the limb hangs from; a little
    // of up (knees) or down (elbows) decides when the limb points along that direction.
    private static Vec3 BendHint(HumanoidRig r, LimbGoal goal, HumanoidBone upper)
    {
        Quat frame;
        HumanoidBone carrier = HumanoidSkeleton.ParentOf(upper)!.Value;
        if (r.BoneAt((int)carrier) is { } c)
        {
            frame = c.WorldRotation * Quat.Inverse(r.RestModelRotationAt((int)carrier));
        }
        else
        {
            frame = r.Node.WorldRotation;
        }

        Vec3 local = HumanoidSkeleton.IsLeg(goal) ? new Vec3(0f, 0.25f, 1f) : new Vec3(0f, -0.25f, -1f);
        return Vec3.Transform(local, frame);
    }

    // ---------------------------------------------------------------- clips

    private void Advance(float dt)
    {
        AnimationController.State s = bound!.StateAt(state);
        stateTime = Step(s, stateTime, dt, out bool ended);
        if (previousState >= 0)
        {
            previousTime = Step(bound.StateAt(previousState), previousTime, dt, out _);
            blendElapsed += dt;
            if (blendElapsed >= blendDuration)
            {
                previousState = -1;
            }
        }

        for (int i = 0; i < bound.TransitionCount; i++)
        {
            AnimationController.Transition t = bound.TransitionAt(i);
            if (t.From != state)
            {
                continue;
            }

            bool fire = t.Trigger switch
            {
                TransitionTrigger.ClipEnd => ended,
                TransitionTrigger.ParameterAbove => parameters[t.Parameter] > t.Threshold,
                TransitionTrigger.ParameterBelow => parameters[t.Parameter] < t.Threshold,
                _ => false,
            };
            if (fire)
            {
                EnterState(t.To, t.BlendSeconds);
                break;
            }
        }
    }

    private float Step(AnimationController.State s, float time, float dt, out bool ended)
    {
        float rate = s.Speed;
        if (s.SpeedParameter >= 0)
        {
            rate *= parameters[s.SpeedParameter];
        }

        float len = s.Clip.Length;
        float t = time + (dt * rate);
        if (!float.IsFinite(t))
        {
            t = time;
        }

        if (s.Clip.Loop)
        {
            ended = t >= len || t < 0f;
            t %= len;
            if (t < 0f)
            {
                t += len;
            }

            return t;
        }

        ended = t >= len;
        return Math.Clamp(t, 0f, len);
    }

    private void EnterState(int s, float blendSeconds)
    {
        if (blendSeconds > 0f && state >= 0)
        {
            previousState = state;
            previousTime = stateTime;
            blendElapsed = 0f;
            blendDuration = blendSeconds;
        }
        else
        {
            previousState = -1;
        }

        state = s;
        stateTime = 0f;
    }

    private void WritePose(HumanoidRig r)
    {
        bool playing = bound != null && state >= 0;
        AnimationClip? clip = playing ? bound!.StateAt(state).Clip : null;
        AnimationClip? fromClip = playing && previousState >= 0 ? bound!.StateAt(previousState).Clip : null;
        float w = fromClip != null && blendDuration > 0f ? Math.Clamp(blendElapsed / blendDuration, 0f, 1f) : 1f;

        for (int i = 0; i < HumanoidSkeleton.BoneCount; i++)
        {
            SceneNode? bone = r.BoneAt(i);
            if (bone == null)
            {
                continue;
            }

            Quat rest = r.RestRotationAt(i);
            Quat q = clip != null && clip.SampleRotationAt(i, stateTime, out Quat cq) ? cq : rest;
            if (fromClip != null)
            {
                Quat p = fromClip.SampleRotationAt(i, previousTime, out Quat pq) ? pq : rest;
                q = Quat.Slerp(p, q, w);
            }

            Vec3 pos = r.RestPositionAt(i);
            if (i == (int)HumanoidBone.Hips)
            {
                Vec3 restPos = pos;
                if (clip != null && clip.SampleHipsPosition(stateTime, out Vec3 cp))
                {
                    pos = cp;
                }

                if (fromClip != null)
                {
                    Vec3 pp = fromClip.SampleHipsPosition(previousTime, out Vec3 fp) ? fp : restPos;
                    pos = Vec3.Lerp(pp, pos, w);
                }
            }

            // One dirty mark per bone instead of two.
            bone.SetLocalRaw(pos, Quat.Normalize(q), bone.LocalScale);
        }
    }

    // ---------------------------------------------------------------- helpers

    private HumanoidRig? FindRig()
    {
        if (rig is { IsAlive: true })
        {
            return rig;
        }

        rig = Node.FindInSubtree<HumanoidRig>(includeInactive: true);
        return rig;
    }

    private HumanoidRig RigOrThrow() =>
        FindRig() ?? throw new InvalidOperationException($"HumanoidAnimator on '{Node.Path}' has no humanoid rig on its node or below");

    // Takes the controller's parameters and default state the first time they are needed after a change.
    private void Bind()
    {
        if (bound == controller)
        {
            return;
        }

        bound = controller;
        if (bound == null)
        {
            parameters = [];
            state = -1;
            return;
        }

        bound.Freeze();
        parameters = new float[bound.ParameterCount];
        for (int i = 0; i < parameters.Length; i++)
        {
            parameters[i] = bound.ParameterDefault(i);
        }

        string? first = bound.DefaultState;
        state = first == null ? -1 : bound.FindState(first);
        stateTime = 0f;
        previousState = -1;
    }

    private int ParameterOrThrow(string name)
    {
        Bind();
        int i = bound?.FindParameter(name) ?? -1;
        return i >= 0 ? i : throw NotInController("float parameter", name);
    }

    private int StateOrThrow(string name)
    {
        Bind();
        int i = bound?.FindState(name) ?? -1;
        return i >= 0 ? i : throw NotInController("state", name);
    }

    private ArgumentException NotInController(string what, string name)
    {
        string where = bound == null ? "it has no controller" : $"controller '{bound.Name}' has none";
        return new ArgumentException($"HumanoidAnimator on '{Node.Path}' has no {what} '{name}' ({where})", nameof(name));
    }

    private void CheckInIKPass(string operation)
    {
        if (!inIKPass)
        {
            throw new InvalidOperationException($"{operation} on the animator of '{Node.Path}' works only during its IK pass (OnIKPass)");
        }
    }
}
