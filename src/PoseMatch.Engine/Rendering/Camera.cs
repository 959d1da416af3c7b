using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Engine.Rendering;

/// <summary>
/// A perspective camera on a node. It looks along the node's <see cref="SceneNode.Forward"/> (local +Z) with
/// the node's <see cref="SceneNode.Up"/> as screen up; screen right is then the node's local −X (a camera
/// turned 180° about Y, looking along world −Z, has world +X on the right). Node scale is ignored.
/// <para>
/// Screen points are pixels from the bottom-left corner of the screen (<see cref="Screen"/>), x right and
/// y up, with z the depth in world units along the view axis. <see cref="WorldToScreen"/> and
/// <see cref="ScreenToWorld(Vec3)"/> are inverses of each other and agree with <see cref="View"/> and
/// <see cref="Projection"/>, the matrices the renderer draws with.
/// </para>
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag that marks a main camera (as does <see cref="IsMain"/>).</summary>
    public const string MainTag = "MainCamera";

    private float fieldOfView = 60f;
    private float nearPlane = 0.1f;
    private float farPlane = 1000f;
    private RenderRegistry? registry;

    /// <summary>
    /// The first switched-on main camera of the running loop (flagged <see cref="IsMain"/> or tagged
    /// <see cref="MainTag"/>), in switch-on order; null if there is none.
    /// </summary>
    public static Camera? Main => EngineState.RunningLoop?.FindSystem<RenderRegistry>()?.MainCamera;

    /// <summary>Vertical field of view in degrees, strictly between 0 and 180. Default 60.</summary>
    [Setting]
    public float FieldOfView
    {
        get => fieldOfView;
        set
        {
            if (!float.IsFinite(value) || value <= 0f || value >= 180f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A camera's vertical field of view is in degrees, between 0 and 180 (exclusive)");
            }

            fieldOfView = value;
        }
    }

    /// <summary>Distance of the near clipping plane in world units (default 0.1).</summary>
    [Setting]
    public float NearPlane
    {
        get => nearPlane;
        set => nearPlane = PositiveDistance(value, "The near plane must be a positive distance");
    }

    /// <summary>Distance of the far clipping plane in world units (default 1000), beyond the near plane.</summary>
    [Setting]
    public float FarPlane
    {
        get => farPlane;
        set => farPlane = PositiveDistance(value, "The far plane must be a positive distance");
    }

    /// <summary>Marks this camera as a main camera (so does the tag <see cref="MainTag"/>).</summary>
    [Setting]
    public bool IsMain { get; set; }

    /// <summary>The colour the renderer clears the screen with behind this camera.</summary>
    [Setting]
    public Rgba Background { get; set; } = new(0.55f, 0.75f, 0.92f);

    /// <summary>
    /// A shift of the point of view in the camera's own axes (x screen right, y screen up, z forward), on top of
    /// the node's placement: a camera shake moves this and leaves the node where the game put it. The view,
    /// the projection of points and screen rays all see it. Zero by default.
    /// </summary>
    public Vec3 ViewOffset { get; set; }

    /// <summary>Where the camera sees from: its node's position moved by <see cref="ViewOffset"/>.</summary>
    public Vec3 Eye
    {
        get
        {
            GetBasis(out Vec3 eye, out _, out _, out _);
            return eye;
        }
    }

    /// <summary>Width divided by height of the screen.</summary>
    public float Aspect => (float)Engine.Screen.Width / Engine.Screen.Height;

    /// <summary>
    /// World to view space (System.Numerics row vectors: v = Vector3.Transform(p, View)). View space is
    /// right-handed with the camera looking down −Z, as OpenGL expects.
    /// </summary>
    public Matrix4x4 View
    {
        get
        {
            GetBasis(out Vec3 eye, out Vec3 right, out Vec3 up, out Vec3 forward);
            Vec3 back = -forward;
            return new Matrix4x4(
                right.X, up.X, back.X, 0f,
                right.Y, up.Y, back.Y, 0f,
                right.Z, up.Z, back.Z, 0f,
                -Vec3.Dot(right, eye), -Vec3.Dot(up, eye), -Vec3.Dot(back, eye), 1f);
        }
    }

    /// <summary>
    /// View to clip space for the current aspect ratio, in OpenGL's convention (depth −1..1 between the near
    /// and far planes; row vectors). Hand <c>Matrix4x4.Transpose(Projection)</c> to column-vector APIs.
    /// </summary>
    public Matrix4x4 Projection
    {
        get
        {
            float f = 1f / TanHalfFov;
            float n = nearPlane;

            // A far plane set at or before the near one would make the depth row degenerate.
            float fa = MathF.Max(farPlane, n * 1.001f);
            return new Matrix4x4(
                f / Aspect, 0f, 0f, 0f,
                0f, f, 0f, 0f,
                0f, 0f, (fa + n) / (n - fa), -1f,
                0f, 0f, 2f * fa * n / (n - fa), 0f);
        }
    }

    /// <summary><see cref="View"/> then <see cref="Projection"/>.</summary>
    public Matrix4x4 ViewProjection => View * Projection;

    private float TanHalfFov => MathF.Tan(fieldOfView * MathUtil.Deg2Rad * 0.5f);

    /// <summary>
    /// The screen point of a world point: pixels from the bottom-left (x, y) and the depth along the view
    /// axis (z, world units; negative behind the camera). A point in the camera's own plane (depth 0) has no
    /// projection; it maps far off-screen (finite) rather than to infinity.
    /// </summary>
    public Vec3 WorldToScreen(Vec3 world)
    {
        GetBasis(out Vec3 eye, out Vec3 right, out Vec3 up, out Vec3 forward);
        Vec3 d = world - eye;
        float depth = Vec3.Dot(d, forward);
        float tan = TanHalfFov;
        float aspect = Aspect;
        const float minDepth = 1e-6f;
        float div = MathF.Abs(depth) < minDepth ? (depth < 0f ? -minDepth : minDepth) : depth;
        float ndcX = Vec3.Dot(d, right) / (div * tan * aspect);
        float ndcY = Vec3.Dot(d, up) / (div * tan);
        return new Vec3((ndcX + 1f) * 0.5f * Engine.Screen.Width, (ndcY + 1f) * 0.5f * Engine.Screen.Height, depth);
    }

    /// <summary>The world point seen at a screen point (pixels from the bottom-left) at depth z in front of the camera.</summary>
    public Vec3 ScreenToWorld(Vec3 screen)
    {
        GetBasis(out Vec3 eye, out Vec3 right, out Vec3 up, out Vec3 forward);
        float depth = screen.Z;
        float tan = TanHalfFov;
        float ndcX = ((2f * screen.X) / Engine.Screen.Width) - 1f;
        float ndcY = ((2f * screen.Y) / Engine.Screen.Height) - 1f;
        return eye
            + (right * (ndcX * depth * tan * Aspect))
            + (up * (ndcY * depth * tan))
            + (forward * depth);
    }

    /// <summary>The world point seen at <paramref name="screenPoint"/> at <paramref name="depth"/> world units in front of the camera.</summary>
    public Vec3 ScreenToWorld(Vec2 screenPoint, float depth) => ScreenToWorld(new Vec3(screenPoint, depth));

    /// <summary>The ray from the camera through a screen point: origin at the camera, unit direction.</summary>
    public void ScreenRay(Vec2 screenPoint, out Vec3 origin, out Vec3 direction)
    {
        origin = Eye;
        direction = Vec3.Normalize(ScreenToWorld(new Vec3(screenPoint, 1f)) - origin);
    }

    protected internal override void OnCreated() => registry = Loop.GetSystem<RenderRegistry>();

    protected internal override void OnSwitchedOn() => registry?.AddCamera(this);

    protected internal override void OnSwitchedOff() => registry?.RemoveCamera(this);

    private void GetBasis(out Vec3 eye, out Vec3 right, out Vec3 up, out Vec3 forward)
    {
        SceneNode n = Node;
        Quat r = n.WorldRotation;
        eye = n.WorldPosition;
        forward = Vec3.Transform(Vec3.UnitZ, r);
        up = Vec3.Transform(Vec3.UnitY, r);
        right = Vec3.Transform(-Vec3.UnitX, r);
        Vec3 o = ViewOffset;
        if (o != Vec3.Zero)
        {
            eye += (right * o.X) + (up * o.Y) + (forward * o.Z);
        }
    }

    private static float PositiveDistance(float value, string message) =>
        float.IsFinite(value) && value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, message);
}
