using PoseMatch.Engine;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Level;

/// <summary>What the scripted player plays with.</summary>
public enum ScriptedInput
{
    /// <summary>The pointer: press a dot, drag it, let go.</summary>
    Pointer,

    /// <summary>The keyboard alone: Tab to pick, the arrows (held, then tapped, then tapped with Shift) to move, Enter for "Next pose".</summary>
    Keys,

    /// <summary>A gamepad alone: the right shoulder to pick, the left stick to move, south for "Next pose".</summary>
    Pad,
}

/// <summary>
/// Plays pose-matching levels as a person would, through the pointer: it reads the level's target pose,
/// presses each of the player's pips in turn, moves it in small steps to where the pose has that part,
/// lets go, pauses, and goes on to the next; when the restart button shows, it clicks it. With
/// <see cref="Input"/> set to keys or a pad it does the same through those alone, and queues no pointer event
/// at all. Call <see cref="BeforeFrame"/> once before every frame: it queues that frame's input events.
/// </summary>
public sealed class ScriptedPlayer
{
    // Keys and pad: beyond this many pixels an arrow is held; nearer, it is tapped; within a step, tapped with Shift.
    private const float HoldBeyondPixels = 30f;
    private const float ArrivedPixels = 1f;

    // The pad's stick: full tilt this far from the goal and beyond; none within the arrival distance.
    private const float FullTiltPixels = 120f;

    private const float ArrivalTolerance = 0.01f;

    /// <summary>Most pointer moves one drag is cut into, whatever the frame time.</summary>
    internal const int MaxDragSteps = 2000;

    private readonly Queue<Vec2> moves = new();
    private readonly List<IKControlPip> pips = [];
    private Phase phase = Phase.Looking;
    private Vec2 pointer;
    private float pauseLeft;
    private LevelScene? countedMatch;
    private LevelScene? countedEnd;
    private readonly HashSet<Key> held = [];
    private readonly List<Key> releasing = [];
    private Vec2 stickShown;
    private IKControlPip? keysTarget;
    private bool tappedLastFrame;

