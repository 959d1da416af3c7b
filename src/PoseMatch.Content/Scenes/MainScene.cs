using PoseMatch.Content.Audio;
using PoseMatch.Content.Characters;
using PoseMatch.Content.Levels;
using PoseMatch.Content.Menu;
using PoseMatch.Engine;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Framework;
using PoseMatch.Game.Guide;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Progress;
using PoseMatch.Game.ScreenUtilities;

namespace PoseMatch.Content.Scenes;

/// <summary>
/// The pose-matching scene: the application core (kept across reloads) with the shipped levels, the scene
/// spawner that draws one at scene ready, the camera looking level at the pose spot, the ground, and the UI
/// (pose caption, pip panel and the restart button, hidden until the camera has arrived).
/// </summary>
public static class MainScene
{
    public const string Name = "pose";

    /// <summary>Where the camera stands while posing: level with the figure's middle, so drags keep their depth.</summary>
    public static readonly Vec3 CameraPosition = new(0f, 1.2f, 6.4f);

    public const float CameraFieldOfView = 40f;

    public static readonly Rgba SkyColor = new(0.50f, 0.72f, 0.95f);
    public static readonly Rgba CaptionColor = Rgba.FromBytes(46, 56, 104);
    public static readonly Rgba ButtonColor = Rgba.FromBytes(255, 176, 46);

    public static string RestartLabel => Strings.Get("level.next");

    public static string HintText => Strings.Get("level.hint");

    /// <summary>The UI's layout size; the canvas scales it to the window.</summary>
    public static readonly Vec2 ReferenceSize = new(540f, 960f);

    public static void Build() => Build(Authoring.LevelLibrary.PlayableTemplates());

    /// <summary>The scene with the given level templates (index 0 is level A).</summary>
    public static void Build(SceneNode[] levels)
    {
        GameLayers.Apply();

        // The core lives across scenes: a later scene finds the one the first scene made.
        bool fresh = AppCore.AppCoreInstance is not App { IsAlive: true };
        App app = AppNode.Create();
        if (fresh)
        {
            app.levels = levels;
        }

        // A new player meets the level marked first, with the guide over it.
        FirstLevelGuide.PickFirstLevel(app, KeyValueStore.Shared);

        SceneNode cameraNode = MainCamera.Create(CameraPosition, CameraFieldOfView, SkyColor).Node;

        // The designed view of a 9:16 screen keeps its width on other phone shapes, its height on wide windows.
        FovByOrientation orientation = cameraNode.Add<FovByOrientation>();
        orientation.portraitHorizontal = 2f * MathF.Atan(MathF.Tan(CameraFieldOfView * 0.5f * MathUtil.Deg2Rad) * (9f / 16f)) * MathUtil.Rad2Deg;
        orientation.landscapeVertical = CameraFieldOfView;
        cameraNode.Add<TrueFOV>();

        new SceneNode("Spawner").Add<scenespawner>();

        var ground = new SceneNode("Ground") { LocalPosition = new Vec3(0f, -0.5f, 0f) };
        ground.Add<BoxCollider>().Size = new Vec3(80f, 1f, 80f);
        Scenery();

        SceneNode result = BuildUI(out KeyPosing keys, out CardMarks marks);
        keys.pauseMenu = PauseMenuPanel.AddWithSettings(MenuScene.Name, result);
        marks.pauseMenu = keys.pauseMenu;
    }

    // A few shapes on the horizon, so the ground reads as a place.
    private static void Scenery()
    {
        (Vec3 At, float Height)[] trees =
        [
            (new Vec3(-4.2f, 0f, -7f), 2.4f),
            (new Vec3(-2.4f, 0f, -9.5f), 3.0f),
            (new Vec3(3.6f, 0f, -8.5f), 2.7f),
            (new Vec3(5.8f, 0f, -6f), 2.2f),
            (new Vec3(-6.5f, 0f, -4f), 2.0f),
        ];
        foreach ((Vec3 at, float height) in trees)
        {
            var trunk = new SceneNode("Trunk") { LocalPosition = at + new Vec3(0f, height * 0.3f, 0f) };
            ShapeRenderer.AddTo(trunk, ShapeKind.Cylinder, new Vec3(0.22f, height * 0.6f, 0.22f), Rgba.FromBytes(132, 94, 64));
            var crown = new SceneNode("Crown") { LocalPosition = at + new Vec3(0f, height * 0.78f, 0f) };
            ShapeRenderer.AddTo(crown, ShapeKind.Sphere, new Vec3(height * 0.55f), Rgba.FromBytes(92, 170, 96));
        }
    }

