using System.Collections;
using PoseMatch.Engine;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Framework;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Level;

/// <summary>
/// The hidden figure that carries a level's target pose: its IK targets are where the player's limbs must
/// go. Passive in the game; its pips, re-seating, saving and loading serve designers building levels.
/// </summary>
public sealed class PoseToMatchEntity : Entity, IInitialize
{
    private const float FadeRate = 2.5f;

    [Setting]
    internal UIRect controlPipsPanel = null!;

    [Setting]
    internal HumanoidAnimator playerAnimator = null!;

    [Setting]
    internal IKControl iKController = null!;

    /// <summary>Holds the figure's model with the rigid bodies and colliders of its ragdoll.</summary>
    [Setting]
    internal SceneNode modelContainer = null!;

    [Setting]
    internal Renderer modelRenderer = null!;

    private List<IKControlPip> controlPips = [];

    [Setting]
    internal SceneNode controlPipTemplate = null!;

    /// <summary>The pips this figure has created and not yet removed, in creation order.</summary>
    internal IReadOnlyList<IKControlPip> ControlPips => controlPips;

    public void OnInitialize()
    {
    }

    /// <summary>Switches off the collider beside every rigid body of the model; bare colliders stay.</summary>
    [AuthoringAction]
    public void DisableRagdollColliders()
    {
        foreach (RigidBody body in modelContainer.FindAllInSubtree<RigidBody>(includeInactive: true))
        {
            Collider? collider = body.Node.Get<Collider>();
            if (collider != null)
            {
                collider.Enabled = false;
            }
        }
    }

    [AuthoringAction]
    public void HideModel() => modelRenderer.Enabled = false;

    public IKControl GetIKController() => iKController;

    /// <summary>Mean distance of the seven target pairs between this figure and the player.</summary>
    public float GetAverageDistance(PlayerEntity player) => iKController.GetAverageDistance(player.GetIKController());

    /// <summary>IK off, then 0.1 s later the targets re-seated on the current pose and IK on again.</summary>
    [AuthoringAction]
    public void ResetPose()
    {
        FigurePose.BeginReseat(iKController);
        CallAfter(nameof(ResetPoseMatch), FigurePose.ReseatDelay);
    }

    [AuthoringAction]
    public void SavePose() => FigurePose.Save(Node, iKController, PoseRecord.PoseToMatchPositionKey);

    [AuthoringAction]
    public void LoadPose() => FigurePose.Load(Node, iKController, PoseRecord.PoseToMatchPositionKey);

    /// <summary>Sets the IK blend; exactly 1 adds seven pips, exactly 0 removes them all.</summary>
    [AuthoringAction]
    public void SetIKAmount(float iKAmount)
    {
        iKController.IKAmount = iKAmount;
        if (iKAmount == 1f)
        {
            SetUpPips();
        }
        else if (iKAmount == 0f)
        {
            RemovePips();
        }
    }

    /// <summary>Previews the figure's blend from its IK pose into its animation.</summary>
    [AuthoringAction]
    public void PlayAnim() => StartRoutine(nameof(FadeIntoPlay));

    private void ResetPoseMatch() => FigurePose.FinishReseat(iKController);

    private IEnumerator FadeIntoPlay()
    {
        float lerp = 0f;
        Vec3 start = Node.WorldPosition;
        var goal = new Vec3(start.X, 0f, start.Z);
        while (true)
        {
            if (lerp >= 1f)
            {
                SetIKAmount(0f);
                playerAnimator.SetFloat("catchAnimSpeed", 1f);
                yield break;
            }

            float s = MathUtil.Smoothstep(lerp);
            SetIKAmount(1f - s);
            playerAnimator.SetFloat("catchAnimSpeed", s);
            Node.WorldPosition = start + ((goal - start) * s);
            lerp += Time.DeltaTime * FadeRate;
            yield return null;
        }
    }

    private void SetUpPips()
    {
        controlPips.Add(CreateControlPipForTransform(iKController.RightHandTarget));
        controlPips.Add(CreateControlPipForTransform(iKController.LeftHandTarget));
        controlPips.Add(CreateControlPipForTransform(iKController.RightFootTarget));
        controlPips.Add(CreateControlPipForTransform(iKController.LeftFootTarget));
        controlPips.Add(CreateControlPipForTransform(iKController.HeadTarget));
        controlPips.Add(CreateControlPipForTransform(iKController.HipsTarget));
        controlPips.Add(CreateControlPipForTransform(iKController.BodyTarget));
    }

    private IKControlPip CreateControlPipForTransform(SceneNode controlTarget) =>
        IKControlPip.CreateFor(controlTarget, controlPipTemplate, controlPipsPanel.Node);

    private void RemovePips()
    {
        foreach (IKControlPip pip in controlPips)
        {
            if (Exists(pip))
            {
                pip.Node.Destroy(0.001f);
            }
        }

        controlPips = [];
    }
}
