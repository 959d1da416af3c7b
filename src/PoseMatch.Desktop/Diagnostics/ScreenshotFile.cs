using PoseMatch.Engine.Storage;

namespace PoseMatch.Desktop.Diagnostics;

/// <summary>
/// Writes a screenshot's bytes: into a temp file beside it, flushed to disk, then renamed over the name, so the name
/// never holds a half picture and a full disk is reported instead of leaving an empty file behind as "saved".
/// </summary>
internal static class ScreenshotFile
{
    /// <summary>Writes <paramref name="bytes"/> to <paramref name="path"/>; null, or why it could not.</summary>
    public static string? Write(string path, ReadOnlySpan<byte> bytes)
    {
        // A fresh name, made new (O_EXCL): nothing already there, a pipe included, is ever opened.
        string temp = $"{path}.{Path.GetRandomFileName()}.tmp";
        try
        {
            using (var file = new FileStream(temp, DataFolder.FileOptions(FileMode.CreateNew, FileAccess.Write, FileShare.None)))
            {
                file.Write(bytes);
                file.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(temp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the message below says what went wrong.
            }

            return ex.Message;
        }
    }
}
