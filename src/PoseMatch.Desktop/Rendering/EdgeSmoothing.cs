using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// Smooth edges without multisampling: once the world is drawn, the part of the window the shapes cover is copied
/// into a texture and drawn back through a cheap edge filter; the sky and the ground, soft gradients, are left
/// alone, and so is the UI drawn afterwards, so text stays sharp. Where a pixel's neighbours differ little
/// in brightness it stays as it is (most pixels, at the cost of three unfiltered reads); across an edge it is
/// blended towards the steeper neighbour by how far it stands out, which softens the stairs along a shape's
/// outline. Null from <see cref="TryLoad"/> when the GPU refuses it.
/// </summary>
internal sealed partial class EdgeSmoothing : IDisposable
{
    private const string FragmentSource = """
        #version 330
        uniform sampler2D texture0;
        out vec4 finalColor;
        const vec3 toLuma = vec3(0.299, 0.587, 0.114);
        void main()
        {
            // Whole texels, read without filtering: the window's pixel and its four neighbours.
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec3 m = texelFetch(texture0, p, 0).rgb;
            vec3 n = texelFetch(texture0, min(p + ivec2(0, 1), last), 0).rgb;
            vec3 e = texelFetch(texture0, min(p + ivec2(1, 0), last), 0).rgb;
            float lm = dot(m, toLuma);
            float ln = dot(n, toLuma);
            float le = dot(e, toLuma);

            // Most pixels differ little from the ones above and to the right: they stay as they are, after three
            // reads. An edge there or at the two other neighbours is caught by those neighbours' own tests.
            if (max(abs(ln - lm), abs(le - lm)) < max(0.04, max(lm, max(ln, le)) * 0.125))
            {
                finalColor = vec4(m, 1.0);
                return;
            }

            vec3 s = texelFetch(texture0, max(p - ivec2(0, 1), ivec2(0)), 0).rgb;
            vec3 w = texelFetch(texture0, max(p - ivec2(1, 0), ivec2(0)), 0).rgb;
            float ls = dot(s, toLuma);
            float lw = dot(w, toLuma);
            float range = max(lm, max(max(ln, ls), max(le, lw))) - min(lm, min(min(ln, ls), min(le, lw)));

            // The edge runs across the axis whose second difference is the larger: blend towards that axis's
            // steeper neighbour, by how far the pixel stands out from the four.
            bool across = abs(ln + ls - 2.0 * lm) >= abs(le + lw - 2.0 * lm);
            float la = across ? ln : le;
            float lb = across ? ls : lw;
            vec3 toward = abs(la - lm) >= abs(lb - lm) ? (across ? n : e) : (across ? s : w);
            float stand = clamp(abs(((ln + ls + le + lw) * 0.25) - lm) / range, 0.0, 1.0);
            finalColor = vec4(mix(m, toward, stand * stand * (3.0 - 2.0 * stand) * 0.375), 1.0);
        }
        """;

    private const uint Framebuffer = 0x8D40;
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    private readonly Shader shader;
    private RenderTexture2D target;

    private EdgeSmoothing(Shader shader) => this.shader = shader;

    public static EdgeSmoothing? TryLoad()
    {
        Shader shader = LoadShaderFromMemory(null, FragmentSource);
        return IsShaderValid(shader) ? new EdgeSmoothing(shader) : null;
    }

    /// <summary>
    /// Filters the window's pixels from column <paramref name="x0"/> to <paramref name="x1"/> and row
    /// <paramref name="y0"/> to <paramref name="y1"/> (exclusive ends; rows from the bottom, as the GPU counts).
    /// </summary>
    public void Apply(int x0, int y0, int x1, int y1, int width, int height)
    {
        if (target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0)
            {
                UnloadRenderTexture(target);
            }

            target = LoadRenderTexture(width, height);
        }

        x0 = Math.Max(x0, 0);
        y0 = Math.Max(y0, 0);
        x1 = Math.Min(x1, width);
        y1 = Math.Min(y1, height);
        if (x1 <= x0 || y1 <= y0)
        {
            return;
        }

        // The copy takes a pixel more on each side: the filter reads each pixel's neighbours.
        int cx0 = Math.Max(x0 - 1, 0);
        int cy0 = Math.Max(y0 - 1, 0);
        int cx1 = Math.Min(x1 + 1, width);
        int cy1 = Math.Min(y1 + 1, height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, target.Id);
        BlitFramebuffer(cx0, cy0, cx1, cy1, cx0, cy0, cx1, cy1, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);

        Rlgl.DisableColorBlend();
        BeginShaderMode(shader);

        // The shader reads the texel under each window pixel; the quad only has to cover the pixels.
        DrawTextureRec(target.Texture, new Rectangle(x0, y0, x1 - x0, y1 - y0), new Vector2(x0, height - y1), Color.White);
        EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    public void Dispose()
    {
        if (target.Id != 0)
        {
            UnloadRenderTexture(target);
        }

        UnloadShader(shader);
    }

    // The drawing library's own call, which its C# binding gives without arguments. It hands its numbers to
    // glBlitFramebuffer as they are: the corners of each rectangle (first pixel, one past the last), not sizes.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);
}
