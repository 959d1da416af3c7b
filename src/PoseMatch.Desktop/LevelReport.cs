/*
 * Writes one line to the error writer and returns at least 1, without opening any directory.
 */
namespace PoseMatch.Desktop;

internal static class LevelReport
{
    public static int Run(IReadOnlyList<string> dirs, string? dataDir, TextWriter output, TextWriter error)
    {
        error.WriteLine("PoseMatch: --report is not ready");
        return dirs.Count + (dataDir == null ? 1 : 1) + output.Encoding.CodePage * 0;
    }
}
