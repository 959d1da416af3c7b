/*
 * Drives the game without a window to each screen and checks its texts from the UI's draw list.
 * Screens crosses two languages, two window sizes and eleven screens into 44 cases. For each, the
 * test sets up a host, language and font, and Reach gets to the screen through key presses, direct
 * calls and frames. The list is then walked in drawing order, since a later item can hide an
 * earlier text, and the boxes are compared as RectBox values. The helpers read shared state such
 * as LevelScene.Instance, so a scene must be loaded before they use it.
 */
using System.Globalization;
using PoseMatch.Content;
using PoseMatch.Content.Menu;
using PoseMatch.Desktop.Rendering;
using PoseMatch.Engine;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.Text;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Guide;
using PoseMatch.Game.Level;
using PoseMatch.Game.Runner;
using PoseMatch.Game.Settings;

namespace PoseMatch.Desktop.Tests;

/// <summary>
/// Every screen in a made-up language 40 % longer than English (and in German), measured in the shipped font
/// the way the window draws it: no text runs out of its place or off the screen, none lies over another, and
/// none is fitted below a readable size.
/// </summary>
public sealed class PseudoLanguageLayoutTests : IDisposable
{
    /// <summary>The smallest text height, in pixels, a fitted text may be drawn at.</summary>
    private const float SmallestReadable = 9f;

    /// <summary>
    /// Loaded once for the whole class; if no candidate font can be read, the cases fail instead of
    /// measuring with something else.
    /// </summary>
    private static readonly FontMetrics Metrics = FontMetrics.Load(FontFiles.Candidates())
        ?? throw new InvalidOperationException("The shipped font cannot be read");

