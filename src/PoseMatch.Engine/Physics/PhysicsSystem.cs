using Jitter2;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Physics;

/// <summary>
/// Runs the physics of the loop: steps the current scene's <see cref="PhysicsWorld"/> in the fixed step and
/// smooths interpolated bodies after it. Every scene load starts a fresh world, so a reloaded level plays
/// exactly like a new one; bodies, colliders and joints on nodes kept across loads move into the new world
/// (with their velocities and joint rests) and the old world is released once the new scene is built. Its
/// library world is emptied and kept for the load after, so level after level reuses two library worlds
/// instead of making a new one each time.
/// Every loop has one (<c>loop.GetSystem&lt;PhysicsSystem&gt;()</c>); the library world behind it is made when
/// something first asks for it, so a loop that never simulates anything neither builds nor steps one.
/// </summary>
public sealed class PhysicsSystem : EngineSystem
{
    private PhysicsWorld? previous;
    private PhysicsWorld? world;
    private World? spare;

    /// <summary>The current scene's world.</summary>
    public PhysicsWorld World => world ??= new();

    /// <summary>World gravity in m/s²; carried over to the next scene's world.</summary>
    public Vec3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    /// <summary>Bodies in the current world.</summary>
    public int BodyCount => World.BodyCount;

    /// <summary>Runs one fixed step of the current world now (benchmarks; the loop steps it in the fixed step).</summary>
    public void Step(float fixedDelta) => World.Step(fixedDelta);

    /// <inheritdoc cref="PhysicsWorld.Raycast"/>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, out RaycastHit hit, uint layerMask = uint.MaxValue, bool hitTriggers = false) =>
        World.Raycast(origin, direction, maxDistance, out hit, layerMask, hitTriggers);

    protected internal override void OnFixedStep(float fixedDelta) => world?.Step(fixedDelta);

    protected internal override void OnAfterFixedSteps(float alpha) => world?.Smooth(alpha);

    protected internal override void OnSceneUnloading()
    {
        if (world == null)
        {
            return;
        }

        // The old scene's nodes are still alive here: their destruction will leave the old world on its own.
        PhysicsWorld next = new(spare);
        spare = null;
        world.MoveKeptTo(next);
        previous?.Dispose();
        previous = world;
        world = next;
    }

    protected internal override void OnSceneLoaded()
    {
        if (previous != null)
        {
            spare?.Dispose();
            spare = previous.Release();
            previous = null;
        }
    }

    protected internal override void OnShutdown()
    {
        previous?.Dispose();
        previous = null;
        world?.Dispose();
        spare?.Dispose();
        spare = null;
    }
}
