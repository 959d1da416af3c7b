/*
 * Checks the components that steer a camera node: TrueFOV, which turns an angle held on a chosen
 * axis into the camera's vertical angle for the current screen shape, and SetForwardToCamera,
 * which turns a node towards the main camera. The TrueFOV tests set the screen size on a headless
 * host, run a frame and then read the camera.
 */
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.ScreenUtilities;

namespace PoseMatch.Game.Tests.ScreenUtilities;

public class CameraHelperTests
{
    /// <summary>
    /// For a horizontal angle the vertical one is 2 * atan(tan(h / 2) * height / width). At 540 x
    /// 960, tan(17.99) is about 0.3248, times 1.778 gives 0.577, so 60 degrees. An axis outside the
    /// enum leaves the camera at the 44 it started with.
    /// </summary>
    [Theory]
    [InlineData(FOVAxis.Horizontal, 35.98339f, 540, 960, 60f, 1e-3f)]
    [InlineData(FOVAxis.Horizontal, 35.98339f, 800, 800, 35.98339f, 1e-4f)]
    [InlineData(FOVAxis.Horizontal, 35.98339f, 1920, 1080, 20.705f, 1e-3f)]
    [InlineData(FOVAxis.Vertical, 50f, 540, 960, 50f, 0f)]
    [InlineData(FOVAxis.Vertical, 50f, 1920, 1080, 50f, 0f)]
    [InlineData((FOVAxis)7, 50f, 1920, 1080, 44f, 0f)]
    public void The_camera_gets_the_vertical_angle_that_holds_the_chosen_axis(FOVAxis axis, float fov, int w, int h, float expected, float tolerance)
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = w, ScreenHeight = h });
        var node = new SceneNode("Camera");
        Camera camera = node.Add<Camera>();
        camera.FieldOfView = 44f;
        TrueFOV fit = node.Add<TrueFOV>();
        fit.FOVAxis = axis;
        fit.FOV = fov;

        host.RunFrames(1);

        Assert.InRange(camera.FieldOfView, expected - tolerance, expected + tolerance);
    }

    [Fact]
    public void The_default_holds_a_horizontal_angle_of_35_98339_degrees_and_follows_the_window_shape()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960 });
        // No camera is added here, yet one is read after the frame: TrueFOV brings its own.
        TrueFOV fit = new SceneNode("Camera").Add<TrueFOV>();
        Assert.Equal((FOVAxis.Horizontal, 35.98339f), (fit.FOVAxis, fit.FOV));

        host.RunFrames(1);
        Assert.InRange(fit.Node.Get<Camera>()!.FieldOfView, 59.999f, 60.001f);
        host.SetScreen(1000, 1000);
        host.RunFrames(1);
        Assert.InRange(fit.Node.Get<Camera>()!.FieldOfView, 35.9833f, 35.9835f);
    }

    [Fact]
    public void A_replaced_camera_is_picked_up_in_the_next_frame()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 800, ScreenHeight = 800 });
        var node = new SceneNode("Camera");
        node.Add<TrueFOV>().FOVAxis = FOVAxis.Horizontal;
        host.RunFrames(1);

        node.Get<Camera>()!.DestroyNow();
        // One frame runs with no camera on the node, which TrueFOV has to survive before it can
        // find the replacement.
        host.RunFrames(1);
        Camera replacement = node.Add<Camera>();
        replacement.FieldOfView = 90f;
        host.RunFrames(1);

        Assert.InRange(replacement.FieldOfView, 35.9833f, 35.9835f);
    }

    [Fact]
    public void SetForwardToCameraGo_turns_the_node_to_face_the_main_camera()
    {
        using var host = new HeadlessHost();
        var cameraNode = new SceneNode("Main Camera") { LocalPosition = new Vec3(3f, 1f, 4f) };
        cameraNode.Add<Camera>().IsMain = true;
        // The sign shares x and y with the camera and lies 4 units before it on z, so the expected
        // forward is exactly +Z.
        var sign = new SceneNode("Sign") { LocalPosition = new Vec3(3f, 1f, 0f) };
        host.RunFrames(1);

        sign.Add<SetForwardToCamera>().SetForwardToCameraGo();

        Vec3 forward = sign.Forward;
        Assert.InRange(Vec3.Distance(forward, Vec3.UnitZ), 0f, 1e-5f);
        Assert.InRange(Vec3.Distance(sign.Up, Vec3.UnitY), 0f, 1e-5f);
    }
}
