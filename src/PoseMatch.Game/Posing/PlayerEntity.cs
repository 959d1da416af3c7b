using System.Collections;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Framework;
using PoseMatch.Game.Level;

namespace PoseMatch.Game.Posing;

/// <summary>
/// The player character. In a pose-matching level it is splayed out, given five control pips (four limbs
/// and the root, which carries the whole character) and checked against the hidden pose to match.
/// </summary>
public sealed partial class PlayerEntity : Entity, IInitialize, IUpdate
{
    private const float SnapRate = 5f;
    private const float PrePlayRate = 0.2f;
    private const float PlayInRate = 3f;

    private UIRect controlPipsPanel = null!;

    [Setting]
    internal HumanoidAnimator playerAnimator = null!;

    /// <summary>The node the root pip drags; rests at (0, rootControllerOffset, 0) in the player's node.</summary>
    [Setting]
    internal SceneNode rootController = null!;

    private IKControlPip? rootControllerPip;
    private IKControlPip? rightHandControllerPip;
    private IKControlPip? leftHandControllerPip;
    private IKControlPip? rightFootControllerPip;
    private IKControlPip? leftFootControllerPip;

    /// <summary>Height of the root controller above the player's node, and of the centre of the splay.</summary>
    [Setting]
    internal float rootControllerOffset;

    /// <summary>World x and y at which posing starts.</summary>
    [Setting]
    internal Vec2 initialPlayerPos;

    /// <summary>Width and height of the rectangle whose corners the hands and feet are splayed to.</summary>
    [Setting]
    internal Vec2 initialControllerOffsets;

    [Setting]
    internal SceneNode catchingHand = null!;

    [Setting]
    internal IKControl iKController = null!;

    [Setting]
    internal SceneNode controlPipTemplate = null!;

    /// <summary>The sound of a part snapping into place (a name the loop knows; empty for none).</summary>
    [Setting]
    internal string snapSound = string.Empty;

    /// <summary>Semitones the snap sound climbs by for each part already in place (0: always the same pitch).</summary>
    [Setting]
    internal float snapRiseSemitones;

    private int partsSnapped;

    private bool rootDone;
    private bool leftFootDone;
    private bool rightFootDone;
    private bool leftHandDone;
    private bool rightHandDone;

    public void OnInitialize()
    {
        Log.Info("Entity -> Player");
        rootController.LocalPosition = Vec3.UnitY * rootControllerOffset;
    }

    public void OnUpdate()
    {
        if (!Component.Exists(rootControllerPip))
        {
            return;
        }

        if (!rootControllerPip!.IsControlling)
        {
            if (rootController.Parent != Node)
            {
                rootController.SetParent(Node, keepWorldPlacement: true);
            }

            return;
        }

        // Detached first, so the node it drags does not carry it along.
        if (rootController.Parent != null)
        {
            rootController.SetParent(null, keepWorldPlacement: true);
        }

        Node.WorldPosition = rootController.WorldPosition - new Vec3(0f, rootControllerOffset, 0f);
    }

    /// <summary>Drags of this player's pips begun so far.</summary>
    public int DragCount { get; private set; }

    public void SetPipsPanel(UIRect controlPipsPanel) => this.controlPipsPanel = controlPipsPanel;

    public SceneNode GetCatchingHand() => catchingHand;

    /// <summary>World position of the hips bone of the IK controller's animator.</summary>
    public Vec3 GetCenter() => iKController.Animator.GetBone(HumanoidBone.Hips).WorldPosition;

    public void CopyPose(PoseToMatchEntity poseToCopy) => iKController.CopyPose(poseToCopy.GetIKController());

    public IKControl GetIKController() => iKController;

    [AuthoringAction]
    public void SetAllRigidbodiesKinematic()
    {
        foreach (RigidBody body in Node.FindAllInSubtree<RigidBody>(includeInactive: false))
        {
            body.IsKinematic = true;
        }
    }

    [AuthoringAction]
    public void SetAllRigidbodiesNonKinematic()
    {
        foreach (RigidBody body in Node.FindAllInSubtree<RigidBody>(includeInactive: false))
        {
            body.IsKinematic = false;
            body.Interpolation = BodyInterpolation.Interpolate;
        }
    }

    /// <summary>IK on, hands and feet splayed out in an X, five pips.</summary>
    [AuthoringAction]
    public void SetUpForControl()
    {
        iKController.IKAmount = 1f;
        SplayOutArmsAndLegs();
        SetUpPips();
    }

