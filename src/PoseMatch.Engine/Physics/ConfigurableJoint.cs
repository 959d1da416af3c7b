using Jitter2;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using PoseMatch.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace PoseMatch.Engine.Physics;

/// <summary>
/// A joint that leaves its body free and pulls it back to a rest placement relative to the connected body
/// with six springs: along the joint's x, y and z axes, and rotational drives (angular X and YZ, or slerp,
/// chosen by <see cref="RotationMode"/>). The rest is the relative placement the two bodies have when the
/// joint first connects; the joint's axes are the body's own axes at rest and its anchor is the node's origin.
/// A new joint's drives have no spring and an unlimited maximum force, so it holds nothing until a spring is set.
/// <para>
/// The springs are implicit (Jitter2 servos tuned as spring-dampers), so a stiff spring stays stable. A body
/// pulled by an active drive is kept from falling asleep short of its rest.
/// </para>
/// </summary>
public sealed class ConfigurableJoint : PhysicsJoint
{
    // Sleep thresholds for a driven body: low enough that it only sleeps once it has settled at rest.
    private static readonly (float, float) DrivenSleepThreshold = (1e-3f, 1e-3f);

    private JointDrive xDrive = JointDrive.Default;
    private JointDrive yDrive = JointDrive.Default;
    private JointDrive zDrive = JointDrive.Default;
    private JointDrive angularXDrive = JointDrive.Default;
    private JointDrive angularYZDrive = JointDrive.Default;
    private JointDrive slerpDrive = JointDrive.Default;
    private RotationDriveMode rotationMode;
    private Vec3 targetPosition;
    private Quat targetRotation = Quat.Identity;

    private Vec3 restAnchor;      // the own node's origin at rest, in the connected body's frame
    private Quat restRotation;    // the own body's rotation at rest, relative to the connected body
    private readonly LinearAxisServo?[] linear = new LinearAxisServo?[3];
    private AngularServo? angular;
    private TwistServo? twist;
    private (float, float) savedSleepThreshold;

    [Setting]
    public JointDrive XDrive { get => xDrive; set => SetDrive(ref xDrive, value); }

    [Setting]
    public JointDrive YDrive { get => yDrive; set => SetDrive(ref yDrive, value); }

    [Setting]
    public JointDrive ZDrive { get => zDrive; set => SetDrive(ref zDrive, value); }

    [Setting]
    public JointDrive AngularXDrive { get => angularXDrive; set => SetDrive(ref angularXDrive, value); }

    [Setting]
    public JointDrive AngularYZDrive { get => angularYZDrive; set => SetDrive(ref angularYZDrive, value); }

    [Setting]
    public JointDrive SlerpDrive { get => slerpDrive; set => SetDrive(ref slerpDrive, value); }

    /// <summary>
    /// Which rotational drives act. With <see cref="RotationDriveMode.XAndYZ"/> the whole rotation is sprung by
    /// angular YZ, and a stiffer angular X adds its surplus about the X axis.
    /// </summary>
    [Setting]
    public RotationDriveMode RotationMode
    {
        get => rotationMode;
        set
        {
            rotationMode = value;
            Tune();
        }
    }

    /// <summary>Where the drives pull the body to: an offset from rest along the joint's axes.</summary>
    [Setting]
    public Vec3 TargetPosition
    {
        get => targetPosition;
        set
        {
            targetPosition = value;
            Tune();
        }
    }

    /// <summary>The rotation the drives turn the body to, relative to its rest rotation.</summary>
    [Setting]
    public Quat TargetRotation
    {
        get => targetRotation;
        set
        {
            targetRotation = Quat.Normalize(value);
            Tune();
        }
    }

    /// <summary>How far the node's origin is from where the drives pull it (world units), 0 when not connected.</summary>
    public float DistanceFromTarget
    {
        get
        {
            if (!IsConnected || OwnBody?.Body is not { } own)
            {
                return 0f;
            }

            (Vec3 p, Quat q) = ConnectedPose();
            Vec3 restWorld = p + Vec3.Transform(restAnchor, q);
            Quat restWorldRot = q * restRotation;
            Vec3 target = restWorld + Vec3.Transform(targetPosition, restWorldRot);
            return Vec3.Distance(OwnBody.Position, target);
        }
    }

