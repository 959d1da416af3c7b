using System.Diagnostics.CodeAnalysis;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Game.Posing;

// The lane runner's side of the player: one-unit steps between lanes with a short cool-down, and the two
// triggers that end a run or score a passed obstacle.
public sealed partial class PlayerEntity
{
    private const float step = 1.0f;
    private const float moveCooldownTime = 0.15f;
    private const float moveDistanceThreshold = 0.5f;

    /// <summary>Asked with the player's world x before a step left; the last callback's answer counts.</summary>
    public Func<float, bool>? CanMoveLeft;

    /// <summary>Asked with the player's world x before a step right; the last callback's answer counts.</summary>
    public Func<float, bool>? CanMoveRight;

    internal bool moveCooldown;

    /// <summary>
    /// Keeps one step asked for during the cool-down and takes it when the cool-down ends, so quick presses
    /// are not lost. Off: a step during the cool-down does nothing.
    /// </summary>
    [Setting]
    internal bool bufferStepDuringCooldown;

    // The step kept for the end of the cool-down: -1 left, +1 right, 0 none. One deep: later asks are dropped.
    private int bufferedStep;

    /// <summary>Sounds of a lane step and of an obstacle hitting the player (names the loop knows; empty for none).</summary>
    [Setting]
    internal string laneStepSound = string.Empty;

    [Setting]
    internal string hitSound = string.Empty;

    /// <summary>An obstacle tagged "Enemy" touched the player's trigger.</summary>
    public event Action? OnPlayerCollide;

    /// <summary>An obstacle tagged "Enemy" reached the score trigger.</summary>
    public event Action? OnPlayerPassEnemy;

    public void MoveLeft() => MoveBy(CanMoveLeft, -1);

    public void MoveRight() => MoveBy(CanMoveRight, 1);

    /// <summary>A step toward <paramref name="touchX"/> (world x), unless it is within the dead zone.</summary>
    public void MoveToTouch(float touchX)
    {
        float x = Node.WorldPosition.X;
        if (!(MathF.Abs(touchX - x) > moveDistanceThreshold))
        {
            return;
        }

        if (touchX > x)
        {
            MoveRight();
        }
        else
        {
            MoveLeft();
        }
    }

    public void PlayerPassedEnemy() => OnPlayerPassEnemy?.Invoke();

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Node.Tag == "Enemy")
        {
            Audio.PlayAt(hitSound, Node.WorldPosition);
            OnPlayerCollide?.Invoke();
        }
    }

    [SuppressMessage("Style", "IDE1006", Justification = "Reached by the delayed call \"moveUnlock\"; the name is part of the behaviour")]
    private void moveUnlock()
    {
        moveCooldown = false;
        int kept = bufferedStep;
        bufferedStep = 0;
        if (kept < 0)
        {
            MoveLeft();
        }
        else if (kept > 0)
        {
            MoveRight();
        }
    }

    private void MoveBy(Func<float, bool>? canMove, int direction)
    {
        Vec3 p = Node.WorldPosition;
        if (canMove != null && !canMove(p.X))
        {
            return;
        }

        if (moveCooldown)
        {
            if (bufferStepDuringCooldown && bufferedStep == 0)
            {
                bufferedStep = direction;
            }

            return;
        }

        Node.WorldPosition = p with { X = p.X + (direction * step) };
        Audio.PlayAt(laneStepSound, Node.WorldPosition);
        moveCooldown = true;
        CallAfter(nameof(moveUnlock), moveCooldownTime);
    }
}
