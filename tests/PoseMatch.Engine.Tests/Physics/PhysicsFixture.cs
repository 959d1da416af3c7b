using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Tests.Physics;

/// <summary>Small scene builders for physics tests: one fixed step per frame.</summary>
public static class PhysicsFixture
{
    public const float Step = 0.02f;

    public static HeadlessHost Host(int seed = 12345) => new(new HeadlessOptions { FrameTime = Step, Seed = seed });

    public enum Kind
    {
        Dynamic,
        Kinematic,
        Static,
    }

    /// <summary>A node with a box collider and, unless static, a body.</summary>
    public static SceneNode Box(string name, Vec3 position, Vec3 size, Kind kind = Kind.Dynamic, float mass = 1f, SceneNode? parent = null)
    {
        SceneNode n = parent == null ? new SceneNode(name) : new SceneNode(name, parent);
        n.WorldPosition = position;
        n.Add<BoxCollider>().Size = size;
        return WithBody(n, kind, mass);
    }

    public static SceneNode Sphere(string name, Vec3 position, float radius, Kind kind = Kind.Dynamic, float mass = 1f)
    {
        var n = new SceneNode(name) { WorldPosition = position };
        n.Add<SphereCollider>().Radius = radius;
        return WithBody(n, kind, mass);
    }

    /// <summary>Gives the node a body of that kind and mass, unless it is static.</summary>
    private static SceneNode WithBody(SceneNode n, Kind kind, float mass)
    {
        if (kind != Kind.Static)
        {
            RigidBody b = n.Add<RigidBody>();
            b.Mass = mass;
            b.IsKinematic = kind == Kind.Kinematic;
        }

        return n;
    }

    /// <summary>A static floor whose top is at y = 0.</summary>
    public static SceneNode Floor() => Box("Floor", new Vec3(0, -0.5f, 0), new Vec3(40, 1, 40), Kind.Static);

    public static RigidBody Body(this SceneNode n) => n.Get<RigidBody>()!;

    public static PhysicsSystem CurrentPhysics => EngineState.Ambient.Loop!.GetSystem<PhysicsSystem>();
}
