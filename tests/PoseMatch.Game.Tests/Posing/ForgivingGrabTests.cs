using PoseMatch.Content.Characters;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Tests.Level;

namespace PoseMatch.Game.Tests.Posing;

/// <summary>A press that misses the dots but lands near one takes it, at every window size.</summary>
public class ForgivingGrabTests
{
    [Theory]
    [InlineData(1920, 1080, 50f, true)] // 50 px from the centre of a 72 px dot at 1080p
    [InlineData(1920, 1080, 85f, true)]
    [InlineData(1920, 1080, 100f, false)] // past the 90 px radius
    [InlineData(367, 652, 30f, true)] // the radius follows the window's height
    [InlineData(367, 652, 60f, false)]
    public void A_press_beside_a_dot_takes_it_within_the_grab_radius(int width, int height, float away, bool takes)
    {
        using LevelFixture game = LevelFixture.Start(screenWidth: width, screenHeight: height);
        game.Host.RunFrames(2);
        IKControlPip pip = Highest(game);
        Vec3 before = pip.ControlObject!.WorldPosition;
        var centre = new Vec2(pip.Node.WorldPosition.X, pip.Node.WorldPosition.Y);

        // Straight up from the highest dot: no other dot, and nothing that takes presses, lies there.
        Vec2 press = centre + new Vec2(0f, away);
        Assert.Null(UIEntityHit(game, press));
        game.Host.Pointer.Drag(press, press + new Vec2(-40f, -40f), steps: 8);
        game.Host.RunFrames(2);

        float moved = Vec3.Distance(before, pip.ControlObject.WorldPosition);
        Assert.True(takes == (moved > 0.01f), $"a press {away} px from the dot moved it {moved:F3}");
        Assert.Equal(takes ? 1 : 0, game.Level.Drags);
        Assert.Equal(CharacterTemplates.PipGrabRadius, pip.Image.GrabRadius);

        // A matched dot no longer draws presses to it.
        pip.GlowAndRemovePip();
        Assert.Equal(0f, pip.Image.GrabRadius);
    }

    private static IKControlPip Highest(LevelFixture game)
    {
        var pips = new List<IKControlPip>();
        game.Host.Loop.Scenes.FindAll(pips);
        IKControlPip best = pips[0];
        foreach (IKControlPip p in pips)
        {
            if (p.Node.WorldPosition.Y > best.Node.WorldPosition.Y)
            {
                best = p;
            }
        }

        return best;
    }

    // What takes a press there without a grab radius: the image hit itself, if any.
    private static UIImage? UIEntityHit(LevelFixture game, Vec2 at)
    {
        var images = new List<UIImage>();
        game.Host.Loop.Scenes.FindAll(images);
        foreach (UIImage image in images)
        {
            if (image.RaycastTarget && image.Color.A > 0f && image.Node.Get<UIRect>()!.ScreenRect.Contains(at))
            {
                return image;
            }
        }

        return null;
    }
}
