using PoseMatch.Desktop.Host;
using PoseMatch.Engine;
using PoseMatch.Engine.Effects;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Settings;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// Draws one frame of the current scene: a sky graded from the main camera's background colour, the
/// ground with soft shadows, the scene's shapes lit from above through the camera's own view and projection
/// (so UI placed at a world-to-screen point sits on its node), then the UI on top. Without multisampling the world
/// goes through <see cref="EdgeSmoothing"/> while the player's setting has it on. Reads the scene only.
/// </summary>
internal sealed class WorldRenderer : IDisposable
{
    private const float FogStart = 14f;
    private const float FogEnd = 70f;
    private const float GroundSize = 400f;
    private const float ShadowLift = 0.004f;
    private const float ShadowFadeHeight = 2.5f;

    private static readonly Rgba DefaultBackground = new(0.55f, 0.75f, 0.92f);

    private readonly ShapeDrawer shapes;
    private readonly ParticleDrawer particles = new();
    private readonly UiRenderer ui;
    private readonly List<ShapeRenderer> translucent = [];
    private readonly LayerHandOff layers = new(RendererProbe.OfCurrentContext());
    private readonly SkyShader? sky = SkyShader.TryLoad();
    private readonly EdgeSmoothing? smoothing;
    private Vec3 viewEye;
    private Vec3 viewForward;
    private float pixelsPerUnitAtDepthOne;
    private Camera? viewCamera;

    // The window pixels this frame's shapes may cover (columns from the left, rows from the top).
    private float shapesLeft;
    private float shapesRight;
    private float shapesTop;
    private float shapesBottom;

    /// <param name="text">Draws the UI's text.</param>
    /// <param name="lighting">Whether shapes are lit (off: --flat-shading).</param>
    /// <param name="smoothEdges">Whether the edge-smoothing pass may run (the window is not multisampled).</param>
    public WorldRenderer(TextDrawer text, bool lighting = true, bool smoothEdges = false)
    {
        shapes = new ShapeDrawer(lighting);
        if (smoothEdges)
        {
            smoothing = EdgeSmoothing.TryLoad();
            if (smoothing == null)
            {
                Log.Info("The GPU refused the edge-smoothing shader; edges are drawn as they fall");
            }
        }

        if (!lighting)
        {
            Log.Info("Drawing shapes in flat colour (--flat-shading)");
        }
        else if (shapes.Lit == null)
        {
            Log.Warning("The lit shader did not compile on this GPU; drawing shapes in flat colour");
        }

        if (!shapes.GpuPlacing)
        {
            Log.Info("The GPU refused the instancing shaders; shapes are placed on the CPU");
        }

        if (sky == null)
        {
            Log.Info("The GPU refused the sky's shader; the drawing library's own draws it");
        }
        ui = new UiRenderer(text);
    }

    /// <summary>The sky's lower colour, which the ground fades into.</summary>
    public static Color HorizonOf(Rgba background) => Palette.ToColor(Rgba.Lerp(background, Rgba.White, 0.55f));

    /// <summary>The sky's upper colour.</summary>
    public static Color ZenithOf(Rgba background) => Palette.ToColor(new Rgba(background.R * 0.82f, background.G * 0.88f, background.B * 0.97f));

