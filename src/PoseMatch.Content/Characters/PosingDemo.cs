using System.Collections;
using PoseMatch.Content.Menu;
using PoseMatch.Content.Scenes;
using PoseMatch.Engine;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Framework;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;

namespace PoseMatch.Content.Characters;

/// <summary>
/// A posing playground: the player splayed out with its five pips, a hidden target figure with a small
/// preview of its pose in the corner, and a bare match check that glows the matched parts away, plays the
/// character into its animation and starts over.
/// </summary>
public static class PosingDemo
{
    public const string Name = "posing";

    public static string CaptionText => Strings.Get("demo.caption");

    /// <summary>The demo's target: right hand high, left hand out, left knee raised.</summary>
    public static readonly CharacterPose TargetPose = CharacterTemplates.RestPose with
    {
        RightHand = new Vec3(0.45f, 1.95f, 0.05f),
        LeftHand = new Vec3(-0.7f, 1.35f, 0.05f),
        RightFoot = new Vec3(0.2f, 0.08f, 0f),
        LeftFoot = new Vec3(-0.22f, 0.45f, 0.25f),
    };

    /// <summary>Where the camera sees the splay and the target spot whole in a portrait window.</summary>
    public static readonly Vec3 CameraPosition = new(0f, 1.25f, 6.2f);

    public const float CameraFieldOfView = 40f;

    public static void Build()
    {
        new SceneNode("App").Add<App>();

        MainCamera.Create(CameraPosition, CameraFieldOfView, new Rgba(0.52f, 0.72f, 0.93f));

        var ground = new SceneNode("Ground") { LocalPosition = new Vec3(0f, -0.05f, -0.5f) };
        ShapeRenderer.AddTo(ground, ShapeKind.Box, new Vec3(8f, 0.1f, 4f), new Rgba(0.45f, 0.7f, 0.42f));

        var ui = new SceneNode("UI");
        ui.Add<Canvas>();
        UiBuild.CaptionPanel(ui, 20f, 70f, Rgba.FromBytes(46, 56, 104, 230), 20f, CaptionText, 30f);
        UIRect panel = UiBuild.Fill(ui, "Control Pips");

        SceneNode pipTemplate = CharacterTemplates.CreateControlPipTemplate();
        SceneNode poseTemplate = CharacterTemplates.CreatePoseFigureTemplate(pipTemplate, TargetPose);
        PoseToMatchEntity pose = SceneNode.Clone(poseTemplate, Vec3.Zero, Quat.Identity).Get<PoseToMatchEntity>()!;

        // A small copy of the target in the top corner, as the level's preview shows it.
        SceneNode preview = SceneNode.Clone(poseTemplate, new Vec3(-1.05f, 2.3f, 0f), Quat.Identity);
        preview.Name = "Preview";
        preview.LocalScale = new Vec3(0.3f);

        PlayerEntity player = SceneNode.Clone(CharacterTemplates.CreatePlayerTemplate(pipTemplate)).Get<PlayerEntity>()!;
        player.SetPipsPanel(panel);

        PosingDemoFlow flow = new SceneNode("Posing Demo").Add<PosingDemoFlow>();
        flow.player = player;
        flow.pose = pose;
    }
}

/// <summary>The demo's stand-in for a level: start posing at scene ready, check the match, play in, start over.</summary>
public sealed class PosingDemoFlow : SceneCore, ISceneReady
{
    private const float LimbThreshold = 0.12f;
    private const float RootThreshold = 0.15f;

    [Setting]
    internal PlayerEntity player = null!;

    [Setting]
    internal PoseToMatchEntity pose = null!;

    public void OnSceneReady()
    {
        pose.DisableRagdollColliders();
        pose.HideModel();
        player.Node.WorldPosition = pose.Node.WorldPosition;
        player.CopyPose(pose);
        player.SetUpForControl();
        StartRoutine(nameof(CheckMatch));
    }

    private IEnumerator CheckMatch()
    {
        while (!player.CheckDistances(pose, LimbThreshold, RootThreshold))
        {
            yield return Wait.Seconds(0.04f);
        }

        player.PrePlayAnim();
        yield return Wait.Seconds(0.75f);
        player.RemovePips();
        player.PlayAnim();
        yield return Wait.Seconds(3f);
        Loop.Scenes.Reload();
    }
}
