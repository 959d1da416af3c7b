/*
 * Checks how App draws a level index, spawns and labels that level, and reports its start and its
 * match, as well as scene reloads and the frame rate Play sets. By default AppFixture.Start has
 * already made the first draw, so a test notes LevelToLoad before it asks for another. LevelToLoad
 * counts from zero: labels turn it into a letter, and reports add one. A start is reported only
 * after a delay, so tests must run host time before they look for it, or for its absence.
 */
using System.Text.Json;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;

namespace PoseMatch.Game.Tests.Application;

public class LevelDrawTests
{
    [Fact]
    public void The_first_scene_ready_spawns_one_level_and_labels_its_letter()
    {
        using var game = AppFixture.Start();

        int index = game.App.LevelToLoad;
        Assert.InRange(index, 0, 2);
        // The addition gives an int, so it is cast back to char: index 2 becomes 'C' and the name
        // "Level C". Comparing with a one-item list also proves that nothing else was spawned.
        Assert.Equal(["Level " + (char)('A' + index)], game.SpawnedLevels());
        Assert.Equal("Match pose " + (char)('A' + index) + "!", game.PoseText);
        Assert.Contains("App Core!", game.Host.LogTexts());
    }

    /// <summary>
    /// PoseLabel is static and needs no running game. The last case is the end of the alphabet: 'A'
    /// + 25 is 'Z'.
    /// </summary>
    [Theory]
    [InlineData(0, "Match pose A!")]
    [InlineData(1, "Match pose B!")]
    [InlineData(25, "Match pose Z!")]
    public void Levels_are_labelled_by_letter(int index, string label)
    {
        Assert.Equal(label, App.PoseLabel(index));
    }

    [Fact]
    public void Draws_never_repeat_the_previous_level_and_reach_every_template()
    {
        using var game = AppFixture.Start(templates: 4);
        // The list starts with the draw made by Start, so the first pass of the loop already has a
        // previous level to compare with.
        var seen = new List<int> { game.App.LevelToLoad };

        for (int i = 0; i < 200; i++)
        {
            game.App.SPAWNDAMNITWHYISTHISSOGODDAMNCONVOLUTED();
            Assert.NotEqual(seen[^1], game.App.LevelToLoad);
            Assert.Equal(App.PoseLabel(game.App.LevelToLoad), game.PoseText);
            seen.Add(game.App.LevelToLoad);
        }

        // Sorting the distinct draws catches both faults at once: a template that never came up
        // and an index outside 0 to 3.
        Assert.Equal([0, 1, 2, 3], seen.Distinct().Order());
    }

    /// <summary>
    /// Two templates is the tightest case: with both in each round and no repeat across a round's
    /// border, the draws can only alternate, such as 1, 0, 1, 0.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(26)]
    public void Dealing_each_level_once_plays_every_level_in_each_round_and_never_one_twice_in_a_row(int templates)
    {
        using var game = AppFixture.Start(templates: templates);
        game.App.drawEachLevelOnce = true;
        var seen = new List<int> { game.App.LevelToLoad };
        // Counting starts at 1 because the list already holds one draw. With 5 templates, 19 more
        // make 20, which is four full rounds.
        for (int i = 1; i < templates * 4; i++)
        {
            game.App.SPAWNDAMNITWHYISTHISSOGODDAMNCONVOLUTED();
            // The round check below sorts its draws and would accept 0, 1 followed by 1, 0. Only
            // this comparison catches a repeat across the border of two rounds.
            Assert.NotEqual(seen[^1], game.App.LevelToLoad);
            seen.Add(game.App.LevelToLoad);
        }

        // The first draw of the run counts in the first round, so every round is one of each.
        for (int round = 0; round < 4; round++)
        {
            // With 5 templates, round 2 covers entries 10 to 14. Sorted, they must be exactly 0 to
            // 4, so a duplicate would show up as a missing level too.
            Assert.Equal(Enumerable.Range(0, templates), seen.GetRange(round * templates, templates).Order());
        }
    }

