using System.Reflection;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Application;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Runner;

namespace PoseMatch.Game.Tests.Runner;

/// <summary>
/// A headless lane runner in miniature: the application core with its input actions, a main camera
/// looking down -z from 10 units, a bare player (its trigger, and a score trigger behind it) with or
/// without its nexus, and an obstacle factory at z = -10 whose templates are a tagged "Enemy" box and an
/// untagged ball.
/// </summary>
internal sealed class LaneRig : IDisposable
{
    public const float Frame = 0.05f;

    private LaneRig(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public App App => App.Instance;

    public PlayerEntity Player { get; private set; } = null!;

    public ObstacleFactoryEntity Factory { get; private set; } = null!;

    public SceneNode RedTemplate { get; private set; } = null!;

    public SceneNode GreenTemplate { get; private set; } = null!;

    public float X => Player.Node.WorldPosition.X;

    public static LaneRig Start(float playerX = 0f, bool playerNexus = true, bool factoryNexus = true, float frame = Frame)
    {
        var rig = new LaneRig(new HeadlessHost(new HeadlessOptions { FrameTime = frame, Seed = 3 }));
        rig.RedTemplate = Obstacle("Red", "Enemy", sphere: false);
        rig.GreenTemplate = Obstacle("Green", "Untagged", sphere: true);
        rig.Host.Scene("Lanes", () =>
        {
            var app = new SceneNode("App").Add<App>();
            app.dontSpawnLevel = true;
            app.Node.Add<InputActions>();

            var camera = new SceneNode("Camera") { LocalPosition = new Vec3(0f, 0f, 10f), LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI) };
            camera.Add<Camera>().IsMain = true;

            var player = new SceneNode("Player") { LocalPosition = new Vec3(playerX, 0f, 0f) };
            rig.Player = player.Add<PlayerEntity>();
            rig.Player.rootController = new SceneNode("RootController", player);
            BoxCollider body = player.Add<BoxCollider>();
            body.IsTrigger = true;
            body.Size = new Vec3(0.4f, 1f, 0.4f);
            if (playerNexus)
            {
                player.Add<PlayerNexus>();
            }

            var score = new SceneNode("ScoreTrigger", player) { LocalPosition = new Vec3(0f, 0f, 2f) };
            score.Add<PlayerAddScore>();
            BoxCollider scoreBox = score.Add<BoxCollider>();
            scoreBox.IsTrigger = true;
            scoreBox.Size = new Vec3(6f, 1f, 0.2f);

            var factoryNode = new SceneNode("Factory") { LocalPosition = new Vec3(0f, 0f, -10f), LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI) };
            rig.Factory = factoryNode.Add<ObstacleFactoryEntity>();
            rig.Factory.redObstacleTemplate = rig.RedTemplate;
            rig.Factory.greenObstacleTemplate = rig.GreenTemplate;
            if (factoryNexus)
            {
                factoryNode.Add<ObstacleFactoryNexus>();
            }
        });
        rig.Host.LoadScene("Lanes");
        rig.Host.RunFrames(2);
        return rig;
    }

    /// <summary>The obstacles under the factory, in spawn order.</summary>
    public List<SceneNode> Obstacles()
    {
        var list = new List<SceneNode>();
        foreach (SceneNode n in Factory.Node.Children)
        {
            if (n.IsAlive)
            {
                list.Add(n);
            }
        }

        return list;
    }

    /// <summary>A node with the given tag and a small box collider, placed by the test.</summary>
    public static SceneNode Probe(string tag, Vec3 at)
    {
        var n = new SceneNode("Probe " + tag) { Tag = tag, LocalPosition = at };
        RigidBody body = n.Add<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        n.Add<BoxCollider>().Size = new Vec3(0.3f);
        return n;
    }

    /// <summary>The callbacks in a delegate field or field-like event, by field name (an event keeps its list in a field of its name).</summary>
    public static Delegate[] Callbacks(object owner, string field)
    {
        Type? t = owner.GetType();
        FieldInfo? f = null;
        while (t != null && f == null)
        {
            f = t.GetField(field, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            t = t.BaseType;
        }

        if (f == null)
        {
            PropertyInfo p = owner.GetType().GetProperty(field) ?? throw new MissingMemberException(owner.GetType().Name, field);
            return (p.GetValue(owner) as Delegate)?.GetInvocationList() ?? [];
        }

        return (f.GetValue(owner) as Delegate)?.GetInvocationList() ?? [];
    }

    public void Dispose() => Host.Dispose();

    private static SceneNode Obstacle(string name, string tag, bool sphere)
    {
        SceneNode t = SceneNode.CreateTemplate(name);
        t.Tag = tag;
        t.Add<ObstacleItem>();
        RigidBody body = t.Add<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        if (sphere)
        {
            t.Add<SphereCollider>().Radius = 0.25f;
        }
        else
        {
            t.Add<BoxCollider>().Size = new Vec3(0.5f);
        }

        return t;
    }
}
