using PoseMatch.Engine;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Level;
using PoseMatch.Game.Progress;

namespace PoseMatch.Content.Menu;

/// <summary>The level picker: a grid of every level the game plays, with its stars and best time, and "Menu".</summary>
public static class LevelPickerScene
{
    public const string Name = "levels";

    public const string Title = "Levels";

    /// <summary>Cells a row while four rows of five or fewer hold every level; five a row past twenty levels.</summary>
    public const int Columns = 4;

    private const int WideColumns = 5;

    private static readonly Vec2 CellSize = new(112f, 124f);
    private const float Gap = 12f;

    // The grid's room: below the subtitle, above the Menu control, inside the reference width.
    private const float GridTop = 170f;
    private const float GridBottomMargin = 84f;
    private const float GridSideMargin = 12f;

    /// <summary>Cells a row for <paramref name="count"/> levels.</summary>
    public static int ColumnsFor(int count) => count > 5 * Columns ? WideColumns : Columns;

    /// <summary>How much the cells shrink so that <paramref name="count"/> of them fit the screen (1: not at all).</summary>
    public static float CellScale(int count)
    {
        int columns = ColumnsFor(count);
        int rows = Math.Max(1, (count + columns - 1) / columns);
        float width = (columns * CellSize.X) + ((columns - 1) * Gap);
        float height = (rows * CellSize.Y) + ((rows - 1) * Gap);
        float roomWidth = UiBuild.ReferenceSize.X - (2f * GridSideMargin);
        float roomHeight = UiBuild.ReferenceSize.Y - GridTop - GridBottomMargin;
        return Math.Min(1f, Math.Min(roomWidth / width, roomHeight / height));
    }

    public static void Build()
    {
        App app = AppNode.Create();

        var cameraNode = new SceneNode("Main Camera") { Tag = Camera.MainTag, LocalPosition = new Vec3(0f, 1.5f, 7.5f) };
        Camera camera = cameraNode.Add<Camera>();
        camera.IsMain = true;
        camera.Background = MenuScene.Background;

        SceneNode safe = UiBuild.SafeCanvas("UI");
        var top = new Vec2(0.5f, 1f);
        UiBuild.TitlePlate(safe, 28f, new Vec2(440f, 130f));
        UiBuild.Text(safe, "Title", top, new Vec2(0f, -36f), new Vec2(500f, 80f), Strings.Get("levels.title"), 60f, new Rgba(0.2f, 0.14f, 0.3f));
        UiBuild.Text(safe, "Subtitle", top, new Vec2(0f, -112f), new Vec2(500f, 36f), Strings.Get("levels.subtitle"), 24f, new Rgba(0.3f, 0.22f, 0.36f));

        int count = app.levels?.Length ?? 0;
        var cells = new LevelPickerCell[count];
        int columns = ColumnsFor(count);
        float k = CellScale(count);
        Vec2 size = CellSize * k;
        float gap = Gap * k;
        float rowWidth = (columns * size.X) + ((columns - 1) * gap);
        for (int i = 0; i < count; i++)
        {
            int col = i % columns;
            int row = i / columns;
            var at = new Vec2((-rowWidth * 0.5f) + (size.X * 0.5f) + (col * (size.X + gap)), -GridTop - (row * (size.Y + gap)));
            cells[i] = Cell(safe, i, at, k);
        }

        LevelPicker picker = safe.Add<LevelPicker>();
        picker.cells = cells;
        picker.columns = columns;
        picker.poseScene = MenuScene.PoseSceneName;
        UiBuild.MenuButton(safe, new Vec2(0.5f, 0f));
        picker.pauseMenu = PauseMenuPanel.AddWithSettings(MenuScene.Name);

        // Esc steps back to the menu, as it does out of a panel; the pause menu still opens when the window loses focus.
        picker.pauseMenu.backScene = MenuScene.Name;
    }

    // One cell at its full size times k: the ring, the button, the letter, three stars and the best time.
    private static LevelPickerCell Cell(SceneNode parent, int index, Vec2 at, float k)
    {
        var top = new Vec2(0.5f, 1f);
        LevelLetter letter = LevelLetter.FromIndex(index);
        UIRect ring = UiBuild.Rect(parent, "Focus " + letter.Char, top, at + new Vec2(0f, 6f * k), (CellSize + new Vec2(12f, 12f)) * k);
        UIImage ringImage = ring.Node.Add<UIImage>();
        ringImage.Color = new Rgba(0.25f, 0.2f, 0.5f);
        ringImage.Shape = UIShape.RoundedRectangle;
        ringImage.CornerRadius = 24f * k;
        ringImage.RaycastTarget = false;

        UIButton button = UiBuild.Button(parent, "Level " + letter.Char, top, at, CellSize * k, string.Empty, 20f * k);
        SceneNode node = button.Node;
        LevelPickerCell cell = node.Add<LevelPickerCell>();
        cell.button = button;
        cell.background = node.Get<UIImage>()!;
        cell.focusRing = ring.Node;
        cell.levelIndex = index;
        cell.letterText = UiBuild.Text(node, "Letter", top, new Vec2(0f, -4f) * k, new Vec2(100f, 56f) * k, letter.ToString(), 48f * k, UiBuild.ButtonTextColor);
        var stars = new UIImage[3];
        for (int s = 0; s < stars.Length; s++)
        {
            UIImage star = UiBuild.Rect(node, "Star" + (s + 1), top, new Vec2((s - 1) * 30f, -62f) * k, new Vec2(28f, 27f) * k).Node.Add<UIImage>();
            star.Shape = UIShape.Star;
            star.RaycastTarget = false;
            stars[s] = star;
        }

        cell.stars = stars;
        cell.bestText = UiBuild.Text(node, "Best", new Vec2(0.5f, 0f), new Vec2(0f, 6f) * k, new Vec2(108f, 28f) * k, string.Empty, 19f * k, UiBuild.ButtonTextColor);
        return cell;
    }
}
