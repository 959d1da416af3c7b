/*
 * Exercises the key-value preferences file and the data folder around it against the real file
 * system: round trips, backups, corrupt or odd files, failing writes and folder permissions. Tests
 * work below a temporary root made for the test instance, and a host given Folder() makes
 * KeyValueStore.Shared use prefs.json there. Values are changed in memory and reach the disk by
 * Save, at the end of a frame or when the host is disposed. To see what was really written, tests
 * open a second KeyValueStore on the same path or read the raw bytes.
 */
using System.Text;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Engine.Tests.Core;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so cases do not share this
    /// folder.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("posematch-storage-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Only builds the path and creates nothing. Tests that place files before the store opens must
    /// create the folder themselves; the others leave that to the code under test.
    /// </summary>
    private string Folder(string name = "data") => Path.Combine(root, name);

    [Fact]
    public void Values_round_trip_through_the_file_with_user_only_permissions()
    {
        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = Folder() });
        KeyValueStore store = KeyValueStore.Shared;
        Assert.Equal("(0.0, 0.0, 0.0)", store.GetString("TEMP_HeadTargetPosition", "(0.0, 0.0, 0.0)"));
        store.SetString("TEMP_HeadTargetPosition", "(1.0, -2.5, 3.0)");
        store.SetString("quote \" and ünïcode", "line\nbreak");
        Assert.True(store.Save());
        // Save returns false when nothing has changed since the last write.
        Assert.False(store.Save());

        // A lone surrogate has no valid UTF-8 form. It is refused when set, before it enters the
        // store, so it cannot spoil a later save of the other values.
        Assert.Throws<ArgumentException>(() => store.SetString("broken", "a\uD800b"));
        Assert.False(store.HasKey("broken"));

        // A separate store on the same path has to read the file, so these values cannot come from
        // the first store's memory.
        var reopened = new KeyValueStore(store.FilePath);
        Assert.Equal("(1.0, -2.5, 3.0)", reopened.GetString("TEMP_HeadTargetPosition", "x"));
        Assert.Equal("line\nbreak", reopened.GetString("quote \" and ünïcode", "x"));
        Assert.Equal(Path.Combine(Folder(), "prefs.json"), store.FilePath);
        // File.GetUnixFileMode is not supported on Windows, so the mode checks are skipped there.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(DataFolder.FolderMode, File.GetUnixFileMode(Folder()));
            Assert.Equal(DataFolder.FileMode, File.GetUnixFileMode(store.FilePath));
        }
    }

    [Fact]
    public void A_save_replaces_the_file_whole_and_keeps_the_previous_one_as_backup()
    {
        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = Folder() });
        KeyValueStore store = KeyValueStore.Shared;
        store.SetString("k", "first");
        store.Save();
        store.SetString("k", "second");
        store.Save();

        Assert.Contains("\"second\"", File.ReadAllText(store.FilePath), StringComparison.Ordinal);
        Assert.Contains("\"first\"", File.ReadAllText(store.BackupPath), StringComparison.Ordinal);
        // The exact listing also proves that no temporary file stays behind after a save.
        Assert.Equal(["prefs.json", "prefs.json.bak"], FileNames(Folder()));
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(DataFolder.FileMode, File.GetUnixFileMode(store.BackupPath));
        }
    }

    [Fact]
    public void A_temp_file_left_by_a_crash_is_removed_and_the_old_file_is_intact()
    {
        Directory.CreateDirectory(Folder());
        File.WriteAllText(Path.Combine(Folder(), "prefs.json"), "{\"k\":\"good\"}");
        File.WriteAllText(Path.Combine(Folder(), "prefs.json.abc123.tmp"), "{\"k\":\"half wri");

        // Opening the store is enough to clear the leftover; no save is needed.
        var store = new KeyValueStore(Path.Combine(Folder(), "prefs.json"));

        Assert.Equal("good", store.GetString("k", "default"));
        Assert.Equal(["prefs.json"], FileNames(Folder()));
    }

    /// <summary>
    /// Each entry must be refused as a whole. Some are well-formed JSON that breaks the store's own
    /// rules: the root must be an object, values must be strings and keys must not repeat. The
    /// oversize entry is valid apart from its length: the JSON around the value adds 9 bytes to
    /// MaxFileBytes.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles() => new()
    {
        { "empty", [] },
        { "zero-filled", new byte[64] },
        { "space-filled", Encoding.ASCII.GetBytes(new string(' ', 64)) },
        { "truncated", Encoding.UTF8.GetBytes("{\"TEMP_HipsTargetPosition\": \"(0.0, 1.0, 0.") },
        { "bad UTF-8", [(byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'"', (byte)'"', (byte)'}'] },
        { "not an object", Encoding.UTF8.GetBytes("[\"a\", \"b\"]") },
        { "null document", Encoding.UTF8.GetBytes("null") },
        { "number value", Encoding.UTF8.GetBytes("{\"k\": 3}") },
        { "null value", Encoding.UTF8.GetBytes("{\"k\": null}") },
        { "duplicate keys", Encoding.UTF8.GetBytes("{\"k\": \"a\", \"k\": \"b\"}") },
        { "oversize", Encoding.UTF8.GetBytes("{\"k\": \"" + new string('x', KeyValueStore.MaxFileBytes) + "\"}") },
    };

    /// <summary>
    /// With discovery enumeration off, xUnit builds the data, including the oversize entry, when
    /// the test runs and not while listing tests.
    /// </summary>
    [Theory]
    [MemberData(nameof(CorruptFiles), DisableDiscoveryEnumeration = true)]
    public void A_corrupt_file_is_kept_aside_reported_and_never_written_over_by_defaults(string kind, byte[] content)
    {
        string prefs = Path.Combine(Folder(), "prefs.json");
        Directory.CreateDirectory(Folder());
        File.WriteAllBytes(prefs, content);

        using (var host = new HeadlessHost(new HeadlessOptions { DataFolder = Folder() }))
        {
            host.Scene("S", () => { });
            host.LoadScene("S");
            KeyValueStore store = KeyValueStore.Shared;

            Assert.Equal("default", store.GetString("k", "default"));
            Assert.NotNull(store.LoadProblem);
            // The number is the first free one; a file that already has the name pushes it to the
            // next.
            Assert.Equal(prefs + ".corrupt-1", store.KeptAsidePath);
            Assert.Contains(host.LogTexts(), t => t.Contains("could not be read", StringComparison.Ordinal) && t.Contains("started with defaults", StringComparison.Ordinal));

            // Frames and shutdown write nothing while the player has changed nothing.
            host.RunFrames(3);
        }

        // The host has shut down by now, so this covers the save at shutdown as well: no new
        // prefs.json may appear, and the kept file must match the original byte for byte.
        Assert.Equal(["prefs.json.corrupt-1"], FileNames(Folder()));
        Assert.Equal(content, File.ReadAllBytes(prefs + ".corrupt-1"));
        // The kind only labels the case in the test results.
        _ = kind;
    }

    [Fact]
    public void A_change_after_a_failed_load_is_saved_beside_the_kept_file_and_a_later_corruption_gets_a_new_name()
    {
        string prefs = Path.Combine(Folder(), "prefs.json");
        Directory.CreateDirectory(Folder());
        File.WriteAllText(prefs, "{oops");
        // Takes the first name for kept files, so the new corrupt file must go to .corrupt-2 and
        // leave this one as it is.
        File.WriteAllText(prefs + ".corrupt-1", "older");

        using (var host = new HeadlessHost(new HeadlessOptions { DataFolder = Folder() }))
        {
            host.Scene("S", () => { });
            host.LoadScene("S");
            KeyValueStore.Shared.SetString("k", "new");
            // A changed value is enough for the frame's end to write a new prefs.json, since the
            // corrupt one has already been moved out of the way.
            host.RunFrames(1);
        }

        Assert.Equal("older", File.ReadAllText(prefs + ".corrupt-1"));
        Assert.Equal("{oops", File.ReadAllText(prefs + ".corrupt-2"));
        Assert.Equal("new", new KeyValueStore(prefs).GetString("k", "x"));
    }

    [Fact]
    public void A_corrupt_file_with_a_sound_backup_starts_from_the_backup_and_the_restore_sticks()
    {
        string prefs = Path.Combine(Folder(), "prefs.json");
        Directory.CreateDirectory(Folder());
        File.WriteAllText(prefs, "{\"k\": \"la");
        File.WriteAllText(prefs + ".bak", "{\"k\": \"from backup\"}");
        using (var host = new HeadlessHost(new HeadlessOptions { DataFolder = Folder() }))
        {
            Assert.Equal("from backup", KeyValueStore.Shared.GetString("k", "default"));
            // The restore does not count as a change by the player, so it must reach the disk
            // without the usual end-of-frame save.
            Assert.False(KeyValueStore.Shared.HasUnsavedChanges);
            Assert.Contains(host.LogTexts(), t => t.Contains("started from the backup", StringComparison.Ordinal));
        }

        // The next start opens with the restored values, and its first save keeps them as the backup.
        var next = new KeyValueStore(prefs);
        // No load problem means prefs.json itself is sound again; the store did not have to fall
        // back to the backup a second time.
        Assert.Null(next.LoadProblem);
        Assert.Equal("from backup", next.GetString("k", "default"));
        next.SetString("other", "1");
        next.Save();
        // The save moves the restored file into the backup's place. Had the corrupt file still
        // been there, it would have replaced the last good copy.
        Assert.Equal("from backup", new KeyValueStore(prefs + ".bak").GetString("k", "default"));
        Assert.Equal("{\"k\": \"la", File.ReadAllText(prefs + ".corrupt-1"));
    }

    [Fact]
    public void A_byte_order_mark_before_the_preferences_is_not_corruption()
    {
        string prefs = Path.Combine(Folder(), "prefs.json");
        Directory.CreateDirectory(Folder());
        File.WriteAllBytes(prefs, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"k\": \"v\"}")]);

        var store = new KeyValueStore(prefs);

        // The mark is skipped before parsing, so a file saved by an editor that adds one still
        // loads.
        Assert.Null(store.LoadProblem);
        Assert.Equal("v", store.GetString("k", "default"));
    }

    public static TheoryData<string> NotPlainFiles() => ["link to /dev/zero", "link to a file outside", "fifo"];

    [LinuxTheory]
    [MemberData(nameof(NotPlainFiles))]
    public void Preferences_that_are_not_a_plain_file_are_kept_aside_unread_and_start_at_once(string kind)
    {
        string prefs = Path.Combine(Folder(), "prefs.json");
        Directory.CreateDirectory(Folder());
        string outside = Path.Combine(root, "outside.json");
        // Valid preferences on purpose: if the link were followed, "k" would read "outside" and
        // not "default".
        File.WriteAllText(outside, "{\"k\": \"outside\"}");
        switch (kind)
        {
            case "link to /dev/zero":
                File.CreateSymbolicLink(prefs, "/dev/zero");
                break;
            case "link to a file outside":
                File.CreateSymbolicLink(prefs, outside);
                break;
            default:
                // .NET has no call to make a named pipe, so the system's mkfifo does it; waiting
                // for its exit ensures the pipe exists before the store opens.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", prefs))
                {
                    mkfifo.WaitForExit();
                }

                break;
        }

        // A read without bound (4 GB of zeros) or a blocking open (a pipe) would never get here.
        var store = new KeyValueStore(prefs);
        Assert.NotNull(store.LoadProblem);
        Assert.Equal("default", store.GetString("k", "default"));
        store.SetString("k", "mine");
        store.Save();

        // The save must put a plain file where the link was. Writing through the link would change
        // the outside file and leave LinkTarget set.
        Assert.Equal("{\"k\": \"outside\"}", File.ReadAllText(outside));
        Assert.Null(new FileInfo(prefs).LinkTarget);
        Assert.Equal("mine", new KeyValueStore(prefs).GetString("k", "x"));
    }

    [Fact]
    public void Missing_folders_above_the_data_folder_are_made_user_only_too()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        string deep = Path.Combine(root, "a", "b", "PoseMatch");
        // The folders "a" and "b" do not exist yet. Giving the mode to the last folder alone would
        // leave its new parents with the default permissions.
        DataFolder.EnsureFolder(deep);

        Assert.Equal(DataFolder.FolderMode, File.GetUnixFileMode(Path.Combine(root, "a")));
        Assert.Equal(DataFolder.FolderMode, File.GetUnixFileMode(Path.Combine(root, "a", "b")));
        Assert.Equal(DataFolder.FolderMode, File.GetUnixFileMode(deep));
    }

    [Fact]
    public void A_corrupt_file_that_cannot_be_moved_aside_is_left_alone_even_after_a_change()
    {
        string prefs = Path.Combine(Folder(), "prefs.json");
        Directory.CreateDirectory(Folder());
        File.WriteAllText(prefs, "garbage");

        // A folder where the kept copy would go makes the move fail for real, even as root.
        Directory.CreateDirectory(prefs + ".corrupt-1");
        // A file under the .corrupt-1 name would just lead to the next number; the folder makes
        // the move itself fail, so the corrupt file stays at prefs.json.
        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = Folder() });
        host.Scene("S", () => { });
        host.LoadScene("S");
        KeyValueStore store = KeyValueStore.Shared;
        store.SetString("k", "v");

        // While the unreadable file is still in place, saving has to fail instead of replacing the
        // only copy of its content.
        Assert.Throws<IOException>(() => store.Save());
        host.RunFrames(2);
        Assert.Equal("garbage", File.ReadAllText(prefs));
        // The change stays in memory and stays marked as unsaved, so the game can go on using it.
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal("v", store.GetString("k", "x"));
        // Two frames ended with the change unsaved, yet the log holds one message: a lasting
        // failure is not reported again each frame.
        Assert.Single(host.LogTexts(), t => t.StartsWith("Preferences could not be saved", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_save_throws_and_keeps_the_values_in_memory()
    {
        // The data folder's parent is a regular file: every write fails with a real IOException.
        string blocker = Path.Combine(root, "blocker");
        File.WriteAllText(blocker, "not a folder");
        // Opening a store under an impossible path does not throw; it starts empty, and the
        // problem surfaces at the first save.
        var store = new KeyValueStore(Path.Combine(blocker, "data", "prefs.json"));
        store.SetString("k", "v");

        // ThrowsAny also accepts subclasses of IOException, as the exact type can depend on the
        // platform.
        Assert.ThrowsAny<IOException>(() => store.Save());
        Assert.True(store.HasUnsavedChanges);
        Assert.Equal("v", store.GetString("k", "x"));
    }

    [Fact]
    public void A_save_that_fails_at_any_byte_or_at_the_replace_leaves_the_old_file_whole()
    {
        string prefs = Path.Combine(Folder(), "prefs.json");
        Directory.CreateDirectory(Folder());
        var store = new KeyValueStore(prefs);
        store.SetString("k", "old");
        store.Save();
        byte[] old = File.ReadAllBytes(prefs);
        store.SetString("k", "new value");
        store.SetString("other", "more");

        int faults = 0;
        bool saved = false;
        // Each pass lets one more byte through before the write fails, from 0 upwards, until the
        // limit covers the whole file and the save succeeds. A store that fails must stay usable,
        // since the same one is saved again in the next pass. The upper bound only keeps a save
        // that never succeeds from looping without end.
        for (int failAt = 0; failAt < 100_000; failAt++)
        {
            // A for loop has one variable shared by the lambdas made in it, so each wrapper gets
            // its own copy of the limit.
            int limit = failAt;
            store.TempStreamWrapper = s => new FailingStream(s, limit);
            try
            {
                store.Save();
                saved = true;
                break;
            }
            catch (IOException)
            {
                faults++;
            }

            Assert.Equal(old, File.ReadAllBytes(prefs));
            // A failed write must remove its temporary file. There is no backup yet either: the
            // first save had nothing to replace, and no later one has got as far as the replace.
            Assert.Equal(["prefs.json"], FileNames(Folder()));
            Assert.True(store.HasUnsavedChanges);
        }

        Assert.True(saved, "the save never went through, whatever the point of failure");

        // The first whole write went in, and the file it replaced became the backup.
        Assert.Equal(old, File.ReadAllBytes(prefs + ".bak"));
        old = File.ReadAllBytes(prefs);

        store.TempStreamWrapper = null;
        store.SetString("k", "newer");
        // Now the temporary file is written in full and the failure comes just before it would
        // take the place of prefs.json.
        store.BeforeReplace = _ => throw new IOException("disk gone");
        Assert.Throws<IOException>(() => store.Save());
        Assert.Equal(old, File.ReadAllBytes(prefs));
        Assert.Equal(["prefs.json", "prefs.json.bak"], FileNames(Folder()));

        store.BeforeReplace = null;
        Assert.True(store.Save());
        Assert.Equal("newer", new KeyValueStore(prefs).GetString("k", "x"));
        // The backup is the version saved by the loop and not "newer", so the failed replace did
        // not disturb the order of versions.
        Assert.Equal("new value", new KeyValueStore(prefs + ".bak").GetString("k", "x"));
        // Guards against a loop that proves little: if the wrapper were ignored, the first pass
        // would succeed with no faults. Even as compact JSON the two values take 32 characters, so
        // more than 20 failures are due.
        Assert.True(faults > 20, $"only {faults} faults injected");
    }

    [Fact]
    public void The_shared_store_saves_at_the_end_of_the_frame_that_changed_it_and_at_shutdown()
    {
        string prefs = Path.Combine(Folder(), "prefs.json");
        using (var host = new HeadlessHost(new HeadlessOptions { DataFolder = Folder() }))
        {
            host.Scene("S", () => { });
            host.LoadScene("S");
            host.RunFrames(2);
            // Frames without a change do not create the file.
            Assert.False(File.Exists(prefs));

            KeyValueStore.Shared.SetString("a", "1");
            host.RunFrames(1);
            Assert.Contains("\"1\"", File.ReadAllText(prefs), StringComparison.Ordinal);

            // No frame follows this change, so only disposing the host can save it.
            KeyValueStore.Shared.SetString("a", "2");
        }

        Assert.Equal("2", new KeyValueStore(prefs).GetString("a", "x"));
    }

    [Fact]
    public void What_a_scene_writes_while_it_loads_at_the_end_of_a_frame_is_saved_in_that_frame()
    {
        string prefs = Path.Combine(Folder(), "prefs.json");
        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = Folder() });
        host.Scene("Menu", () => { });
        host.Scene("Level", () => KeyValueStore.Shared.SetString("last scene", "Level"));
        host.LoadScene("Menu");
        host.RunFrames(1);

        // Load only requests the scene; it is built at the end of the coming frame. The
        // preferences must therefore be saved after the scene switch, or the value would wait for
        // another frame.
        host.Loop.Scenes.Load("Level");
        host.RunFrames(1);
        Assert.Equal("Level", host.Loop.Scenes.ActiveSceneName);
        // Read while the host is still open, so the save at shutdown cannot have written it.
        Assert.Equal("Level", new KeyValueStore(prefs).GetString("last scene", "none"));
    }

    [Fact]
    public void Each_host_gets_a_fresh_temp_data_folder_that_goes_away_with_it()
    {
        string first;
        using (var host = new HeadlessHost())
        {
            first = host.DataFolderPath;
            Assert.StartsWith(Path.GetTempPath(), first, StringComparison.Ordinal);
            Assert.NotEqual(DataFolder.DefaultPath(), first);
            KeyValueStore.Shared.SetString("k", "v");
            // Puts a real file in the folder, so disposing the host has to delete a folder that is
            // not empty.
            KeyValueStore.Shared.Save();
        }

        Assert.False(Directory.Exists(first));
        using var second = new HeadlessHost();
        Assert.NotEqual(first, second.DataFolderPath);
        // Shared belongs to the running host: the second one must not see the value of the first,
        // neither in memory nor on disk.
        Assert.Equal("default", KeyValueStore.Shared.GetString("k", "default"));
    }

    [Theory]
    [InlineData("/xdg/data", "/xdg/data/PoseMatch")]
    [InlineData("relative/data", "~/.local/share/PoseMatch")]
    [InlineData("", "~/.local/share/PoseMatch")]
    public void The_default_folder_follows_an_absolute_XDG_data_home(string xdg, string expected)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        // The variable belongs to the whole process, so it is put back in the finally block even
        // when the assertion fails; a null restores it to unset.
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // The "~" in the expected path is just this test's placeholder for the home folder. A
            // relative value is ignored, so the result does not depend on the current directory.
            Assert.Equal(expected.Replace("~", home, StringComparison.Ordinal), DataFolder.DefaultPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Fact]
    public void A_bad_data_folder_is_a_clear_error_and_creates_nothing()
    {
        using var host = new HeadlessHost();
        string before = DataFolder.Path;
        string file = Path.Combine(root, "a-file");
        File.WriteAllText(file, "x");

        ArgumentException isFile = Assert.Throws<ArgumentException>(() => DataFolder.Set(file));
        Assert.Contains("is a file", isFile.Message, StringComparison.Ordinal);
        // ArgumentException appends "(Parameter ...)" when it is given a parameter name, so the
        // error must be thrown without one to stay readable for a player.
        Assert.DoesNotContain("(Parameter", isFile.Message, StringComparison.Ordinal);
        // Unlike EnsureFolder, which makes missing parents, Set refuses a folder whose parent does
        // not exist, and the last assertion checks that it was not created.
        ArgumentException noParent = Assert.Throws<ArgumentException>(() => DataFolder.Set(Path.Combine(root, "missing", "data")));
        Assert.Contains("parent folder", noParent.Message, StringComparison.Ordinal);
        Assert.Throws<ArgumentException>(() => DataFolder.FilePath("../escape.json"));

        // The failed calls must leave the current folder in force.
        Assert.Equal(before, DataFolder.Path);
        Assert.False(Directory.Exists(Path.Combine(root, "missing")));
    }

    [Fact]
    public void A_file_in_the_way_of_a_data_subfolder_is_an_error_naming_the_folder()
    {
        using var host = new HeadlessHost();
        string blocked = Path.Combine(DataFolder.Ensure(), "screenshots");
        File.WriteAllText(blocked, "x");

        IOException ex = Assert.Throws<IOException>(() => DataFolder.EnsureSubfolder("screenshots"));
        // The path comes first and the cause from the system after the colon; only the fixed part
        // is compared, since the cause differs between platforms.
        Assert.StartsWith($"Folder \"{blocked}\" cannot be created: ", ex.Message, StringComparison.Ordinal);
        Assert.Equal("x", File.ReadAllText(blocked));
    }

    /// <summary>Writes through to the file until <c>failAt</c> bytes have gone, then fails mid-write.</summary>
    private sealed class FailingStream(Stream inner, int failAt) : Stream
    {
        /// <summary>
        /// Bytes passed on to the inner stream so far; it stays at or below failAt.
        /// </summary>
        private int written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => inner.Length;

        public override long Position { get => inner.Position; set => throw new NotSupportedException(); }

        /// <summary>
        /// Both overloads lead to the span version, so bytes are counted in one place.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        /// <summary>
        /// The part that still fits is written before the failure, as on a disk that fills up. With
        /// failAt 10 and 8 bytes written, a buffer of 5 has room for 2: these go through, written
        /// becomes 10 and the write throws. After that any buffer that is not empty fails. A buffer
        /// that fits exactly succeeds, which lets the test's loop end once failAt equals the file's
        /// length.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            int room = failAt - written;
            if (buffer.Length > room)
            {
                inner.Write(buffer[..Math.Max(room, 0)]);
                written = failAt;
                throw new IOException("injected write failure");
            }

            inner.Write(buffer);
            written += buffer.Length;
        }

        public override void Flush() => inner.Flush();

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();
    }

    private static string[] FileNames(string folder)
    {
        // Lists folders as well as files. The system returns entries in no fixed order, so they
        // are sorted to allow an exact comparison.
        string[] names = Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).ToArray()!;
        Array.Sort(names, StringComparer.Ordinal);
        return names;
    }
}
