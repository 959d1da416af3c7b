using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// Shades the sky's gradient from its vertex colours alone. The drawing library's own shader also samples a
/// blank texture at every pixel, which a software renderer pays for across half the window. Null from
/// <see cref="TryLoad"/> when the GPU refuses it: the library's shader draws the same gradient.
/// </summary>
internal sealed class SkyShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec4 skyColor;
        void main()
        {
            skyColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentSource = """
        #version 330
        in vec4 skyColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse * skyColor;
        }
        """;

    private SkyShader(Shader shader) => Shader = shader;

    public Shader Shader { get; }

    public static SkyShader? TryLoad()
    {
        Shader shader = LoadShaderFromMemory(VertexSource, FragmentSource);
        return IsShaderValid(shader) ? new SkyShader(shader) : null;
    }

    public void Dispose() => UnloadShader(Shader);
}
