using PoseMatch.Content.Audio;
using PoseMatch.Content.Characters;
using PoseMatch.Engine;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Level;

namespace PoseMatch.Content.Levels;

/// <summary>
/// The pose-matching level templates, one per level file. Every level has the same layout:
/// <code>
/// Level A              LevelScene
///   PoseToMatch        the hidden figure in the level's pose, at the origin (the player is matched onto it)
///   EnemySpot/Enemy    the enemy on its pedestal; the spot holds it so that its own placement is its place in the preview
///   Pedestal           what the enemy stands on
///   Preview            the corner display the level copies the pose and the enemy into
///   CameraGoal         where the camera glides at the end
///   Football, BallFrom, BallTo, Goal
/// </code>
/// </summary>
public static class LevelTemplates
{
    /// <summary>Where the enemy's copy stands beside the pose's copy in the preview (in the figures' own units).</summary>
    public static readonly Vec3 PreviewEnemyOffset = new(1.2f, 0f, 0f);

    /// <summary>The camera's glide for a player who asked for reduced motion: a third of a second instead of four thirds.</summary>
    public const float ReducedMotionGlideRate = 3f;

    /// <summary>Share of each screen side the fallen enemy and the player keep clear of in the end shot.</summary>
    public const float EndShotMargin = 0.08f;

    /// <summary>
    /// Shares of the screen's height the end's panels take: the restart button at the bottom (to 152 of the UI's
    /// 960 units, and a margin), the result at the top (to 210 units down, and a margin). The end shot keeps both
    /// figures between them.
    /// </summary>
    public const float EndPanelBottomCover = 0.175f;

    public const float EndPanelTopCover = 0.235f;

    /// <summary>How far the end shot may back off from a level's camera goal: with the end panel's share kept clear, further than the scene's default.</summary>
    public const float EndShotMaxBackOff = 6f;

    /// <summary>How fast the end shot follows the fitted framing, per second: the panel's share makes it move further, so it keeps up faster.</summary>
    public const float EndShotEaseRate = 6f;

    /// <summary>Seconds the player's figure holds the letter after the knock-over, so the player sees what they made.</summary>
    public const float HoldPoseSeconds = 0.9f;

    /// <summary>The ball's diameter.</summary>
    public const float BallSize = 0.24f;

    public static readonly Rgba PedestalColor = Rgba.FromBytes(120, 128, 150);
    public static readonly Rgba PreviewCardColor = Rgba.FromBytes(255, 252, 244);
    public static readonly Rgba PreviewRimColor = Rgba.FromBytes(46, 56, 104);

    /// <summary>Room between the figures' reach and the card's edge, in the figures' units.</summary>
    public const float CardMargin = 0.12f;

    /// <summary>How much wider and taller the card's dark rim is than the card.</summary>
    public const float CardRim = 0.14f;

    /// <summary>What every card shows, in the copy's units (x to the viewer's right, y up from its feet): the reach of every shipped pose.</summary>
    public static readonly Rect CardContent = new(-0.88f, -0.08f, 1.76f, 2.22f);

    /// <summary>The card's width over its height, rim included, for a pose inside <see cref="CardContent"/>.</summary>
    public static float CardAspect => (CardContent.Width + (2f * CardMargin) + CardRim) / (CardContent.Height + (2f * CardMargin) + CardRim);

    /// <summary>The faint line on the card where the copies' feet meet the ground: it tells how low the hips go.</summary>
    public static readonly Rgba PreviewGroundColor = Rgba.FromBytes(196, 186, 160);

    /// <summary>Where the preview card's centre sits on a tall screen (fractions, from the bottom-left).</summary>
    public static readonly Vec2 PreviewPoint = new(0.72f, 0.19f);

    /// <summary>Where the preview card's centre sits on a wide screen.</summary>
    public static readonly Vec2 PreviewLandscapePoint = new(0.17f, 0.55f);
    public static readonly Rgba GoalColor = Rgba.FromBytes(250, 250, 250);

    // Built once per loop: loops on two threads never share a template (or its cached placements) while cloning.
    private static readonly LoopLocal<SceneNode> pipTemplate = new(CharacterTemplates.CreateControlPipTemplate);
    private static readonly LoopLocal<SceneNode> playerTemplate = new(static () => CharacterTemplates.CreatePlayerTemplate(PipTemplate));
    private static readonly LoopLocal<SceneNode> poseTargetTemplate = new(EnemyRagdoll.CreatePoseTargetTemplate);

