/*
 * Checks that the camera's screen mapping, its matrices and the choice of main camera agree with
 * one another. A test starts a HeadlessHost for the screen size, then builds a camera through
 * MakeCamera, which is never handed the host, so the host has to exist first. The theories share
 * the Placements and Points tables, while the facts pin directions and scale with hand-worked
 * numbers. Screen positions are in pixels with Y growing upward, and their Z is the signed
 * distance along the camera's forward axis.
 */
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Tests.Rendering;

public class CameraTests
{
    public static TheoryData<float, int, int, float, float, float> Placements => new()
    {
        // fov, screen width, height, camera yaw, pitch, roll (degrees)
        { 60f, 540, 960, 180f, 0f, 0f },
        { 35.98339f, 1920, 1080, 180f, 10f, 0f },
        { 90f, 800, 800, 0f, -20f, 5f },
        { 20f, 1080, 2340, 135f, 30f, -10f },
        { 120f, 1280, 720, -45f, 0f, 90f },
    };

    /// <summary>
    /// From the round trip's camera at z = 6, with yaw 180 and no pitch, the origin lies at depth 6
    /// and the last point at depth -6, so the table covers both sides of the camera.
    /// </summary>
    private static readonly Vec3[] Points =
    [
        new(0f, 0f, 0f), new(1.5f, -0.7f, 0.3f), new(-3f, 2f, -8f), new(0.01f, 0.02f, -0.03f), new(4f, 1f, 12f),
    ];

