using PoseMatch.Engine;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Progress;

namespace PoseMatch.Content.Menu;

/// <summary>The level picker: a grid of every level the game plays, with its stars and best time, and "Menu".</summary>
public static class LevelPickerScene
{
    public const string Name = "levels";

    public const string Title = "Levels";

    /// <summary>Columns of the grid while every level fits at full size; more levels take more columns, smaller.</summary>
    public const int Columns = 4;

    private static readonly Vec2 CellSize = new(112f, 124f);
    private const float Gap = 12f;

    // The room the grid has on the reference screen: between the subtitle and the Menu button, inside the sides.
    private const float GridTop = -170f;
    private static readonly Vec2 GridRoom = new(520f, 712f);

    public static void Build()
    {
        App app = AppNode.Create();

        var cameraNode = new SceneNode("Main Camera") { Tag = Camera.MainTag, LocalPosition = new Vec3(0f, 1.5f, 7.5f) };
        Camera camera = cameraNode.Add<Camera>();
        camera.IsMain = true;
        camera.Background = MenuScene.Background;

        SceneNode safe = UiBuild.SafeCanvas("UI");
        var top = new Vec2(0.5f, 1f);
        UiBuild.Text(safe, "Title", top, new Vec2(0f, -36f), new Vec2(500f, 80f), Title, 60f, new Rgba(0.2f, 0.14f, 0.3f));
        UiBuild.Text(safe, "Subtitle", top, new Vec2(0f, -112f), new Vec2(500f, 36f), "Pick any letter to play it", 24f, new Rgba(0.3f, 0.22f, 0.36f));

        int count = app.levels?.Length ?? 0;
        var cells = new LevelPickerCell[count];
        (int columns, float scale) = Grid(count);
        Vec2 size = CellSize * scale;
        float gap = Gap * scale;
        float rowWidth = (columns * size.X) + ((columns - 1) * gap);
        for (int i = 0; i < count; i++)
        {
            int col = i % columns;
            int row = i / columns;
            var at = new Vec2((-rowWidth * 0.5f) + (size.X * 0.5f) + (col * (size.X + gap)), GridTop - (row * (size.Y + gap)));
            cells[i] = Cell(safe, i, at, scale);
        }

        LevelPicker picker = safe.Add<LevelPicker>();
        picker.cells = cells;
        picker.columns = columns;
        picker.poseScene = MenuScene.PoseSceneName;
        UiBuild.MenuButton(safe, new Vec2(0.5f, 0f));
        picker.pauseMenu = PauseMenuPanel.AddWithSettings(MenuScene.Name);
    }

    /// <summary>The grid's columns and cell scale for <paramref name="count"/> levels: full size in four columns while they fit, else the biggest cells that do.</summary>
    internal static (int Columns, float Scale) Grid(int count)
    {
        (int Columns, float Scale) best = (Columns, 0f);
        for (int columns = Columns; columns <= 8; columns++)
        {
            int rows = Math.Max(1, (count + columns - 1) / columns);
            float scale = MathF.Min(1f, MathF.Min(
                GridRoom.X / ((columns * CellSize.X) + ((columns - 1) * Gap)),
                GridRoom.Y / ((rows * CellSize.Y) + ((rows - 1) * Gap))));
            if (scale > best.Scale + 1e-4f)
            {
                best = (columns, scale);
            }
        }

        return best;
    }

    private static LevelPickerCell Cell(SceneNode parent, int index, Vec2 at, float k)
    {
        var top = new Vec2(0.5f, 1f);
        Vec2 cellSize = CellSize * k;
        UIRect ring = UiBuild.Rect(parent, "Focus " + (char)('A' + index), top, at + new Vec2(0f, 6f * k), cellSize + new Vec2(12f * k, 12f * k));
        UIImage ringImage = ring.Node.Add<UIImage>();
        ringImage.Color = new Rgba(0.25f, 0.2f, 0.5f);
        ringImage.Shape = UIShape.RoundedRectangle;
        ringImage.CornerRadius = 24f * k;
        ringImage.RaycastTarget = false;

        UIButton button = UiBuild.Button(parent, "Level " + (char)('A' + index), top, at, cellSize, string.Empty, 20f * k);
        SceneNode node = button.Node;
        LevelPickerCell cell = node.Add<LevelPickerCell>();
        cell.button = button;
        cell.background = node.Get<UIImage>()!;
        cell.focusRing = ring.Node;
        cell.levelIndex = index;
        cell.letterText = UiBuild.Text(node, "Letter", top, new Vec2(0f, -4f) * k, new Vec2(100f, 56f) * k, ((char)('A' + index)).ToString(), 48f * k, UiBuild.ButtonTextColor);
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
