using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Rendering;

/// <summary>
/// A flat-coloured primitive attached to a node, described as data: kind, size, colour and a placement
/// relative to the node. The desktop renderer draws every shape listed by <see cref="RenderRegistry.Shapes"/>
/// whose <see cref="IsShown"/> is true, at <see cref="ShapeToWorld"/>.
/// </summary>
public sealed class ShapeRenderer : Renderer
{
    private Vec3 size = Vec3.One;
    private RenderRegistry? registry;

    [Setting]
    public ShapeKind Kind { get; set; } = ShapeKind.Box;

    /// <summary>Adds a shape of that kind, size and colour to <paramref name="node"/>, centred and unturned.</summary>
    public static ShapeRenderer AddTo(SceneNode node, ShapeKind kind, Vec3 size, Rgba color)
    {
        ArgumentNullException.ThrowIfNull(node);
        ShapeRenderer s = node.Add<ShapeRenderer>();
        s.Kind = kind;
        s.Size = size;
        s.Color = color;
        return s;
    }

    /// <summary>
    /// Box: full extents. Sphere: diameter in X. Capsule and cylinder: diameter in X, length along local Y in Y
    /// (a capsule's length runs tip to tip and is never less than its diameter). World units, before node scale.
    /// </summary>
    [Setting]
    public Vec3 Size
    {
        get => size;
        set
        {
            if (!MathUtil.IsFinite(value) || value.X < 0f || value.Y < 0f || value.Z < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A shape's size must be finite and not negative");
            }

            size = value;
        }
    }

    [Setting]
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Centre of the shape in the node's local space.</summary>
    [Setting]
    public Vec3 Offset { get; set; }

    /// <summary>Turn of the shape in the node's local space (a capsule's axis is its local +Y).</summary>
    [Setting]
    public Quat Rotation { get; set; } = Quat.Identity;

    /// <summary>The model this shape belongs to; the shape hides while the model is switched off.</summary>
    [Setting]
    public ModelRenderer? Model { get; set; }

    public override bool IsShown => IsSwitchedOn && (Model == null || !Model.IsAlive || Model.IsSwitchedOn);

    /// <summary>Half of Size.X: the radius of spheres, capsules and cylinders.</summary>
    public float Radius => size.X * 0.5f;

    /// <summary>From the shape's own space (centred, axis along +Y) to world space, node scale included.</summary>
    public Matrix4x4 ShapeToWorld =>
        Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Offset) * Node.LocalToWorld;

    /// <summary>
    /// The axis of a capsule or cylinder in world space: for a capsule the centres of its two end caps, for a
    /// cylinder the centres of its end faces; and the world radius (node scale taken as its largest axis).
    /// For spheres and boxes, start and end are both the centre.
    /// </summary>
    public void GetWorldSegment(out Vec3 start, out Vec3 end, out float radius)
    {
        Matrix4x4 m = ShapeToWorld;
        Vec3 s = Node.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        radius = Radius * scale;
        float half = Kind switch
        {
            ShapeKind.Capsule => MathF.Max(0f, (size.Y * 0.5f) - Radius),
            ShapeKind.Cylinder => size.Y * 0.5f,
            _ => 0f,
        };
        start = Vec3.Transform(new Vec3(0f, -half, 0f), m);
        end = Vec3.Transform(new Vec3(0f, half, 0f), m);
    }

    protected internal override void OnCreated() => registry = Loop.GetSystem<RenderRegistry>();

    protected internal override void OnSwitchedOn() => registry?.AddShape(this);

    protected internal override void OnSwitchedOff() => registry?.RemoveShape(this);
}