    /// <summary>
    /// The match check: every part that has come within its threshold (strictly) glows its pip away and
    /// snaps onto the pose once. True when all five parts are within their thresholds in this check.
    /// </summary>
    public bool CheckDistances(PoseToMatchEntity pose, float limbThreshold, float rootThreshold)
    {
        IKControl poseIK = pose.GetIKController();
        PartDistances d = DistancesTo(pose);
        bool rootIn = d.Root < rootThreshold;
        bool leftFootIn = d.LeftFoot < limbThreshold;
        bool rightFootIn = d.RightFoot < limbThreshold;
        bool leftHandIn = d.LeftHand < limbThreshold;
        bool rightHandIn = d.RightHand < limbThreshold;

        MatchPart(rootIn, ref rootDone, rootControllerPip, Node, pose.Node);
        MatchPart(leftFootIn, ref leftFootDone, leftFootControllerPip, iKController.LeftFootTarget, poseIK.LeftFootTarget);
        MatchPart(rightFootIn, ref rightFootDone, rightFootControllerPip, iKController.RightFootTarget, poseIK.RightFootTarget);
        MatchPart(leftHandIn, ref leftHandDone, leftHandControllerPip, iKController.LeftHandTarget, poseIK.LeftHandTarget);
        MatchPart(rightHandIn, ref rightHandDone, rightHandControllerPip, iKController.RightHandTarget, poseIK.RightHandTarget);

        return rootIn && leftFootIn && rightFootIn && leftHandIn && rightHandIn;
    }

    /// <summary>The five distances the match check judges, as the player stands now.</summary>
    public PartDistances DistancesTo(PoseToMatchEntity pose)
    {
        IKControl poseIK = pose.GetIKController();
        // The root is judged in world space; the limbs relative to their parents, so moving the whole
        // character changes none of the limb distances.
        return new PartDistances(
            Vec3.Distance(pose.Node.WorldPosition, Node.WorldPosition),
            iKController.GetLocalIKTargetDistance(poseIK, IKGoal.LeftFoot),
            iKController.GetLocalIKTargetDistance(poseIK, IKGoal.RightFoot),
            iKController.GetLocalIKTargetDistance(poseIK, IKGoal.LeftHand),
            iKController.GetLocalIKTargetDistance(poseIK, IKGoal.RightHand));
    }

    /// <summary>
    /// The distances at the start of posing: the player is put where the level's start puts it (on the figure, its
    /// pose copied, hands and feet splayed) and measured there. Pips and done flags are left alone, so an idle player
    /// in pose mode can be measured as often as the figure changes.
    /// </summary>
    internal PartDistances StartDistancesTo(PoseToMatchEntity pose)
    {
        Node.WorldPosition = pose.Node.WorldPosition;
        CopyPose(pose);
        SplayOutArmsAndLegs();
        return DistancesTo(pose);
    }

    /// <summary>Destroys the five pips and clears the done flags, so a later set-up starts a fresh match.</summary>
    public void RemovePips()
    {
        DestroyPip(rootControllerPip);
        DestroyPip(leftHandControllerPip);
        DestroyPip(rightHandControllerPip);
        DestroyPip(leftFootControllerPip);
        DestroyPip(rightFootControllerPip);
        partsSnapped = 0;
        rootDone = false;
        leftFootDone = false;
        rightFootDone = false;
        leftHandDone = false;
        rightHandDone = false;
    }

    /// <summary>Starts the slow pre-play fade toward the animation; the play-in cuts it off.</summary>
    public void PrePlayAnim() => StartRoutine(nameof(PreFadeIntoPlay));

    [AuthoringAction(Note = "Plays the win's catch now: IK fades out, so the pips no longer move the figure and the level cannot be won; the menu starts a level afresh")]
    public void PlayAnim()
    {
        StopRoutine(nameof(PreFadeIntoPlay));
        StartRoutine(nameof(FadeIntoPlay));
    }

