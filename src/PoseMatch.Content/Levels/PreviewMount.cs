using PoseMatch.Content.Scenes;
using PoseMatch.Engine;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Content.Levels;

/// <summary>
/// Keeps its node a small distance in front of the main camera at a fixed point of the screen, turned to
/// face the camera: a corner display for miniature copies of scene figures.
/// <para>
/// Without a card (<see cref="CardSize"/> zero) the node's origin sits on <see cref="ScreenPoint"/> and its
/// size on screen is a fixed share of the screen height (<see cref="Scale"/>). With a card, the card's
/// centre sits on the screen point (<see cref="LandscapeScreenPoint"/> on a screen wider than tall) and the
/// node is scaled so the whole card takes the given share of the screen (<see cref="PortraitShare"/>,
/// <see cref="LandscapeShare"/>: width and height shares, the smaller fit wins), or, following the posing
/// screen's layout (<see cref="FollowsLayout"/>), the card fills the rectangle <see cref="PlayLayout"/> gives it.
/// </para>
/// </summary>
public sealed class PreviewMount : Component
{
    /// <summary>The screen point the node's origin (or the card's centre) sits on, as fractions of the screen (0, 0 bottom-left).</summary>
    [Setting]
    public Vec2 ScreenPoint { get; set; } = new(0.75f, 0.7f);

    /// <summary>Where the card's centre sits on a screen wider than tall.</summary>
    [Setting]
    public Vec2 LandscapeScreenPoint { get; set; } = new(0.75f, 0.7f);

    /// <summary>Distance in front of the camera, in world units.</summary>
    [Setting]
    public float Depth { get; set; } = 1.5f;

    /// <summary>Uniform scale of the node when it has no card: how small the copies are.</summary>
    [Setting]
    public float Scale { get; set; } = 0.1f;

    /// <summary>The card's centre in the node's own units.</summary>
    [Setting]
    public Vec3 CardCentre { get; set; }

    /// <summary>The card's width and height in the node's own units; zero for no card.</summary>
    [Setting]
    public Vec2 CardSize { get; set; }

    /// <summary>
    /// The card's node (a child of this node), drawn behind the copies at <see cref="CardCentre"/>'s depth
    /// but moved and grown along the lines of sight so that on screen it covers exactly the rectangle of
    /// <see cref="CardSize"/> around <see cref="CardCentre"/> in the copies' own plane: off the screen's
    /// centre, a card merely set behind would slide against the copies and cut them.
    /// </summary>
    [Setting]
    public SceneNode? Card { get; set; }

    /// <summary>The largest share of the screen's width and height the card may take on a tall screen.</summary>
    [Setting]
    public Vec2 PortraitShare { get; set; } = new(0.45f, 0.25f);

    /// <summary>The largest share of the screen's width and height the card may take on a wide screen.</summary>
    [Setting]
    public Vec2 LandscapeShare { get; set; } = new(0.3f, 0.4f);

    /// <summary>
    /// The card takes the rectangle of the posing screen's layout (<see cref="PlayLayout"/>) instead of
    /// <see cref="ScreenPoint"/> and the shares: the same size on every level, clear of the framed play.
    /// </summary>
    [Setting]
    public bool FollowsLayout { get; set; }

    /// <summary>The card's rectangle on screen this frame, in pixels from the bottom-left; empty without a card.</summary>
    public Rect CardRect { get; private set; }

    protected override void OnFrame() => Follow();

    protected override void OnSwitchedOn() => Follow();

    private void Follow()
    {
        if (Camera.Main is not Camera camera || Screen.Width <= 0 || Screen.Height <= 0)
        {
            return;
        }

        // Figures face their local +z; turned half a circle from the camera's view, they face the viewer.
        Quat facing = camera.Node.WorldRotation * Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI);
        if (CardSize.X <= 0f || CardSize.Y <= 0f)
        {
            Vec3 screen = new(ScreenPoint.X * Screen.Width, ScreenPoint.Y * Screen.Height, Depth);
            Node.SetWorldPlacement(camera.ScreenToWorld(screen), facing);
            Node.LocalScale = new Vec3(Scale);
            return;
        }

        bool wide = Screen.Width > Screen.Height;
        Vec2 point = wide ? LandscapeScreenPoint : ScreenPoint;
        Vec2 share = wide ? LandscapeShare : PortraitShare;
        var pixels = new Vec2(share.X * Screen.Width, share.Y * Screen.Height);
        var centre = new Vec3(point.X * Screen.Width, point.Y * Screen.Height, Depth);
        if (FollowsLayout)
        {
            Rect layout = PlayLayout.Compute(Screen.Width, Screen.Height, Screen.SafeArea, CardSize.X / CardSize.Y).Card;
            pixels = layout.Size;
            centre = new Vec3(layout.Center, Depth);
        }

        Vec3 at = camera.ScreenToWorld(centre);
        float unitsPerPixel = Vec3.Distance(at, camera.ScreenToWorld(centre + new Vec3(0f, 100f, 0f))) / 100f;
        float scale = MathF.Min(pixels.X * unitsPerPixel / CardSize.X, pixels.Y * unitsPerPixel / CardSize.Y);
        float pixelsPerUnit = scale / unitsPerPixel;
        CardRect = new Rect(centre.X - (CardSize.X * pixelsPerUnit * 0.5f), centre.Y - (CardSize.Y * pixelsPerUnit * 0.5f), CardSize.X * pixelsPerUnit, CardSize.Y * pixelsPerUnit);
        var onPlane = new Vec3(CardCentre.X, CardCentre.Y, 0f);
        Node.SetWorldPlacement(at - Vec3.Transform(onPlane * scale, facing), facing);
        Node.LocalScale = new Vec3(scale);
        if (Card != null && Card.IsAlive)
        {
            Vec3 eye = Node.PointToLocal(camera.Eye);
            float behind = -CardCentre.Z;
            float grow = eye.Z > 0f ? (eye.Z + behind) / eye.Z : 1f;
            Card.LocalPosition = eye + ((onPlane - eye) * grow);
            Card.LocalScale = new Vec3(grow);
        }
    }
}
