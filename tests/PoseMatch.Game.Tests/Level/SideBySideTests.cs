using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Level;

namespace PoseMatch.Game.Tests.Level;

/// <summary>Two games on two threads at once: each sees only its own loop's time, screen, preferences and log.</summary>
public class SideBySideTests
{
    private const string ProbeKey = "side-by-side.probe";

    [Fact]
    public void Two_hosts_on_two_threads_each_play_a_level_as_they_would_alone()
    {
        var a = new Run("alpha", Seed: 11, FrameTime: 1f / 60f, Width: 540, Height: 960);
        var b = new Run("beta", Seed: 12, FrameTime: 1f / 45f, Width: 720, Height: 1280);

        // Both hosts exist before either plays, then they play at the same time.
        using var bothReady = new Barrier(2);
        Outcome? outcomeA = null, outcomeB = null;
        Exception? failure = null;
        var threads = new[]
        {
            new Thread(() => Capture(() => outcomeA = Play(a, bothReady), ref failure)),
            new Thread(() => Capture(() => outcomeB = Play(b, bothReady), ref failure)),
        };
        foreach (Thread t in threads)
        {
            t.Start();
        }

        foreach (Thread t in threads)
        {
            t.Join();
        }

        Assert.Null(failure);
        Check(a, b, outcomeA!);
        Check(b, a, outcomeB!);

        // Each plays exactly as it does with no other host running: no random draw, frame or clock leaked across.
        Assert.Equal(Play(a, null), outcomeA);
        Assert.Equal(Play(b, null), outcomeB);
    }

    private static void Check(Run own, Run other, Outcome seen)
    {
        Assert.Equal(own.Width, seen.ScreenWidth);
        Assert.Equal(own.Height, seen.ScreenHeight);
        Assert.Equal(own.FrameTime, seen.DeltaTime);
        Assert.Equal(seen.Frames * (double)own.FrameTime, seen.Elapsed, 6);
        Assert.Equal(own.Name, seen.Preference);
        Assert.True(seen.LoggedOwn, $"{own.Name} does not see its own log line");
        Assert.False(seen.LoggedOther, $"{own.Name} sees {other.Name}'s log line");
        Assert.Matches("^Match pose [A-Z]!$", seen.Label);
    }

    /// <summary>Starts a host, marks its preferences and log, and plays its first level until matched.</summary>
    private static Outcome Play(Run run, Barrier? start)
    {
        using LevelFixture game = LevelFixture.Start(seed: run.Seed, frameTime: run.FrameTime, screenWidth: run.Width, screenHeight: run.Height);
        KeyValueStore.Shared.SetString(ProbeKey, run.Name);
        Log.Info("probe " + run.Name);
        start?.SignalAndWait();

        var player = new ScriptedPlayer();
        game.Play(player, () => player.LevelsMatched == 1, maxSeconds: 40f);

        // Read through the static entry points: they must resolve to this thread's loop.
        List<string> log = Log.Texts();
        string other = run.Name == "alpha" ? "beta" : "alpha";
        return new Outcome(
            UIEntity.instance.poseText.Text,
            Time.FrameCount,
            Time.UnscaledElapsed,
            Time.UnscaledDeltaTime,
            Screen.Width,
            Screen.Height,
            KeyValueStore.Shared.GetString(ProbeKey, "none"),
            log.Contains("probe " + run.Name),
            log.Contains("probe " + other));
    }

    private static void Capture(Action body, ref Exception? failure)
    {
        try
        {
            body();
        }
        catch (Exception ex)
        {
            Interlocked.CompareExchange(ref failure, ex, null);
        }
    }

    private sealed record Run(string Name, int Seed, float FrameTime, int Width, int Height);

    private sealed record Outcome(
        string Label,
        long Frames,
        double Elapsed,
        float DeltaTime,
        int ScreenWidth,
        int ScreenHeight,
        string Preference,
        bool LoggedOwn,
        bool LoggedOther);
}