    private void MatchPart(bool inRange, ref bool done, IKControlPip? pip, SceneNode from, SceneNode to)
    {
        if (!inRange || done)
        {
            return;
        }

        // Pips are gone after RemovePips; a check made then still snaps the part.
        bool hasPip = Exists(pip);
        Vec3 at = hasPip ? pip!.Node.WorldPosition : Vec3.Zero;
        if (hasPip)
        {
            pip!.GlowAndRemovePip();
        }

        // Each part in place rings a step higher than the one before, so the fifth sounds like an arrival.
        float pitch = MathF.Pow(2f, snapRiseSemitones * partsSnapped / 12f);
        partsSnapped++;
        if (hasPip)
        {
            Audio.PlayOnScreen(snapSound, new Vec2(at.X, at.Y), pitch: pitch);
        }
        else
        {
            Audio.PlayAt(snapSound, from.WorldPosition, pitch: pitch);
        }

        StartRoutine(SnapToPlace(from, to));
        done = true;
    }

    private static void DestroyPip(IKControlPip? pip)
    {
        if (Component.Exists(pip))
        {
            pip!.Node.Destroy();
        }
    }

    private void SplayOutArmsAndLegs()
    {
        float w = initialControllerOffsets.X;
        float h = initialControllerOffsets.Y;
        float r = rootControllerOffset;
        Node.WorldPosition = new Vec3(initialPlayerPos.X, initialPlayerPos.Y, Node.WorldPosition.Z);
        SetLocalXY(iKController.RightHandTarget, 0.5f * w, r + (0.5f * h));
        SetLocalXY(iKController.LeftHandTarget, -0.5f * w, r + (0.5f * h));
        SetLocalXY(iKController.RightFootTarget, 0.5f * w, r - (0.5f * h));
        SetLocalXY(iKController.LeftFootTarget, -0.5f * w, r - (0.5f * h));
    }

    private static void SetLocalXY(SceneNode target, float x, float y) =>
        target.LocalPosition = new Vec3(x, y, target.LocalPosition.Z);

    private void SetUpPips()
    {
        rootControllerPip = CreateControlPipForTransform(rootController);
        leftHandControllerPip = CreateControlPipForTransform(iKController.LeftHandTarget);
        rightHandControllerPip = CreateControlPipForTransform(iKController.RightHandTarget);
        leftFootControllerPip = CreateControlPipForTransform(iKController.LeftFootTarget);
        rightFootControllerPip = CreateControlPipForTransform(iKController.RightFootTarget);
    }

    private IKControlPip CreateControlPipForTransform(SceneNode controlTarget)
    {
        IKControlPip pip = IKControlPip.CreateFor(controlTarget, controlPipTemplate, controlPipsPanel.Node);
        pip.DragStarted += CountDrag;
        return pip;
    }

    private void CountDrag() => DragCount++;

    // a + (b − a) × u keeps a component exactly when a and b share it (the x and z of a fall to the ground).
    private static Vec3 Blend(Vec3 a, Vec3 b, float u) => a + ((b - a) * u);

    private IEnumerator SnapToPlace(SceneNode fromTrans, SceneNode toTrans)
    {
        float lerp = 0f;
        Vec3 p0 = fromTrans.LocalPosition;
        while (lerp < 1f)
        {
            // The goal is read anew each step: it may itself be moving.
            fromTrans.LocalPosition = Blend(p0, toTrans.LocalPosition, Math.Clamp(lerp, 0f, 1f));
            lerp += Time.DeltaTime * SnapRate;
            yield return null;
        }

        fromTrans.LocalPosition = toTrans.LocalPosition;
    }

    private IEnumerator PreFadeIntoPlay()
    {
        float lerp = 0f;
        Vec3 start = Node.WorldPosition;
        var goal = new Vec3(start.X, 0f, start.Z);
        while (lerp < 1f)
        {
            float u = Math.Clamp(lerp, 0f, 1f);
            iKController.IKAmount = 1f + ((0f - 1f) * u);
            Node.WorldPosition = Blend(start, goal, u);
            lerp += Time.DeltaTime * PrePlayRate;
            yield return null;
        }

        iKController.IKAmount = 0f;
        Node.WorldPosition = goal;
    }

    private IEnumerator FadeIntoPlay()
    {
        float lerp = 0f;
        Vec3 start = Node.WorldPosition;
        var goal = new Vec3(start.X, 0f, start.Z);
        playerAnimator.SetFloat("catchAnimSpeed", 1f);
        float a0 = iKController.IKAmount;
        while (lerp < 1f)
        {
            float u = Math.Clamp(lerp, 0f, 1f);
            iKController.IKAmount = a0 + ((0f - a0) * u);
            Node.WorldPosition = Blend(start, goal, u);
            lerp += Time.DeltaTime * PlayInRate;
            yield return null;
        }

        iKController.IKAmount = 0f;
        Node.WorldPosition = goal;
    }
}