    [Fact]
    public void A_picked_level_is_drawn_exactly_once_even_right_after_itself_and_then_the_random_draw_returns()
    {
        using var game = AppFixture.Start(templates: 4);
        int last = game.App.LevelToLoad;
        // Picking the level just played is the one choice the random draw would refuse, so getting
        // it proves that the pick overrides the no-repeat rule.
        game.App.PickLevel(last);
        game.App.SPAWNDAMNITWHYISTHISSOGODDAMNCONVOLUTED();
        Assert.Equal(last, game.App.LevelToLoad);
        // -1 means that no pick is waiting. The draw has to use the pick up, or the same level
        // would come back at each later draw.
        Assert.Equal(-1, game.App.PickedLevel);

        // Adding 2 modulo 4 lands on a valid index that differs from last: 3 gives 1, and 0 gives
        // 2.
        int other = (last + 2) % 4;
        game.App.PickLevel(other);
        game.App.SPAWNDAMNITWHYISTHISSOGODDAMNCONVOLUTED();
        Assert.Equal(other, game.App.LevelToLoad);
        Assert.Equal(App.PoseLabel(other), game.PoseText);

        // After the pick the draw is the random one again: never the picked level twice in a row.
        for (int i = 0; i < 50; i++)
        {
            int before = game.App.LevelToLoad;
            game.App.SPAWNDAMNITWHYISTHISSOGODDAMNCONVOLUTED();
            Assert.NotEqual(before, game.App.LevelToLoad);
        }

        // Indexes run from 0 to 3 here, so 4, the template count itself, is the first value
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => game.App.PickLevel(4));
    }

    [Fact]
    public void The_first_draw_of_a_run_may_be_any_template_including_the_first()
    {
        var first = new HashSet<int>();
        // Only the opening draw matters, so each seed gets a fresh game. If the no-repeat rule
        // took 0 as the level before the first one, no seed would open on 0 and the set would lack
        // it.
        for (int seed = 0; seed < 40; seed++)
        {
            using var game = AppFixture.Start(templates: 3, seed: seed);
            first.Add(game.App.LevelToLoad);
        }

        Assert.Equal([0, 1, 2], first.Order());
    }

    [Fact]
    public void A_single_template_is_drawn_every_time()
    {
        // With one template there is no other level to move to, so the no-repeat rule has to give
        // way instead of failing or searching forever.
        using var game = AppFixture.Start(templates: 1);

        game.App.SPAWNDAMNITWHYISTHISSOGODDAMNCONVOLUTED();
        game.App.SPAWNDAMNITWHYISTHISSOGODDAMNCONVOLUTED();

        Assert.Equal(0, game.App.LevelToLoad);
        // One level comes from Start and two from the calls above. Drawing without a scene reload
        // leaves the earlier levels in the list.
        Assert.Equal(["Level A", "Level A", "Level A"], game.SpawnedLevels());
        Assert.Equal("Match pose A!", game.PoseText);
    }

    [Fact]
    public void Without_templates_nothing_is_drawn_and_the_log_says_why()
    {
        using var game = AppFixture.Start(templates: 0);
        // A second is longer than the half-second delay of the start report, so a report that was
        // wrongly scheduled would have arrived by now.
        game.Host.RunSeconds(1f);

        Assert.Empty(game.SpawnedLevels());
        Assert.Equal("", game.PoseText);
        Assert.Contains("No level templates to draw from; no level spawned", game.Host.LogTexts());
        // The progression service is still started when there is nothing to draw, but it gets no
        // start event.
        Assert.Equal(["Initialize"], game.Operations("progression"));
        Assert.DoesNotContain("LogEvent", game.Operations("events"));
    }

    [Fact]
    public void A_scene_without_a_UI_entity_spawns_the_level_and_fails_the_label_clearly()
    {
        // The fixture loads no scene here, because the test builds its own with an App and a
        // spawner but nothing to hold the label.
        using var game = AppFixture.Start(load: false);
        game.Host.Scene("Bare", () =>
        {
            new SceneNode("App").Add<App>().levels = game.Templates;
            new SceneNode("Spawner").Add<scenespawner>();
        });
        // The expected failure is declared first, because it arises while the scene below loads or
        // runs.
        game.Host.ExpectException<InvalidOperationException>("needs a UI entity");

        game.Host.LoadScene("Bare");
        game.Host.RunSeconds(1f);

        // The level stays spawned although its label failed, yet its start is not reported to the
        // events service.
        Assert.Single(game.SpawnedLevels());
        Assert.DoesNotContain("LogEvent", game.Operations("events"));
    }

    [Fact]
    public void With_dontSpawnLevel_a_scene_ready_only_starts_the_services()
    {
        using var game = AppFixture.Start(dontSpawnLevel: true);
        // Running past the half-second delay shows that the start report is absent and not merely
        // late.
        game.Host.RunSeconds(1f);

        Assert.Empty(game.SpawnedLevels());
        Assert.Equal("", game.PoseText);
        Assert.Equal(["Initialize"], game.Operations("progression"));
        Assert.Equal(["CheckAndFixDependencies"], game.Operations("events"));
        Assert.DoesNotContain("LogAppEvent", game.Operations("social"));
        // The event service becomes ready through its dependency check, without a level having to
        // be drawn.
        Assert.NotNull(game.App.SDKManagement.EventApp);
    }

    [Fact]
    public void The_start_is_reported_half_a_second_after_the_draw_as_level_index_plus_one()
    {
        using var game = AppFixture.Start();
        int level = game.App.LevelToLoad + 1;
        string number = level.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // The two steps bracket the delay: nothing may be sent by 0.45 s, and everything must be
        // there by 0.55 s.
        game.Host.RunSeconds(0.45f);
        Assert.DoesNotContain("NewProgressionEvent", game.Operations("progression"));

        game.Host.RunSeconds(0.1f);
        // Set-up operations such as Initialize are filtered out. The lines keep their order, so
        // the indexes below also check that progression reports first, then events, then social.
        List<JsonElement> reports = game.AllLines().Where(l => l.GetProperty("operation").GetString() is "NewProgressionEvent" or "LogEvent" or "LogAppEvent").ToList();
        Assert.Equal(3, reports.Count);
        Assert.Equal("progression", reports[0].GetProperty("service").GetString());
        Assert.Equal("start", reports[0].GetProperty("status").GetString());
        Assert.Equal("Pose_" + number, reports[0].GetProperty("progression").GetString());
        Assert.Equal("events", reports[1].GetProperty("service").GetString());
        Assert.Equal("Pose_Start", reports[1].GetProperty("event").GetString());
        // The events service gets the number as text, while the social service gets an integer.
        // Index 1 is sent as "2" to one and as 2 to the other.
        Assert.Equal(number, reports[1].GetProperty("parameters").GetProperty("Pose").GetString());
        Assert.Equal("social", reports[2].GetProperty("service").GetString());
        Assert.Equal("Pose_Start", reports[2].GetProperty("event").GetString());
        Assert.Equal(1.0, reports[2].GetProperty("valueToSum").GetDouble());
        Assert.Equal(level, reports[2].GetProperty("parameters").GetProperty("Pose").GetInt32());
    }

    [Fact]
    public void A_match_of_the_first_template_is_reported_as_level_1()
    {
        // Bounded: if the draw changed so that no early seed opens on the first template, this fails, not hangs.
        for (int seed = 0; seed < 200; seed++)
        {
            using var game = AppFixture.Start(seed: seed);
            if (game.App.LevelToLoad != 0)
            {
                continue;
            }

            // No host time has run since Start, so the delayed start report is not out yet and the
            // three lines found below can only belong to the match.
            game.App.PoseMatched();

            List<JsonElement> reports = game.AllLines().Where(l => l.GetProperty("operation").GetString() is "NewProgressionEvent" or "LogEvent" or "LogAppEvent").ToList();
            Assert.Equal(["progression", "events", "social"], reports.Select(r => r.GetProperty("service").GetString()));
            Assert.Equal("complete", reports[0].GetProperty("status").GetString());
            Assert.Equal("Matched_Pose_1", reports[0].GetProperty("progression").GetString());
            Assert.Equal("Pose_Match", reports[1].GetProperty("event").GetString());
            Assert.Equal("1", reports[1].GetProperty("parameters").GetProperty("Matched_Pose").GetString());
            Assert.Equal("Pose_Match", reports[2].GetProperty("event").GetString());
            Assert.Equal(1, reports[2].GetProperty("parameters").GetProperty("Matched_Pose").GetInt32());
            // One seed that opens on index 0 is enough. Leaving the loop without getting here ends
            // in the failure below.
            return;
        }

        Assert.Fail("No seed below 200 opens on the first template");
    }

    [Fact]
    public void A_scene_reload_keeps_the_core_and_draws_a_different_level()
    {
        using var game = AppFixture.Start();
        App core = game.App;
        int first = core.LevelToLoad;

        core.RestartGame();
        // The reload takes effect as frames run, so nothing about the new level can be checked
        // straight after RestartGame.
        game.Host.RunFrames(2);

        Assert.Same(core, App.Instance);
        Assert.True(core.IsAlive);
        // The scene is set up anew while the old core lives on, so this catches a second living
        // App left beside it.
        Assert.Single(game.Host.Loop.Scenes.Roots, r => r.IsAlive && r.Name == "App");
        Assert.NotEqual(first, core.LevelToLoad);
        Assert.Equal(["Level " + (char)('A' + core.LevelToLoad)], game.SpawnedLevels());
        // The progression service is initialized once per scene, so twice here, while the core's
        // own greeting is logged a single time.
        Assert.Equal(["Initialize", "Initialize"], game.Operations("progression").Where(o => o == "Initialize"));
        Assert.Single(game.Host.LogTexts(), t => t == "App Core!");
    }

    [Fact]
    public void Every_level_started_over_many_reloads_is_reported_under_its_own_number()
    {
        using var game = AppFixture.Start(templates: 3);
        var drawn = new List<int>();
        for (int i = 0; i < 8; i++)
        {
            // The wait exceeds the half-second delay, so each level's start is reported before the
            // restart takes the level away.
            game.Host.RunSeconds(0.6f);
            drawn.Add(game.App.LevelToLoad);
            game.App.RestartGame();
            // The last restart draws a ninth level, but only one frame runs after it. Its start is
            // never reported, which keeps both lists at eight.
            game.Host.RunFrames(1);
        }

        List<int> reported = game.Lines("events")
            .Where(l => l.GetProperty("operation").GetString() == "LogEvent")
            .Select(l => int.Parse(l.GetProperty("parameters").GetProperty("Pose").GetString()!, System.Globalization.CultureInfo.InvariantCulture))
            .ToList();
        Assert.Equal(drawn.Select(i => i + 1), reported);
        // Eight draws from three templates must repeat some level, so the comparison above also
        // covers a level that is started again.
        Assert.True(drawn.Distinct().Count() < drawn.Count, "some level should come up more than once");
    }

    [Fact]
    public void The_same_seed_plays_the_same_levels_and_reports_the_same_lines()
    {
        Assert.Equal(Play(seed: 11), Play(seed: 11));
        // If the seed were ignored, the check above would still pass. This one would not.
        Assert.NotEqual(Play(seed: 11), Play(seed: 12));

        static List<string> Play(int seed)
        {
            using var game = AppFixture.Start(templates: 5, seed: seed);
            for (int i = 0; i < 6; i++)
            {
                game.Host.RunSeconds(0.6f);
                game.App.PoseMatched();
                game.App.RestartGame();
                game.Host.RunFrames(1);
            }

            // Everything but the time stamp and the session id, which differ from run to run by design.
            return game.AllLines().Select(l => string.Join(",", l.EnumerateObject()
                .Where(p => p.Name is not ("utc" or "session"))
                .Select(p => p.Name + "=" + p.Value.GetRawText()))).ToList();
        }
    }

    /// <summary>
    /// The cases fit a whole-number divisor of refreshRate / 40, at least 1. So 79 gives 1 and
    /// stays 79, 80 gives 2 and becomes 40, and 144 gives 3 and becomes 48. 165 gives 4, and 41.25
    /// is cut to 41. A rate of 30 would give 0, which is raised to 1. A refresh rate of 0 falls
    /// back to 60.
    /// </summary>
    [Theory]
    [InlineData(30, 30)]
    [InlineData(50, 50)]
    [InlineData(60, 60)]
    [InlineData(75, 75)]
    [InlineData(79, 79)]
    [InlineData(80, 40)]
    [InlineData(90, 45)]
    [InlineData(100, 50)]
    [InlineData(120, 40)]
    [InlineData(144, 48)]
    [InlineData(165, 41)]
    [InlineData(240, 40)]
    [InlineData(0, 60)]
    public void Play_sets_a_frame_rate_that_divides_the_refresh_rate(int refreshRate, int frameRate)
    {
        using var game = AppFixture.Start();
        Screen.SetRefreshRate(refreshRate);

        // The refresh rate has to be set before this call, since Play works out the target from
        // it.
        game.App.Play();

        Assert.Equal(frameRate, Screen.TargetFrameRate);
    }

    [Fact]
    public void A_target_rate_of_zero_is_refused()
    {
        using var game = AppFixture.Start();

        Assert.Throws<ArgumentOutOfRangeException>(() => game.App.SetIntegerDivisibleFramerate(0));
    }
}
