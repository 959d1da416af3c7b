using PoseMatch.Engine;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Tests.Level;

namespace PoseMatch.Game.Tests.ScreenUtilities;

/// <summary>
/// A display twice as dense: the window's pixels double and the UI scale is 2. Every text, panel and dot of
/// the level is drawn twice as big, at the same place in the window, and a dot answers the pointer out to
/// twice the distance, so each keeps its physical size and reach.
/// </summary>
public sealed class UIScaleSceneTests
{
    private static (List<UIDrawItem> Items, List<(Vec2 Centre, float Reach)> Pips) Level(int scale)
    {
        using LevelFixture game = LevelFixture.Start(seed: 3, screenWidth: 540 * scale, screenHeight: 960 * scale);
        game.Host.Loop.Screen.SetUIScale(scale);
        game.Host.RunFrames(2);
        UISystem ui = game.Host.Loop.GetSystem<UISystem>();
        var items = new List<UIDrawItem>();
        ui.BuildDrawList(items);

        var pips = new List<(Vec2, float)>();
        var found = new List<IKControlPip>();
        game.Host.Loop.Scenes.FindAll(found);
        foreach (IKControlPip pip in found)
        {
            Rect r = pip.Node.Get<UIRect>()!.ScreenRect;
            Vec2 centre = r.Center;

            // How far right of its centre the dot is still the node the pointer hits.
            float reach = 0f;
            while (reach < 1000f && ui.HitTest(centre + new Vec2(reach + 0.25f, 0f)) == pip.Node)
            {
                reach += 0.25f;
            }

            pips.Add((centre, reach));
        }

        return (items, pips);
    }

    [Fact]
    public void At_a_scale_of_2_sizes_places_and_hit_radii_double()
    {
        (List<UIDrawItem> one, List<(Vec2 Centre, float Reach)> onePips) = Level(1);
        (List<UIDrawItem> two, List<(Vec2 Centre, float Reach)> twoPips) = Level(2);

        Assert.Equal(one.Count, two.Count);
        for (int i = 0; i < one.Count; i++)
        {
            string what = one[i].Node.Path;
            Assert.Equal(what, two[i].Node.Path);
            Rect a = one[i].ScreenRect;
            Rect b = two[i].ScreenRect;
            Assert.True(
                MathF.Abs((a.X * 2f) - b.X) < 0.1f && MathF.Abs((a.Y * 2f) - b.Y) < 0.1f && MathF.Abs((a.Width * 2f) - b.Width) < 0.1f && MathF.Abs((a.Height * 2f) - b.Height) < 0.1f,
                $"{what}: {a} at 1, {b} at 2");
            Assert.Equal(one[i].FontSize * 2f, two[i].FontSize, 3);
            Assert.Equal(one[i].CornerRadius * 2f, two[i].CornerRadius, 3);
        }

        Assert.Equal(5, onePips.Count);
        for (int i = 0; i < onePips.Count; i++)
        {
            Assert.True(onePips[i].Reach > 10f, $"pip {i} reaches {onePips[i].Reach} px");
            Assert.InRange(twoPips[i].Reach, (onePips[i].Reach * 2f) - 0.5f, (onePips[i].Reach * 2f) + 0.5f);
            Assert.True(Vec2.Distance(onePips[i].Centre * 2f, twoPips[i].Centre) < 0.1f);
        }
    }
}
