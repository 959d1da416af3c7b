/*
 * Checks that a replay is tied to the level set loaded when it was recorded. One short recording
 * is made with the shipped levels and one after LevelLibrary is switched to a folder with a
 * changed level A, and ReplayIdentity.Mismatch judges both. The library is shared static state, so
 * the shipped recording has to come before the switch.
 */
using PoseMatch.Content.Authoring;
using PoseMatch.Content.Levels;
using PoseMatch.Engine.Replay;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Desktop.Tests;

/// <summary>A replay names the levels its run played: the loop's level set, designer levels included.</summary>
public class ReplayIdentityTests
{
    [Fact]
    public void A_replay_plays_back_only_against_the_level_set_the_loop_loaded()
    {
        using var host = new HeadlessHost();
        string folder = Directory.CreateTempSubdirectory("posematch-levels-").FullName;
        try
        {
            ReplayFile shippedRun = Recorded(host);
            Assert.Null(ReplayIdentity.Mismatch(shippedRun));

            // The designer's own A plays differently: this loop's set, and so its header, name it.
            string a = File.ReadAllText(Path.Combine(LevelTemplates.Folder, "A.json"));
            // If the threshold text were not found, the copy would equal the template and the
            // digests below would not differ.
            File.WriteAllText(Path.Combine(folder, "A.json"), a.Replace("\"limbThreshold\": 0.2", "\"limbThreshold\": 0.3", StringComparison.Ordinal));
            LevelLibrary.UseFolder(folder);
            ReplayFile designerRun = Recorded(host);

            Assert.NotEqual(shippedRun.Header.Levels, designerRun.Header.Levels);
            Assert.Equal(LevelLibrary.Loaded.Digest, designerRun.Header.Levels);
            Assert.Null(ReplayIdentity.Mismatch(designerRun));
            // The same recording matched earlier; only the loaded set has changed since.
            string? mismatch = ReplayIdentity.Mismatch(shippedRun);
            Assert.NotNull(mismatch);
            Assert.Contains(designerRun.Header.Levels, mismatch, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static ReplayFile Recorded(HeadlessHost host)
    {
        var file = new MemoryStream();
        // The recorder is disposed before the bytes are taken, so the recording is closed when it
        // is decoded.
        using (var recorder = new ReplayRecorder(ReplayIdentity.HeaderFor(host.Loop, seed: 1, fixedFrameTime: 1f / 60f, scene: "pose"), keepInMemory: false))
        {
            recorder.Attach(file);
        }

        return ReplayFile.Decode(file.ToArray());
    }
}
