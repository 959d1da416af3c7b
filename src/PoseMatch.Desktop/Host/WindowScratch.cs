using System.Diagnostics;
using System.Globalization;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Desktop.Host;

/// <summary>
/// The empty <c>.window-PID</c> folder the window library is shown as its working directory while the window
/// opens (see <see cref="DesktopWindow.Open"/>). A game that was killed leaves its own behind; the next start
/// removes those whose game is no longer running.
/// </summary>
internal static class WindowScratch
{
    public const string Prefix = ".window-";

    /// <summary>Removes scratch folders of games that are gone, then makes this process's; returns its path.</summary>
    /// <exception cref="IOException">The folder cannot be made (a read-only data folder, say).</exception>
    /// <exception cref="UnauthorizedAccessException">The data folder is not writable.</exception>
    public static string Prepare(string dataFolder)
    {
        RemoveLeftOvers(dataFolder, IsRunning);
        return DataFolder.EnsureSubfolder(Prefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Removes every empty <c>.window-PID</c> folder in <paramref name="dataFolder"/> whose game <paramref name="running"/> says is gone.</summary>
    internal static int RemoveLeftOvers(string dataFolder, Func<int, bool> running)
    {
        int removed = 0;
        IEnumerable<string> found;
        try
        {
            found = Directory.EnumerateDirectories(dataFolder, Prefix + "*");
            foreach (string folder in found)
            {
                string digits = Path.GetFileName(folder)[Prefix.Length..];
                if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) || pid == Environment.ProcessId || running(pid) || PlainFile.IsLink(folder))
                {
                    continue;
                }

                if (RemoveIfEmpty(folder))
                {
                    removed++;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not look for left-over window folders in {dataFolder}: {ex.Message}");
        }

        return removed;
    }

    /// <summary>Removes this run's scratch folder and what the window library may have left in it.</summary>
    public static void Remove(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove {folder}: {ex.Message}");
        }
    }

    /// <summary>Removes <paramref name="folder"/> if it holds nothing; true if it did.</summary>
    public static bool RemoveIfEmpty(string folder)
    {
        try
        {
            if (Directory.EnumerateFileSystemEntries(folder).Any())
            {
                return false;
            }

            Directory.Delete(folder, recursive: false);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Whether a process of this id is running.</summary>
    public static bool IsRunning(int pid)
    {
        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