    private protected override void Build(World world, JBody own, JBody connected)
    {
        (Vec3 cp, Quat cq) = (connected.Position, connected.Orientation);
        Quat icq = Quat.Conjugate(cq);
        Vec3 anchor = OwnBody!.Position;
        if (!HasRest)
        {
            restAnchor = Vec3.Transform(anchor - cp, icq);
            restRotation = Quat.Normalize(icq * (Quat)own.Orientation);
            HasRest = true;
        }

        Vec3 restWorld = cp + Vec3.Transform(restAnchor, cq);
        Quat restWorldRot = cq * restRotation;
        for (int i = 0; i < 3; i++)
        {
            Vec3 axis = Vec3.Transform(i == 0 ? Vec3.UnitX : i == 1 ? Vec3.UnitY : Vec3.UnitZ, restWorldRot);
            LinearAxisServo s = world.CreateConstraint<LinearAxisServo>(connected, own);
            s.Initialize(axis, restWorld, anchor, 0f);
            linear[i] = s;
        }

        angular = world.CreateConstraint<AngularServo>(connected, own);
        angular.Initialize(restRotation);
        Vec3 xAxis = Vec3.Transform(Vec3.UnitX, restWorldRot);
        twist = world.CreateConstraint<TwistServo>(connected, own);
        twist.Initialize(xAxis, Vec3.Transform(Vec3.UnitX, own.Orientation), JAngle.FromRadian(0f));
        savedSleepThreshold = own.DeactivationThreshold;
        Tune();
    }

    private protected override void Tear(World world)
    {
        for (int i = 0; i < 3; i++)
        {
            RemoveIfValid(world, linear[i]);
            linear[i] = null;
        }

        RemoveIfValid(world, angular);
        RemoveIfValid(world, twist);
        angular = null;
        twist = null;
        if (OwnBody?.Body is { } own && !world.IsDisposed)
        {
            own.DeactivationThreshold = savedSleepThreshold;
        }
    }

    private void SetDrive(ref JointDrive field, JointDrive value)
    {
        field = value;
        Tune();
    }

    /// <summary>Applies the drives to the live servos.</summary>
    private void Tune()
    {
        if (angular == null || twist == null || OwnBody?.Body is not { } own)
        {
            return;
        }

        float h = PhysicsWorld.LibraryStep(Runtime.Time.FixedDelta);
        TuneLinear(linear[0]!, xDrive, targetPosition.X, h);
        TuneLinear(linear[1]!, yDrive, targetPosition.Y, h);
        TuneLinear(linear[2]!, zDrive, targetPosition.Z, h);

        JointDrive whole = rotationMode == RotationDriveMode.Slerp ? slerpDrive : angularYZDrive;
        angular.TargetRelativeOrientation = Quat.Normalize(restRotation * targetRotation);
        TuneAngular(angular, whole, h, out bool angularOn);

        bool twistOn = false;
        if (rotationMode == RotationDriveMode.XAndYZ && angularXDrive != angularYZDrive)
        {
            var extra = new JointDrive(
                MathF.Max(angularXDrive.PositionSpring - angularYZDrive.PositionSpring, 0f),
                MathF.Max(angularXDrive.PositionDamper - angularYZDrive.PositionDamper, 0f),
                angularXDrive.MaximumForce);
            TuneTwist(twist, extra, h, out twistOn);
        }
        else
        {
            twist.IsEnabled = false;
        }

        bool driven = angularOn || twistOn || xDrive.PositionSpring > 0f || yDrive.PositionSpring > 0f || zDrive.PositionSpring > 0f;
        own.DeactivationThreshold = driven ? DrivenSleepThreshold : savedSleepThreshold;
        own.SetActivationState(true);
    }

    private static void TuneLinear(LinearAxisServo s, JointDrive d, float target, float h)
    {
        s.TargetPosition = target;
        s.IsEnabled = d.IsActive;
        if (d.IsActive)
        {
            (s.Softness, s.Bias) = Spring(d, h, 1f);
            s.MaximumForce = Limit(d.MaximumForce);
        }
    }

    private static void TuneAngular(AngularServo s, JointDrive d, float h, out bool on)
    {
        on = d.IsActive;
        s.IsEnabled = on;
        if (on)
        {
            // The angular servo measures half the angle, so it needs twice the bias of a linear one.
            (s.Softness, s.Bias) = Spring(d, h, 2f);
            s.MaximumTorque = Limit(d.MaximumForce);
        }
    }

    private static void TuneTwist(TwistServo s, JointDrive d, float h, out bool on)
    {
        on = d.IsActive;
        s.IsEnabled = on;
        if (on)
        {
            (s.Softness, s.Bias) = Spring(d, h, 1f);
            s.MaximumTorque = Limit(d.MaximumForce);
        }
    }

    /// <summary>Servo softness and bias that make an implicit spring k with damper c over library steps of h.</summary>
    private static (float Softness, float Bias) Spring(JointDrive d, float h, float biasScale)
    {
        float k = d.PositionSpring, c = d.PositionDamper;
        float denom = c + (h * k);
        return (1f / denom, biasScale * h * k / denom);
    }

    private static float Limit(float max) => max >= float.MaxValue ? float.PositiveInfinity : max;

    private (Vec3 Position, Quat Rotation) ConnectedPose()
    {
        JBody? c = Connected?.Body;
        return c == null ? (Vec3.Zero, Quat.Identity) : (c.Position, c.Orientation);
    }
}
