using PoseMatch.Engine.Physics;

namespace PoseMatch.Content.Levels;

/// <summary>The physics layers of the pose-matching scenes and which of them touch.</summary>
public static class GameLayers
{
    /// <summary>The enemy's ragdoll bones: they land on the ground but never touch each other.</summary>
    public const int Ragdoll = 8;

    /// <summary>The enemy's sprung IK targets: they sit inside the bones they place, so they touch neither bones nor each other.</summary>
    public const int PoseTargets = 9;

    /// <summary>Sets the collision matrix; the matrix is process-wide, so every scene that uses these layers calls it.</summary>
    public static void Apply()
    {
        // Overlapping neighbours of one ragdoll would fight its joints and tear it apart.
        PhysicsLayers.SetCollision(Ragdoll, Ragdoll, false);
        PhysicsLayers.SetCollision(PoseTargets, Ragdoll, false);
        PhysicsLayers.SetCollision(PoseTargets, PoseTargets, false);
    }
}
