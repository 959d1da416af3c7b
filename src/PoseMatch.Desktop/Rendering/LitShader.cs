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

    /// <summary>The lighting itself; the instanced shapes' shader uses it too.</summary>
    internal const string FragmentSource = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec4 shapeColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * shapeColor;
            vec3 n = normalize(worldNormal);
            vec3 toLight = -normalize(lightDir);
            vec3 toView = normalize(viewPos - worldPos);
            float diffuse = max(dot(n, toLight), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, 0.5 + 0.5 * n.y);
            float rim = pow(1.0 - max(dot(n, toView), 0.0), 3.0) * 0.18;
            float specular = pow(max(dot(n, normalize(toLight + toView)), 0.0), 24.0) * 0.12;
            vec3 c = base.rgb * (ambient + diffuse * vec3(0.52, 0.50, 0.46)) + vec3(rim + specular);
            float d = length(viewPos - worldPos);
            float fog = clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(c, fogColor, fog * fog), base.a);
        }
        """;

    private readonly int lightDirLoc;
    private readonly int skyLoc;
    private readonly int groundLoc;
    private readonly int viewPosLoc;
    private readonly int fogColorLoc;
    private readonly int fogRangeLoc;

    internal LitShader(Shader shader)
    {
        Shader = shader;
        lightDirLoc = GetShaderLocation(shader, "lightDir");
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
        Shader shader = LoadShaderFromMemory(VertexSource, FragmentSource);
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
        SetShaderValue(Shader, lightDirLoc, direction, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, skyLoc, skyAmbient, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, groundLoc, groundAmbient, ShaderUniformDataType.Vec3);
    }

    public void SetView(Vector3 viewPosition, Vector3 fogColor, float fogStart, float fogEnd)
    {
        SetShaderValue(Shader, viewPosLoc, viewPosition, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fogColorLoc, fogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(Shader, fogRangeLoc, new Vector2(fogStart, fogEnd), ShaderUniformDataType.Vec2);
    }

    public void Dispose() => UnloadShader(Shader);
}
