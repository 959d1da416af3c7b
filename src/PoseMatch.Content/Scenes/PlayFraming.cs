using PoseMatch.Engine;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Level;

namespace PoseMatch.Content.Scenes;

/// <summary>
/// Places the posing camera so that the stage's play box (the figure's reach in both poses, its dots and the
/// rings around their places) fills the play rectangle of <see cref="PlayLayout"/>: above the card on a tall
/// screen, beside it on a wide one. The camera keeps looking straight along the stage, so drags keep their
/// depth; it only stands back, lower or aside. From the end of the level on the camera's glide owns it, and in
/// pose mode, where a designer shapes the figure with no card to keep clear of, it stands where the scene put it.
/// </summary>
public sealed class PlayFraming : Component
{
    /// <summary>The middle of the play box on the stage, in world units.</summary>
    [Setting]
    public Vec3 Focus { get; set; } = new(0f, 1.1f, 0f);

    /// <summary>Half the play box's width and height, in world units at the focus' depth: where the dots go.</summary>
    [Setting]
    public Vec2 HalfExtents { get; set; } = new(1.2f, 1.1f);

    /// <summary>Room kept above and below the play box for a dot's ring around its place, in UI units.</summary>
    [Setting]
    public float RingRoom { get; set; } = 48f;

    /// <summary>The card's width over its height, as the level's card is built.</summary>
    [Setting]
    public float CardAspect { get; set; } = 1f;

    /// <summary>Where the last frame placed the camera.</summary>
    public Vec3 Framed { get; private set; }

    private Vec3? home;

    protected override void OnFrame() => Frame();

    protected override void OnFirstFrame() => Frame();

    private void Frame()
    {
        home ??= Node.WorldPosition;
        if (LevelScene.Instance is { IsAlive: true } level && (level.Stage >= LevelStage.Ending || level.poseMode))
        {
            if (level.poseMode)
            {
                Node.WorldPosition = home.Value;
            }

            return;
        }

        if (Node.Get<Camera>() is not Camera camera
            || Screen.Width <= 0 || Screen.Height <= 0)
        {
            return;
        }

        Framed = Place(camera.FieldOfView, Screen.Width, Screen.Height, Screen.SafeArea);
        Node.WorldPosition = Framed;
    }

    /// <summary>Where the camera stands to frame the play box into the layout's play rectangle of a screen.</summary>
    public Vec3 Place(float verticalFieldOfView, float width, float height, Rect safeArea)
    {
        Rect play = PlayLayout.Compute(width, height, safeArea, CardAspect).Play;
        float room = MathF.Min(RingRoom * height / PlayLayout.ReferenceHeight, play.Height * 0.25f);
        play = new Rect(play.X, play.Y + room, play.Width, play.Height - (2f * room));
        float pixelsPerUnit = MathF.Min(play.Width / (2f * HalfExtents.X), play.Height / (2f * HalfExtents.Y));
        float tan = MathF.Tan(verticalFieldOfView * MathUtil.Deg2Rad * 0.5f);
        float distance = height / (2f * pixelsPerUnit * tan);

        // Screen right is world +x: to bring the box to the play's middle the camera moves the other way.
        Vec2 shift = (play.Center - new Vec2(width * 0.5f, height * 0.5f)) / pixelsPerUnit;
        return new Vec3(Focus.X - shift.X, Focus.Y - shift.Y, Focus.Z + distance);
    }
}