    /// <summary>The folder of the shipped level files.</summary>
    public static string Folder => Path.Combine(AppContext.BaseDirectory, "Data", "Levels");

    public static SceneNode PipTemplate => pipTemplate.Value;

    public static SceneNode PlayerTemplate => playerTemplate.Value;

    public static SceneNode PoseTargetTemplate => poseTargetTemplate.Value;

    public static SceneNode[] Build(IReadOnlyList<LevelFile> files)
    {
        var templates = new SceneNode[files.Count];
        for (int i = 0; i < files.Count; i++)
        {
            templates[i] = Build(files[i]);
        }

        return templates;
    }

    public static SceneNode Build(LevelFile file)
    {
        ArgumentNullException.ThrowIfNull(file);
        SceneNode root = SceneNode.CreateTemplate("Level " + file.Letter.Char);
        LevelScene level = root.Add<LevelScene>();

        SceneNode pose = CharacterTemplates.CreatePoseFigureTemplate(PipTemplate, file.Pose);
        pose.SetParent(root, keepWorldPlacement: false);

        Vec3 enemyAt = file.Enemy.Position;
        var spot = new SceneNode("EnemySpot", root) { LocalPosition = enemyAt - PreviewEnemyOffset };
        SceneNode enemy = EnemyRagdoll.CreateTemplate(file.Enemy.Pose, PoseTargetTemplate);
        enemy.SetParent(spot, keepWorldPlacement: false);
        enemy.LocalPosition = PreviewEnemyOffset;
        enemy.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, file.Enemy.Turn * MathUtil.Deg2Rad);
        if (enemyAt.Y > 0.01f)
        {
            Pedestal(root, enemyAt);
        }

        SceneNode preview = Preview(root, file);

        Vec3 goalAt = file.CameraGoal.Position;
        Vec3 lookAt = file.CameraGoal.LookAt;
        var cameraGoal = new SceneNode("CameraGoal", root)
        {
            LocalPosition = goalAt,
            LocalRotation = MathUtil.LookRotation(lookAt - goalAt, Vec3.UnitY),
        };

        Vec3 from = file.Ball.From;
        Vec3 to = file.Ball.To;
        var ballFrom = new SceneNode("BallFrom", root) { LocalPosition = from };
        Tee(root, from);
        var ballTo = new SceneNode("BallTo", root) { LocalPosition = to };
        Goal(root, to);
        SceneNode football = Football(root, from);

