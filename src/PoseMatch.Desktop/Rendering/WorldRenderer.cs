using PoseMatch.Engine.Services;
using PoseMatch.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// Draws one frame of the current scene: sky, ground, the scene's shapes lit from above, then the UI on top.
/// Reads the scene only; holds no game state.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private const float NearPlane = 0.05f;
    private const float FarPlane = 200f;
    private const float FogStart = 14f;
    private const float FogEnd = 60f;

    private readonly LitShader? lit;
    private readonly ShapeDrawer shapes;

    public WorldRenderer(TextDrawer text)
    {
        Text = text;
        lit = LitShader.TryLoad();
        if (lit == null)
        {
            Log.Warning("The lit shader did not compile on this GPU; drawing shapes in flat colour");
        }

        shapes = new ShapeDrawer(lit);
    }

    public TextDrawer Text { get; }

    public void Draw()
    {
        int w = GetScreenWidth();
        int h = GetScreenHeight();
        DrawRectangleGradientV(0, 0, w, h, Palette.SkyTop, Palette.Horizon);

        float aspect = Screen.Width / (float)Math.Max(Screen.Height, 1);
        var eye = new Vector3(0f, 1.6f, 6f);
        Matrix4x4 view = Matrix4x4.CreateLookAt(eye, new Vector3(0f, 1f, 0f), Vector3.UnitY);
        Matrix4x4 projection = GlProjection.Perspective(45f, aspect, NearPlane, FarPlane);

        Begin3D(view, projection, eye);
        shapes.Ground(Vector3.Zero, 400f, Palette.Ground);
        End3D();
    }

    public void Dispose()
    {
        shapes.Dispose();
        lit?.Dispose();
    }

    private void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, Vector3 eye)
    {
        // The camera argument only makes the library push its 2D matrices; ours replace its own at once.
        BeginMode3D(new Camera3D(eye, eye + Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        lit?.SetView(eye, Palette.ToVector(Palette.Horizon), FogStart, FogEnd);
    }

    private static void End3D() => EndMode3D();
}

/// <summary>Projection matrices in the System.Numerics convention with OpenGL's -1..1 depth range.</summary>
internal static class GlProjection
{
    public static Matrix4x4 Perspective(float fovYDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovYDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), -1f,
            0f, 0f, 2f * far * near / (near - far), 0f);
    }

    /// <summary>
    /// A projection with 0..1 depth (as System.Numerics builds them) turned into -1..1 depth; x and y, and so
    /// every screen position, stay the same.
    /// </summary>
    public static Matrix4x4 ToGlDepth(in Matrix4x4 zeroToOne)
    {
        // z_gl = 2 z_01 - w: the third column becomes twice itself minus the fourth.
        Matrix4x4 m = zeroToOne;
        m.M13 = (2f * m.M13) - m.M14;
        m.M23 = (2f * m.M23) - m.M24;
        m.M33 = (2f * m.M33) - m.M34;
        m.M43 = (2f * m.M43) - m.M44;
        return m;
    }
}