    /// <summary>Builds the scene's UI; returns the end-of-level result panel.</summary>
    private static SceneNode BuildUI(out KeyPosing keys, out CardMarks marks)
    {
        var ui = new SceneNode("UI");
        Canvas canvas = ui.Add<Canvas>();
        canvas.Scaling = CanvasScaling.ScaleWithScreenSize;
        canvas.ReferenceSize = ReferenceSize;
        canvas.MatchHeight = 1f;
        UIEntity entity = ui.Add<UIEntity>();
        ui.Add<UINexus>();

        // The caption's panel: the level hides it (the label's parent) at the end.
        var caption = new SceneNode("Caption", ui);
        UIRect captionRect = caption.Add<UIRect>();
        captionRect.AnchorMin = new Vec2(0f, 1f);
        captionRect.AnchorMax = new Vec2(1f, 1f);
        captionRect.Pivot = new Vec2(0.5f, 1f);
        captionRect.AnchoredPosition = new Vec2(0f, -20f);
        captionRect.SizeDelta = new Vec2(-40f, 104f);
        UIImage captionImage = caption.Add<UIImage>();
        captionImage.Color = CaptionColor.WithAlpha(0.92f);
        captionImage.Shape = UIShape.RoundedRectangle;
        captionImage.CornerRadius = 24f;
        captionImage.RaycastTarget = false;

        UIText poseText = Text(caption, "PoseText", App.PoseLabel(0), 44f, new Vec2(0f, 14f), new Vec2(0f, 60f));
        UIText hint = Text(caption, "Hint", HintText, 20f, new Vec2(0f, -30f), new Vec2(0f, 30f));
        hint.Color = new Rgba(1f, 1f, 1f, 0.8f);
        MatchProgressLabel progress = hint.Node.Add<MatchProgressLabel>();
        progress.Hint = HintText;
        progress.KeysHint = KeyHints.KeysHint;
        progress.PadHint = KeyHints.PadHint;

        var button = new SceneNode("RestartButton", ui);
        UIRect buttonRect = button.Add<UIRect>();
        buttonRect.AnchorMin = new Vec2(0.5f, 0f);
        buttonRect.AnchorMax = new Vec2(0.5f, 0f);
        buttonRect.Pivot = new Vec2(0.5f, 0f);
        buttonRect.AnchoredPosition = new Vec2(0f, 64f);
        buttonRect.SizeDelta = new Vec2(280f, 88f);
        UIImage buttonImage = button.Add<UIImage>();
        buttonImage.Color = ButtonColor;
        buttonImage.Shape = UIShape.RoundedRectangle;
        buttonImage.CornerRadius = 44f;
        UIButton restart = button.Add<UIButton>();
        // The pad's south button presses whichever button is picked (KeyPosing): "Next pose" unless the player picked Menu.
        restart.Shortcuts = [Key.Enter, Key.Space, Key.R];
        restart.ClickSound = GameSounds.ButtonClick;
        Text(button, "Label", RestartLabel, 38f, Vec2.Zero, Vec2.Zero).Color = Rgba.FromBytes(60, 36, 8);
        button.Active = false;

        SceneNode result = ResultPanel(ui);
        UIImage lineBack = UiBuild.Panel(ui, "GuideLine", new Vec2(0.5f, 1f), new Vec2(0f, -136f), Vec2.Zero, UiBuild.PanelColor);
        UIRect lineRect = lineBack.Node.Get<UIRect>()!;
        lineRect.AnchorMin = new Vec2(0f, 1f);
        lineRect.AnchorMax = new Vec2(1f, 1f);
        lineRect.SizeDelta = new Vec2(-70f, 46f);
        lineBack.Shape = UIShape.RoundedRectangle;
        lineBack.CornerRadius = 23f;
        lineBack.RaycastTarget = false;
        UIText guideLine = UiBuild.Fill(lineBack.Node, "Text").Node.Add<UIText>();
        guideLine.Text = FirstLevelGuide.DragLine;
        guideLine.Size = 20f;
        guideLine.Color = Rgba.White;

        // Caption, restart and the result keep clear of notches and rounded corners; the pips' panel stays screen-wide.
        SceneNode safe = UiBuild.WrapInSafeArea(ui, caption, button, result, lineBack.Node);
        UIButton menu = UiBuild.MenuButton(safe, Vec2.Zero);

        // The card's marks: under the pips, which stay in reach over them.
        marks = ui.Add<CardMarks>();
        marks.layer = UiBuild.Fill(ui, "CardMarks").Node;

        // The pips come last: drawn over the caption and the buttons, they take the press there, so a pip
        // left under the caption or the menu button stays in sight and can be picked up again.
        UIRect pipsRect = UiBuild.Fill(ui, "Pips");
        progress.PipsPanel = pipsRect;

        // The ring round the dot the keys or the pad have picked: white, edged dark, so it reads on sky and ground.
        keys = ui.Add<KeyPosing>();
        keys.menuButton = menu;
        keys.ring = FocusRing(UiBuild.Fill(ui, "Focus").Node);

        // The guide's hand and ring go over the pips, and take no press.
        FirstLevelGuide guide = ui.Add<FirstLevelGuide>();
        SceneNode guideLayer = UiBuild.Fill(ui, "Guide").Node;
        guide.ring = GuideRing(guideLayer);
        guide.ghost = Disc(guideLayer, "Ghost", Vec2.Zero, new Vec2(CharacterTemplates.PipSize), UIShape.Circle, Rgba.White);
        guide.hand = GuideHand(guideLayer);
        guide.linePanel = lineBack.Node;
        guide.line = guideLine;
        guide.progress = progress;

        entity.mainMenuPanel = pipsRect;
        entity.restartButton = restart;
        entity.poseText = poseText;
        return result;
    }