    /// <summary>
    /// xUnit makes a new instance for each case, so each one starts with its own data folder.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string, string, int, int> Screens()
    {
        var data = new TheoryData<string, string, int, int>();
        foreach (string language in (string[])[PseudoLanguage.Code, "de"])
        {
            foreach ((int w, int h) in ((int, int)[])[(360, 640), (1280, 720)])
            {
                foreach (string screen in (string[])["menu", "levels", "settings", "reset", "runner", "runner over", "level", "guide", "pause", "pause settings", "end"])
                {
                    data.Add(language, screen, w, h);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Nothing_is_clipped_or_overlapping(string language, string screen, int width, int height)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 3, ScreenWidth = width, ScreenHeight = height, DataFolder = folder.Path });
        // Language and font are set before Reach loads a scene, so texts made or fitted while it
        // starts can already use them.
        Strings.Use(language == PseudoLanguage.Code ? PseudoLanguage.From(Strings.LoadLanguage("en")) : Strings.LoadLanguage(language));
        UISystem ui = host.Loop.GetSystem<UISystem>();
        ui.TextMeasure = Metrics;
        ContentScenes.RegisterAll(host.Loop.Scenes);
        Reach(host, screen);

        var items = new List<UIDrawItem>();
        ui.BuildDrawList(items);
        List<(string Name, string Text, RectBox Box)> texts = [];
        var problems = new List<string>();
        foreach (UIDrawItem item in items)
        {
            // A dimmed backdrop over the whole screen (the pause menu's) sets what lies under it apart: the texts
            // over it are read against it, not against the scene's.
            if (item.Kind == UIDrawKind.Image && item.Color.A >= 0.5f && item.ScreenRect.Width >= width && item.ScreenRect.Height >= height)
            {
                texts.Clear();
            }

            // A solid panel drawn later hides what lies wholly under it (the settings card over the menu).
            if (item.Kind == UIDrawKind.Image && item.Color.A >= 0.95f && item.Shape != UIShape.Circle)
            {
                // The size passed is the rectangle's own, so alignment shifts nothing and Drawn
                // only turns the y axis over. Circles are left out above because they do not fill
                // the corners of their rectangle.
                RectBox cover = Drawn(item, new Vec2(item.ScreenRect.Width, item.ScreenRect.Height), height);
                texts.RemoveAll(t => cover.Holds(t.Box));
                continue;
            }

            if (item.Kind != UIDrawKind.Text || item.Text.Length == 0 || item.Color.A <= 0.05f)
            {
                continue;
            }

            string name = item.Node.Path;
            Vec2 size = Metrics.Measure(item.Text, item.FontSize);
            Rect r = item.ScreenRect;
            RectBox box = Drawn(item, size, height);
            // A rectangle without width sets no limit; such a text is held only to the screen, the
            // smallest size and its neighbours. One pixel of slack is allowed.
            if (r.Width > 0f && size.X > r.Width + 1f)
            {
                problems.Add(Say($"\"{item.Text}\" ({name}) is {size.X:F0} px wide in a place {r.Width:F0} px wide"));
            }

            if (box.Left < -1f || box.Top < -1f || box.Right > width + 1f || box.Bottom > height + 1f)
            {
                problems.Add(Say($"\"{item.Text}\" ({name}) runs off the screen: {box}"));
            }

            if (item.FontSize < SmallestReadable)
            {
                problems.Add(Say($"\"{item.Text}\" ({name}) is fitted down to {item.FontSize:F1} px"));
            }

            // Comparing with earlier texts only meets each pair once. Up to 2 px² is let pass: a
            // shared strip 10 px wide and 0.2 px high is allowed, one 0.3 px high is reported.
            foreach ((string otherName, string otherText, RectBox other) in texts)
            {
                float overlap = box.Overlap(other);
                if (overlap > 2f)
                {
                    problems.Add(Say($"\"{item.Text}\" ({name}) lies over \"{otherText}\" ({otherName}) by {overlap:F0} px²"));
                }
            }

            texts.Add((name, item.Text, box));
        }

        // Counts the texts still in view after the panels have hidden theirs. An empty screen
        // would otherwise pass, having no problems to report.
        Assert.True(texts.Count > 0, "nothing was drawn");
        Assert.True(problems.Count == 0, $"{screen} in {language} at {width}x{height}:\n" + string.Join('\n', problems));
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until here, so decimals get a point
    /// whatever the machine's culture.
    /// </summary>
    private static string Say(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    // Where the window's UI drawing puts the text: aligned inside its rectangle, in pixels from the top-left.
    private static RectBox Drawn(in UIDrawItem item, Vec2 size, int screenHeight)
    {
        Rect r = item.ScreenRect;
        // The UI counts y from the bottom and the boxes count from the top: on a screen 640 high,
        // a rectangle whose upper edge is at 600 starts at 40.
        float top = screenHeight - r.YMax;
        (float ax, float ay) = UiRenderer.AlignmentShare(item.Alignment);
        // The share splits the spare width: text 120 wide in a place of 200 at a share of 0.5
        // moves 40 px right. Text wider than its place gets a negative shift and spills out on
        // both sides.
        float x = r.X + ((r.Width - size.X) * ax);
        float y = top + ((r.Height - size.Y) * ay);
        return new RectBox(x, y, x + size.X, y + size.Y);
    }

    /// <summary>
    /// Each case starts by loading its own scene, so none depends on another having run. A name
    /// listed in Screens but missing here throws.
    /// </summary>
    private static void Reach(HeadlessHost host, string screen)
    {
        switch (screen)
        {
            case "menu":
                Menu(host);
                break;
            case "levels":
                Menu(host);
                Press(host, Key.L);
                break;
            case "settings":
                Menu(host);
                Press(host, Key.S);
                break;
            case "reset":
                Menu(host);
                Press(host, Key.S);
                host.Loop.Scenes.FindFirst<SettingsScreen>()!.AskReset();
                break;
            case "runner":
                Menu(host);
                Press(host, Key.R);
                break;
            case "runner over":
                Menu(host);
                Press(host, Key.R);
                Press(host, Key.Space);
                // Nothing steers after Space, so the run is left to end by itself. The panel is
                // awaited separately, as the end of the run does not prove it is showing yet.
                Assert.True(host.RunUntil(() => !App.Instance.isGameRunning, 60 * 120));
                Assert.True(host.RunUntil(() => host.Loop.Scenes.FindFirst<RunnerScreen>()!.gameOverPanel.Active, 600));
                break;
            case "level":
                Level(host, guide: false);
                break;
            case "guide":
                Level(host, guide: true);
                host.RunSeconds(1f);
                // Makes sure the guide is really on; without it the case would measure a plain
                // level and still pass.
                Assert.True(host.Loop.Scenes.FindFirst<FirstLevelGuide>() is { IsSwitchedOn: true });
                break;
            case "pause":
                Level(host, guide: false);
                Press(host, Key.Escape);
                break;
            case "pause settings":
                Level(host, guide: false);
                Press(host, Key.Escape);
                host.Loop.Scenes.FindFirst<PauseMenu>()!.settings!.Open();
                host.RunFrames(1);
                break;
            case "end":
                Level(host, guide: false);
                var player = new ScriptedPlayer();
                // The player acts before each frame so that the frame sees its input. The limit of
                // 3600 frames stops a level that is never finished, and the assertion after the
                // loop then fails.
                for (int i = 0; i < 60 * 60 && LevelScene.Instance!.Stage != LevelStage.Restartable; i++)
                {
                    player.BeforeFrame(host.FrameTime);
                    host.RunFrames(1);
                }

                Assert.Equal(LevelStage.Restartable, LevelScene.Instance!.Stage);
                host.RunFrames(2);
                break;
            default:
                throw new ArgumentException(screen, nameof(screen));
        }
    }

    private static void Menu(HeadlessHost host)
    {
        host.LoadScene(MenuScene.Name);
        host.RunFrames(2);
    }

    /// <summary>
    /// Runs three frames after the key so the game can act on it before the next step.
    /// </summary>
    private static void Press(HeadlessHost host, Key key)
    {
        host.PressKey(key);
        host.RunFrames(3);
    }

    private static void Level(HeadlessHost host, bool guide)
    {
        if (!guide)
        {
            // Stored before the scene loads, so the guide finds itself already learned. With guide
            // true the key is left unset.
            KeyValueStore.Shared.SetString(FirstLevelGuide.LearnedKey, "1");
        }

        host.LoadScene(ContentScenes.PoseScene);
        // A null Instance does not match the pattern, so this waits for the scene to exist as well
        // as to be ready; any later stage also counts.
        Assert.True(host.RunUntil(() => LevelScene.Instance is { Stage: >= LevelStage.Ready }, 20));
        host.RunFrames(2);
    }

    /// <summary>
    /// A box in window pixels from the top-left, so Bottom is the larger y.
    /// </summary>
    private readonly record struct RectBox(float Left, float Top, float Right, float Bottom)
    {
        public float Overlap(RectBox o)
        {
            float w = MathF.Min(Right, o.Right) - MathF.Max(Left, o.Left);
            float h = MathF.Min(Bottom, o.Bottom) - MathF.Max(Top, o.Top);
            // Boxes (0, 0)-(10, 10) and (8, 6)-(20, 20) share 2 * 4 = 8. Both signs are checked
            // because boxes apart in both directions give two negatives, whose product would look
            // like an area.
            return w > 0f && h > 0f ? w * h : 0f;
        }

        /// <summary>
        /// One pixel of slack on each side, so a text that just touches the edge of its panel still
        /// counts as covered.
        /// </summary>
        public bool Holds(RectBox o) => o.Left >= Left - 1f && o.Right <= Right + 1f && o.Top >= Top - 1f && o.Bottom <= Bottom + 1f;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"({Left:F0}, {Top:F0})-({Right:F0}, {Bottom:F0})");
    }
}
