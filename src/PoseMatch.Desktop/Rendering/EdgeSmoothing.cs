using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// Smooth edges without multisampling: the world is drawn into a texture the window's size, then copied to the
/// window through a cheap edge filter. Where a pixel's four neighbours differ little in brightness it is copied
/// as it is (most of the picture, at the cost of five reads); across an edge it is read half a pixel towards the
/// steeper neighbour, blended by how far it stands out, which softens the stairs along a shape's outline. The UI
/// is drawn over it afterwards, so text stays sharp. Null from <see cref="TryLoad"/> when the GPU refuses it.
/// </summary>
internal sealed class EdgeSmoothing : IDisposable
{
    private const string FragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        const vec3 toLuma = vec3(0.299, 0.587, 0.114);
        void main()
        {
            vec3 m = texture(texture0, fragTexCoord).rgb;
            float lm = dot(m, toLuma);
            float ln = dot(textureOffset(texture0, fragTexCoord, ivec2(0, 1)).rgb, toLuma);
            float ls = dot(textureOffset(texture0, fragTexCoord, ivec2(0, -1)).rgb, toLuma);
            float le = dot(textureOffset(texture0, fragTexCoord, ivec2(1, 0)).rgb, toLuma);
            float lw = dot(textureOffset(texture0, fragTexCoord, ivec2(-1, 0)).rgb, toLuma);
            float lo = min(lm, min(min(ln, ls), min(le, lw)));
            float hi = max(lm, max(max(ln, ls), max(le, lw)));
            float range = hi - lo;
            if (range < max(0.04, hi * 0.125))
            {
                finalColor = vec4(m, 1.0);
                return;
            }

            // The edge runs across the axis whose second difference is the larger; step towards its steeper side.
            bool across = abs(ln + ls - 2.0 * lm) >= abs(le + lw - 2.0 * lm);
            float a = across ? ln : le;
            float b = across ? ls : lw;
            float side = abs(a - lm) >= abs(b - lm) ? 1.0 : -1.0;
            float stand = clamp(abs(((ln + ls + le + lw) * 0.25) - lm) / range, 0.0, 1.0);
            float amount = stand * stand * (3.0 - 2.0 * stand) * 0.75;
            vec2 step = across ? vec2(0.0, texel.y) : vec2(texel.x, 0.0);
            finalColor = vec4(texture(texture0, fragTexCoord + step * (side * amount)).rgb, 1.0);
        }
        """;

    private readonly Shader shader;
    private readonly int texelLoc;
    private RenderTexture2D target;
    private bool drawing;

    private EdgeSmoothing(Shader shader)
    {
        this.shader = shader;
        texelLoc = GetShaderLocation(shader, "texel");
    }

    public static EdgeSmoothing? TryLoad()
    {
        Shader shader = LoadShaderFromMemory(null, FragmentSource);
        return IsShaderValid(shader) ? new EdgeSmoothing(shader) : null;
    }

    /// <summary>From here the world is drawn into the texture (made again when the window's size changed).</summary>
    public void Begin(int width, int height)
    {
        if (target.Texture.Width != width || target.Texture.Height != height)
        {
            if (target.Id != 0)
            {
                UnloadRenderTexture(target);
            }

            target = LoadRenderTexture(width, height);
            SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            SetTextureWrap(target.Texture, TextureWrap.Clamp);
            SetShaderValue(shader, texelLoc, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        }

        BeginTextureMode(target);
        drawing = true;
    }

    /// <summary>Copies the world to the window through the filter (nothing if <see cref="Begin"/> was not called).</summary>
    public void End()
    {
        if (!drawing)
        {
            return;
        }

        drawing = false;
        EndTextureMode();
        Rlgl.DisableColorBlend();
        BeginShaderMode(shader);

        // The texture's rows run bottom-up: a negative height reads it the window's way up.
        DrawTextureRec(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height), Vector2.Zero, Color.White);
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
}