    /// <param name="pixelsPerSecond">How fast the pointer travels during a drag.</param>
    /// <param name="pauseSeconds">The rest between two drags.</param>
    public ScriptedPlayer(float pixelsPerSecond = 650f, float pauseSeconds = 0.3f)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerSecond);
        ArgumentOutOfRangeException.ThrowIfNegative(pauseSeconds);
        PixelsPerSecond = pixelsPerSecond;
        PauseSeconds = pauseSeconds;
    }

    private enum Phase
    {
        Looking,
        Pressed,
        Moving,
        Releasing,
        Pausing,
        ClickPressed,
    }

    public float PixelsPerSecond { get; }

    public float PauseSeconds { get; }

    /// <summary>Levels whose match check has succeeded.</summary>
    public int LevelsMatched { get; private set; }

    /// <summary>Levels played to the end: the camera has arrived and the restart button is shown.</summary>
    public int LevelsFinished { get; private set; }

    /// <summary>Drags started, over all levels.</summary>
    public int Drags { get; private set; }

    /// <summary>Pointer moves still planned for the current drag.</summary>
    internal int PlannedMoves => moves.Count;

    /// <summary>When false, the player stops at a finished level instead of clicking its restart button.</summary>
    public bool ClickRestart { get; set; } = true;

    /// <summary>The device the player plays with; the pointer unless set.</summary>
    public ScriptedInput Input { get; init; } = ScriptedInput.Pointer;

    /// <summary>Queues this frame's pointer events; <paramref name="frameTime"/> is the frame about to run.</summary>
    public void BeforeFrame(float frameTime)
    {
        LevelScene? level = LevelScene.Instance;
        if (level == null || !level.IsAlive)
        {
            return;
        }

        PlatformInput input = level.Loop.Input;

        Count(level);
        if (Input != ScriptedInput.Pointer)
        {
            DeviceFrame(level, input, frameTime);
            return;
        }

        switch (phase)
        {
            case Phase.Looking:
                Look(level, input);
                break;
            case Phase.Pressed:
            case Phase.Moving:
                Move(input);
                break;
            // A drag and a click end alike: the pointer goes up, then a pause.
            case Phase.Releasing:
            case Phase.ClickPressed:
                input.QueuePointerUp(pointer);
                phase = Phase.Pausing;
                pauseLeft = PauseSeconds;
                break;
            case Phase.Pausing:
                pauseLeft -= frameTime;
                if (pauseLeft <= 0f)
                {
                    phase = Phase.Looking;
                }

                break;
        }
    }

    /// <summary>Where a control node must go for the pose: the pose's place for the root, the pose's target for a limb.</summary>
    internal static Vec3 GoalOf(LevelScene level, IKControlPip pip)
    {
        PlayerEntity player = level.Player;
        PoseToMatchEntity pose = level.Pose;
        SceneNode control = pip.ControlObject!;
        if (control == player.rootController)
        {
            return pose.Node.WorldPosition + (control.WorldPosition - player.Node.WorldPosition);
        }

        IKControl mine = player.GetIKController();
        IKControl theirs = pose.GetIKController();
        for (int i = 0; i < IKControl.TargetCount; i++)
        {
            if (mine.GetTarget(i) == control)
            {
                // Limbs are matched relative to their parents, so the goal is the pose's local position under ours.
                return control.Parent!.PointToWorld(theirs.GetTarget(i).LocalPosition);
            }
        }

        throw new InvalidOperationException($"Pip of '{control.Path}' controls no part of the player");
    }

    private void Count(LevelScene level)
    {
        if (level.Stage >= LevelStage.Matched && countedMatch != level)
        {
            countedMatch = level;
            LevelsMatched++;
        }

        if (level.Stage == LevelStage.Restartable && countedEnd != level)
        {
            countedEnd = level;
            LevelsFinished++;

            // A look at the result before going on.
            phase = Phase.Pausing;
            pauseLeft = PauseSeconds * 2f;
        }
    }

    private void Look(LevelScene level, PlatformInput input)
    {
        if (level.Stage == LevelStage.Restartable)
        {
            if (ClickRestart && level.RestartButton.Node.IsActiveInHierarchy)
            {
                Rect r = level.RestartButton.Node.Get<UIRect>()!.ScreenRect;
                pointer = new Vec2(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));
                input.QueuePointerDown(pointer);
                phase = Phase.ClickPressed;
            }

            return;
        }

        if (level.Stage != LevelStage.Matching || Camera.Main is not Camera camera)
        {
            return;
        }

        IKControlPip? pip = NextPip(level);
        if (pip == null)
        {
            return;
        }

        Vec2 pipAt = new(pip.Node.WorldPosition.X, pip.Node.WorldPosition.Y);
        Vec2? press = PressPoint(pip, pipAt);
        if (press == null)
        {
            return;
        }

        Vec3 goal = camera.WorldToScreen(GoalOf(level, pip));
        Vec2 end = press.Value + (new Vec2(goal.X, goal.Y) - pipAt);
        PlanMoves(press.Value, end);
        pointer = press.Value;
        input.QueuePointerDown(pointer);
        phase = Phase.Pressed;
        Drags++;
    }

    // The root first (it carries the whole figure), then the limbs; parts already matched are left alone.
    private IKControlPip? NextPip(LevelScene level)
    {
        if (UIEntity.instance == null || !UIEntity.instance.IsAlive)
        {
            return null;
        }

        IKControlPip? best = null;
        int bestRank = int.MaxValue;
        pips.Clear();
        UIEntity.instance.mainMenuPanel.Node.FindAllInSubtree(pips);
        foreach (IKControlPip pip in pips)
        {
            if (!pip.IsSwitchedOn || pip.isDisabled || pip.ControlObject is not SceneNode control)
            {
                continue;
            }

            int rank = RankOf(level.Player, control);
            if (rank < bestRank && Vec3.Distance(control.WorldPosition, GoalOf(level, pip)) > ArrivalTolerance)
            {
                best = pip;
                bestRank = rank;
            }
        }

        pips.Clear();
        return best;
    }

    private static int RankOf(PlayerEntity player, SceneNode control)
    {
        if (control == player.rootController)
        {
            return 0;
        }

        IKControl ik = player.GetIKController();
        return control == ik.LeftHandTarget ? 1 : control == ik.RightHandTarget ? 2 : control == ik.LeftFootTarget ? 3 : control == ik.RightFootTarget ? 4 : int.MaxValue;
    }

    // A point on the pip that the pointer reaches first, as a person would aim clear of a neighbouring pip.
    private static Vec2? PressPoint(IKControlPip pip, Vec2 centre)
    {
        UISystem? ui = pip.Node.IsAlive ? pip.Loop.FindSystem<UISystem>() : null;
        if (ui == null)
        {
            return null;
        }

        float reach = pip.RectTransform.ScreenRect.Width * 0.3f;
        for (int ring = 0; ring <= 2; ring++)
        {
            int count = ring == 0 ? 1 : 8;
            for (int k = 0; k < count; k++)
            {
                float angle = k * MathF.PI / 4f;
                Vec2 p = centre + (new Vec2(MathF.Cos(angle), MathF.Sin(angle)) * (reach * ring * 0.5f));
                SceneNode? hit = ui.HitTest(p);
                if (hit != null && (hit == pip.Node || hit.Parent == pip.Node))
                {
                    return p;
                }
            }
        }

        return null;
    }

    // Eased steps: slow off the mark, quick in the middle, slow into the goal; the last one lands exactly.
    private void PlanMoves(Vec2 from, Vec2 to)
    {
        moves.Clear();
        float distance = Vec2.Distance(from, to);
        float frameTime = Time.UnscaledDeltaTime > 0f ? Time.UnscaledDeltaTime : 1f / 60f;
        float wanted = MathF.Ceiling(distance / (PixelsPerSecond * frameTime));

        // A very short frame would otherwise plan a point per nanosecond of drag, more than memory holds.
        int steps = wanted >= MaxDragSteps ? MaxDragSteps : Math.Max(2, (int)wanted);
        for (int i = 1; i < steps; i++)
        {
            float u = i / (float)steps;
            float s = u * u * (3f - (2f * u));
            moves.Enqueue(Vec2.Lerp(from, to, s));
        }

        moves.Enqueue(to);
    }

    private void Move(PlatformInput input)
    {
        if (moves.Count == 0)
        {
            phase = Phase.Releasing;
            return;
        }

        pointer = moves.Dequeue();
        input.QueuePointerMove(pointer);
        phase = Phase.Moving;
    }

    // One frame of keys or pad: let go of what is no longer wanted, pick the next dot, move it to its goal.
    private void DeviceFrame(LevelScene level, PlatformInput input, float frameTime)
    {
        if (phase == Phase.Pausing)
        {
            ReleaseAll(input);
            pauseLeft -= frameTime;
            if (pauseLeft <= 0f)
            {
                phase = Phase.Looking;
            }

            return;
        }

        if (level.Stage == LevelStage.Restartable)
        {
            if (ClickRestart && level.RestartButton.Node.IsActiveInHierarchy)
            {
                if (!Tap(input, Input == ScriptedInput.Keys ? Key.Enter : Key.GamepadSouth))
                {
                    return;
                }

                phase = Phase.Pausing;
                pauseLeft = PauseSeconds;
            }

            return;
        }

        if (level.Stage != LevelStage.Matching || Camera.Main is not Camera camera || KeyPosing.Current is not KeyPosing keys)
        {
            ReleaseAll(input);
            return;
        }

        IKControlPip? pip = NextPip(level);
        if (pip == null)
        {
            ReleaseAll(input);
            return;
        }

        if (keysTarget != null && keysTarget != pip)
        {
            // The last dot is in place: a rest before the next, as between two drags.
            keysTarget = null;
            ReleaseAll(input);
            phase = Phase.Pausing;
            pauseLeft = PauseSeconds;
            return;
        }

        if (keys.FocusedPip != pip)
        {
            Stick(input, Vec2.Zero);
            Tap(input, Input == ScriptedInput.Keys ? Key.Tab : Key.GamepadRightShoulder);
            return;
        }

        Hold(input, Key.Tab, false);
        Hold(input, Key.GamepadRightShoulder, false);
        if (keysTarget == null)
        {
            keysTarget = pip;
            Drags++;
        }

        Vec3 goal = camera.WorldToScreen(GoalOf(level, pip));
        Vec2 gap = new Vec2(goal.X, goal.Y) - new Vec2(pip.Node.WorldPosition.X, pip.Node.WorldPosition.Y);
        if (Input == ScriptedInput.Pad)
        {
            float distance = gap.Length();
            float dz = 0.2f;
            Stick(input, distance <= ArrivedPixels ? Vec2.Zero : gap / distance * (dz + 0.02f + ((1f - dz - 0.02f) * MathF.Sqrt(MathUtil.Clamp01(distance / FullTiltPixels)))));
            return;
        }

        MoveByKeys(input, gap);
    }

    // Far off, the arrows are held (the dot glides and speeds up); near, tapped a step at a time; within a step, with Shift.
    private void MoveByKeys(PlatformInput input, Vec2 gap)
    {
        bool far = MathF.Abs(gap.X) > HoldBeyondPixels || MathF.Abs(gap.Y) > HoldBeyondPixels;
        if (far)
        {
            Hold(input, Key.Shift, false);
            Hold(input, Key.Right, gap.X > HoldBeyondPixels);
            Hold(input, Key.Left, gap.X < -HoldBeyondPixels);
            Hold(input, Key.Up, gap.Y > HoldBeyondPixels);
            Hold(input, Key.Down, gap.Y < -HoldBeyondPixels);
            return;
        }

        // A tap is a press this frame and a release the next.
        ReadOnlySpan<Key> arrows = [Key.Right, Key.Left, Key.Up, Key.Down];
        foreach (Key k in arrows)
        {
            Hold(input, k, false);
        }

        if (tappedLastFrame)
        {
            tappedLastFrame = false;
            return;
        }

        float step = 6f * (Screen.Height / 960f);
        float biggest = MathF.Max(MathF.Abs(gap.X), MathF.Abs(gap.Y));
        if (biggest <= ArrivedPixels)
        {
            Hold(input, Key.Shift, false);
            return;
        }

        bool fine = biggest < step;
        Hold(input, Key.Shift, fine);
        float least = fine ? ArrivedPixels : step * 0.5f;
        if (MathF.Abs(gap.X) > least)
        {
            Hold(input, gap.X > 0f ? Key.Right : Key.Left, true);
        }

        if (MathF.Abs(gap.Y) > least)
        {
            Hold(input, gap.Y > 0f ? Key.Up : Key.Down, true);
        }

        tappedLastFrame = true;
    }

    // Presses a key this frame and lets it go the next; true on the frame it is let go.
    private bool Tap(PlatformInput input, Key key)
    {
        if (held.Contains(key))
        {
            Hold(input, key, false);
            return true;
        }

        Hold(input, key, true);
        return false;
    }

    private void Hold(PlatformInput input, Key key, bool down)
    {
        if (down && held.Add(key))
        {
            input.QueueKeyDown(key);
        }
        else if (!down && held.Remove(key))
        {
            input.QueueKeyUp(key);
        }
    }

    private void Stick(PlatformInput input, Vec2 tilt)
    {
        if (tilt.X != stickShown.X)
        {
            input.QueueAxis(PadAxis.LeftStickX, tilt.X);
        }

        if (tilt.Y != stickShown.Y)
        {
            input.QueueAxis(PadAxis.LeftStickY, tilt.Y);
        }

        stickShown = tilt;
    }

    private void ReleaseAll(PlatformInput input)
    {
        releasing.Clear();
        releasing.AddRange(held);
        foreach (Key k in releasing)
        {
            Hold(input, k, false);
        }

        Stick(input, Vec2.Zero);
        tappedLastFrame = false;
    }
}
