/*
 * Checks that the preferences store still loads and saves when its file name is taken by something
 * else or its content is broken. Each test prepares a temporary folder, starts a host on it, and
 * reads the shared store for the values and the path where the obstacle was kept. A second store
 * opened on the same path then proves that the save reached the disk.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Engine.Tests.Core;

/// <summary>What stands where the preferences go and is not a plain file, and a folder full of kept-aside files: saves go on.</summary>
public sealed class PreferencesInTheWayTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("posematch-prefs-way-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private string Prefs => Path.Combine(folder, KeyValueStore.FileName);

    [Theory]
    [InlineData("folder")]
    [InlineData("fifo")]
    [InlineData("link to a sound file")]
    [InlineData("dangling link")]
    public void Something_not_a_plain_file_at_the_name_is_set_aside_the_backup_is_used_and_saves_go_on(string what)
    {
        // The backup holds only record A and the link's target only record B, so the values read
        // later tell which file was used.
        File.WriteAllText(Prefs + ".bak", "{\"records.A.won\": \"1\"}");
        string elsewhere = Path.Combine(folder, "elsewhere.json");
        File.WriteAllText(elsewhere, "{\"records.B.won\": \"1\"}");
        switch (what)
        {
            case "folder":
                // The inner folder marks this obstacle, so it can be recognised after being set
                // aside.
                Directory.CreateDirectory(Path.Combine(Prefs, "inside"));
                break;
            case "fifo":
                // On other systems this case ends here without checking anything.
                if (!OperatingSystem.IsLinux())
                {
                    return;
                }

                // 0x180 is octal 600, read and write for the owner only; mkfifo returns 0 on
                // success.
                Assert.Equal(0, MakeFifo(Prefs, 0x180));
                break;
            case "dangling link":
                File.CreateSymbolicLink(Prefs, Path.Combine(folder, "gone"));
                break;
            default:
                File.CreateSymbolicLink(Prefs, elsewhere);
                break;
        }

        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = folder });
        KeyValueStore store = KeyValueStore.Shared;
        Assert.Equal("1", store.GetString("records.A.won", "0"));
        Assert.NotNull(store.KeptAsidePath);

        store.SetString("records.C.won", "1");
        Assert.True(store.Save());
        var reopened = new KeyValueStore(Prefs);
        // A came from the backup and was saved along with the new C. B stays at its default
        // because the link was not read as preferences.
        Assert.Equal(("1", "1", "0"), (reopened.GetString("records.A.won", "0"), reopened.GetString("records.C.won", "0"), reopened.GetString("records.B.won", "0")));
        Assert.Equal(FileKind.Plain, PlainFile.KindOf(Prefs, followLink: false));

        // What stood there is kept as it was, never written through.
        Assert.Equal("{\"records.B.won\": \"1\"}", File.ReadAllText(elsewhere));
        Assert.Equal(what == "folder", Directory.Exists(Path.Combine(store.KeptAsidePath!, "inside")));
    }

    [Fact]
    public void With_every_kept_aside_name_taken_the_oldest_is_reused_the_newest_stay_and_the_store_saves()
    {
        var written = new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Takes all 999 names. Number 3 is dated a day before the base time and the others n
        // minutes after it, so 3 is the oldest and 1 the next oldest.
        for (int n = 1; n <= 999; n++)
        {
            string aside = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"prefs.json.corrupt-{n}"));
            File.WriteAllText(aside, string.Create(CultureInfo.InvariantCulture, $"old {n}"));

            // Number 3 is the oldest of the first few.
            File.SetLastWriteTimeUtc(aside, n == 3 ? written.AddDays(-1) : written.AddMinutes(n));
        }

        // Text that is not valid JSON forces the store to set the file aside while no name is
        // free.
        File.WriteAllText(Prefs, "{broken");
        using var host = new HeadlessHost(new HeadlessOptions { DataFolder = folder });
        KeyValueStore store = KeyValueStore.Shared;
        Assert.Equal(Prefs + ".corrupt-3", store.KeptAsidePath);
        Assert.Equal("{broken", File.ReadAllText(Prefs + ".corrupt-3"));
        // Number 1 is the lowest name and the second oldest, so its survival shows that the choice
        // goes by age and only one file is given up.
        Assert.Equal("old 1", File.ReadAllText(Prefs + ".corrupt-1"));
        Assert.Equal("old 8", File.ReadAllText(Prefs + ".corrupt-8"));

        store.SetString("k", "v");
        Assert.True(store.Save());
        Assert.Equal("v", new KeyValueStore(Prefs).GetString("k", "x"));
    }

    /// <summary>
    /// The runtime looks the function up at the first call, so declaring it does no harm on systems
    /// without it.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}
