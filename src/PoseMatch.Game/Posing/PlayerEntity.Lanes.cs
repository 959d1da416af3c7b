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

    /// <summary>Sounds of a lane step and of an obstacle hitting the player (names the loop knows; empty for none).</summary>
    [Setting]
    internal string laneStepSound = string.Empty;

    [Setting]
    internal string hitSound = string.Empty;

    /// <summary>An obstacle tagged "Enemy" touched the player's trigger.</summary>
    public event Action? OnPlayerCollide;

    /// <summary>An obstacle tagged "Enemy" reached the score trigger.</summary>
    public event Action? OnPlayerPassEnemy;

    public void MoveLeft() => MoveBy(CanMoveLeft, -step);

    public void MoveRight() => MoveBy(CanMoveRight, step);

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
    private void moveUnlock() => moveCooldown = false;

    private void MoveBy(Func<float, bool>? canMove, float dx)
    {
        Vec3 p = Node.WorldPosition;
        if (canMove != null && !canMove(p.X))
        {
            return;
        }

        if (moveCooldown)
        {
            return;
        }

        Node.WorldPosition = p with { X = p.X + dx };
        Audio.PlayAt(laneStepSound, Node.WorldPosition);
        moveCooldown = true;
        CallAfter("moveUnlock", moveCooldownTime);
    }
}
