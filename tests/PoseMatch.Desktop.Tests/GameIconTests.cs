using PoseMatch.Desktop.Host;

namespace PoseMatch.Desktop.Tests;

public class GameIconTests
{
    [Theory]
    [InlineData(16)]
    [InlineData(48)]
    [InlineData(512)]
    public void The_icon_is_a_disc_with_the_figure_and_the_ball_at_every_size_and_clear_around(int size)
    {
        byte[] rgba = GameIcon.Pixels(size);
        Assert.Equal(size * size * 4, rgba.Length);
        (byte R, byte G, byte B, byte A) At(float u, float v)
        {
            int i = (((int)(v / 64f * size) * size) + (int)(u / 64f * size)) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }

        // Points on the 64-unit drawing: a corner outside the disc, the disc's lower right, the head, the ball.
        Assert.Equal(0, At(0.5f, 0.5f).A);
        Assert.Equal(0, At(63.5f, 63.5f).A);
        Assert.Equal((GameIcon.Disc.R, GameIcon.Disc.G, GameIcon.Disc.B, (byte)255), At(50f, 48f));
        Assert.Equal((GameIcon.Skin.R, GameIcon.Skin.G, GameIcon.Skin.B, (byte)255), At(32f, 17f));
        Assert.Equal((GameIcon.Ball.R, GameIcon.Ball.G, GameIcon.Ball.B, (byte)255), At(15f, 15f));
    }

    [Fact]
    public void The_disc_edge_is_smoothed_not_stepped()
    {
        byte[] rgba = GameIcon.Pixels(256);
        var partial = 0;
        for (int i = 3; i < rgba.Length; i += 4)
        {
            partial += rgba[i] is > 0 and < 255 ? 1 : 0;
        }

        // Round the rim of a 248-pixel disc about one pixel in four is partly covered.
        Assert.InRange(partial, 400, 2000);
    }
}
