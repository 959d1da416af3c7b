/*
 * Works out the per-user data folder from the platform and environment, while creating it is a
 * separate step that callers take through Ensure.
 */
namespace PoseMatch.Desktop;

/// <summary>Where the per-user data folder is, and making it (user-only on Unix).</summary>
internal static class DataLocation
{
    public const string FolderName = "PoseMatch";

    public static string DefaultPath(Func<string, string?> getEnvironment)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), FolderName);
        }

        string? xdg = getEnvironment("XDG_DATA_HOME");
        // A blank or relative value is ignored, so the folder never depends on the working
        // directory: "/data" gives "/data/PoseMatch", "data" falls through to the home folder.
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, FolderName);
        }

        string home = getEnvironment("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", FolderName);
    }

    /// <summary>Creates the folder (and parents) if missing; new folders are user-only.</summary>
    public static void Ensure(string path)
    {
        // An existing folder keeps the permissions it has.
        if (Directory.Exists(path))
        {
            return;
        }

        // The overload taking a Unix mode throws on Windows, hence the separate branch.
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
        }
        else
        {
            Directory.CreateDirectory(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }
}
