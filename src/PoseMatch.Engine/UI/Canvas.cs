using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.UI;

/// <summary>How a canvas turns screen pixels into its own units.</summary>
public enum CanvasScaling
{
    /// <summary>One canvas unit is one layout unit of the display: a pixel times <see cref="ScreenState.UIScale"/>.</summary>
    ConstantPixelSize,

    /// <summary>Units scale so that <see cref="Canvas.ReferenceSize"/> fills the screen (blended by <see cref="Canvas.MatchHeight"/>).</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// An overlay canvas: the root rectangle of a UI tree, covering the whole screen. Its node sits at the
/// screen's pivot point with the canvas scale, so any UI node below has its screen position in pixels
/// (from the bottom-left corner) as its world position. It follows the screen: on a resize its rectangle
/// changes size, <c>OnRectSizeChanged()</c> reaches it and every rectangle below whose size changed.
/// Put it on a root node. Anchors, anchored position and size delta of a canvas are ignored.
/// </summary>
public sealed class Canvas : UIRect
{
    [Setting]
    private CanvasScaling scaling = CanvasScaling.ConstantPixelSize;

    [Setting]
    private Vec2 referenceSize = new(540f, 960f);

    [Setting]
    private float matchHeight = 0.5f;

    [Setting]
    private int sortOrder;

    // The canvas hangs from the screen's bottom-left corner, so canvas units count from there.
    public Canvas()
        : base(Vec2.Zero)
    {
    }

    /// <summary>How pixels map to canvas units. Default one unit per pixel.</summary>
    public CanvasScaling Scaling
    {
        get => scaling;
        set
        {
            scaling = value;
            Relayout();
        }
    }

    /// <summary>The layout size in units that fills the screen under <see cref="CanvasScaling.ScaleWithScreenSize"/>.</summary>
    public Vec2 ReferenceSize
    {
        get => referenceSize;
        set
        {
            referenceSize = value;
            Relayout();
        }
    }

    /// <summary>0 matches the screen's width to the reference width, 1 its height, in between a log blend.</summary>
    public float MatchHeight
    {
        get => matchHeight;
        set
        {
            matchHeight = Math.Clamp(value, 0f, 1f);
            Relayout();
        }
    }

    /// <summary>Canvases draw in ascending order; the highest is on top and is hit first.</summary>
    public int SortOrder
    {
        get => sortOrder;
        set => sortOrder = value;
    }

    /// <summary>
    /// Pixels per canvas unit. A constant-size canvas follows the display's density; one that scales with the
    /// screen fills it whatever its density, as the screen's pixels already carry it.
    /// </summary>
    public float ScaleFactor
    {
        get
        {
            if (scaling == CanvasScaling.ConstantPixelSize || referenceSize.X <= 0f || referenceSize.Y <= 0f)
            {
                return Engine.Screen.UIScale;
            }

            float logW = MathF.Log2(Engine.Screen.Width / referenceSize.X);
            float logH = MathF.Log2(Engine.Screen.Height / referenceSize.Y);
            return MathF.Pow(2f, logW + ((logH - logW) * matchHeight));
        }
    }

    internal int SeenScreenVersion { get; set; } = -1;

    protected internal override void OnCreated()
    {
        base.OnCreated();
        SeenScreenVersion = Engine.Screen.Version;
    }

    protected internal override void OnSwitchedOn() => Node.Loop?.GetSystem<UISystem>().AddCanvas(this);

    protected internal override void OnSwitchedOff() => Node.Loop?.FindSystem<UISystem>()?.RemoveCanvas(this);

    protected override Vec2 ComputeSize() => new Vec2(Engine.Screen.Width, Engine.Screen.Height) / ScaleFactor;

    protected override void PlaceNode()
    {
        SceneNode node = Node;
        float s = ScaleFactor;
        Vec2 p = Pivot;
        node.WorldRotation = Quat.Identity;
        node.WorldPosition = new Vec3(Engine.Screen.Width * p.X, Engine.Screen.Height * p.Y, 0f);
        node.LocalScale = new Vec3(s, s, 1f);
    }

    /// <summary>Follows the screen if it changed since this canvas last looked.</summary>
    internal void FollowScreen()
    {
        if (SeenScreenVersion != Engine.Screen.Version)
        {
            SeenScreenVersion = Engine.Screen.Version;
            Relayout();
        }
    }
}
