namespace PoseMatch.Desktop.Tests;

/// <summary>
/// An X server with no client left resets itself; a window opened while it resets got no GL from the window library,
/// which then crashed the process (exit 139) before the first frame. The start-up check's connection now holds the
/// server until the window is open.
/// </summary>
[Collection(WindowCollection.Name)]
public class DisplayResetTests
{
    [WindowFact]
    public void Games_started_one_after_another_on_a_server_that_resets_when_idle_all_open_their_window()
    {
        using WindowEnvironment.OwnDisplay? own = WindowEnvironment.OpenOwnDisplay("1280x1024x24", out string? reason, resetWhenIdle: true);
        Assert.True(own != null, reason);
        using var temp = new TempFolder();
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = own.Display, ["WAYLAND_DISPLAY"] = null };

        // Each game is the server's only client: its start-up check leaves, the server resets, the window comes.
        // Under load one start in three crashed so; on a quiet machine fewer, hence several.
        for (int i = 0; i < 4; i++)
        {
            GameRun run = GameProcess.Run(["--frames", "3", "--hidden", "--mute", "--data-dir", temp.File($"data-{i}")], environment, temp.Path);
            Assert.True(run.ExitCode == 0, $"start {i + 1}: exit code {run.ExitCode}\n{run.Output}");
        }
    }
}