    private static SceneNode FocusRing(SceneNode parent)
    {
        SceneNode ring = UiBuild.Rect(parent, "FocusRing", new Vec2(0.5f, 0.5f), Vec2.Zero, new Vec2(CharacterTemplates.PipSize * 1.45f)).Node;
        UIImage white = ring.Add<UIImage>();
        white.Shape = UIShape.Ring;
        white.CornerRadius = 6f;
        white.Color = Rgba.White;
        white.RaycastTarget = false;
        UIRect edgeRect = UiBuild.Fill(ring, "Edge");
        edgeRect.SizeDelta = new Vec2(6f, 6f);
        UIImage edge = edgeRect.Node.Add<UIImage>();
        edge.Shape = UIShape.Ring;
        edge.CornerRadius = 3f;
        edge.Color = CaptionColor;
        edge.RaycastTarget = false;
        ring.Active = false;
        return ring;
    }

    // A dotted ring around the place a dot goes to; the guide colours it.
    private static SceneNode GuideRing(SceneNode parent)
    {
        SceneNode ring = UiBuild.Rect(parent, "Ring", new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero).Node;
        const int dots = 12;
        float radius = CharacterTemplates.PipSize * 0.62f;
        for (int i = 0; i < dots; i++)
        {
            float a = i * MathF.Tau / dots;
            Disc(ring, "Dot" + i, new Vec2(MathF.Cos(a), MathF.Sin(a)) * radius, new Vec2(11f), UIShape.Circle, Rgba.White);
        }

        return ring;
    }

