/*
 * Checks that SetProperties writes physics settings and a layer to the active bodies below its
 * node, at any depth. One small tree with two active bodies, one nested in the other, and one
 * inactive body is built for each mask.
 */
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Enemy;

namespace PoseMatch.Game.Tests.Enemy;

public class SetRagdollPropertiesTests
{
    /// <summary>
    /// The layer is the index of the highest set bit: 6 is binary 110, so bit 2 wins over bit 1.
    /// int.MinValue has only bit 31 set and -1 has all bits set, so both give 31. A mask of 0
    /// leaves the layer at 4.
    /// </summary>
    [Theory]
    [InlineData(1 << 5, 5)]
    [InlineData(6, 2)]
    [InlineData(1, 0)]
    [InlineData(int.MinValue, 31)]
    [InlineData(-1, 31)]
    [InlineData(0, 4)]
    public void Every_active_body_takes_the_settings_and_the_highest_layer_of_the_mask(int mask, int layer)
    {
        using var host = new HeadlessHost();
        SetRagdollProperties set = null!;
        RigidBody[] bodies = null!;
        RigidBody hidden = null!;
        host.Scene("S", () =>
        {
            var root = new SceneNode("Ragdoll");
            set = root.Add<SetRagdollProperties>();
            var a = new SceneNode("A", root) { Layer = 4 };
            var b = new SceneNode("B", a) { Layer = 4 };
            var off = new SceneNode("Off", root) { Layer = 4, Active = false };
            bodies = [a.Add<RigidBody>(), b.Add<RigidBody>()];
            hidden = off.Add<RigidBody>();
        });
        host.LoadScene("S");
        set.SetProperties(useGravity: false, isKinematic: true, BodyInterpolation.Extrapolate, CollisionDetection.ContinuousDynamic, mask);

        foreach (RigidBody body in bodies)
        {
            Assert.Equal((false, true, BodyInterpolation.Extrapolate, CollisionDetection.ContinuousDynamic, layer),
                (body.UseGravity, body.IsKinematic, body.Interpolation, body.CollisionDetection, body.Node.Layer));
        }

        // The inactive body still has its starting values, which are the opposite of the gravity
        // and kinematic settings passed in.
        Assert.Equal((true, false, 4), (hidden.UseGravity, hidden.IsKinematic, hidden.Node.Layer));
        Assert.Equal(mask == 0, host.LogTexts().Exists(t => t.Contains("names no layer", StringComparison.Ordinal)));
    }
}
