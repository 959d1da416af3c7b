/*
 * Checks ScreenshotFile.Write in two awkward places: a disk too small for the picture, and a name
 * already taken by a symbolic link. The write returns null on success and a text describing the
 * problem otherwise. The small disk is a mounted tmpfs, so that test passes without checking
 * anything where mounting fails.
 */
using System.Diagnostics;
using PoseMatch.Desktop.Diagnostics;

namespace PoseMatch.Desktop.Tests;

/// <summary>A screenshot that cannot be written whole says so and leaves no empty or half file.</summary>
public class ScreenshotFileTests
{
    [Fact]
    public void A_screenshot_on_a_full_disk_is_reported_and_leaves_nothing_at_its_name()
    {
        using var temp = new TempFolder();
        string disk = temp.File("disk");
        Directory.CreateDirectory(disk);
        if (!Mount(disk))
        {
            Console.WriteLine("Skipped the full-disk screenshot: a small file system cannot be mounted here (needs root)");
            return;
        }

        try
        {
            string path = Path.Combine(disk, "shot.png");
            // 256 KiB cannot fit on the 64 KiB file system, so the write must run out of space.
            string? problem = ScreenshotFile.Write(path, new byte[256 * 1024]);

            Assert.NotNull(problem);
            Assert.False(File.Exists(path));
            // The whole disk must be empty, so a partial file under another name would fail too.
            Assert.Empty(Directory.GetFileSystemEntries(disk));
            // A small picture then fits, so the failed write has not kept the space.
            Assert.Null(ScreenshotFile.Write(path, new byte[1024]));
            Assert.Equal(1024, new FileInfo(path).Length);
        }
        finally
        {
            // Unmounted before the temp folder is disposed, as a mount point cannot be deleted.
            Run("umount", disk);
        }
    }

    [Fact]
    public void A_screenshot_replaces_a_link_at_its_name_instead_of_writing_through_it()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("target.txt"), "keep me");
        File.CreateSymbolicLink(temp.File("shot.png"), temp.File("target.txt"));

        Assert.Null(ScreenshotFile.Write(temp.File("shot.png"), [1, 2, 3]));

        Assert.Equal("keep me", File.ReadAllText(temp.File("target.txt")));
        Assert.Equal([1, 2, 3], File.ReadAllBytes(temp.File("shot.png")));
        // A null link target means the name now holds a regular file.
        Assert.Null(new FileInfo(temp.File("shot.png")).LinkTarget);
    }

    private static bool Mount(string folder) =>
        OperatingSystem.IsLinux() && Environment.UserName == "root" && Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder);

    private static bool Run(string program, params string[] args)
    {
        try
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (string a in args)
            {
                start.ArgumentList.Add(a);
            }

            using Process p = Process.Start(start)!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Thrown when the program cannot be started, for example because it is not installed;
            // it counts as a failed run.
            return false;
        }
    }
}
