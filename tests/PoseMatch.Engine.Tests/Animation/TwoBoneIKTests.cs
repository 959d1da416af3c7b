/*
 * Checks the two-bone solver on bare points, without a rig or host. The first test draws random
 * limbs and targets and checks the properties that any solution must have, and the second pins
 * down the bend direction in one simple case.
 */
using CsCheck;
using PoseMatch.Engine.Animation;

namespace PoseMatch.Engine.Tests.Animation;

public class TwoBoneIKTests
{
    [Fact]
    public void Any_target_gives_joints_on_the_limb_lengths_at_the_clamped_reach()
    {
        Gen<float> coord = Gen.Float[-3f, 3f];
        Gen<Vec3> point = Gen.Select(coord, coord, coord, (x, y, z) => new Vec3(x, y, z));
        // Offsets of at most a millionth per axis put the target almost on the root joint.
        Gen<Vec3> tiny = Gen.Select(Gen.Float[-1e-6f, 1e-6f], Gen.Float[-1e-6f, 1e-6f], Gen.Float[-1e-6f, 1e-6f], (x, y, z) => new Vec3(x, y, z));
        Gen.Select(point, point, Gen.Bool, tiny, point, Gen.Float[0.05f, 1f], Gen.Float[0.05f, 1f])
            .Sample((root, anywhere, onRoot, offset, hint, l1, l2) =>
            {
                // Some targets sit on the root joint itself, where the reach direction is undefined.
                Vec3 target = onRoot ? root + offset : anywhere;
                TwoBoneIK.SolveJoints(root, l1, l2, target, hint, -Vec3.UnitY, out Vec3 mid, out Vec3 end);
                Assert.True(MathUtil.IsFinite(mid) && MathUtil.IsFinite(end));
                Assert.Equal(l1, Vec3.Distance(root, mid), 1e-3f);
                Assert.Equal(l2, Vec3.Distance(mid, end), 1e-3f);

                float d = Vec3.Distance(root, target);
                // A two-segment limb reaches distances from |l1 - l2| to l1 + l2: lengths 0.6 and
                // 0.25 cover 0.35 to 0.85.
                float min = MathF.Abs(l1 - l2), max = l1 + l2;
                // A margin of 1e-4 at both limits avoids cases that rounding could put on either
                // side. Targets closer than the minimum are held only to the length checks above.
                if (d > min + 1e-4f && d < max - 1e-4f)
                {
                    Assert.True(Vec3.Distance(end, target) < 1e-3f, $"end {end}, target {target}");
                }
                else if (d >= max)
                {
                    Assert.Equal(max, Vec3.Distance(root, end), 1e-3f);
                    Assert.True(Vec3.Dot(Vec3.Normalize(end - root), Vec3.Normalize(target - root)) > 0.9999f);
                }
            });
    }

    [Fact]
    public void The_middle_joint_bends_toward_the_hint()
    {
        TwoBoneIK.SolveJoints(Vec3.Zero, 0.4f, 0.4f, new Vec3(0f, -0.5f, 0f), Vec3.UnitZ, -Vec3.UnitY, out Vec3 mid, out _);
        // The middle joint sits 0.25 along the reach of 0.5, so it stands out by sqrt(0.16 -
        // 0.0625), about 0.31, toward +Z.
        Assert.True(mid.Z > 0.2f);
        Assert.Equal(0f, mid.X, 1e-5f);
    }
}
