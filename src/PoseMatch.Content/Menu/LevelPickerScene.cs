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

    public const int Columns = 4;

    private static readonly Vec2 CellSize = new(112f, 124f);
    private const float Gap = 12f;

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
        float rowWidth = (Columns * CellSize.X) + ((Columns - 1) * Gap);
        for (int i = 0; i < count; i++)
        {
            int col = i % Columns;
            int row = i / Columns;
            var at = new Vec2((-rowWidth * 0.5f) + (CellSize.X * 0.5f) + (col * (CellSize.X + Gap)), -170f - (row * (CellSize.Y + Gap)));
            cells[i] = Cell(safe, i, at);
        }

        LevelPicker picker = safe.Add<LevelPicker>();
        picker.cells = cells;
        picker.columns = Columns;
        picker.poseScene = MenuScene.PoseSceneName;
        UiBuild.MenuButton(safe, new Vec2(0.5f, 0f));
        picker.pauseMenu = PauseMenuPanel.AddWithSettings(MenuScene.Name);
    }

    private static LevelPickerCell Cell(SceneNode parent, int index, Vec2 at)
    {
        var top = new Vec2(0.5f, 1f);
        UIRect ring = UiBuild.Rect(parent, "Focus " + (char)('A' + index), top, at + new Vec2(0f, 6f), CellSize + new Vec2(12f, 12f));
        UIImage ringImage = ring.Node.Add<UIImage>();
        ringImage.Color = new Rgba(0.25f, 0.2f, 0.5f);
        ringImage.Shape = UIShape.RoundedRectangle;
        ringImage.CornerRadius = 24f;
        ringImage.RaycastTarget = false;

        UIButton button = UiBuild.Button(parent, "Level " + (char)('A' + index), top, at, CellSize, string.Empty, 20f);
        SceneNode node = button.Node;
        LevelPickerCell cell = node.Add<LevelPickerCell>();
        cell.button = button;
        cell.background = node.Get<UIImage>()!;
        cell.focusRing = ring.Node;
        cell.levelIndex = index;
        cell.letterText = UiBuild.Text(node, "Letter", top, new Vec2(0f, -4f), new Vec2(100f, 56f), ((char)('A' + index)).ToString(), 48f, UiBuild.ButtonTextColor);
        var stars = new UIImage[3];
        for (int s = 0; s < stars.Length; s++)
        {
            UIImage star = UiBuild.Rect(node, "Star" + (s + 1), top, new Vec2((s - 1) * 30f, -62f), new Vec2(28f, 27f)).Node.Add<UIImage>();
            star.Shape = UIShape.Star;
            star.RaycastTarget = false;
            stars[s] = star;
        }

        cell.stars = stars;
        cell.bestText = UiBuild.Text(node, "Best", new Vec2(0.5f, 0f), new Vec2(0f, 6f), new Vec2(108f, 28f), string.Empty, 19f, UiBuild.ButtonTextColor);
        return cell;
    }
}