    [Theory]
    [MemberData(nameof(Placements))]
    public void World_to_screen_then_back_returns_the_point(float fov, int w, int h, float yaw, float pitch, float roll)
    {
        using HeadlessHost host = Host(w, h);
        Camera cam = MakeCamera(new Vec3(0.5f, 1.2f, 6f), MathUtil.Euler(pitch, yaw, roll), fov);
        foreach (Vec3 p in Points)
        {
            Vec3 s = cam.WorldToScreen(p);
            // The mapping divides by depth, so precision collapses close to the camera's own
            // plane. Taking the absolute value keeps points well behind the camera in the check.
            if (MathF.Abs(s.Z) < 0.05f)
            {
                continue;
            }

            Vec3 back = cam.ScreenToWorld(s);
            Assert.True(Vec3.Distance(p, back) < 1e-4f, $"{p} -> {s} -> {back}");
        }
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void World_to_screen_agrees_with_the_view_and_projection_matrices(float fov, int w, int h, float yaw, float pitch, float roll)
    {
        using HeadlessHost host = Host(w, h);
        Camera cam = MakeCamera(new Vec3(-1f, 2f, 5f), MathUtil.Euler(pitch, yaw, roll), fov);
        Matrix4x4 vp = cam.ViewProjection;
        foreach (Vec3 p in Points)
        {
            // Vector4.Transform multiplies a row vector, so the combined matrix must apply the
            // view first and the projection second.
            Vector4 clip = Vector4.Transform(new Vector4(p, 1f), vp);
            // W is the signed depth, so unlike the round trip this also skips points behind the
            // camera.
            if (clip.W < 0.05f)
            {
                continue;
            }

            // Dividing by W gives -1 to 1 across the screen, then 0 becomes w / 2 and 1 becomes w.
            // W itself is kept as the depth to compare with Z.
            var fromMatrices = new Vec3(((clip.X / clip.W) + 1f) * 0.5f * w, ((clip.Y / clip.W) + 1f) * 0.5f * h, clip.W);
            Vec3 s = cam.WorldToScreen(p);
            Assert.True(Vec3.Distance(fromMatrices, s) < 1e-2f, $"{p}: matrices {fromMatrices}, camera {s}");
        }
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void A_point_on_the_view_axis_maps_to_the_screen_centre(float fov, int w, int h, float yaw, float pitch, float roll)
    {
        using HeadlessHost host = Host(w, h);
        Camera cam = MakeCamera(new Vec3(2f, 1f, -3f), MathUtil.Euler(pitch, yaw, roll), fov);
        // The depth comes out as 7 only if Forward has unit length, and neither roll nor field of
        // view may move the point off centre.
        Vec3 s = cam.WorldToScreen(cam.Node.WorldPosition + (cam.Node.Forward * 7f));
        Assert.Equal(w / 2f, s.X, 1e-3f);
        Assert.Equal(h / 2f, s.Y, 1e-3f);
        Assert.Equal(7f, s.Z, 1e-4f);
    }

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_matrices_are_a_look_at_along_forward_and_an_OpenGL_perspective(float fov, int w, int h, float yaw, float pitch, float roll)
    {
        using HeadlessHost host = Host(w, h);
        Camera cam = MakeCamera(new Vec3(3f, -1f, 2f), MathUtil.Euler(pitch, yaw, roll), fov);
        cam.NearPlane = 0.5f;
        cam.FarPlane = 200f;
        SceneNode n = cam.Node;

        // A renderer may equally build its camera from position, position + forward, up and the field of view.
        AssertClose(Matrix4x4.CreateLookAt(n.WorldPosition, n.WorldPosition + n.Forward, n.Up), cam.View);
        Matrix4x4 p = cam.Projection;
        Matrix4x4 zeroToOne = Matrix4x4.CreatePerspectiveFieldOfView(fov * MathUtil.Deg2Rad, (float)w / h, 0.5f, 200f);
        // CreatePerspectiveFieldOfView maps depth to 0 to 1 rather than -1 to 1, so only the X and
        // Y scales are comparable. The depth terms are checked through the two planes below.
        Assert.Equal(zeroToOne.M11, p.M11, 1e-4f);
        Assert.Equal(zeroToOne.M22, p.M22, 1e-4f);
        // This makes clip W the negated view-space Z, which is positive in front of the camera.
        Assert.Equal(-1f, p.M34);

        // Near and far planes land on clip depths -1 and 1.
        Vector4 near = Vector4.Transform(new Vector4(0f, 0f, -0.5f, 1f), p);
        Vector4 far = Vector4.Transform(new Vector4(0f, 0f, -200f, 1f), p);
        Assert.Equal(-1f, near.Z / near.W, 1e-4f);
        Assert.Equal(1f, far.Z / far.W, 1e-4f);
    }

    [Fact]
    public void A_camera_turned_half_round_sees_world_right_and_up_as_screen_right_and_up()
    {
        using HeadlessHost host = Host(540, 960);
        Camera cam = MakeCamera(new Vec3(0f, 1f, 10f), MathUtil.Euler(0f, 180f, 0f), 60f);
        Vec3 centre = cam.WorldToScreen(new Vec3(0f, 1f, 0f));
        // One unit at depth 10 is 480 / (10 * tan 30°), about 83 pixels, so a margin of one pixel
        // tests direction and not rounding.
        Vec3 right = cam.WorldToScreen(new Vec3(1f, 1f, 0f));
        Vec3 up = cam.WorldToScreen(new Vec3(0f, 2f, 0f));
        Assert.True(right.X > centre.X + 1f);
        Assert.True(up.Y > centre.Y + 1f);
        Assert.Equal(10f, centre.Z, 1e-4f);
    }

    [Fact]
    public void The_vertical_field_of_view_spans_the_screen_height()
    {
        using HeadlessHost host = Host(1280, 720);
        Camera cam = MakeCamera(Vec3.Zero, Quat.Identity, 90f);

        // At 90 degrees the top edge at depth d is d above the axis.
        Vec3 top = cam.WorldToScreen(new Vec3(0f, 4f, 4f));
        Assert.Equal(720f, top.Y, 1e-2f);
        Assert.Equal(1280f / 720f, cam.Aspect, 1e-6f);
    }

    [Fact]
    public void The_main_camera_is_the_first_switched_on_one_flagged_or_tagged_main()
    {
        using HeadlessHost host = Host(540, 960);
        // Neither flagged nor tagged, this camera must never be picked, even though it is created
        // first and stays switched on.
        Camera plain = MakeCamera(Vec3.Zero, Quat.Identity, 60f, main: false);
        Camera flagged = MakeCamera(Vec3.One, Quat.Identity, 60f, main: true);
        Camera tagged = MakeCamera(Vec3.One, Quat.Identity, 60f, main: false);
        tagged.Node.Tag = Camera.MainTag;

        Assert.Same(flagged, Camera.Main);
        flagged.Enabled = false;
        Assert.Same(tagged, Camera.Main);
        // Switching off the node is enough to rule the camera out, although its own Enabled is
        // untouched.
        tagged.Node.Active = false;
        Assert.Null(Camera.Main);
        flagged.Enabled = true;
        Assert.Same(flagged, Camera.Main);
        _ = plain;
    }

    /// <summary>
    /// Both ends of the range are refused as well. NaN needs its own case because it compares false
    /// with any bound.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(180f)]
    [InlineData(-5f)]
    [InlineData(float.NaN)]
    public void A_field_of_view_outside_0_to_180_is_refused(float fov)
    {
        using HeadlessHost host = Host(540, 960);
        Camera cam = MakeCamera(Vec3.Zero, Quat.Identity, 50f);
        Assert.Throws<ArgumentOutOfRangeException>(() => cam.FieldOfView = fov);
        Assert.Equal(50f, cam.FieldOfView);
    }

    private static void AssertClose(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
        {
            for (int c = 0; c < 4; c++)
            {
                // A NaN in either matrix fails here too, since its difference is not less than the
                // tolerance.
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"[{r},{c}] {expected[r, c]} vs {actual[r, c]}");
            }
        }
    }

    private static HeadlessHost Host(int w, int h) => new(new HeadlessOptions { ScreenWidth = w, ScreenHeight = h });

    private static Camera MakeCamera(Vec3 position, Quat rotation, float fov, bool main = true)
    {
        var node = new SceneNode("Camera") { LocalPosition = position, LocalRotation = rotation };
        Camera cam = node.Add<Camera>();
        cam.FieldOfView = fov;
        cam.IsMain = main;
        return cam;
    }
}
