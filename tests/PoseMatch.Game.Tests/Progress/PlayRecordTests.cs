/*
 * Checks the lines the play journal writes when a level or a runner run ends. The playing tests
 * start a headless game, end the play in one of several ways and read the journal back through the
 * fixture, expecting a single line, or none without consent. Written lines are checked field by
 * field and then against the JSON schema held in a static field. The last test turns to the schema
 * itself and breaks a good line in one place at a time.
 */
using System.Text.Json;
using Json.Schema;
using PoseMatch.Content;
using PoseMatch.Content.Levels;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Level;
using PoseMatch.Game.Tests.Application;
using PoseMatch.Game.Tests.Level;

namespace PoseMatch.Game.Tests.Progress;

/// <summary>The designers' play record: one line a level and a run, as the game writes it, in its written schema.</summary>
public class PlayRecordTests
{
    /// <summary>
    /// Read once for the class from the test's output folder. If the file is missing there, the
    /// type fails to initialise and its tests fail with it.
    /// </summary>
    private static readonly JsonSchema Schema = JsonSchema.FromText(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "plays.schema.json")));

    [Fact]
    public void A_won_level_writes_one_line_with_its_letter_digest_times_drags_and_window_and_it_meets_the_schema()
    {
        // Declared outside the block because it is checked against the schema after the game is
        // disposed.
        JsonElement line;
        LevelFile file = Levels.A;
        using (LevelFixture game = LevelFixture.Start(seed: 3, levels: Levels.One(file)))
        {
            LevelScene level = game.Level;
            var player = new ScriptedPlayer { ClickRestart = false };
            // Stops as soon as the ending begins, so the line must be written by the win itself
            // and not by what the player does afterwards.
            game.Play(player, () => level.Stage >= LevelStage.Ending, maxSeconds: 60f);

            line = Assert.Single(game.Lines(PlayJournal.ServiceName));
            Assert.Equal(("level", "A", file.Digest, "won"), (Text(line, "operation"), Text(line, "level"), Text(line, "levelDigest"), Text(line, "ended")));
            Assert.Equal(level.PlaySeconds, line.GetProperty("gameSeconds").GetDouble(), 0.001);
            Assert.Equal(level.Drags, line.GetProperty("drags").GetInt32());
            // Without this, a level and a line that both counted no drags would pass the
            // comparison above.
            Assert.True(level.Drags > 0);
            Assert.Equal(("pointer", "compact", false), (Text(line, "input"), Text(line, "sizeClass"), line.GetProperty("reducedMotion").GetBoolean()));
            Assert.Equal(AnalyticsServices.SessionId, Text(line, "session"));
            Assert.Equal(GameVersion.Number, Text(line, "version"));
        }

        AssertMeetsSchema(line);
    }

    /// <summary>
    /// Ways of leaving a level, each with the "ended" value it must write. The first text is
    /// matched by the switch in the test, so the two must be kept the same.
    /// </summary>
    public static TheoryData<string, string> Endings() => new()
    {
        { "pause menu's Main menu", "menu" },
        { "Menu button", "menu" },
        { "pause menu's Quit", "quit" },
        { "window closed", "closed" },
        { "scene loaded again", "restarted" },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_level_left_unwon_writes_how_it_was_left(string how, string ended)
    {
        LevelFixture game = LevelFixture.Start(seed: 3, levels: Levels.One(Levels.A));
        try
        {
            ContentScenes.RegisterAll(game.Host.Loop.Scenes);
            // This second of play is what the range of 0.9 to 1.1 below measures, with room for
            // the frames around it.
            game.Host.RunSeconds(1f);
            switch (how)
            {
                case "pause menu's Main menu": Menu(game).OpenMainMenu(); break;
                case "Menu button": game.Host.Loop.Scenes.FindNode("MenuButton")!.Get<UIButton>()!.Click(); break;
                case "pause menu's Quit": Menu(game).Quit(); break;
                case "scene loaded again": game.Level.restart(); break;
                // "window closed" lands here, as it needs nothing before the shutdown below. A
                // mistyped name would land here too.
                default: break;
            }

            if (how is "pause menu's Quit" or "window closed")
            {
                // The end of the program, the host's folder kept to be read.
                game.Host.Loop.Shutdown();
            }
            else
            {
                // The program goes on in these cases, so the loop needs frames to carry out the
                // scene change.
                game.Host.RunFrames(2);
            }

            JsonElement line = Assert.Single(game.Lines(PlayJournal.ServiceName));
            Assert.Equal(ended, Text(line, "ended"));
            Assert.InRange(line.GetProperty("gameSeconds").GetDouble(), 0.9, 1.1);
            // Nobody plays, so there are no drags, but the property must still be written:
            // GetProperty throws when it is absent.
            Assert.Equal(0, line.GetProperty("drags").GetInt32());
            AssertMeetsSchema(line);
        }
        finally
        {
            game.Dispose();
        }
    }

    [Fact]
    public void Nothing_is_recorded_without_the_players_leave()
    {
        using LevelFixture game = LevelFixture.Start(seed: 3, levels: Levels.One(Levels.A));
        // Consent is withdrawn while the level is already running. The same restart with consent
        // writes a "restarted" line, so the empty journal is due to the consent alone.
        PoseMatch.Game.Settings.AnalyticsConsent.Set(false);
        game.Level.restart();
        game.Host.RunFrames(2);

        Assert.Empty(game.Lines(PlayJournal.ServiceName));
    }

    [Fact]
    public void A_runner_run_writes_its_score_distance_time_and_what_ended_it()
    {
        using var game = AppFixture.Start(load: false);
        // Given before the first scene loads, since without consent no line would be written.
        PlayerPreferences.SetBool(PlayerPreferences.AnalyticsConsentKey, true);
        ContentScenes.RegisterAll(game.Host.Loop.Scenes);
        game.Host.LoadScene(ContentScenes.DefaultScene);
        game.Host.RunFrames(2);
        // R leads from the menu to the runner and Space starts the run. The frames in between let
        // the scene change before the next key.
        game.Host.PressKey(Key.R);
        game.Host.RunFrames(2);
        game.Host.PressKey(Key.Space);
        game.Host.RunSeconds(0.5f);
        game.Host.Loop.Scenes.FindNode("MenuButton")!.Get<UIButton>()!.Click();
        game.Host.RunFrames(2);

        JsonElement line = Assert.Single(game.Lines(PlayJournal.ServiceName));
        // Compared inside Assert.True so that a failure prints the whole line and not just the two
        // words.
        Assert.True(Text(line, "ended") == "menu", line.ToString());
        Assert.Equal("run", Text(line, "operation"));
        Assert.InRange(line.GetProperty("seconds").GetDouble(), 0.4, 0.6);
        Assert.True(line.GetProperty("distance").GetDouble() > 0);
        AssertMeetsSchema(line);
    }

    /// <summary>
    /// Each row spoils one thing: an unknown ending, a negative count, a level of two letters, a
    /// missing property and a property that does not belong.
    /// </summary>
    [Theory]
    [InlineData("\"ended\":\"won\"", "\"ended\":\"lost\"")]
    [InlineData("\"drags\":3", "\"drags\":-1")]
    [InlineData("\"level\":\"A\"", "\"level\":\"AA\"")]
    [InlineData("\"input\":\"pointer\",", "")]
    [InlineData("\"sizeClass\":\"compact\"", "\"sizeClass\":\"compact\",\"score\":4")]
    public void The_schema_refuses_a_line_the_game_would_not_write(string from, string to)
    {
        const string good = """{"utc":"2026-12-24T10:00:00.000Z","session":"0123456789abcdef0123456789abcdef","version":"0.9.0","service":"plays","operation":"level","system":"linux-x64","level":"A","levelDigest":"","start":"2026-12-24T09:59:00.000Z","gameSeconds":4.5,"wallSeconds":5,"drags":3,"ended":"won","reducedMotion":false,"input":"pointer","sizeClass":"compact"}""";
        // The untouched line must pass first, so that the refusal below can only come from the
        // replacement. If the text to replace is not found, the line stays valid and the test
        // fails.
        AssertMeetsSchema(JsonDocument.Parse(good).RootElement);
        Assert.False(Schema.Evaluate(JsonDocument.Parse(good.Replace(from, to, StringComparison.Ordinal)).RootElement).IsValid);
    }

    /// <summary>
    /// Inactive nodes are included because the menu may be hidden while the level runs.
    /// </summary>
    private static PauseMenu Menu(LevelFixture game) => game.Host.Loop.Scenes.FindFirst<PauseMenu>(includeInactive: true)!;

    private static string? Text(JsonElement e, string name) => e.GetProperty(name).GetString();

    private static void AssertMeetsSchema(JsonElement line)
    {
        // The list format gives a flat set of details, from which the message below names the
        // place and text of each error.
        EvaluationResults result = Schema.Evaluate(line, new EvaluationOptions { OutputFormat = OutputFormat.List });
        Assert.True(result.IsValid, line + "\n" + string.Join("\n", (result.Details ?? []).Where(d => d.Errors != null).SelectMany(d => d.Errors!.Select(e => d.InstanceLocation + ": " + e.Value))));
    }
}
