/*
 * Builds a headless scene with one cloned enemy on flat ground and hands it to tests once it has
 * settled. Create is the only way in, since the constructor is private: it registers the scene,
 * loads it and runs half a second of game time before returning. Tests then read the enemy, its
 * bodies and its targets, step time through Host, and dispose the instance to release that host.
 */
using PoseMatch.Content.Characters;
using PoseMatch.Content.Levels;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Enemy;
using PoseMatch.Game.Tests.Posing;

namespace PoseMatch.Game.Tests.Enemy;

/// <summary>The shipped enemy on the ground, after its start-up pass, at one fixed step per frame.</summary>
internal sealed class EnemyScene : IDisposable
{
    public const float Frame = 0.02f;

    /// <summary>A guard: fists up in front of the face, feet apart.</summary>
    public static readonly CharacterPose Guard = CharacterTemplates.RestPose with
    {
        RightHand = new Vec3(0.16f, 1.5f, 0.26f),
        LeftHand = new Vec3(-0.1f, 1.45f, 0.3f),
        RightFoot = new Vec3(0.2f, 0.081f, -0.12f),
        LeftFoot = new Vec3(-0.16f, 0.081f, 0.14f),
    };

    private EnemyScene(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public EnemyEntity Enemy { get; private set; } = null!;

    public static EnemyScene Create(Vec3? at = null, Action<SceneNode>? adjust = null)
    {
        var scene = new EnemyScene(new HeadlessHost(new HeadlessOptions { FrameTime = Frame }));
        scene.Host.Scene("Enemy", () =>
        {
            GameLayers.Apply();
            new SceneNode("App").Add<PosingAppCore>();
            // Centred at y = -0.5 with a height of 1, the box has its top face at y = 0, just
            // below the guard's feet at 0.081.
            var ground = new SceneNode("Ground") { WorldPosition = new Vec3(0f, -0.5f, 0f) };
            ground.Add<BoxCollider>().Size = new Vec3(40f, 1f, 40f);
            SceneNode enemy = SceneNode.Clone(EnemyRagdoll.CreateTemplate(Guard, LevelTemplates.PoseTargetTemplate), at ?? Vec3.Zero, Quat.Identity);
            // Runs on the clone while the scene is still being built, so a test's changes are in
            // place before the settling run below.
            adjust?.Invoke(enemy);
            scene.Enemy = enemy.Get<EnemyEntity>()!;
        });
        scene.Host.LoadScene("Enemy");

        // Long enough for the stance to settle and the ragdoll's joints to connect in it.
        scene.Host.RunSeconds(0.5f);
        return scene;
    }

    public RigidBody[] ModelBodies => Enemy.modelContainer.FindAllInSubtree<RigidBody>();

    public SceneNode[] Targets
    {
        get
        {
            // Copied into a new array on each read, so a caller can re-parent or destroy targets
            // while looping over the result.
            var list = new List<SceneNode>();
            foreach (SceneNode t in Enemy.iKTargetsContainer.Children)
            {
                list.Add(t);
            }

            return [.. list];
        }
    }

    public void Dispose() => Host.Dispose();
}
