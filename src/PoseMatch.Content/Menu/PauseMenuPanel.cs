using PoseMatch.Content.Audio;
using PoseMatch.Engine;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.ScreenUtilities;
using PoseMatch.Game.Settings;

namespace PoseMatch.Content.Menu;

/// <summary>
/// The pause menu every scene brings: its own canvas above the scene's UI, a dimmed backdrop that takes every
/// press while shown, and a column of buttons (Resume, Sound on or off, Main menu, Quit) on a panel in the middle.
/// </summary>
public static class PauseMenuPanel
{
    public const string CanvasName = "PauseCanvas";
    public const string Title = "Paused";

    /// <summary>Above every other canvas of a scene.</summary>
    public const int SortOrder = 1000;

    public static readonly Rgba Backdrop = new(0.04f, 0.05f, 0.1f, 0.55f);

    private const float ButtonHeight = 76f;
    private const float ButtonGap = 22f;
    private const float TitleBand = 110f;

    /// <summary>
    /// The menu's rows from the top. Each row is a button name and its label; a scene may add its own rows
    /// (a settings screen's button, for instance, goes between Resume and Main menu) before calling
    /// <c>Add</c>, and the panel grows to hold them.
    /// </summary>
    public static List<(string Name, string Label)> DefaultRows() =>
    [
        ("ResumeButton", Strings.Get("pause.resume")),
        (SoundRow, Strings.Get("pause.sound")),
        ("MainMenuButton", Strings.Get("pause.mainMenu")),
        ("QuitButton", Strings.Get("pause.quit")),
    ];

    /// <summary>
    /// Builds the menu. <paramref name="mainMenuScene"/> null leaves out the Main menu row (the main menu
    /// itself); <paramref name="covered"/> are the scene's panels hidden while the menu shows.
    /// </summary>
    public static PauseMenu Add(string? mainMenuScene, params SceneNode[] covered) => Add(mainMenuScene, DefaultRows(), covered);

    /// <summary>The menu with a "Settings" row under Resume, opening the settings panel in place of the menu's own.</summary>
    public static PauseMenu AddWithSettings(string? mainMenuScene, params SceneNode[] covered)
    {
        List<(string Name, string Label)> rows = DefaultRows();
        rows.Insert(1, (SettingsRow, Strings.Get("pause.settings")));
        return Add(mainMenuScene, rows, covered);
    }

    /// <summary>The row that opens the settings panel.</summary>
    public const string SettingsRow = "SettingsButton";

    /// <summary>The row that switches all sound off and on again (key M); the volumes are in the settings.</summary>
    public const string SoundRow = "SoundButton";

    public static PauseMenu Add(string? mainMenuScene, List<(string Name, string Label)> rows, params SceneNode[] covered)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var root = new SceneNode(CanvasName);
        Canvas canvas = root.Add<Canvas>();
        canvas.Scaling = CanvasScaling.ScaleWithScreenSize;
        canvas.ReferenceSize = UiBuild.ReferenceSize;
        canvas.SortOrder = SortOrder;
        root.Add<CanvasFit>();

        // The backdrop covers the whole window; the panel keeps to the safe area inside it.
        UIRect shown = UiBuild.Fill(root, "Pause");
        UIImage dim = shown.Node.Add<UIImage>();
        dim.Color = Backdrop;
        shown.Node.Add<ShortcutBarrier>();
        SoundOnShow opening = shown.Node.Add<SoundOnShow>();
        opening.Sound = GameSounds.MenuOpen;
        opening.WhenCreated = false;
        var safe = new SceneNode("SafeArea", shown.Node);
        safe.Add<NotchAwareRectTransform>();

        if (mainMenuScene == null)
        {
            rows = rows.FindAll(r => r.Name != "MainMenuButton");
        }

        float height = TitleBand + (rows.Count * (ButtonHeight + ButtonGap)) + ButtonGap;
        var centre = new Vec2(0.5f, 0.5f);
        SceneNode box = UiBuild.Panel(safe, "PausePanel", centre, Vec2.Zero, new Vec2(400f, height), UiBuild.PanelColor).Node;
        UiBuild.Text(box, "Title", new Vec2(0.5f, 1f), new Vec2(0f, -24f), new Vec2(360f, 64f), Strings.Get("pause.title"), 50f);

        var menu = root.Add<PauseMenu>();
        menu.panel = shown.Node;
        menu.mainMenuScene = mainMenuScene ?? string.Empty;
        menu.coveredPanels = covered;
        float y = -TitleBand;
        UIButton? settingsButton = null;
        foreach ((string name, string label) in rows)
        {
            UIButton button = UiBuild.Button(box, name, new Vec2(0.5f, 1f), new Vec2(0f, y), new Vec2(300f, ButtonHeight), label, 34f);
            y -= ButtonHeight + ButtonGap;
            switch (name)
            {
                case "ResumeButton":
                    button.Shortcuts = [Key.Enter];
                    menu.resumeButton = button;
                    break;
                case "MainMenuButton":
                    menu.mainMenuButton = button;
                    break;
                case "QuitButton":
                    button.Shortcuts = [Key.Q];
                    menu.quitButton = button;
                    break;
                case SettingsRow:
                    settingsButton = button;
                    break;
                case SoundRow:
                    // The click sounds after the switch, so switching sound on is heard and switching it off is not.
                    button.Shortcuts = [Key.M];
                    button.ClickSound = null;
                    MuteButton mute = button.Node.Add<MuteButton>();
                    mute.Button = button;
                    mute.Label = button.Node.FindChild("Label")!.Get<UIText>()!;
                    mute.FeedbackSound = GameSounds.ButtonClick;
                    break;
                default:
                    break;
            }
        }

        if (settingsButton != null)
        {
            // Over the backdrop, in place of the menu's panel, which comes back when the settings close.
            SettingsScreen settings = SettingsPanel.Build(safe, box);
            settingsButton.Clicked += settings.Open;
            menu.settings = settings;
        }

        return menu;
    }
}
