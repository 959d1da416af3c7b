/*
 * Checks what a level set's digest reacts to. The first test lays a folder with one edited level
 * over a shortened shipped set and compares the two sets that LevelLibrary.Loaded gives before and
 * after; the second changes single values of a LevelFile and compares the files' digests.
 */
using PoseMatch.Content.Authoring;
using PoseMatch.Content.Levels;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Game.Tests.Level;

public class LevelSetTests
{
    /// <summary>
    /// The set's digest is what the loop plays: a designer's level that plays differently changes it, one that only
    /// differs in layout and comments does not, and a designer's new letter shows in the letters.
    /// </summary>
    [Theory]
    [InlineData("A", "\"limbThreshold\": 0.2", "\"limbThreshold\": 0.25", true, false)]
    [InlineData("A", "\"limbThreshold\": 0.2,", "// a comment, and no other change\n  \"limbThreshold\":   0.2,", false, false)]
    [InlineData("M", "\"letter\": \"A\"", "\"letter\": \"M\"", true, true)]
    public void A_designer_level_changes_the_digest_only_when_it_plays_differently(string letter, string from, string to, bool changes, bool added)
    {
        // The host comes first because the library's content belongs to the loop that is running.
        using var host = new HeadlessHost();
        LevelLibrary.UseShippedFolder(Levels.ShortAlphabet);
        LevelSet shipped = LevelLibrary.Loaded;
        string folder = Directory.CreateTempSubdirectory("posematch-levels-").FullName;
        try
        {
            string text = File.ReadAllText(Path.Combine(Levels.ShortAlphabet, "A.json"));
            // Replace returns the text unchanged when it finds nothing, and the case that expects
            // an equal digest would then pass without testing anything.
            Assert.Contains(from, text, StringComparison.Ordinal);
            File.WriteAllText(Path.Combine(folder, letter + ".json"), text.Replace(from, to, StringComparison.Ordinal));
            LevelLibrary.UseFolder(folder);
            LevelSet played = LevelLibrary.Loaded;

            Assert.NotSame(shipped, played);
            // A file for an existing letter takes the place of the shipped level, leaving 12; the
            // file for M makes 13.
            Assert.Equal(added ? shipped.Count + 1 : shipped.Count, played.Count);
            Assert.Equal(changes, shipped.Digest != played.Digest);
            // The digest begins with the letters, each followed by a space, and the hash part
            // starts at "sha256:".
            string letters = played.Digest[..played.Digest.IndexOf("sha256:", StringComparison.Ordinal)];
            Assert.Equal(added ? "A B C D E F G H I J K L M " : "A B C D E F G H I J K L ", letters);
            Assert.Same(played, LevelLibrary.Loaded);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Every_value_a_level_plays_by_is_in_its_digest()
    {
        LevelFile a = Levels.A;
        // Each entry changes one value, so a digest that ignores it equals the unchanged level's
        // and lowers the distinct count.
        LevelFile[] changed =
        [
            a with { RootThreshold = a.RootThreshold + 0.01f },
            a with { First = !a.First },
            a with { Pose = a.Pose with { Head = a.Pose.Head + new Vec3(0f, 0.01f, 0f) } },
            a with { Enemy = a.Enemy with { Turn = a.Enemy.Turn + 1f } },
            a with { Ball = a.Ball with { RethrowDelay = a.Ball.RethrowDelay + 0.1f } },
            a with { CameraGoal = a.CameraGoal with { LookAt = a.CameraGoal.LookAt + Vec3.UnitX } },
            a with { Stars = new Game.Progress.StarThresholds(5f, 6f) },
            a with { Letter = Game.Level.LevelLetter.From('B') },
        ];
        Assert.Equal(a.Digest, (a with { Note = "another note" }).Digest);
        // Eight changed levels and the unchanged one must give nine distinct digests; taking 1
        // away leaves the eight.
        Assert.Equal(changed.Length, changed.Select(l => l.Digest).Append(a.Digest).Distinct().Count() - 1);
    }
}
