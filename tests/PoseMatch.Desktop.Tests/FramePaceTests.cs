using PoseMatch.Desktop.Host;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Desktop.Tests;

public class FramePaceTests
{
    [Theory]
    // Matching the display is the game's own target, or the display's rate when the game asks for none.
    [InlineData(FrameRateChoice.MatchDisplay, 72, 144, 72, true)]
    [InlineData(FrameRateChoice.MatchDisplay, -1, 144, 144, true)]
    [InlineData(FrameRateChoice.MatchDisplay, 60, 60, 60, true)]
    // 60 is at most 60, never more than the game would draw.
    [InlineData(FrameRateChoice.Sixty, 72, 144, 60, true)]
    [InlineData(FrameRateChoice.Sixty, 50, 50, 50, true)]
    [InlineData(FrameRateChoice.Sixty, -1, 0, 60, true)]
    [InlineData(FrameRateChoice.Unlimited, 72, 144, 0, false)]
    public void The_players_choice_sets_the_cap_and_vsync(FrameRateChoice choice, int gameTarget, int refresh, int fps, bool vsync) =>
        Assert.Equal((fps, vsync), FramePace.For(false, false, 20, choice, gameTarget, refresh));

    [Theory]
    [InlineData(FrameRateChoice.MatchDisplay, true)]
    [InlineData(FrameRateChoice.Unlimited, false)]
    public void A_paused_game_draws_slowly_whatever_the_choice(FrameRateChoice choice, bool vsync) =>
        Assert.Equal((20, vsync), FramePace.For(false, true, 20, choice, 72, 144));

    [Fact]
    public void The_command_lines_uncapped_wins_over_the_choice() =>
        Assert.Equal((0, false), FramePace.For(true, true, 20, FrameRateChoice.Sixty, 72, 144));
}
