using PoseMatch.Content.Runner;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Tests.Runner;

/// <summary>
/// A scripted player that plays with the arrow keys by looking at the track, as a person would: it sees
/// where the barriers are (nodes tagged "Enemy" and their positions frame to frame), judges how soon each
/// lane's nearest barrier arrives, and presses toward the lane that stays clear longest. It reacts late (a
/// press goes in <see cref="ReactionSeconds"/> after it decides) and presses at most once per lane step.
/// </summary>
internal sealed class LookingRunner(HeadlessHost host, PlayerEntity player)
{
    public const float ReactionSeconds = 0.22f;

    // A barrier arriving sooner than this on the player's lane makes it move.
    private const float DangerSeconds = 0.6f;
    private const float PressGap = 0.16f;

    private readonly List<SceneNode> seen = [];
    private readonly Dictionary<SceneNode, float> lastZ = [];
    private readonly Queue<(float At, Key Key)> presses = new();
    private float now;
    private float lastPress = -1f;
    private float speed = 5f;
    private Key? held;

    /// <summary>Runs one frame: releases last frame's key, looks, decides, and presses what is due.</summary>
    public void Frame()
    {
        if (held is Key k)
        {
            host.KeyUp(k);
            held = null;
        }

        float dt = host.FrameTime;
        now += dt;
        Look(dt);
        Decide();
        if (presses.Count > 0 && presses.Peek().At <= now)
        {
            held = presses.Dequeue().Key;
            host.KeyDown(held.Value);
        }

        host.RunFrames(1);
    }

    private float X => player.Node.WorldPosition.X;

    private void Look(float dt)
    {
        seen.Clear();
        host.Loop.Scenes.FindWithTag(RunnerTemplates.EnemyTag, seen);
        float fastest = 0f;
        foreach (SceneNode n in seen)
        {
            if (!n.IsActiveInHierarchy)
            {
                continue;
            }

            float z = n.WorldPosition.Z;
            if (lastZ.TryGetValue(n, out float before) && z > before)
            {
                fastest = MathF.Max(fastest, (z - before) / dt);
            }

            lastZ[n] = z;
        }

        if (fastest > 0f)
        {
            speed = fastest;
        }
    }

    /// <summary>Seconds until the nearest barrier on a lane reaches the player's front; large when none comes.</summary>
    private float Arrival(float lane)
    {
        float front = player.Node.WorldPosition.Z - 0.5f;
        float soonest = 100f;
        foreach (SceneNode n in seen)
        {
            Vec3 p = n.WorldPosition;
            if (!n.IsActiveInHierarchy || MathF.Abs(p.X - lane) > 0.5f || p.Z > player.Node.WorldPosition.Z + 0.4f)
            {
                continue;
            }

            soonest = MathF.Min(soonest, MathF.Max(0f, front - p.Z) / speed);
        }

        return soonest;
    }

    private void Decide()
    {
        if (presses.Count > 0 || now - lastPress < PressGap)
        {
            return;
        }

        float lane = MathF.Round(X);
        float here = Arrival(lane);
        if (here > DangerSeconds)
        {
            return;
        }

        // The lane to make for: the one whose barrier comes latest, if the lanes on the way stay clear long
        // enough to cross them.
        float best = lane;
        float bestArrival = here;
        for (float target = -1f; target <= 1f; target++)
        {
            float steps = MathF.Abs(target - lane);
            if (steps == 0f)
            {
                continue;
            }

            float arrival = Arrival(target);
            bool wayClear = steps < 2f || Arrival(0f) > ReactionSeconds + 0.15f;
            if (wayClear && arrival > bestArrival + 0.05f)
            {
                best = target;
                bestArrival = arrival;
            }
        }

        if (best == lane)
        {
            return;
        }

        Key key = best < lane ? Key.Left : Key.Right;
        presses.Enqueue((now + ReactionSeconds, key));
        lastPress = now + ReactionSeconds;
    }
}
