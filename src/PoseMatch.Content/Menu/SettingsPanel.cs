using PoseMatch.Engine;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Settings;

namespace PoseMatch.Content.Menu;

/// <summary>
/// The settings panel as every screen that offers it builds it: one row per setting over a dark card that fills
/// the safe area, a message line, and "Back". Built hidden; <see cref="SettingsScreen.Open"/> shows it.
/// </summary>
public static class SettingsPanel
{
    public const string Title = "Settings";

    /// <summary>The rows' column: no wider than the portrait layout, so labels stay beside their controls.</summary>
    public const float ColumnWidth = 540f;

    // The row's name, in English whatever language its label shows.
    private const string FriendlyColoursRow = "Colour-blind friendly colours";

    private const float RowHeight = 45f;
    /// <summary>
    /// Negative because rows hang from the card's top edge and y grows upward.
    /// </summary>
    private const float FirstRow = -112f;
    private static readonly Rgba LabelColor = new(1f, 1f, 1f, 0.92f);
    private static readonly Rgba NoteColor = new(1f, 1f, 1f, 0.7f);

    /// <summary>Builds the panel under <paramref name="safeArea"/>, covering <paramref name="hideWhileOpen"/> while open.</summary>
    public static SettingsScreen Build(SceneNode safeArea, SceneNode? hideWhileOpen)
    {
        ArgumentNullException.ThrowIfNull(safeArea);
        UIRect card = UiBuild.Fill(safeArea, "Settings");
        UIImage back = card.Node.Add<UIImage>();
        back.Color = new Rgba(0.1f, 0.12f, 0.2f);

        // On a node that stays active: it listens for the key to bind while the panel is open.
        SettingsScreen screen = safeArea.Add<SettingsScreen>();
        screen.panel = card.Node;
        screen.hideWhileOpen = hideWhileOpen;

        // The rows keep to a column, so on a wide screen each label stays beside its control.
        UIRect column = UiBuild.Fill(card.Node, "Column");
        column.Node.Add<WidthCap>().MaxWidth = ColumnWidth;
        SceneNode p = column.Node;
        var top = new Vec2(0.5f, 1f);
        UiBuild.Text(p, "Title", top, new Vec2(0f, -28f), new Vec2(480f, 60f), Strings.Get("settings.title"), 46f);

        int row = 0;
        var rows = new List<UIButton>();
        var less = new List<UIButton?>();
        // First, so a player who cannot read the language shown finds it where the list starts.
        screen.languageText = Row(rows, less, CycleRow(p, row++, "Language", 150f, screen.NextLanguage));
        int volumes = rows.Count;
        screen.masterText = VolumeRow(p, row++, "Master volume", screen, AudioBus.Master, rows, less);
        screen.musicText = VolumeRow(p, row++, "Music volume", screen, AudioBus.Music, rows, less);
        screen.effectsText = VolumeRow(p, row++, "Effects volume", screen, AudioBus.Effects, rows, less);
        screen.volumeUp = [.. rows[volumes..]];
        screen.volumeDown = [.. less[volumes..]];
        screen.fullscreenText = Row(rows, less, ToggleRow(p, row++, "Fullscreen", screen.ToggleFullscreen));
        screen.frameRateText = Row(rows, less, CycleRow(p, row++, "Frame rate", 150f, screen.NextFrameRate));
        screen.antialiasingNote = RowNote(p, row, "Antialiasing");
        screen.antialiasingText = Row(rows, less, ToggleRow(p, row++, "Antialiasing", screen.ToggleAntialiasing));
        screen.smoothEdgesNote = RowNote(p, row, "Smooth edges");
        screen.smoothEdgesText = Row(rows, less, ToggleRow(p, row++, "Smooth edges", screen.ToggleSmoothEdges));
        screen.reducedMotionText = Row(rows, less, ToggleRow(p, row++, "Reduced motion", screen.ToggleReducedMotion));
        Label(p, row, FriendlyColoursRow, 370f);
        screen.friendlyColoursText = Row(rows, less, RowButton(p, FriendlyColoursRow, row++, 110f, Strings.Get("settings.off"), 24f, screen.ToggleFriendlyColours));
        screen.analyticsText = Row(rows, less, ToggleRow(p, row++, "Analytics reporting", screen.ToggleAnalytics));
        NoteLines(p, RowY(row) + 6f, Strings.Get("settings.analyticsNote"));
        row++;
        screen.leftKeyText = KeyRow(p, row++, "Runner left", () => screen.BeginRebind(RunnerKeys.LeftAction), rows, less);
        screen.rightKeyText = KeyRow(p, row++, "Runner right", () => screen.BeginRebind(RunnerKeys.RightAction), rows, less);
        Label(p, row, "Progress");
        Row(rows, less, RowButton(p, "Reset", row, 150f, Strings.Get("settings.reset"), 24f, screen.AskReset));
        row++;

        UIRect confirm = UiBuild.Rect(p, "ConfirmReset", top, new Vec2(0f, RowY(row)), new Vec2(500f, RowHeight));
        UiBuild.Text(confirm.Node, "Ask", new Vec2(0f, 0.5f), new Vec2(4f, 0f), new Vec2(220f, 44f), Strings.Get("settings.confirmAsk"), 22f).Alignment = TextAlignment.Left;
        Row(rows, less, RowButton(confirm.Node, "Yes", 0, 130f, Strings.Get("settings.confirmYes"), 22f, screen.ConfirmReset, new Vec2(-120f, 0f), confirmRow: true));
        UIText keep = Row(rows, less, RowButton(confirm.Node, "No", 0, 100f, Strings.Get("settings.confirmNo"), 22f, screen.CancelReset, Vec2.Zero, confirmRow: true));
        screen.keepButton = keep.Node.Parent!.Get<UIButton>();
        screen.confirmReset = confirm.Node;
        row++;

        screen.messageText = UiBuild.Text(p, "Message", top, new Vec2(0f, RowY(row)), new Vec2(520f, 40f), string.Empty, 19f, LevelMessageColor);

        UIButton backButton = UiBuild.Button(p, "Back", new Vec2(0.5f, 0f), new Vec2(0f, 28f), new Vec2(240f, 72f), Strings.Get("common.back"), 32f, Key.Backspace);
        backButton.Clicked += screen.Close;
        rows.Add(backButton);
        less.Add(null);
        screen.rowButtons = [.. rows];
        screen.rowLessButtons = [.. less];
        card.Node.Active = false;
        return screen;
    }