    public void Draw(GameLoop loop)
    {
        RenderRegistry? registry = loop.FindSystem<RenderRegistry>();
        Camera? camera = registry?.MainCamera;
        Rgba background = camera?.Background ?? DefaultBackground;
        Color horizon = HorizonOf(background);

        ClearBackground(horizon);
        int w = WindowPixels.Width;
        int skyBottom = camera == null ? WindowPixels.Height : HorizonRow(camera, WindowPixels.Height);
        if (skyBottom > 0)
        {
            Color zenith = ZenithOf(background);
            bool opaque = zenith.A == 255 && horizon.A == 255;
            if (opaque)
            {
                // Nothing shows through an opaque sky: blending would only make every pixel read what it covers.
                Rlgl.DisableColorBlend();
            }

            if (sky != null)
            {
                BeginShaderMode(sky.Shader);
            }

            DrawRectangleGradientV(0, 0, w, skyBottom, zenith, horizon);
            if (sky != null)
            {
                EndShaderMode();
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
            layers.HandOff();
        }

        if (camera != null && registry != null)
        {
            Vec3 eye = camera.Eye;
            viewEye = eye;
            viewForward = camera.Node.Forward;
            viewCamera = camera;
            pixelsPerUnitAtDepthOne = WindowPixels.Height * 0.5f / MathF.Tan(camera.FieldOfView * MathF.PI / 360f);
            Begin3D(camera.View, camera.Projection, eye, horizon);

            // Opaque shapes and the ground cover what is behind them: no blending, which on a software
            // renderer would read back every pixel they draw for the same result.
            Rlgl.DisableColorBlend();
            DrawShapes(registry.Shapes);
            layers.HandOff();
            shapes.Ground(new Vec3(eye.X, 0f, eye.Z), GroundSize, Palette.Ground);
            Rlgl.EnableColorBlend();
            layers.HandOff();
            DrawShadows(registry.Shapes);
            DrawTranslucent();
            particles.Draw(loop.FindSystem<ParticleSystem>(), camera);
            EndMode3D();

            // The library goes back to scaling window units to pixels; the UI that follows is in pixels.
            Rlgl.LoadIdentity();
            layers.HandOff();
        }

        if (smoothing != null && camera != null && PlayerPreferences.GetBool(SettingsScreen.SmoothEdgesKey, SettingsScreen.SmoothEdgesByDefault))
        {
            // Rows of the shapes' bounds count from the top here; the filter counts them from the bottom.
            int h = WindowPixels.Height;
            smoothing.Apply((int)shapesLeft - 2, h - (int)shapesBottom - 2, (int)shapesRight + 3, h - (int)shapesTop + 3, w, h);
            layers.HandOff();
        }

        ui.Draw(loop.FindSystem<UISystem>());
    }

    /// <summary>
    /// The window row (from the top) where the far edge of the ground shows, so the sky's gradient ends in
    /// the horizon colour exactly where the fogged ground begins.
    /// </summary>
    private static int HorizonRow(Camera camera, int height)
    {
        Vec3 forward = camera.Node.Forward;
        var flat = new Vec3(forward.X, 0f, forward.Z);
        if (flat.LengthSquared() < 1e-6f)
        {
            return height;
        }

        Vec3 eye = camera.Node.WorldPosition;
        Vec3 far = eye + (Vec3.Normalize(flat) * (GroundSize * 0.45f));
        Vec3 screen = camera.WorldToScreen(new Vec3(far.X, 0f, far.Z));
        if (screen.Z <= 0f || !float.IsFinite(screen.Y))
        {
            return height;
        }

        return Math.Clamp((int)MathF.Ceiling(height - screen.Y) + 1, 0, height);
    }

    public void Dispose()
    {
        shapes.Dispose();
        particles.Dispose();
        sky?.Dispose();
        smoothing?.Dispose();
    }

    private void Begin3D(in Matrix4x4 view, in Matrix4x4 projection, Vec3 eye, Color horizon)
    {
        // The camera given here only makes the library save its 2D matrices; the engine camera's replace them.
        BeginMode3D(new Camera3D(eye, eye + Vec3.UnitZ, Vec3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        shapes.SetView(eye, Palette.ToVector(horizon), FogStart, FogEnd);
    }

    /// <summary>Opaque shapes in one batch; see-through ones are kept for <see cref="DrawTranslucent"/>.</summary>
    private void DrawShapes(IReadOnlyList<ShapeRenderer> list)
    {
        translucent.Clear();
        shapesLeft = shapesTop = float.MaxValue;
        shapesRight = shapesBottom = float.MinValue;
        for (int i = 0; i < list.Count; i++)
        {
            ShapeRenderer s = list[i];
            if (!s.IsShown || s.Color.A <= 0f)
            {
                continue;
            }

            if (s.Color.A < 1f)
            {
                translucent.Add(s);
                continue;
            }

            DrawShape(s);
        }

        shapes.FlushOpaque();
    }

    /// <summary>See-through shapes go last and leave depth alone, so they never hide what is behind them.</summary>
    private void DrawTranslucent()
    {
        if (translucent.Count == 0)
        {
            return;
        }

        Rlgl.DisableDepthMask();
        for (int i = 0; i < translucent.Count; i++)
        {
            DrawShape(translucent[i], seeThrough: true);
        }

        shapes.FlushSeeThrough();
        Rlgl.EnableDepthMask();
        translucent.Clear();
    }

    private void DrawShape(ShapeRenderer s, bool seeThrough = false)
    {
        Matrix4x4 world = s.ShapeToWorld;
        shapes.Shape(s.Kind, s.Size, world, Palette.ToColor(s.Color), seeThrough, DetailOnScreen(s, world));
        if (!seeThrough && smoothing != null)
        {
            Cover(s, world.Translation);
        }
    }

    /// <summary>Widens the shapes' window bounds by a circle round the shape that holds all of it.</summary>
    private void Cover(ShapeRenderer s, Vec3 center)
    {
        float reach = (s.Size * s.Node.LossyScale).Length() * 0.5f;
        Vec3 at = viewCamera!.WorldToScreen(center);
        float depth = Vec3.Dot(center - viewEye, viewForward);
        if (depth <= reach || !float.IsFinite(at.X) || !float.IsFinite(at.Y))
        {
            // Round the eye or behind it: it may cover any pixel.
            shapesLeft = shapesTop = float.MinValue / 2;
            shapesRight = shapesBottom = float.MaxValue / 2;
            return;
        }

        float r = reach * pixelsPerUnitAtDepthOne / (depth - reach);
        float y = WindowPixels.Height - at.Y;
        shapesLeft = MathF.Min(shapesLeft, at.X - r);
        shapesRight = MathF.Max(shapesRight, at.X + r);
        shapesTop = MathF.Min(shapesTop, y - r);
        shapesBottom = MathF.Max(shapesBottom, y + r);
    }

    /// <summary>The mesh detail for the pixels the shape's radius covers (<see cref="ShapeMeshes.CoarseBelowPixels"/>, <see cref="ShapeMeshes.TinyBelowPixels"/>).</summary>
    private MeshDetail DetailOnScreen(ShapeRenderer s, in Matrix4x4 world)
    {
        Vec3 size = s.Size * s.Node.LossyScale;
        float radius = s.Kind == ShapeKind.Box ? 0f : MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z)) * 0.5f;
        float depth = Vec3.Dot(world.Translation - viewEye, viewForward);
        if (depth <= 0f)
        {
            return MeshDetail.Fine;
        }

        float pixels = radius * pixelsPerUnitAtDepthOne / depth;
        return pixels < ShapeMeshes.TinyBelowPixels ? MeshDetail.Tiny : pixels < ShapeMeshes.CoarseBelowPixels ? MeshDetail.Coarse : MeshDetail.Fine;
    }

    /// <summary>A soft dark disc on the ground under each shape, fainter the higher the shape floats.</summary>
    private void DrawShadows(IReadOnlyList<ShapeRenderer> list)
    {
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < list.Count; i++)
        {
            ShapeRenderer s = list[i];
            if (!s.IsShown || s.Color.A <= 0.2f)
            {
                continue;
            }

            s.GetWorldSegment(out Vec3 a, out Vec3 b, out float radius);
            Vec3 center = (a + b) * 0.5f;
            float bottom = MathF.Min(a.Y, b.Y) - radius;
            if (s.Kind == ShapeKind.Box)
            {
                Vec3 half = s.Size * 0.5f * s.Node.LossyScale;
                radius = MathF.Max(half.X, half.Z);
                bottom = center.Y - half.Y;
            }

            if (bottom < -0.05f || bottom > ShadowFadeHeight || radius <= 0f)
            {
                continue;
            }

            float fade = 1f - (bottom / ShadowFadeHeight);
            float reach = radius + (MathF.Abs(b.X - a.X) * 0.5f) + (MathF.Abs(b.Z - a.Z) * 0.5f);
            shapes.FlatDisc(new Vec3(center.X, ShadowLift, center.Z), reach * 1.15f, Palette.WithAlpha(Palette.Shadow, fade * fade));
        }

        shapes.FlushShadows();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }
}
