/*
 * Holds the game's authoring actions, the component methods offered as buttons in the inspector,
 * to a hand-kept list of names. One test compares that list with what reflection and
 * ComponentModel find in the game assembly, and another runs the scenes and pose mode headless to
 * see that each listed name turns up on a live node. Both build names as declaring type plus
 * method, so adding, renaming or moving an action means editing Expected. The remaining tests look
 * at what an action offers beside its name: typed parameters and an explanatory note.
 */
using System.Reflection;
using PoseMatch.Content;
using PoseMatch.Content.Authoring;
using PoseMatch.Content.Levels;
using PoseMatch.Content.Menu;
using PoseMatch.Content.Runner;
using PoseMatch.Content.Scenes;
using PoseMatch.Engine.Authoring;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Tests.Authoring;

public class AuthoringActionTests
{
    /// <summary>Every authoring action of the game, as "Type.Method".</summary>
    private static readonly string[] Expected =
    [
        "LevelScene.StartGame",
        "PoseToMatchEntity.DisableRagdollColliders",
        "PoseToMatchEntity.HideModel",
        "PoseToMatchEntity.ResetPose",
        "PoseToMatchEntity.SavePose",
        "PoseToMatchEntity.LoadPose",
        "PoseToMatchEntity.SetIKAmount",
        "PoseToMatchEntity.PlayAnim",
        "IKControl.MatchIKTargetsToCurrentPose",
        "IKControl.SaveIKTargetPositions",
        "IKControl.LoadIKTargetPositions",
        "PlayerEntity.SetAllRigidbodiesKinematic",
        "PlayerEntity.SetAllRigidbodiesNonKinematic",
        "PlayerEntity.SetUpForControl",
        "PlayerEntity.PlayAnim",
        "EnemyEntity.EnableMovablePose",
        "EnemyEntity.RagdollAndFlail",
        "EnemyEntity.ResetPose",
        "EnemyEntity.SavePose",
        "EnemyEntity.LoadPose",
        "EnemyEntity.kinem",
        "RagdollFlail.StartFlail",
        "RagdollFlail.StopFlail",
        "SetRagdollProperties.SetProperties",
        "SetForwardToCamera.SetForwardToCameraGo",
    ];

