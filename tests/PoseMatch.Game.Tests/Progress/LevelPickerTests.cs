/*
 * Runs the level picker scene in a headless host against a temporary data folder and reads its
 * cells, focus and records. Each test prepares the folder, the records or the stored keys first
 * and loads the scene afterwards, then runs two frames before looking for the picker. Keys are
 * then pressed through the host, so focus moves and picks take the route of real input. Between
 * them the tests cover the list and its records, moving and picking, the pause menu taking the
 * keys, and the layout with all 26 letters.
 */
using PoseMatch.Content;
using PoseMatch.Content.Authoring;
using PoseMatch.Content.Levels;
using PoseMatch.Content.Menu;
using PoseMatch.Content.Scenes;
using PoseMatch.Engine;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Guide;
using PoseMatch.Game.Level;
using PoseMatch.Game.Progress;

using PoseMatch.Game.Tests.Level;

namespace PoseMatch.Game.Tests.Progress;

public sealed class LevelPickerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so no test sees another's levels or records. The
    /// tests' using hosts are disposed before Dispose deletes the folder.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("posematch-picker-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // Designer levels first..last in the data folder, each a copy of the last shipped level under its own letter.
    private void AddDesignerLevels(char first, char last)
    {
        // The letter just before first must have a file in the shipped folder, since that file is
        // the source of the copies: a first of H reads G.json.
        char shipped = (char)(first - 1);
        string text = File.ReadAllText(Path.Combine(LevelTemplates.Folder, shipped + ".json"));
        string levels = Directory.CreateDirectory(Path.Combine(folder, "levels")).FullName;
        for (char letter = first; letter <= last; letter++)
        {
            // The replacement needs this exact spacing in the JSON. Where it isn't found, Replace
            // returns the text unchanged and the copy keeps the shipped letter.
            File.WriteAllText(Path.Combine(levels, letter + ".json"), text.Replace($"\"letter\": \"{shipped}\"", $"\"letter\": \"{letter}\"", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_picker_lists_shipped_and_designer_levels_in_letter_order_with_their_records()
    {
        int shipped = LevelFile.ReadAll(Levels.ShortAlphabet).Count;
        // Letters run from A without gaps, so the count gives the next free one: seven shipped
        // levels make it H.
        char designer = (char)('A' + shipped);
        AddDesignerLevels(designer, designer);

        using var host = new HeadlessHost(new HeadlessOptions { Seed = 2, DataFolder = folder });
        LevelLibrary.UseShippedFolder(Levels.ShortAlphabet);
        LevelRecords.Submit(KeyValueStore.Shared, 'C', 12.34f, 6, new StarThresholds(10f, 20f));
        LevelRecords.Submit(KeyValueStore.Shared, designer, 5f, 5, StarThresholds.Default);
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(LevelPickerScene.Name);
        host.RunFrames(2);

        LevelPicker picker = host.Loop.Scenes.FindFirst<LevelPicker>()!;
        // Sequence equality checks the order as well as the content, with the designer level last.
        Assert.Equal(Enumerable.Range(0, shipped + 1).Select(i => (char)('A' + i)), picker.cells.Select(c => c.Letter));
        Assert.Equal(picker.cells.Select(c => c.Letter.ToString()), picker.cells.Select(c => c.letterText.Text));

        LevelPickerCell c = picker.cells[2];
        Assert.True(c.Record.Won);
        Assert.Equal("12.3 s", c.bestText.Text);
        Assert.Equal(LevelPicker.WonColor, c.background.Color);
        // The expected stars come from the default thresholds, not from the 10 and 20 that were
        // passed to Submit with this time.
        Assert.Equal(StarThresholds.Default.StarsFor(12.34f), c.Stars);
        Assert.Equal(3, picker.cells[shipped].Stars);
        // Cells without a record must show all three signs of an unplayed level together: the text
        // New, no stars and the new colour.
        Assert.All(picker.cells.Where(x => x.Letter != 'C' && x.Letter != designer), x => Assert.Equal(("New", 0, LevelPicker.NewColor), (x.bestText.Text, x.Stars, x.background.Color)));
    }

    [Fact]
    public void Keys_move_through_the_grid_and_a_pick_plays_exactly_that_level_then_the_random_draw_returns()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 9, DataFolder = folder });

        // A player past the first level: the draw after a pick is the random one, not the first level's lesson.
        KeyValueStore.Shared.SetString(FirstLevelGuide.LearnedKey, "1");
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(LevelPickerScene.Name);
        host.RunFrames(2);
        LevelPicker picker = host.Loop.Scenes.FindFirst<LevelPicker>()!;

        // A row's ends do not wrap, and the grid's edges hold the focus.
        host.PressKey(Key.Left);
        host.PressKey(Key.Up);
        Assert.Equal(0, picker.Focus);
        host.PressKey(Key.Right);
        host.PressKey(Key.GamepadRight);
        host.PressKey(Key.Down);
        // Two steps right, one by keyboard and one by gamepad, reach index 2, and Down adds one
        // full row to it.
        Assert.Equal(2 + picker.columns, picker.Focus);
        Assert.True(picker.cells[picker.Focus].focusRing!.Active);
        Assert.False(picker.cells[0].focusRing!.Active);

        // The index is read before Enter, because the pick leaves the picker's scene.
        int picked = picker.cells[picker.Focus].levelIndex;
        host.PressKey(Key.Enter);
        host.RunUntil(() => LevelScene.Instance is { Stage: >= LevelStage.Matching }, 10);
        Assert.Equal(MainScene.Name, host.Loop.Scenes.ActiveSceneName);
        Assert.Equal(picked, App.Instance.LevelToLoad);
        Assert.Equal(App.PoseLabel(picked), UIEntity.instance.poseText.Text);

        // "Next pose" afterwards is the random draw again, never the same level twice in a row.
        int before = picked;
        for (int i = 0; i < 6; i++)
        {
            LevelScene previous = LevelScene.Instance!;
            previous.restart();
            // The level being left is already at Matching or beyond, so without the comparison to
            // previous the wait would end at once on the old scene.
            Assert.True(host.RunUntil(() => LevelScene.Instance is { Stage: >= LevelStage.Matching } l && l != previous, 10));
            Assert.NotEqual(before, App.Instance.LevelToLoad);
            // Moves along with each draw, so only neighbours have to differ and a level may return
            // after another one.
            before = App.Instance.LevelToLoad;
        }
    }

    [Fact]
    public void While_the_pause_menu_is_open_the_keys_are_the_menus_and_Enter_resumes_without_a_pick()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 9, DataFolder = folder });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(LevelPickerScene.Name);
        host.RunFrames(2);
        LevelPicker picker = host.Loop.Scenes.FindFirst<LevelPicker>()!;

        // Esc goes back to the menu here: the pause menu opens when the window loses the focus.
        host.SetPaused(true);
        // The frame between the two calls lets the loss of focus take effect. The menu must then
        // stay open after the focus is back.
        host.RunFrames(1);
        host.SetPaused(false);
        Assert.True(picker.pauseMenu!.IsOpen);
        host.PressKey(Key.Right);
        host.PressKey(Key.Enter);
        host.RunFrames(3);
        Assert.False(picker.pauseMenu.IsOpen);
        // Right was pressed while the menu was open, so a focus still on 0 shows that the key
        // never reached the grid.
        Assert.Equal(0, picker.Focus);
        Assert.Equal(LevelPickerScene.Name, host.Loop.Scenes.ActiveSceneName);

        // The same key works again after the resume, which rules out that the picker had simply
        // stopped listening.
        host.PressKey(Key.Right);
        Assert.Equal(1, picker.Focus);
    }

    [Fact]
    public void Every_letter_up_to_Z_fits_on_the_screen_without_cells_overlapping()
    {
        // Fills the alphabet from the first letter without a shipped level, so shipped and
        // designer levels together make 26 cells.
        AddDesignerLevels((char)('A' + LevelFile.ReadAll(LevelTemplates.Folder).Count), 'Z');

        using var host = new HeadlessHost(new HeadlessOptions { Seed = 2, DataFolder = folder });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(LevelPickerScene.Name);
        host.RunFrames(2);

        LevelPicker picker = host.Loop.Scenes.FindFirst<LevelPicker>()!;
        Assert.Equal(26, picker.cells.Length);
        Rect menu = host.Loop.Scenes.FindNode("MenuButton")!.Get<UIRect>()!.ScreenRect;
        Rect[] rects = picker.cells.Select(c => c.Node.Get<UIRect>()!.ScreenRect).ToArray();
        for (int i = 0; i < rects.Length; i++)
        {
            Rect r = rects[i];
            // The limits 540 and 960 are written out here while the host options above set no
            // screen size, so they must agree with the host's default. A cell also has to lie
            // wholly past the menu button in Y.
            Assert.True(r.X >= 0f && r.Y > menu.Y + menu.Height && r.X + r.Width <= 540f && r.Y + r.Height <= 960f, $"{picker.cells[i].Letter}: {r}");
            for (int j = 0; j < i; j++)
            {
                Rect o = rects[j];
                // Two cells overlap only if their ranges cross on both axes, and cells that merely
                // touch pass. With j below i each of the 325 pairs is tested once.
                Assert.False(r.X < o.X + o.Width && o.X < r.X + r.Width && r.Y < o.Y + o.Height && o.Y < r.Y + r.Height, $"{picker.cells[i].Letter} overlaps {picker.cells[j].Letter}");
            }
        }

        // Moving down a row goes five cells on.
        host.PressKey(Key.Down);
        // Focus starts on cell 0, so after one Down its index equals the number of columns.
        Assert.Equal(LevelPickerScene.ColumnsFor(26), picker.Focus);
    }
}