        level.allPartsSound = GameSounds.PoseComplete;
        level.cameraGlideSound = GameSounds.CameraWhoosh;
        level.ballCatchSound = GameSounds.BallCatch;
        level.ballKickSound = GameSounds.BallKick;
        level.limbThreshold = file.LimbThreshold;
        level.rootThreshold = file.RootThreshold;
        level.enemy = enemy.Get<Game.Enemy.EnemyEntity>()!;
        level.pose = pose.Get<PoseToMatchEntity>()!;
        level.previewPanel = preview;
        level.previewEnemy = false;
        level.cameraGoal = cameraGoal;
        level.ballSpeed = file.Ball.Speed;
        level.ballRethrowDelay = file.Ball.RethrowDelay;
        level.football = football;
        level.fromFootballTarget = ballFrom;
        level.toFootballTarget = ballTo;
        level.playerTemplate = PlayerTemplate;
        level.threeStarSeconds = file.StarTimes.ThreeStarSeconds;
        level.firstLevel = file.First;
        level.twoStarSeconds = file.StarTimes.TwoStarSeconds;
        level.reducedMotionGlideRate = ReducedMotionGlideRate;
        level.framingMargin = EndShotMargin;
        level.framingBottomCover = EndPanelBottomCover;
        level.framingTopCover = EndPanelTopCover;
        level.framingMaxBackOff = EndShotMaxBackOff;
        level.framingEaseRate = EndShotEaseRate;
        level.holdPoseSeconds = HoldPoseSeconds;
        level.levelDigest = file.Digest;
        root.Add<PartProximityHint>().level = level;
        root.Add<Game.Progress.LevelPlayRecord>().level = level;
        PayoffEffects.AddTo(root, level, level.enemy);
        return root;
    }

    private static void Pedestal(SceneNode root, Vec3 enemyAt)
    {
        var pedestal = new SceneNode("Pedestal", root) { LocalPosition = new Vec3(enemyAt.X, enemyAt.Y * 0.5f, enemyAt.Z) };
        var size = new Vec3(0.9f, enemyAt.Y, 0.9f);
        pedestal.Add<BoxCollider>().Size = size;
        ShapeRenderer.AddTo(pedestal, ShapeKind.Box, size, PedestalColor);
    }

    private static SceneNode Preview(SceneNode root, LevelFile file)
    {
        var preview = new SceneNode("Preview", root);
        PreviewMount mount = preview.Add<PreviewMount>();
        mount.Depth = 2f;
        // Beside the menu button under the figure on a tall screen, at the left on a wide one: the layout keeps
        // the play clear of it.
        mount.ScreenPoint = PreviewPoint;
        mount.LandscapeScreenPoint = PreviewLandscapePoint;
        mount.FollowsLayout = true;

        // One frame for every level, so the card and the figure on it keep their size; a designer's pose that
        // reaches further widens it, the card's shape kept.
        (Vec2 min, Vec2 max) = CardFrame(file);
        Vec2 size = max - min + new Vec2(2f * CardMargin);
        // Just behind the deepest hand.
        var centre = new Vec3((min.X + max.X) * 0.5f, (min.Y + max.Y) * 0.5f, -0.42f);
        mount.CardCentre = centre;
        mount.CardSize = size + new Vec2(CardRim);

        // A light card with a dark rim behind the copy, so it reads as a picture of the goal rather than as part
        // of the scene, against the sky and the ground alike.
        var card = new SceneNode("Card", preview) { LocalPosition = centre };
        ShapeRenderer.AddTo(card, ShapeKind.Box, new Vec3(size.X, size.Y, 0.05f), PreviewCardColor);
        var rim = new SceneNode("Rim", card) { LocalPosition = new Vec3(0f, 0f, -0.05f) };
        ShapeRenderer.AddTo(rim, ShapeKind.Box, new Vec3(size.X + CardRim, size.Y + CardRim, 0.05f), PreviewRimColor);
        // On the card's face, so it lands on the copies' ground (y 0) on screen like the card's own rectangle.
        var ground = new SceneNode("GroundLine", card) { LocalPosition = new Vec3(0f, -centre.Y, 0.035f) };
        ShapeRenderer.AddTo(ground, ShapeKind.Box, new Vec3(size.X - CardMargin, 0.03f, 0.01f), PreviewGroundColor);
        mount.Card = card;
        return preview;
    }

    /// <summary>
    /// What the card shows of a level, in the copy's own units: <see cref="CardContent"/>, grown to hold a pose
    /// that reaches beyond it, with the frame's shape kept.
    /// </summary>
    public static (Vec2 Min, Vec2 Max) CardFrame(LevelFile file)
    {
        (Vec2 min, Vec2 max) = PreviewBounds(file, withEnemy: false);
        Rect content = CardContent;
        float middle = content.Center.X;
        float bottom = MathF.Min(min.Y, content.Y);
        float wide = 2f * MathF.Max(MathF.Abs(min.X - middle), MathF.Abs(max.X - middle)) / content.Width;
        float tall = (MathF.Max(max.Y, content.YMax) - bottom) / content.Height;
        float grow = MathF.Max(1f, MathF.Max(wide, tall));
        var half = new Vec2(content.Width * grow * 0.5f, content.Height * grow * 0.5f);
        Vec2 centre = new(middle, bottom + half.Y);
        return (new Vec2(centre.X - half.X, bottom), new Vec2(centre.X + half.X, bottom + (2f * half.Y)));
    }

    /// <summary>
    /// The corners, in the preview's own units (x to the viewer's right, y up), of what the two copies can
    /// show: the pose figure at the origin and the enemy at <see cref="PreviewEnemyOffset"/>, turned as in the
    /// level, each with its hands, feet, head and shoulders, and a little room for the shapes around them.
    /// </summary>
    public static (Vec2 Min, Vec2 Max) PreviewBounds(LevelFile file, bool withEnemy = true)
    {
        ArgumentNullException.ThrowIfNull(file);
        var min = new Vec2(float.MaxValue);
        var max = new Vec2(float.MinValue);
        Include(file.Pose, Quat.Identity, Vec3.Zero, ref min, ref max);
        if (withEnemy)
        {
            Include(file.Enemy.Pose, Quat.CreateFromAxisAngle(Vec3.UnitY, file.Enemy.Turn * MathUtil.Deg2Rad), PreviewEnemyOffset, ref min, ref max);
        }

        return (new Vec2(min.X, MathF.Min(min.Y, 0f)), max);
    }

    private static void Include(Characters.CharacterPose pose, Quat turn, Vec3 offset, ref Vec2 min, ref Vec2 max)
    {
        // The IK targets hang under a node turned half a circle: a target's x is the figure's mirror x.
        Quat targets = turn * Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI);
        const float reach = 0.12f;
        ReadOnlySpan<Vec3> points = [pose.LeftHand, pose.RightHand, pose.LeftFoot, pose.RightFoot];
        foreach (Vec3 p in points)
        {
            Grow(offset + Vec3.Transform(p, targets), reach, ref min, ref max);
        }

        // Head and shoulders of a figure standing upright over its feet.
        float height = Characters.CharacterTemplates.Height;
        Grow(offset + new Vec3(0f, height, 0f), 0.1f, ref min, ref max);
        Grow(offset + Vec3.Transform(new Vec3(0.22f, height * 0.8f, 0f), turn), 0.05f, ref min, ref max);
        Grow(offset + Vec3.Transform(new Vec3(-0.22f, height * 0.8f, 0f), turn), 0.05f, ref min, ref max);
    }

    private static void Grow(Vec3 p, float radius, ref Vec2 min, ref Vec2 max)
    {
        min = Vec2.Min(min, new Vec2(p.X - radius, p.Y - radius));
        max = Vec2.Max(max, new Vec2(p.X + radius, p.Y + radius));
    }

    private static void Tee(SceneNode root, Vec3 ballAt)
    {
        float height = MathF.Max(ballAt.Y - (BallSize * 0.5f), 0.02f);
        var tee = new SceneNode("Tee", root) { LocalPosition = new Vec3(ballAt.X, height * 0.5f, ballAt.Z) };
        ShapeRenderer.AddTo(tee, ShapeKind.Cylinder, new Vec3(0.12f, height, 0.12f), Rgba.FromBytes(255, 196, 61));
    }

    // Two posts and a bar around the ball's last resting place, facing the player.
    private static void Goal(SceneNode root, Vec3 ballAt)
    {
        var goal = new SceneNode("Goal", root) { LocalPosition = new Vec3(ballAt.X, 0f, ballAt.Z - 0.25f) };
        const float width = 1.5f, height = 1.0f, post = 0.06f;
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var p = new SceneNode("Post", goal) { LocalPosition = new Vec3(side * width * 0.5f, height * 0.5f, 0f) };
            ShapeRenderer.AddTo(p, ShapeKind.Cylinder, new Vec3(post, height, post), GoalColor);
        }

        var bar = new SceneNode("Bar", goal)
        {
            LocalPosition = new Vec3(0f, height, 0f),
            LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, MathF.PI * 0.5f),
        };
        ShapeRenderer.AddTo(bar, ShapeKind.Cylinder, new Vec3(post, width + post, post), GoalColor);
        var net = new SceneNode("Net", goal) { LocalPosition = new Vec3(0f, height * 0.5f, -0.3f) };
        ShapeRenderer.AddTo(net, ShapeKind.Box, new Vec3(width, height, 0.02f), new Rgba(1f, 1f, 1f, 0.35f));
    }

    private static SceneNode Football(SceneNode root, Vec3 at)
    {
        var ball = new SceneNode("Football", root) { LocalPosition = at };
        ShapeRenderer.AddTo(ball, ShapeKind.Sphere, new Vec3(BallSize), Rgba.White);

        // Dark patches around the ball, so its spin shows.
        Vec3[] patches = [Vec3.UnitX, -Vec3.UnitX, Vec3.UnitY, -Vec3.UnitY, Vec3.UnitZ, -Vec3.UnitZ];
        foreach (Vec3 d in patches)
        {
            var patch = new SceneNode("Patch", ball) { LocalPosition = d * (BallSize * 0.42f) };
            ShapeRenderer.AddTo(patch, ShapeKind.Sphere, new Vec3(BallSize * 0.3f), Rgba.FromBytes(36, 36, 44));
        }

        return ball;
    }
}
