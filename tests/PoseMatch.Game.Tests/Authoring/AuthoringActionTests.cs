using System.Reflection;
using PoseMatch.Engine.Authoring;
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
            if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            {
                continue;
            }

            foreach (ActionSlot action in ComponentModel.For(type).Actions)
            {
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
            foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.IsDefined(typeof(AuthoringActionAttribute)))
                {
                    Assert.True(typeof(Component).IsAssignableFrom(type) && !m.IsStatic, $"{type.Name}.{m.Name} is marked but is not a component's instance method");
                }
            }
        }

        marked.Sort(StringComparer.Ordinal);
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
        ActionSlot playAnim = ComponentModel.For(typeof(PlayerEntity)).Actions.Single(a => a.Name == nameof(PlayerEntity.PlayAnim));
        Assert.NotNull(playAnim.Note);
        Assert.Contains("cannot be won", playAnim.Note, StringComparison.Ordinal);
        Assert.Contains("menu", playAnim.Note, StringComparison.Ordinal);

        // An action whose name says it all carries no note.
        Assert.Null(ComponentModel.For(typeof(PlayerEntity)).Actions.Single(a => a.Name == nameof(PlayerEntity.SetUpForControl)).Note);
    }
}
