using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// Soft daylight for shapes: one directional light, a sky/ground ambient, a faint rim, and distance fog that
/// fades the far ground into the horizon colour. If the GPU refuses the shader, shapes are drawn in flat colour.
/// </summary>
internal sealed class LitShader : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec4 shapeColor;
        void main()
        {
            shapeColor = vertexColor;
            worldPos = vec3(matModel * vec4(vertexPosition, 1.0));
            worldNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The lighting itself, shared by the instanced shapes' shader. A software rasteriser runs this for every
    // pixel, so powers are multiplications, the light's direction and the fog's scale come ready from the CPU,
    // and one inverse square root gives both the view direction and the distance.
    internal const string LightingSource = """
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        const vec3 lightColor = vec3(0.52, 0.50, 0.46);
        // Rim and highlight from the normal and the unit vector to the eye, then the fog at distance d.
        vec4 shade(vec4 base, vec3 n, float diffuse, vec3 ambient, vec3 toView, float d)
        {
            float r = 1.0 - max(dot(n, toView), 0.0);
            vec3 h = toLight + toView;
            float s = max(dot(n, h), 0.0) * inversesqrt(max(dot(h, h), 1e-8));
            float s2 = s * s;
            float s4 = s2 * s2;
            float s8 = s4 * s4;
            float rimAndHighlight = (r * r * r * 0.18) + (s8 * s8 * s8 * 0.12);
            vec3 c = base.rgb * (ambient + diffuse * lightColor) + vec3(rimAndHighlight);
            float fog = clamp((d - fogRange.x) * fogRange.y, 0.0, 1.0);
            return vec4(mix(c, fogColor, fog * fog), base.a);
        }
        """;

    private const string ShapeMainSource = """
        void main()
        {
            vec4 base = colDiffuse * shapeColor;
            vec3 n = normalize(worldNormal);
            vec3 v = viewPos - worldPos;
            float d2 = max(dot(v, v), 1e-12);
            float inv = inversesqrt(d2);
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, 0.5 + 0.5 * n.y);
            finalColor = shade(base, n, diffuse, ambient, v * inv, d2 * inv);
        }
        """;

    /// <summary>The fragment shader that lights shapes; <paramref name="flatColour"/> when each draw's colour is one per shape (instanced), so it need not be interpolated.</summary>
    internal static string FragmentSource(bool flatColour) => Fragment(flatColour, ShapeMainSource);

    private static string Fragment(bool flatColour, string main) => $"""
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        {(flatColour ? "flat " : "")}in vec4 shapeColor;
        out vec4 finalColor;
        {LightingSource}
        {main}
        """;

    private readonly int toLightLoc;
    private readonly int skyLoc;
    private readonly int groundLoc;
    private readonly int viewPosLoc;
    private readonly int fogColorLoc;
    private readonly int fogRangeLoc;

    internal LitShader(Shader shader)
    {
        Shader = shader;
        toLightLoc = GetShaderLocation(shader, "toLight");
        skyLoc = GetShaderLocation(shader, "skyAmbient");
        groundLoc = GetShaderLocation(shader, "groundAmbient");
        viewPosLoc = GetShaderLocation(shader, "viewPos");
        fogColorLoc = GetShaderLocation(shader, "fogColor");
        fogRangeLoc = GetShaderLocation(shader, "fogRange");
    }

    public Shader Shader { get; }

    /// <summary>The compiled shader, or null when the GPU refused it (the log says why).</summary>
    public static LitShader? TryLoad()
    {
        Shader shader = LoadShaderFromMemory(VertexSource, FragmentSource(flatColour: false));
        if (!IsShaderValid(shader))
        {
            return null;
        }

        var lit = new LitShader(shader);
        lit.SetDaylight();
        return lit;
    }

    /// <summary>The game's one light and its ambient colours.</summary>
    public void SetDaylight() =>
        SetLight(Vector3.Normalize(new Vector3(0.4f, -1f, -0.55f)), new Vector3(0.56f, 0.58f, 0.64f), new Vector3(0.40f, 0.37f, 0.36f));

    public void SetLight(Vector3 direction, Vector3 skyAmbient, Vector3 groundAmbient)
    {
        SetShaderValue(Shader, toLightLoc, -Vector3.Normalize(direction), ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, skyLoc, skyAmbient, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, groundLoc, groundAmbient, ShaderUniformDataType.Vec3);
    }

    public void SetView(Vector3 viewPosition, Vector3 fogColor, float fogStart, float fogEnd)
    {
        SetShaderValue(Shader, viewPosLoc, viewPosition, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fogColorLoc, fogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fogRangeLoc, new Vector2(fogStart, 1f / MathF.Max(fogEnd - fogStart, 0.001f)), ShaderUniformDataType.Vec2);
    }

    public void Dispose() => UnloadShader(Shader);
}