    private static readonly Rgba LevelMessageColor = Rgba.FromBytes(255, 214, 120);

    /// <summary>
    /// Top edge of a row: row 0 is at -112, row 1 at -170, row 2 at -228.
    /// </summary>
    private static float RowY(int row) => FirstRow - (row * RowHeight);

    private static void Label(SceneNode p, int row, string text, float width = 260f)
    {
        UIText label = UiBuild.Text(p, text, new Vec2(0f, 1f), new Vec2(24f, RowY(row)), new Vec2(width, RowHeight), Strings.Get(LabelKey(text)), 24f, LabelColor);
        label.Alignment = TextAlignment.Left;
    }

    // Rows are named in English, whatever language their labels show.
    private static string LabelKey(string row) => row switch
    {
        "Language" => "settings.language",
        "Master volume" => "settings.masterVolume",
        "Music volume" => "settings.musicVolume",
        "Effects volume" => "settings.effectsVolume",
        "Fullscreen" => "settings.fullscreen",
        "Frame rate" => "settings.frameRate",
        "Antialiasing" => "settings.antialiasing",
        "Smooth edges" => "settings.smoothEdges",
        "Reduced motion" => "settings.reducedMotion",
        FriendlyColoursRow => "settings.friendlyColours",
        "Analytics reporting" => "settings.analytics",
        "Runner left" => "settings.runnerLeft",
        "Runner right" => "settings.runnerRight",
        _ => "settings.progress",
    };

