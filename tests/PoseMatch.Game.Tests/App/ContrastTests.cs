using PoseMatch.Content;
using PoseMatch.Content.Menu;
using PoseMatch.Content.Runner;
using PoseMatch.Content.Scenes;
using PoseMatch.Engine;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Level;
using PoseMatch.Game.Tests.Level;

namespace PoseMatch.Game.Tests.Application;

/// <summary>
/// Every text the game shows reads against what is behind it: the plate under it, seen over the brightest and
/// the darkest world, measures at least 4.5:1 against a small text and 3:1 against a large one (relative
/// luminance). A text with no plate stands on the world itself, which can be any colour, and fails.
/// </summary>
public class ContrastTests
{
    /// <summary>Text at least this large (UI units) counts as large.</summary>
    private const float LargeText = 24f;

    public static TheoryData<string> Screens => new() { "menu", "menu settings", "levels", "pose guide", "pose paused", "pose end", "runner start", "runner run" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Every_text_shown_has_a_plate_that_keeps_it_readable(string screen)
    {
        using HeadlessHost? host = screen == "pose end" ? null : Open(screen);
        using LevelFixture? game = screen == "pose end" ? LevelFixture.Start(levels: Levels.One(Levels.AlreadyInPose)) : null;
        if (game != null)
        {
            game.Host.RunUntil(() => game.Level.Stage == LevelStage.Restartable, 3000);
        }

        SceneManager scenes = (host ?? game!.Host).Loop.Scenes;
        var texts = new List<UIText>();
        scenes.FindAll(texts);
        var problems = new List<string>();
        int checkedTexts = 0;
        foreach (UIText text in texts)
        {
            if (!text.IsSwitchedOn || text.Text.Length == 0 || text.Color.A <= 0.05f)
            {
                continue;
            }

            checkedTexts++;
            Rect box = text.Node.Get<UIRect>()!.ScreenRect;
            UIImage? plate = PlateBehind(text.Node, box.Center);
            if (plate == null)
            {
                problems.Add($"\"{text.Text}\" ({text.Node.Path}) stands on the world with no plate");
                continue;
            }

            // A letter inside a dot's or a card mark's glyph is part of a symbol, a graphic: 3:1 holds for it.
            bool symbol = text.Node.Parent?.Parent?.Name == "Glyph" || text.Node.Parent?.Name == "Glyph";
            float need = text.Size >= LargeText || symbol ? 3f : 4.5f;
            foreach (Rgba world in (ReadOnlySpan<Rgba>)[Rgba.White, Rgba.Black])
            {
                Rgba back = Over(plate.Color, world);
                float ratio = Ratio(Over(text.Color, back), back);
                if (ratio < need)
                {
                    problems.Add($"\"{text.Text}\" ({text.Node.Path}) measures {ratio:F2}:1 on its plate {plate.Node.Name} over {(world == Rgba.White ? "white" : "black")}, under {need}:1");
                }
            }
        }

        Assert.True(checkedTexts > 0, "no text shown");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0f, 0f, 0f, 21f)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 0.5f, 1f, 1f, 1f, 3.98f)]
    public void The_ratio_is_the_relative_luminance_one(float r1, float g1, float b1, float r2, float g2, float b2, float expected)
    {
        Assert.Equal(expected, Ratio(new Rgba(r1, g1, b1), new Rgba(r2, g2, b2)), 2);
    }

    private static HeadlessHost Open(string screen)
    {
        var host = new HeadlessHost(new HeadlessOptions { Seed = 4, ScreenWidth = 367, ScreenHeight = 652 });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        string scene = screen.Split(' ')[0] switch
        {
            "menu" => MenuScene.Name,
            "levels" => LevelPickerScene.Name,
            "pose" => MainScene.Name,
            _ => RunnerScene.Name,
        };
        host.LoadScene(scene);
        host.RunFrames(30);
        if (screen == "menu settings")
        {
            host.PressKey(Key.S);
        }
        else if (screen == "pose paused")
        {
            host.PressKey(Key.Escape);
        }
        else if (screen == "runner run")
        {
            host.PressKey(Key.Space);
            host.RunSeconds(2f);
        }

        host.RunFrames(2);
        return host;
    }

    // The image drawn last before the text under its centre: on the text's own node, an ancestor, or an earlier
    // sibling of one of them (the tree is drawn in order, children over their parent).
    private static UIImage? PlateBehind(SceneNode node, Vec2 at)
    {
        if (node.Get<UIImage>() is { } own && Shows(own, at))
        {
            return own;
        }

        for (SceneNode child = node, parent = node.Parent!; parent != null; child = parent, parent = parent.Parent!)
        {
            ListView<SceneNode> siblings = parent.Children;
            int index = IndexOf(siblings, child);
            for (int i = index - 1; i >= 0; i--)
            {
                if (Topmost(siblings[i], at) is { } earlier)
                {
                    return earlier;
                }
            }

            if (parent.Get<UIImage>() is { } image && Shows(image, at))
            {
                return image;
            }

            if (parent.Get<Canvas>() != null)
            {
                return null;
            }
        }

        return null;
    }

    private static int IndexOf(ListView<SceneNode> list, SceneNode node)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] == node)
            {
                return i;
            }
        }

        return -1;
    }

    // The last-drawn image of a subtree under the point.
    private static UIImage? Topmost(SceneNode node, Vec2 at)
    {
        if (!node.IsActiveInHierarchy)
        {
            return null;
        }

        ListView<SceneNode> children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            if (Topmost(children[i], at) is { } found)
            {
                return found;
            }
        }

        return node.Get<UIImage>() is { } image && Shows(image, at) ? image : null;
    }

    private static bool Shows(UIImage image, Vec2 at) =>
        image.IsSwitchedOn && image.Color.A > 0.05f && image.Node.Get<UIRect>()!.ScreenRect.Contains(at);

    private static Rgba Over(Rgba top, Rgba under) =>
        new((top.R * top.A) + (under.R * (1f - top.A)), (top.G * top.A) + (under.G * (1f - top.A)), (top.B * top.A) + (under.B * (1f - top.A)));

    private static float Ratio(Rgba a, Rgba b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    private static float Luminance(Rgba c) => (0.2126f * Linear(c.R)) + (0.7152f * Linear(c.G)) + (0.0722f * Linear(c.B));

    private static float Linear(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
}
