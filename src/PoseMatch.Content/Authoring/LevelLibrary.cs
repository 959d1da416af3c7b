using PoseMatch.Content.Levels;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Level;

namespace PoseMatch.Content.Authoring;

/// <summary>
/// Every level the game plays: the shipped level files, then the designer's own in the data folder's
/// <c>levels</c> folder (where pose mode exports to). A designer's file for a shipped letter replaces that level; a
/// new letter adds a level when it continues the run of letters. A designer's file that cannot be used is
/// reported in the log and left out, so a bad export never stops the game from starting.
/// </summary>
public static class LevelLibrary
{
    /// <summary>The designer's level folder's name inside the data folder.</summary>
    public const string UserFolderName = "levels";

    // Read once per loop (and folders): a new run reads the designer's files afresh.
    private static readonly LoopSlot<LevelSet> loaded = new();

    // The folders the loop's set was read from; another folder named since reads the set again.
    private static readonly LoopSlot<string> loadedFrom = new();

    // A folder named on the command line, for this loop; null means the data folder's.
    private static readonly LoopSlot<string> chosenFolder = new();

    // Another set of shipped levels for this loop (a shorter alphabet to add to); null means the installed one.
    private static readonly LoopSlot<string> shippedFolder = new();

    /// <summary>
    /// The designer's level folder (it may not exist): the one <see cref="UseFolder"/> named for this run, else the
    /// data folder's <c>levels</c>. The game plays its levels and pose mode exports into it, so the two agree.
    /// </summary>
    public static string UserFolder => chosenFolder.Value ?? Path.Combine(DataFolder.Path, UserFolderName);

    /// <summary>Makes <paramref name="folder"/> the designer's level folder of the calling loop (null: the data folder's).</summary>
    public static void UseFolder(string? folder) => chosenFolder.Value = folder == null ? null : Path.GetFullPath(folder);

    /// <summary>The shipped levels' folder of the calling loop: the installed one unless <see cref="UseShippedFolder"/> named another.</summary>
    public static string ShippedFolder => shippedFolder.Value ?? LevelTemplates.Folder;

    /// <summary>Makes <paramref name="folder"/> the shipped levels of the calling loop (null: the installed ones).</summary>
    public static void UseShippedFolder(string? folder) => shippedFolder.Value = folder == null ? null : Path.GetFullPath(folder);

    /// <summary>
    /// The levels the calling loop plays: the shipped ones, with the designer's levels over them when the data folder
    /// has any, read and checked once per loop (again only after another folder is named, or an export).
    /// </summary>
    /// <exception cref="InvalidDataException">A shipped level is not valid.</exception>
    public static LevelSet Loaded
    {
        get
        {
            string shipped = ShippedFolder;
            string user = UserFolder;
            string from = shipped + Path.PathSeparator + user;
            if (loaded.Value is not { } set || loadedFrom.Value != from)
            {
                set = new LevelSet(ReadAll(shipped, user));
                loaded.Value = set;
                loadedFrom.Value = from;
            }

            return set;
        }
    }

    /// <summary>The level templates the game draws from: those of <see cref="Loaded"/>.</summary>
    /// <exception cref="InvalidDataException">A shipped level is not valid.</exception>
    public static SceneNode[] PlayableTemplates() => Loaded.Templates;

    /// <summary>The designer's folder changed under the calling loop (an export): the next <see cref="Loaded"/> reads the levels again.</summary>
    public static void Reload()
    {
        loaded.Value = null;
        loadedFrom.Value = null;
    }

    /// <summary>The shipped levels of <paramref name="shippedFolder"/> with the designer's levels of <paramref name="userFolder"/> over them, in letter order.</summary>
    /// <exception cref="InvalidDataException">A shipped level is not valid (shipped content must be sound).</exception>
    public static List<LevelFile> ReadAll(string shippedFolder, string? userFolder)
    {
        List<LevelFile> levels = LevelFile.ReadAll(shippedFolder);
        if (userFolder == null || !Directory.Exists(userFolder) || SameFolder(shippedFolder, userFolder))
        {
            return levels;
        }

        string[] files;
        try
        {
            files = Directory.GetFiles(userFolder, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The designer's levels in \"{userFolder}\" cannot be listed: {e.Message}");
            return levels;
        }

        var own = new List<LevelFile>(files.Length);
        foreach (string file in files)
        {
            try
            {
                own.Add(LevelFile.Read(file));
            }
            catch (InvalidDataException e)
            {
                Log.Error($"{e.Message}; the level is left out");
            }
        }

        own.Sort(static (a, b) => a.Letter.CompareTo(b.Letter));
        foreach (LevelFile level in own)
        {
            if (level.Letter.Index < levels.Count)
            {
                levels[level.Letter.Index] = level;
                Log.Info($"Level {level.Letter} comes from the designer's folder \"{userFolder}\"");
            }
            else if (level.Letter.Index == levels.Count)
            {
                levels.Add(level);
                Log.Info($"New level {level.Letter} from the designer's folder \"{userFolder}\"");
            }
            else
            {
                Log.Error($"Level file '{level.Letter}.json' in \"{userFolder}\" is left out: the letters must run without a gap, and the next new letter is {NextLetter(levels)}");
            }
        }

        return levels;
    }

    /// <summary>The letter a brand-new level would take after <paramref name="levels"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">All 26 letters are taken.</exception>
    public static LevelLetter NextLetter(IReadOnlyList<LevelFile> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        return LevelLetter.FromIndex(levels.Count);
    }

    internal static bool SameFolder(string a, string b) =>
        string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal);
}
