/*
 * Checks which data folder path is chosen for each system, and how MoveOnce brings an earlier
 * macOS folder to the current place. Each test works under its own temporary home, so real user
 * folders are not touched. The move tests build both paths from that home, arrange what is on
 * disk, call MoveOnce, and then check the folder it returns, its message and what is left on disk.
 */
using PoseMatch.Engine.Storage;

namespace PoseMatch.Engine.Tests.Core;

/// <summary>Where each system keeps the data folder, and the one-time move of an earlier macOS build's folder.</summary>
public sealed class DataFolderPlaceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets a fresh home that Dispose
    /// deletes.
    /// </summary>
    private readonly string home = Directory.CreateTempSubdirectory("posematch-home-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    /// <summary>
    /// In the expected paths, ~ stands for the temporary home and {local} for the local data folder
    /// under it. A relative XDG value is ignored just like a missing one.
    /// </summary>
    [Theory]
    [InlineData(DataFolderSystem.Unix, "/xdg", "/xdg/PoseMatch")]
    [InlineData(DataFolderSystem.Unix, "relative", "~/.local/share/PoseMatch")]
    [InlineData(DataFolderSystem.Unix, null, "~/.local/share/PoseMatch")]
    [InlineData(DataFolderSystem.MacOS, "/xdg", "~/Library/Application Support/PoseMatch")]
    [InlineData(DataFolderSystem.MacOS, null, "~/Library/Application Support/PoseMatch")]
    [InlineData(DataFolderSystem.Windows, "/xdg", "{local}/PoseMatch")]
    public void Each_system_has_its_own_place_and_only_unix_follows_XDG(DataFolderSystem system, string? xdg, string expected)
    {
        string local = Path.Combine(home, "AppData", "Local");
        string want = expected.Replace("~", home, StringComparison.Ordinal).Replace("{local}", local, StringComparison.Ordinal);
        // Both sides go through GetFullPath so that differing separators do not fail the
        // comparison.
        Assert.Equal(Path.GetFullPath(want), Path.GetFullPath(DataFolder.DefaultPathFor(system, home, xdg, local)));
    }

    [Fact]
    public void Without_a_home_or_a_local_data_folder_the_error_says_what_to_pass()
    {
        // macOS needs a home and Windows a local data folder. An empty home counts as missing, and
        // on Windows having a home does not make up for the missing local folder.
        Assert.Contains("--data-dir", Assert.Throws<InvalidOperationException>(() => DataFolder.DefaultPathFor(DataFolderSystem.MacOS, "", null, null)).Message, StringComparison.Ordinal);
        Assert.Contains("--data-dir", Assert.Throws<InvalidOperationException>(() => DataFolder.DefaultPathFor(DataFolderSystem.Windows, home, null, null)).Message, StringComparison.Ordinal);
        Assert.Null(DataFolder.EarlierMacPath(null, null));
    }

    [Fact]
    public void An_earlier_macOS_folder_moves_once_with_everything_in_it()
    {
        string earlier = DataFolder.EarlierMacPath(home, null)!;
        string place = DataFolder.DefaultPathFor(DataFolderSystem.MacOS, home, null, null);
        // A file at the top and one in a subfolder show that the whole tree moves.
        Directory.CreateDirectory(Path.Combine(earlier, "levels"));
        File.WriteAllText(Path.Combine(earlier, "prefs.json"), "{\"records.A.won\":\"1\"}");
        File.WriteAllText(Path.Combine(earlier, "levels", "Q.json"), "{}");

        (string folder, string? said) = DataFolder.MoveOnce(earlier, place);

        Assert.Equal(place, folder);
        // The message is returned only when there is something to tell; with nothing moved it is
        // null, as the second call shows.
        Assert.Equal($"The data folder moved from {earlier} to {place}", said);
        Assert.False(Directory.Exists(earlier));
        Assert.Equal("{\"records.A.won\":\"1\"}", File.ReadAllText(Path.Combine(place, "prefs.json")));
        Assert.True(File.Exists(Path.Combine(place, "levels", "Q.json")));

        // The next start finds nothing to move.
        Assert.Equal((place, null), DataFolder.MoveOnce(earlier, place));
    }

    [Fact]
    public void A_folder_already_in_the_new_place_wins_and_the_earlier_one_is_left_alone()
    {
        string earlier = DataFolder.EarlierMacPath(home, null)!;
        string place = DataFolder.DefaultPathFor(DataFolderSystem.MacOS, home, null, null);
        Directory.CreateDirectory(earlier);
        // The new place is left empty: its mere existence is enough to stop the move.
        Directory.CreateDirectory(place);
        File.WriteAllText(Path.Combine(earlier, "prefs.json"), "old");

        Assert.Equal((place, null), DataFolder.MoveOnce(earlier, place));
        Assert.Equal("old", File.ReadAllText(Path.Combine(earlier, "prefs.json")));
    }

    [Fact]
    public void A_move_that_fails_keeps_the_earlier_folder_and_uses_it_where_it_is()
    {
        string earlier = DataFolder.EarlierMacPath(home, null)!;
        Directory.CreateDirectory(earlier);
        File.WriteAllText(Path.Combine(earlier, "prefs.json"), "kept");

        // A file where the Library folder should be: the new place cannot be made.
        File.WriteAllText(Path.Combine(home, "Library"), "in the way");
        string place = DataFolder.DefaultPathFor(DataFolderSystem.MacOS, home, null, null);

        (string folder, string? said) = DataFolder.MoveOnce(earlier, place);

        // On failure the caller is given the earlier folder, so the player's data stays in use,
        // and the message says so.
        Assert.Equal(earlier, folder);
        Assert.StartsWith($"The data folder could not be moved from {earlier} to {place}", said, StringComparison.Ordinal);
        Assert.EndsWith("it is used where it is", said, StringComparison.Ordinal);
        Assert.Equal("kept", File.ReadAllText(Path.Combine(earlier, "prefs.json")));
    }

    [LinuxFact]
    public void A_link_in_the_earlier_place_is_not_followed()
    {
        string elsewhere = Path.Combine(home, "elsewhere");
        Directory.CreateDirectory(elsewhere);
        string earlier = DataFolder.EarlierMacPath(home, null)!;
        // Creating a link does not create its parent folders, so they are made first.
        Directory.CreateDirectory(Path.GetDirectoryName(earlier)!);
        Directory.CreateSymbolicLink(earlier, elsewhere);
        string place = DataFolder.DefaultPathFor(DataFolderSystem.MacOS, home, null, null);

        // The link counts as nothing to move: the new place is returned without a message, and
        // MoveOnce does not create it.
        Assert.Equal((place, null), DataFolder.MoveOnce(earlier, place));
        Assert.True(Directory.Exists(elsewhere));
        Assert.False(Directory.Exists(place));
    }
}
