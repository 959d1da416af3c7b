using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;

namespace PoseMatch.Engine.Storage;

/// <summary>
/// Persistent string preferences, kept in <c>prefs.json</c> in the <see cref="DataFolder"/>.
/// <para>
/// Saving is atomic: the whole file goes to a temp file beside it, is flushed to disk and then replaces the old
/// file, whose previous content stays as <c>prefs.json.bak</c>. Nothing is written until a value changes; the
/// shared store saves its changes at the end of the frame they were made in and when the host shuts down.
/// </para>
/// <para>
/// A file that cannot be read (corrupt, truncated, too large, not an object of strings) is moved aside as
/// <c>prefs.json.corrupt-N</c> and reported in the log; the store then starts from the backup if that one is
/// sound, else empty (every read gives its default). A file that failed to load is never written over.
/// </para>
/// </summary>
public sealed class KeyValueStore
{
    /// <summary>The preferences file's name in the data folder.</summary>
    public const string FileName = "prefs.json";

    /// <summary>Files larger than this are not preferences a player could have made; they count as corrupt.</summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// Files kept aside as <c>prefs.json.corrupt-1</c> to <c>-N</c>, at most: past that the oldest number is reused, so
    /// the newest few are kept and a folder full of them never stops the saves.
    /// </summary>
    public const int MaxKeptAside = 8;

    private const string TempSuffix = ".tmp";

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    // The reader is made when the game is built: the preferences are read before the window opens, and a
    // reflection-made reader would cost that wait a few tens of milliseconds the first time.
    private static readonly PreferencesJson ReadContext = new(new JsonSerializerOptions
    {
        AllowDuplicateProperties = false,
        AllowTrailingCommas = false,
        ReadCommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 4,
    });

    private static readonly JsonWriterOptions WriteOptions = new() { Indented = true };

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private int changeVersion;
    private int savedVersion;
    private int failedAutoSaveVersion = -1;

    // Set while a file that failed to load still sits at the real name (moving it aside failed): it must not be replaced.
    private bool corruptFileInPlace;

    private readonly LogBook log;

    /// <summary>Opens the store kept in <paramref name="filePath"/> and loads it (a missing file is an empty store).</summary>
    public KeyValueStore(string filePath)
        : this(filePath, EngineState.Ambient.Log)
    {
    }

    /// <summary>Opens the store kept in <paramref name="filePath"/>, reporting its problems to <paramref name="log"/>.</summary>
    public KeyValueStore(string filePath, LogBook log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        FilePath = System.IO.Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>
    /// Readies the file reader, which takes some milliseconds the first time, so a host can have a worker do it
    /// before its first store opens.
    /// </summary>
    public static void PrepareReader() => _ = JsonSerializer.Deserialize("{\"k\":\"v\"}"u8, ReadContext.DictionaryStringString);

    /// <summary>The preferences of the loop running in the calling flow, in its data folder; opened on first use.</summary>
    public static KeyValueStore Shared => EngineState.Ambient.Data.Preferences;

    /// <summary>The file the store is kept in.</summary>
    public string FilePath { get; }

    /// <summary>The previous content of the file, kept by every save.</summary>
    public string BackupPath => FilePath + ".bak";

    /// <summary>Why the file could not be loaded, or null if it loaded (or did not exist).</summary>
    public string? LoadProblem { get; private set; }

    /// <summary>Where the file that failed to load was kept, or null.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>True when values changed since the last save.</summary>
    public bool HasUnsavedChanges => changeVersion != savedVersion;

    public int Count => values.Count;

    /// <summary>Fault-injection seam for tests: wraps the temp file's stream while the values are written.</summary>
    internal Func<Stream, Stream>? TempStreamWrapper { get; set; }

    /// <summary>Fault-injection seam for tests: runs just before the temp file replaces the real one.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>The value stored under <paramref name="key"/>, or <paramref name="defaultValue"/> if there is none.</summary>
    public string GetString(string key, string defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.TryGetValue(key, out string? value) ? value : defaultValue;
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> (saved at the end of the frame, or by <see cref="Save"/>).</summary>
    /// <exception cref="ArgumentException">The key or the value is not valid text (a lone surrogate), which the file could not hold.</exception>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        CheckText(key, nameof(key));
        CheckText(value, nameof(value));
        if (values.TryGetValue(key, out string? old) && old == value)
        {
            return;
        }

        values[key] = value;
        changeVersion++;
    }

    /// <summary>Every key and value, in key order (a replay starts from them).</summary>
    public List<KeyValuePair<string, string>> Snapshot()
    {
        var all = new List<KeyValuePair<string, string>>(values);
        all.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return all;
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.Remove(key))
        {
            changeVersion++;
        }
    }