    // A pointing hand, its fingertip at the node's origin: white, with a dark outline that reads on sky and ground.
    private static SceneNode GuideHand(SceneNode parent)
    {
        SceneNode hand = UiBuild.Rect(parent, "Hand", new Vec2(0.5f, 0.5f), Vec2.Zero, Vec2.Zero).Node;
        (Vec2 At, Vec2 Size, float Corner)[] parts =
        [
            (new Vec2(0f, -24f), new Vec2(18f, 48f), 9f),
            (new Vec2(12f, -62f), new Vec2(44f, 42f), 14f),
            (new Vec2(-14f, -58f), new Vec2(16f, 30f), 8f),
        ];
        foreach (Rgba color in (ReadOnlySpan<Rgba>)[CaptionColor, Rgba.White])
        {
            float grow = color == CaptionColor ? 7f : 0f;
            for (int i = 0; i < parts.Length; i++)
            {
                UIImage part = Disc(hand, (grow > 0f ? "Outline" : "Fill") + i, parts[i].At, parts[i].Size + new Vec2(grow), UIShape.RoundedRectangle, color);
                part.CornerRadius = parts[i].Corner + (grow * 0.5f);
            }
        }

        return hand;
    }

    private static UIImage Disc(SceneNode parent, string name, Vec2 at, Vec2 size, UIShape shape, Rgba color)
    {
        UIImage image = UiBuild.Rect(parent, name, new Vec2(0.5f, 0.5f), at, size).Node.Add<UIImage>();
        image.Shape = shape;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    // The end-of-level panel above the restart button: time, best, stars and the new-best cue.
    private static SceneNode ResultPanel(SceneNode ui)
    {
        UIImage back = UiBuild.Panel(ui, "ResultPanel", new Vec2(0.5f, 0f), new Vec2(0f, 172f), new Vec2(360f, 190f), UiBuild.PanelColor);
        SceneNode panel = back.Node;
        // On the canvas, not the panel: it keeps watching while the panel is hidden.
        LevelResultPanel result = ui.Add<LevelResultPanel>();
        result.panel = panel;
        var top = new Vec2(0.5f, 1f);
        result.timeText = UiBuild.Text(panel, "Time", top, new Vec2(0f, -14f), new Vec2(340f, 44f), Strings.Format("level.time", "time", string.Empty).Trim(), 34f);
        result.bestText = UiBuild.Text(panel, "Best", top, new Vec2(0f, -58f), new Vec2(340f, 34f), Strings.Format("level.best", "time", string.Empty).Trim(), 26f, new Rgba(1f, 1f, 1f, 0.85f));
        var starRow = new UIImage[3];
        for (int i = 0; i < starRow.Length; i++)
        {
            UIImage star = UiBuild.Rect(panel, "Star" + (i + 1), top, new Vec2((i - 1) * 64f, -96f), new Vec2(56f, 54f)).Node.Add<UIImage>();
            star.Shape = UIShape.Star;
            star.RaycastTarget = false;
            star.Color = LevelResultPanel.StarOffColor;
            starRow[i] = star;
        }

        result.stars = starRow;
        UIText cue = UiBuild.Text(panel, "NewBest", new Vec2(0.5f, 0f), new Vec2(0f, 4f), new Vec2(340f, 34f), Strings.Get("level.newBest"), 28f, LevelResultPanel.StarOnColor);
        result.newBestCue = cue.Node;
        return panel;
    }

    private static UIText Text(SceneNode parent, string name, string text, float size, Vec2 offset, Vec2 height)
    {
        UIRect rect;
        if (height == Vec2.Zero)
        {
            rect = UiBuild.Fill(parent, name);
        }
        else
        {
            rect = new SceneNode(name, parent).Add<UIRect>();
            rect.AnchorMin = new Vec2(0f, 0.5f);
            rect.AnchorMax = new Vec2(1f, 0.5f);
            rect.AnchoredPosition = offset;
            rect.SizeDelta = height;
        }

        UIText label = rect.Node.Add<UIText>();
        label.Text = text;
        label.Size = size;
        label.Color = Rgba.White;
        return label;
    }
}
