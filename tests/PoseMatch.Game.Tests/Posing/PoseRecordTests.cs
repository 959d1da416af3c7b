/*
 * Checks how a figure's IK targets are saved to the shared key-value store and loaded back. Figure
 * A writes and figure B reads, so a value can reach B only through the store. The tests cover the
 * rounding of the text form, a load with nothing saved, and a load that meets an entry it cannot
 * parse.
 */
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Tests.Posing;

public class PoseRecordTests
{
    /// <summary>
    /// The rigs are built inside the scene callback, so they exist only once LoadScene has run. The
    /// caller owns the returned host and must dispose it. B stands away from the origin, so mixing
    /// up local and world positions would show.
    /// </summary>
    private static (HeadlessHost Host, IKRig A, IKRig B) TwoFigures()
    {
        var host = new HeadlessHost();
        IKRig a = null!, b = null!;
        host.Scene("IK", () =>
        {
            a = new IKRig("A", Vec3.Zero);
            b = new IKRig("B", new Vec3(3f, 1f, -2f));
        });
        host.LoadScene("IK");
        return (host, a, b);
    }

    [Fact]
    public void Saved_targets_go_through_the_preferences_file_and_load_into_another_figure_rounded()
    {
        (HeadlessHost host, IKRig a, IKRig b) = TwoFigures();
        using (host)
        {
            a.PlaceTargets(0.33f);
            a.IK.RightHandTarget.LocalPosition = new Vec3(0.33f, 1.27f, 2.96f);
            a.IK.SaveIKTargetPositions();
            // Saving and then opening a second store on the same path proves that the text reached
            // the disk, not just memory.
            Assert.True(KeyValueStore.Shared.Save());

            var reread = new KeyValueStore(KeyValueStore.Shared.FilePath);
            // Each component is kept to one decimal: 0.33 becomes 0.3, 1.27 becomes 1.3 and 2.96
            // becomes 3.0.
            Assert.Equal("(0.3, 1.3, 3.0)", reread.GetString("TEMP_RightHandTargetPosition", ""));
            Assert.Equal(7, reread.Count);

            b.IK.LoadIKTargetPositions();
            Assert.Equal(new Vec3(0.3f, 1.3f, 3.0f), b.IK.RightHandTarget.LocalPosition);
            for (int i = 0; i < IKControl.TargetCount; i++)
            {
                Vec3 saved = a.IK.GetTarget(i).LocalPosition, loaded = b.IK.GetTarget(i).LocalPosition;
                // Rounding to a tenth shifts an axis by at most 0.05, so a target moves by at most
                // 0.05 * sqrt(3), about 0.087; the 1e-5 absorbs float error.
                Assert.True(Vec3.Distance(saved, loaded) <= 0.05f * MathF.Sqrt(3f) + 1e-5f, $"target {i}: saved {saved}, loaded {loaded}");
            }
        }
    }

    [Fact]
    public void Loading_with_nothing_saved_puts_every_target_at_the_local_origin()
    {
        (HeadlessHost host, _, IKRig b) = TwoFigures();
        using (host)
        {
            b.PlaceTargets(1f);
            b.IK.LoadIKTargetPositions();
            for (int i = 0; i < IKControl.TargetCount; i++)
            {
                Assert.Equal(Vec3.Zero, b.IK.GetTarget(i).LocalPosition);
            }

            // Falling back to the origin for missing keys must not write those defaults into the
            // store.
            Assert.False(KeyValueStore.Shared.HasUnsavedChanges);
        }
    }

    [Theory]
    [InlineData("(1.0, 2.0)")]
    [InlineData(" (1.0, 2.0, 3.0)")]
    [InlineData("(1.0, two, 3.0)")]
    [InlineData("(NaN, 2.0, 3.0)")]
    [InlineData("(1.0, 2.0, 1e999)")]
    [InlineData("")]
    public void A_bad_entry_stops_the_load_there_names_its_key_and_leaves_the_store_alone(string stored)
    {
        (HeadlessHost host, _, IKRig b) = TwoFigures();
        using (host)
        {
            KeyValueStore store = KeyValueStore.Shared;
            // Targets load in the order hips, body, head and later the right hand, so the bad head
            // entry has good ones on both sides.
            store.SetString("TEMP_HipsTargetPosition", "(0.1, 0.2, 0.3)");
            store.SetString("TEMP_BodyTargetPosition", "(0.4, 0.5, 0.6)");
            store.SetString("TEMP_HeadTargetPosition", stored);
            store.SetString("TEMP_RightHandTargetPosition", "(9.0, 9.0, 9.0)");
            store.Save();
            byte[] file = File.ReadAllBytes(store.FilePath);
            b.PlaceTargets(2f);
            Vec3 headBefore = b.IK.HeadTarget.LocalPosition, handBefore = b.IK.RightHandTarget.LocalPosition;

            var e = Assert.Throws<FormatException>(b.IK.LoadIKTargetPositions);

            Assert.Contains("TEMP_HeadTargetPosition", e.Message, StringComparison.Ordinal);
            // The load is not all or nothing: targets before the bad entry keep their new values,
            // while the head and those after it stay where PlaceTargets put them.
            Assert.Equal(new Vec3(0.1f, 0.2f, 0.3f), b.IK.HipsTarget.LocalPosition);
            Assert.Equal(new Vec3(0.4f, 0.5f, 0.6f), b.IK.BodyTarget.LocalPosition);
            Assert.Equal(headBefore, b.IK.HeadTarget.LocalPosition);
            Assert.Equal(handBefore, b.IK.RightHandTarget.LocalPosition);
            Assert.False(store.HasUnsavedChanges);
            // The fallback differs from every stored case, so a deleted key would be noticed.
            Assert.Equal(stored, store.GetString("TEMP_HeadTargetPosition", "absent"));
            Assert.Equal(file, File.ReadAllBytes(store.FilePath));
        }
    }
}