    [Fact]
    public void Exactly_the_authoring_actions_are_marked_and_each_is_invocable_from_the_inspector()
    {
        var marked = new List<string>();
        foreach (Type type in typeof(LevelScene).Assembly.GetTypes())
        {
            // Abstract components are passed over, and the declaring-type test below rejects what
            // their subclasses inherit, so an action is counted only where a concrete component
            // declares it.
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            {
                continue;
            }

            foreach (ActionSlot action in ComponentModel.For(type).Actions)
            {
                // Without this test an action inherited from another component would be added
                // again under the derived type's name and the lists would differ.
                if (action.DeclaringType == type)
                {
                    marked.Add($"{type.Name}.{action.Name}");
                    Assert.True(action.CanInvoke, $"{type.Name}.{action.Signature}: {action.Problem}");
                }
            }
        }

        // Methods marked on a non-component would never show in the inspector.
        foreach (Type type in typeof(LevelScene).Assembly.GetTypes())
        {
            // DeclaredOnly reports a method under the type that declares it, not its subclasses;
            // private and static methods are included so that a mark in the wrong place is found
            // too.
            foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsDefined(typeof(AuthoringActionAttribute)))
                {
                    Assert.True(typeof(Component).IsAssignableFrom(type) && !m.IsStatic, $"{type.Name}.{m.Name} is marked but is not a component's instance method");
                }
            }
        }

        // Reflection order says nothing about the order of the list, so both sides are sorted the
        // same way. The comparison then runs entry by entry, and a marked overload would show up
        // as a surplus duplicate.
        marked.Sort(StringComparer.Ordinal);
        // Array.Sort works in place, so it gets a copy and the shared static list keeps its order.
        string[] expected = (string[])Expected.Clone();
        Array.Sort(expected, StringComparer.Ordinal);
        Assert.Equal(expected, marked);
    }

    [Fact]
    public void Typed_parameters_are_offered_for_the_actions_that_take_values()
    {
        ActionSlot amount = ComponentModel.For(typeof(PoseToMatchEntity)).Action("SetIKAmount");
        Assert.Equal(["Single iKAmount"], Describe(amount));

        ActionSlot properties = ComponentModel.For(typeof(Game.Enemy.SetRagdollProperties)).Action("SetProperties");
        Assert.Equal(
            ["Boolean useGravity", "Boolean isKinematic", "BodyInterpolation interpolation", "CollisionDetection collisionDetectionMode", "Int32 layerMask"],
            Describe(properties));

        ActionSlot flail = ComponentModel.For(typeof(Game.Enemy.EnemyEntity)).Action("RagdollAndFlail");
        Assert.Equal(["Vector3 forceSourcePosition"], Describe(flail));
    }

    /// <summary>
    /// Renders each parameter as runtime type name and parameter name, in declaration order. A
    /// float therefore reads "Single" and an int "Int32", not the C# keywords.
    /// </summary>
    private static List<string> Describe(ActionSlot action)
    {
        var list = new List<string>();
        foreach (ActionParameter p in action.Parameters)
        {
            list.Add($"{p.ValueType.Name} {p.Name}");
        }

        return list;
    }

    [Fact]
    public void The_players_PlayAnim_says_with_its_button_that_it_ends_the_posing_and_how_to_play_on()
    {
        // Single also fails when the name is missing or marked twice, so an overload cannot slip
        // past unnoticed.
        ActionSlot playAnim = ComponentModel.For(typeof(PlayerEntity)).Actions.Single(a => a.Name == nameof(PlayerEntity.PlayAnim));
        Assert.NotNull(playAnim.Note);
        Assert.Contains("cannot be won", playAnim.Note, StringComparison.Ordinal);
        Assert.Contains("menu", playAnim.Note, StringComparison.Ordinal);

        // An action whose name says it all carries no note.
        Assert.Null(ComponentModel.For(typeof(PlayerEntity)).Actions.Single(a => a.Name == nameof(PlayerEntity.SetUpForControl)).Note);
    }

    [Fact]
    public void Every_authoring_action_sits_on_a_node_of_a_shipped_scene_or_of_pose_mode()
    {
        var reachable = new HashSet<string>(StringComparer.Ordinal);
        // Adds to the captured set, so names pile up over several hosts. It has to run while its
        // host is alive, since it walks the loaded nodes.
        void Collect(HeadlessHost host)
        {
            var all = new List<OutlineEntry>();
            var components = new List<Component>();
            SceneOutline.Collect(host.Loop.Scenes, all);
            foreach (OutlineEntry e in all)
            {
                SceneOutline.Components(e.Node, components);
                foreach (Component c in components)
                {
                    foreach (ActionSlot a in ComponentModel.For(c).Actions)
                    {
                        // The declaring type is used instead of the component's own type, so an
                        // inherited action is recorded under the name Expected gives it.
                        reachable.Add($"{a.DeclaringType.Name}.{a.Name}");
                    }
                }
            }
        }

        foreach (string scene in new[] { MainScene.Name, RunnerScene.Name, MenuScene.Name })
        {
            // Each scene gets a fresh host, disposed at the end of the pass. Half a second at 60
            // frames a second is about 30 frames, so nodes created just after loading are seen as
            // well.
            using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 1f / 60f, ScreenWidth = 540, ScreenHeight = 960 });
            ContentScenes.RegisterAll(host.Loop.Scenes);
            host.LoadScene(scene);
            host.RunSeconds(0.5f);
            Collect(host);
        }

        using (var host = new HeadlessHost(new HeadlessOptions { FrameTime = 1f / 60f, ScreenWidth = 540, ScreenHeight = 960 }))
        {
            var options = new PoseModeOptions('A', new LevelExportTarget(LevelLibrary.UserFolder, LevelTemplates.Folder, Force: false));
            host.LoadScene(PoseModeScene.Register(host.Loop.Scenes, options));
            // The pattern is false for a missing director as well as an unready one, so waiting
            // can begin before the scene has built it.
            host.RunUntil(() => host.Loop.Scenes.FindFirst<PoseModeDirector>() is { IsReady: true }, 10);
            Collect(host);
        }

        // Gathers every missing name first, so one failure message lists them all.
        string[] unreachable = Array.FindAll(Expected, a => !reachable.Contains(a));
        Assert.True(unreachable.Length == 0, "on no node: " + string.Join(", ", unreachable));
    }
}