    /// <summary>
    /// Writes the values to the file if they changed since the last save; true if it wrote. On failure the values
    /// stay in memory, unsaved, and the old file is untouched.
    /// </summary>
    /// <exception cref="IOException">The file could not be written.</exception>
    /// <exception cref="UnauthorizedAccessException">The data folder is not writable.</exception>
    public bool Save()
    {
        if (!HasUnsavedChanges)
        {
            return false;
        }

        if (corruptFileInPlace)
        {
            MoveCorruptAside(LoadProblem ?? "unreadable");
            if (corruptFileInPlace)
            {
                throw new IOException($"Preferences not saved: \"{FilePath}\" failed to load and could not be moved aside, so it is left as it is");
            }
        }

        WriteAtomically();
        savedVersion = changeVersion;
        failedAutoSaveVersion = -1;
        return true;
    }

    /// <summary>End of frame: saves the changes. A failure is logged once per change, never thrown.</summary>
    internal void AutoSave()
    {
        if (!HasUnsavedChanges || failedAutoSaveVersion == changeVersion)
        {
            return;
        }

        try
        {
            TrySave(out _);
        }
        catch (Exception ex)
        {
            // Like every other step of the frame, a surprise here is reported and the loop goes on.
            failedAutoSaveVersion = changeVersion;
            log.Exception(ex, $"Preferences save to \"{FilePath}\"");
        }
    }

    private static void CheckText(string text, string paramName)
    {
        try
        {
            _ = StrictUtf8.GetByteCount(text);
        }
        catch (EncoderFallbackException)
        {
            throw new ArgumentException("Preferences hold text only: this string has a broken surrogate pair and would not survive a save", paramName);
        }
    }

    internal bool TrySave(out Exception? error)
    {
        error = null;
        try
        {
            return Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex;
            failedAutoSaveVersion = changeVersion;
            log.Error($"Preferences could not be saved to \"{FilePath}\" ({ex.Message}); the changes are kept in memory");
            return false;
        }
    }

    private void Load()
    {
        RemoveStrayTempFiles();
        if (!IsThere(FilePath))
        {
            return;
        }

        if (TryRead(FilePath, out Dictionary<string, string>? loaded, out string? problem))
        {
            CopyIn(loaded);
            return;
        }

        LoadProblem = problem;
        MoveCorruptAside(problem);
        string kept = KeptAsidePath ?? FilePath;
        string? backupProblem = null;
        if (IsThere(BackupPath) && TryRead(BackupPath, out loaded, out backupProblem))
        {
            CopyIn(loaded);
            log.Error($"Preferences file \"{FilePath}\" could not be read ({problem}); kept it as \"{kept}\" and started from the backup \"{BackupPath}\"");
            RestoreFromBackup();
            return;
        }

        log.Error($"Preferences file \"{FilePath}\" could not be read ({problem}); kept it as \"{kept}\" and started with defaults");
        if (backupProblem != null)
        {
            log.Error($"Preferences backup \"{BackupPath}\" could not be read either ({backupProblem})");
        }
    }

