using System.Collections;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;

namespace PoseMatch.Game.Enemy;

/// <summary>The five limb groups of a flailing ragdoll, in the order they are started and stopped.</summary>
public enum FlailGroup
{
    Head,
    UpperArm,
    Arm,
    UpperLeg,
    Leg,
}

/// <summary>
/// Makes a knocked-over ragdoll thrash: one endless routine per limb group waits a randomly varied
/// cool-down, then pushes every body of its group in its own random direction, again and again.
/// </summary>
public sealed class RagdollFlail : Component
{
    // Flailing variation
    /// <summary>Mean seconds between two pushes of one group.</summary>
    [Setting]
    internal float flailCooldown = 0.4f;

    /// <summary>Largest deviation of one wait from the cool-down, either way, in seconds.</summary>
    [Setting]
    internal float flailCooldownVariation = 0.15f;

    // Flailing power
    [Setting]
    internal float flailHeadPower;

    [Setting]
    internal float flailUpperArmPower;

    [Setting]
    internal float flailArmPower;

    [Setting]
    internal float flailUpperLegPower;

    [Setting]
    internal float flailLegPower;

    // Limbs to flail
    [Setting]
    internal RigidBody[] headLimbs = [];

    [Setting]
    internal RigidBody[] upperArmLimbs = [];

    [Setting]
    internal RigidBody[] armLimbs = [];

    [Setting]
    internal RigidBody[] upperLegLimbs = [];

    [Setting]
    internal RigidBody[] legLimbs = [];

    /// <summary>
    /// The thud of a flailing limb landing (a name the loop knows; empty for none): played when a limb falling
    /// faster than <see cref="groundHitSpeed"/> (units a second) loses most of that fall in one physics step.
    /// How often it may sound is the sound's own minimum interval.
    /// </summary>
    [Setting]
    internal string groundHitSound = string.Empty;

    [Setting]
    internal float groundHitSpeed = 1.5f;

    private bool flailing;
    private RigidBody[] listened = [];
    private float[] lastFall = [];

    private TimedRoutine? headLimbsRoutine;
    private TimedRoutine? upperArmLimbsRoutine;
    private TimedRoutine? armLimbsRoutine;
    private TimedRoutine? upperLegLimbsRoutine;
    private TimedRoutine? legLimbsRoutine;

    /// <summary>The routine of one group from the last <see cref="StartFlail"/>; null before it.</summary>
    internal TimedRoutine? RoutineOf(FlailGroup group) => group switch
    {
        FlailGroup.Head => headLimbsRoutine,
        FlailGroup.UpperArm => upperArmLimbsRoutine,
        FlailGroup.Arm => armLimbsRoutine,
        FlailGroup.UpperLeg => upperLegLimbsRoutine,
        _ => legLimbsRoutine,
    };

    /// <summary>Starts the five group routines. Routines of an earlier call go on; only their handles are replaced.</summary>
    [AuthoringAction]
    public void StartFlail()
    {
        flailing = true;
        headLimbsRoutine = StartRoutine(FlailLimbs(headLimbs, FlailGroup.Head));
        upperArmLimbsRoutine = StartRoutine(FlailLimbs(upperArmLimbs, FlailGroup.UpperArm));
        armLimbsRoutine = StartRoutine(FlailLimbs(armLimbs, FlailGroup.Arm));
        upperLegLimbsRoutine = StartRoutine(FlailLimbs(upperLegLimbs, FlailGroup.UpperLeg));
        legLimbsRoutine = StartRoutine(FlailLimbs(legLimbs, FlailGroup.Leg));
    }

    /// <summary>Stops the five routines of the last <see cref="StartFlail"/>; before any, nothing.</summary>
    [AuthoringAction]
    public void StopFlail()
    {
        flailing = false;
        StopRoutine(headLimbsRoutine);
        StopRoutine(upperArmLimbsRoutine);
        StopRoutine(armLimbsRoutine);
        StopRoutine(upperLegLimbsRoutine);
        StopRoutine(legLimbsRoutine);
    }

    protected override void OnPhysicsStep()
    {
        if (!flailing || groundHitSound.Length == 0)
        {
            return;
        }

        if (listened.Length == 0)
        {
            listened = [.. headLimbs, .. upperArmLimbs, .. armLimbs, .. upperLegLimbs, .. legLimbs];
            lastFall = new float[listened.Length];
        }

        for (int i = 0; i < listened.Length; i++)
        {
            RigidBody body = listened[i];
            if (!Exists(body))
            {
                continue;
            }

            float fall = -body.Velocity.Y;
            float before = lastFall[i];
            lastFall[i] = fall;
            if (before > groundHitSpeed && fall < before * 0.4f)
            {
                // Harder landings sound louder; the sound's minimum interval keeps a flail from rattling.
                Audio.PlayAt(groundHitSound, body.WorldCenterOfMass, volume: Math.Clamp(before / (groundHitSpeed * 4f), 0.35f, 1f));
            }
        }
    }

    private float PowerOf(FlailGroup group) => group switch
    {
        FlailGroup.Head => flailHeadPower,
        FlailGroup.UpperArm => flailUpperArmPower,
        FlailGroup.Arm => flailArmPower,
        FlailGroup.UpperLeg => flailUpperLegPower,
        _ => flailLegPower,
    };

    private IEnumerator FlailLimbs(RigidBody[] limbs, FlailGroup group)
    {
        while (true)
        {
            // A fresh wait each cycle; the settings are read now, so a designer's change applies at once.
            float r = RandomSource.Shared.Range(-flailCooldownVariation, flailCooldownVariation);
            yield return Wait.Seconds(flailCooldown + r);

            for (int i = 0; i < limbs.Length; i++)
            {
                RigidBody body = limbs[i];

                // A slot left empty, or a body gone with its limb, is passed over.
                if (!Exists(body))
                {
                    continue;
                }

                var direction = new Vec3(RandomSource.Shared.Range(-1f, 1f), RandomSource.Shared.Range(-1f, 1f), RandomSource.Shared.Range(-1f, 1f));
                if (direction.LengthSquared() > 0f)
                {
                    direction = Vec3.Normalize(direction);
                }

                body.AddForce(direction * PowerOf(group));
            }
        }
    }
}
