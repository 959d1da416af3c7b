using System.Globalization;
using PoseMatch.Engine;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Framework;
using PoseMatch.Game.Level;

namespace PoseMatch.Game.Progress;

/// <summary>One level's cell in the picker's grid.</summary>
public sealed class LevelPickerCell : Component
{
    [Setting]
    public UIButton button = null!;

    [Setting]
    public UIImage background = null!;

    [Setting]
    public UIText letterText = null!;

    [Setting]
    public UIText bestText = null!;

    /// <summary>Three star images, lit from the left.</summary>
    [Setting]
    public UIImage[] stars = [];

    /// <summary>Shown around the cell that the keys or the gamepad have reached.</summary>
    [Setting]
    public SceneNode? focusRing;

    /// <summary>The level's template index (0 is A).</summary>
    [Setting]
    public int levelIndex;

    public char Letter => LevelLetter.FromIndex(levelIndex).Char;

    public LevelRecord Record { get; internal set; }

    public int Stars { get; internal set; }
}

/// <summary>
/// The level picker: a grid with one cell per level the game draws from (shipped and designer letters, in letter
/// order), each with its stars and best time, won ones marked; none is locked. A click, or Enter / Space / the
/// gamepad's south button on the cell the arrows or d-pad have reached, plays exactly that level: the next draw
/// takes it, and "Next pose" afterwards returns to the random draw.
/// </summary>
public sealed class LevelPicker : Component
{
    public static readonly Rgba WonColor = Rgba.FromBytes(126, 214, 140);
    public static readonly Rgba NewColor = Rgba.FromBytes(255, 226, 160);

    [Setting]
    public LevelPickerCell[] cells = [];

    /// <summary>Cells per row, for moving up and down.</summary>
    [Setting]
    public int columns = 4;

    /// <summary>The pose-matching scene a pick opens.</summary>
    [Setting]
    public string poseScene = string.Empty;

    /// <summary>The scene's pause menu: while it is open the grid's keys are the menu's (Enter resumes there).</summary>
    [Setting]
    public PauseMenu? pauseMenu;

    private int focus;

    /// <summary>The cell the keys have reached.</summary>
    public int Focus => focus;

    /// <summary>Plays the level of cell <paramref name="index"/>.</summary>
    public void Pick(int index)
    {
        LevelPickerCell cell = cells[index];
        CurrentApp()?.PickLevel(cell.levelIndex);
        Loop.Scenes.Load(poseScene);
    }

    /// <summary>Moves the focus by whole cells, staying in the grid (a row's ends do not wrap).</summary>
    public void MoveFocus(int dx, int dy)
    {
        if (cells.Length == 0)
        {
            return;
        }

        int cols = Math.Max(columns, 1);
        int x = (focus % cols) + dx;
        int next = focus + dx + (dy * cols);
        if (x >= 0 && x < cols && next >= 0 && next < cells.Length)
        {
            SetFocus(next);
        }
    }

    protected override void OnCreated()
    {
        StarThresholds fallback = StarThresholds.Default;
        SceneNode[] templates = CurrentApp()?.levels ?? [];
        for (int i = 0; i < cells.Length; i++)
        {
            LevelPickerCell cell = cells[i];
            int index = i;
            cell.button.Clicked += () => Pick(index);
            StarThresholds times = cell.levelIndex < templates.Length && templates[cell.levelIndex]?.Get<LevelScene>() is { } level ? level.StarTimes : fallback;
            Fill(cell, LevelRecords.Get(Loop.Data.Preferences, cell.Letter), times);
        }

        SetFocus(0);
        LogRecords();
    }

    protected override void OnFrame()
    {
        if (pauseMenu is { IsAlive: true, HoldsKeysThisFrame: true })
        {
            return;
        }

        PlatformInput input = Loop.Input;
        if (input.WasPressed(Key.Left) || input.WasPressed(Key.GamepadLeft))
        {
            MoveFocus(-1, 0);
        }
        else if (input.WasPressed(Key.Right) || input.WasPressed(Key.GamepadRight))
        {
            MoveFocus(1, 0);
        }
        else if (input.WasPressed(Key.Up) || input.WasPressed(Key.GamepadUp))
        {
            MoveFocus(0, -1);
        }
        else if (input.WasPressed(Key.Down) || input.WasPressed(Key.GamepadDown))
        {
            MoveFocus(0, 1);
        }
        else if (cells.Length > 0 && (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasPressed(Key.GamepadSouth)))
        {
            Pick(focus);
        }
    }

    // The core this scene brought or found; the picker has no start-up pass, so it may not be initialised yet.
    private static App? CurrentApp() => AppCore.AppCoreInstance as App is { IsAlive: true } app ? app : null;

    private static void Fill(LevelPickerCell cell, LevelRecord record, StarThresholds times)
    {
        int stars = times.StarsFor(record);
        cell.letterText.Text = cell.Letter.ToString();
        cell.bestText.Text = record.HasTime ? LevelResultPanel.FormatSeconds(record.BestSeconds) : record.Won ? Strings.Get("levels.won") : Strings.Get("levels.new");
        cell.background.Color = record.Won ? WonColor : NewColor;
        for (int s = 0; s < cell.stars.Length; s++)
        {
            cell.stars[s].Color = s < stars ? LevelResultPanel.StarOnColor : new Rgba(0.2f, 0.2f, 0.3f, 0.25f);
        }

        cell.Record = record;
        cell.Stars = stars;
    }

    // One line for the grid and one per won level, so a run's log shows what the player saw.
    private void LogRecords()
    {
        int won = 0;
        foreach (LevelPickerCell cell in cells)
        {
            if (cell.Record.Won)
            {
                won++;
                string best = cell.Record.HasTime ? "best " + LevelResultPanel.FormatSeconds(cell.Record.BestSeconds) : "no time kept";
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Level {cell.Letter}: won, {best}, fewest drags {cell.Record.FewestDrags}, {cell.Stars} stars"));
            }
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Level picker: {cells.Length} levels, {won} won"));
    }

    private void SetFocus(int index)
    {
        focus = index;
        for (int i = 0; i < cells.Length; i++)
        {
            cells[i].focusRing?.Active = i == index;
        }
    }
}