    /// <summary>
    /// Writes the backup's values back under the real name, so the next start opens with them too and its first
    /// save keeps them as the backup instead of the defaults. A failed write is tried again at the next save.
    /// </summary>
    private void RestoreFromBackup()
    {
        changeVersion++;
        if (corruptFileInPlace)
        {
            return;
        }

        try
        {
            WriteAtomically();
            savedVersion = changeVersion;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences restored from the backup could not be written to \"{FilePath}\" yet ({ex.Message}); trying again at the next save");
        }
    }

    private void CopyIn(Dictionary<string, string> loaded)
    {
        foreach (KeyValuePair<string, string> pair in loaded)
        {
            values[pair.Key] = pair.Value;
        }
    }

    private static bool TryRead(string file, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Dictionary<string, string>? result, [System.Diagnostics.CodeAnalysis.NotNullWhen(false)] out string? problem)
    {
        result = null;
        try
        {
            byte[] bytes = PlainFile.ReadAllBytes(file, MaxFileBytes);

            // An editor may have saved the file with a byte-order mark; the text after it is what counts.
            ReadOnlySpan<byte> json = bytes.AsSpan().StartsWith(Utf8Bom) ? bytes.AsSpan(Utf8Bom.Length) : bytes;
            Dictionary<string, string>? parsed = JsonSerializer.Deserialize(json, ReadContext.DictionaryStringString);
            if (parsed == null)
            {
                problem = "not an object of texts";
                return false;
            }

            foreach (KeyValuePair<string, string> pair in parsed)
            {
                if (pair.Value is null)
                {
                    problem = $"the value of \"{pair.Key}\" is null";
                    return false;
                }
            }

            result = parsed;
            problem = null;
            return true;
        }
        catch (JsonException ex)
        {
            problem = ex.Message;
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
            return false;
        }
    }

    /// <summary>
    /// Whether anything is at <paramref name="path"/>: a file, a folder, a link (even a dangling one), a pipe. Whatever
    /// it is, it stands where the preferences go.
    /// </summary>
    private static bool IsThere(string path) => PlainFile.KindOf(path, followLink: false) != FileKind.Missing;

    private void MoveCorruptAside(string problem)
    {
        string aside = NextAsideName();
        try
        {
            // Whatever stands at the name goes aside as it is: a folder or a pipe left there would stop every save.
            if (PlainFile.KindOf(FilePath, followLink: false) == FileKind.Folder)
            {
                File.Delete(aside);
                Directory.Move(FilePath, aside);
            }
            else
            {
                File.Move(FilePath, aside, overwrite: true);
            }

            KeptAsidePath = aside;
            corruptFileInPlace = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences file \"{FilePath}\" ({problem}) could not be moved aside: {ex.Message}; it is left in place and will not be written over");
            corruptFileInPlace = IsThere(FilePath);
        }
    }

    /// <summary>
    /// The first <c>.corrupt-N</c> up to <see cref="MaxKeptAside"/> that holds no kept file; when all do, the oldest of
    /// them, written over. (Something else standing at a name, a folder, makes that move fail: it is not the game's.)
    /// </summary>
    private string NextAsideName()
    {
        string oldest = string.Empty;
        DateTime oldestTime = DateTime.MaxValue;
        for (int n = 1; n <= MaxKeptAside; n++)
        {
            string aside = string.Create(CultureInfo.InvariantCulture, $"{FilePath}.corrupt-{n}");
            if (!File.Exists(aside) && !PlainFile.IsLink(aside))
            {
                return aside;
            }

            DateTime written = File.GetLastWriteTimeUtc(aside);
            if (written < oldestTime)
            {
                (oldest, oldestTime) = (aside, written);
            }
        }

        return oldest;
    }

    private void RemoveStrayTempFiles()
    {
        string? folder = System.IO.Path.GetDirectoryName(FilePath);
        if (folder == null || !Directory.Exists(folder))
        {
            return;
        }

        try
        {
            foreach (string stray in Directory.EnumerateFiles(folder, System.IO.Path.GetFileName(FilePath) + ".*" + TempSuffix))
            {
                File.Delete(stray);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Could not remove a left-over temp file of \"{FilePath}\": {ex.Message}");
        }
    }

    private void WriteAtomically()
    {
        string folder = DataFolder.EnsureFolder(System.IO.Path.GetDirectoryName(FilePath)!);

        string temp = $"{FilePath}.{System.IO.Path.GetRandomFileName()}{TempSuffix}";
        try
        {
            using (var file = new FileStream(temp, DataFolder.FileOptions(FileMode.CreateNew, FileAccess.Write, FileShare.None)))
            {
                Stream target = TempStreamWrapper?.Invoke(file) ?? file;
                using (var writer = new Utf8JsonWriter(target, WriteOptions))
                {
                    WriteJson(writer);
                }

                file.Flush(flushToDisk: true);
            }

            BeforeReplace?.Invoke(temp);

            if (IsThere(FilePath))
            {
                File.Replace(temp, FilePath, BackupPath, ignoreMetadataErrors: true);
            }
            else
            {
                File.Move(temp, FilePath, overwrite: false);
            }
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        SyncFolder(folder);
    }

    private void WriteJson(Utf8JsonWriter writer)
    {
        // Sorted keys keep the file stable from save to save, so a hand-edited diff stays readable.
        var keys = new string[values.Count];
        values.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        writer.WriteStartObject();
        foreach (string key in keys)
        {
            writer.WriteString(key, values[key]);
        }

        writer.WriteEndObject();
        writer.Flush();
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A stray temp file is removed at the next start.
        }
    }

    // The rename is atomic but only durable once the folder entry is on disk too.
    private static void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return;
        }

        try
        {
            int fd = Native.Open(folder, 0);
            if (fd < 0)
            {
                return;
            }

            _ = Native.FSync(fd);
            _ = Native.Close(fd);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the C library the save is still atomic, just not yet durable.
        }
    }

    private static class Native
    {
        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        public static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
        public static extern int FSync(int fd);

        [DllImport("libc", EntryPoint = "close", SetLastError = true)]
        public static extern int Close(int fd);
    }
}

/// <summary>The preferences file's reader, made when the game is built.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(Dictionary<string, string>))]
internal sealed partial class PreferencesJson : System.Text.Json.Serialization.JsonSerializerContext;
