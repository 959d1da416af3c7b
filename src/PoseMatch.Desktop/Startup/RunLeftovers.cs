using PoseMatch.Desktop.Diagnostics;
using PoseMatch.Desktop.Host;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Desktop.Startup;

/// <summary>
/// What a run makes on the way to its first frame and removes again when it ends, however it ends: the replay's own
/// data folder, the window's scratch folder, a data folder the run made, when it was refused (with the run's log),
/// and the data folder's lock, let go last.
/// Disposed once, at the run's one exit.
/// </summary>
internal sealed class RunLeftovers : IDisposable
{
    /// <summary>The temp folder a replay plays in; removed with everything in it.</summary>
    public string? ReplayFolder { get; set; }

    /// <summary>The window's scratch folder (the window removes it once open; this catches a run refused before).</summary>
    public string? Scratch { get; set; }

    /// <summary>The data folder, when this run made it.</summary>
    public string? NewDataFolder { get; set; }

    /// <summary>The data folder's lock, held until the run's very end.</summary>
    public DataFolderLock? FolderLock { get; set; }

    /// <summary>Whether the run stopped before its first frame with exit code 2.</summary>
    public bool Refused { get; set; }

    public void Dispose()
    {
        if (Scratch != null)
        {
            WindowScratch.Remove(Scratch);
        }

        if (ReplayFolder != null)
        {
            WindowScratch.Remove(ReplayFolder);
        }

        bool leaveNoTrace = Refused && NewDataFolder != null;
        FolderLock?.Release(removeFile: leaveNoTrace);
        if (leaveNoTrace)
        {
            // A folder the refused run made holds at most the run's own log: it goes with it.
            WindowScratch.Remove(Path.Combine(NewDataFolder!, RotatingLogFile.FolderName));
            WindowScratch.RemoveIfEmpty(NewDataFolder!);
        }
    }
}