    // One row for the keys: the button a label belongs to, with the one Left presses, if any.
    private static UIText Row(List<UIButton> rows, List<UIButton?> less, UIText buttonLabel, UIText? lessLabel = null)
    {
        // Relies on UiBuild.Button putting the label directly under the button's node; a label
        // nested deeper would break this lookup.
        rows.Add(buttonLabel.Node.Parent!.Get<UIButton>()!);
        // With no lessLabel the whole chain yields null, which still fills the slot and keeps the
        // indexes matched.
        less.Add(lessLabel?.Node.Parent!.Get<UIButton>());
        return buttonLabel;
    }

    /// <summary>
    /// Only "+" becomes the list entry, with "-" as its less button. Measured from the right edge,
    /// "+" spans 20 to 76, the value 84 to 168 and "-" 170 to 226, so widening one means moving the
    /// others.
    /// </summary>
    private static UIText VolumeRow(SceneNode p, int row, string text, SettingsScreen screen, AudioBus bus, List<UIButton> rows, List<UIButton?> less)
    {
        Label(p, row, text);
        UIText down = RowButton(p, text + " Down", row, 56f, "-", 30f, () => screen.StepVolume(bus, -SettingsScreen.VolumeStep), new Vec2(-150f, 0f));
        UIText value = UiBuild.Text(p, text + " Value", new Vec2(1f, 1f), new Vec2(-84f, RowY(row)), new Vec2(84f, RowHeight), "100%", 24f);
        Row(rows, less, RowButton(p, text + " Up", row, 56f, "+", 30f, () => screen.StepVolume(bus, SettingsScreen.VolumeStep)), down);
        return value;
    }

    private static UIText ToggleRow(SceneNode p, int row, string text, Action toggle)
    {
        Label(p, row, text);
        return RowButton(p, text, row, 110f, Strings.Get("settings.off"), 24f, toggle);
    }

    // A row whose button shows the current choice and steps to the next.
    private static UIText CycleRow(SceneNode p, int row, string text, float width, Action next)
    {
        Label(p, row, text);
        return RowButton(p, text, row, width, string.Empty, 22f, next);
    }

    // A small line between a row's label and its button.
    private static UIText RowNote(SceneNode p, int row, string text)
    {
        // The right edge at -146 leaves 16 units before the 110-wide toggle, which starts at -130.
        UIText note = UiBuild.Text(p, text + " Note", new Vec2(1f, 1f), new Vec2(-146f, RowY(row)), new Vec2(170f, RowHeight), string.Empty, 15f, NoteColor);
        note.Alignment = TextAlignment.Right;
        return note;
    }

    private static UIText KeyRow(SceneNode p, int row, string text, Action change, List<UIButton> rows, List<UIButton?> less)
    {
        // The label and the keys share the row's left part, so a long name and a long key list cannot meet.
        Label(p, row, text, 216f);
        UIText keys = UiBuild.Text(p, text + " Keys", new Vec2(1f, 1f), new Vec2(-150f, RowY(row)), new Vec2(146f, RowHeight), string.Empty, 20f);
        keys.Alignment = TextAlignment.Right;
        Row(rows, less, RowButton(p, text + " Change", row, 120f, Strings.Get("settings.change"), 22f, change));
        return keys;
    }

    // A button at the right of a row (moved left by offset); returns its label, which toggles write their value into.
    private static UIText RowButton(SceneNode p, string name, int row, float width, string text, float size, Action click, Vec2? offset = null, bool confirmRow = false)
    {
        // The 6 units down and the height of RowHeight - 12 centre a 46-high button in its 58-high
        // row. On the confirm strip y is 0 and row is ignored.
        Vec2 at = (offset ?? Vec2.Zero) + new Vec2(-20f, confirmRow ? 0f : RowY(row) - 6f);
        UIButton button = UiBuild.Button(p, name, confirmRow ? new Vec2(1f, 0.5f) : new Vec2(1f, 1f), at, new Vec2(width, RowHeight - 12f), text, size);
        button.Clicked += click;
        // "Label" must match the child name UiBuild.Button uses.
        return button.Node.FindChild("Label")!.Get<UIText>()!;
    }

    private static void NoteLines(SceneNode p, float y, string text)
    {
        var top = new Vec2(0.5f, 1f);
        UiBuild.Text(p, "Note", top, new Vec2(0f, y), new Vec2(500f, 50f), text, 15f, NoteColor);
    }
}
