using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// The shaders that place shapes on the GPU: each instance brings a placement matrix whose last row carries
/// its colour and capsule stretch (see <see cref="ShapeInstances"/>). The lit one shades as
/// <see cref="LitShader"/> does, the ground's is a cheaper variant of it, and the flat one gives the plain
/// colour (--flat-shading), and the shadow one draws soft round ground shadows. Null from <see cref="TryLoad"/> when the GPU refuses them: shapes
/// are then placed on the CPU instead.
/// </summary>
internal sealed unsafe class InstancedShaders : IDisposable
{
    private const string VertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 worldPos;
        out vec3 worldNormal;
        flat out vec4 shapeColor;
        out vec2 unitPos;
        void main()
        {
            unitPos = vertexPosition.xz;
            mat4 m = instanceTransform;
            float rgb = m[0][3];
            shapeColor = vec4(floor(rgb / 65536.0), mod(floor(rgb / 256.0), 256.0), mod(rgb, 256.0), 0.0) / 255.0;
            shapeColor.a = m[1][3];
            float stretch = m[2][3];
            m[0][3] = 0.0;
            m[1][3] = 0.0;
            m[2][3] = 0.0;
            m[3][3] = 1.0;
            vec3 p = vertexPosition;
            p.y += sign(p.y) * stretch;
            vec4 world = m * vec4(p, 1.0);
            // The cofactor matrix is the inverse transpose up to a scale: normals stay right on squashed shapes.
            vec3 c0 = m[0].xyz;
            vec3 c1 = m[1].xyz;
            vec3 c2 = m[2].xyz;
            mat3 cofactor = mat3(cross(c1, c2), cross(c2, c0), cross(c0, c1));
            float handedness = dot(c0, cross(c1, c2)) < 0.0 ? -1.0 : 1.0;
            worldNormal = normalize(cofactor * vertexNormal) * handedness;
            worldPos = world.xyz;
            gl_Position = mvp * world;
        }
        """;

    // The ground is lit per vertex, on a disc of rings round the eye (UnitMesh.GroundDisc): it faces up
    // everywhere, so its light and fog change only with distance and bearing from the eye, smoothly enough for
    // the rings to carry them, and its pixels, half the window, only pass on a colour.
    private static readonly string GroundVertexSource = $$"""
        #version 330
        in vec3 vertexPosition;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec4 groundColor;
        {{LitShader.LightingSource}}
        void main()
        {
            mat4 m = instanceTransform;
            float rgb = m[0][3];
            vec4 base = vec4(floor(rgb / 65536.0), mod(floor(rgb / 256.0), 256.0), mod(rgb, 256.0), 0.0) / 255.0;
            base.a = m[1][3];
            m[0][3] = 0.0;
            m[1][3] = 0.0;
            m[2][3] = 0.0;
            m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            vec3 v = viewPos - world.xyz;
            float d2 = max(dot(v, v), 1e-12);
            float inv = inversesqrt(d2);
            groundColor = shade(colDiffuse * base, vec3(0.0, 1.0, 0.0), max(toLight.y, 0.0), skyAmbient, v * inv, d2 * inv);
            gl_Position = mvp * world;
        }
        """;

    private const string GroundFragmentSource = """
        #version 330
        in vec4 groundColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = groundColor;
        }
        """;

    private const string FlatFragmentSource = """
        #version 330
        flat in vec4 shapeColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = colDiffuse * shapeColor;
        }
        """;

    // A round shadow on a square: full strength to 0.85 of the radius, then fading to nothing at the rim, so
    // its edge is soft instead of a stair of pixels. Squared distances spare a square root per pixel.
    private const string ShadowFragmentSource = """
        #version 330
        flat in vec4 shapeColor;
        in vec2 unitPos;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float edge = clamp((1.0 - dot(unitPos, unitPos)) * (1.0 / (1.0 - 0.85 * 0.85)), 0.0, 1.0);
            finalColor = colDiffuse * shapeColor;
            finalColor.a *= edge;
        }
        """;

    private InstancedShaders(LitShader lit, LitShader ground, Shader flat, Shader shadow)
    {
        Lit = lit;
        Ground = ground;
        Flat = flat;
        Shadow = shadow;
    }

    /// <summary>Shapes lit as <see cref="LitShader"/> lights them; its view and fog are set the same way.</summary>
    public LitShader Lit { get; }

    /// <summary>The ground disc, lit per vertex as a shape's upward face is per pixel.</summary>
    public LitShader Ground { get; }

    /// <summary>Shapes in their plain colour.</summary>
    public Shader Flat { get; }

    /// <summary>Soft round ground shadows, each on a <see cref="UnitMesh.ShadowSquare"/>.</summary>
    public Shader Shadow { get; }

    /// <summary>Both shaders compiled and bound to the instance attribute, or null when the GPU refused either.</summary>
    public static InstancedShaders? TryLoad()
    {
        Shader lit = LoadShaderFromMemory(VertexSource, LitShader.FragmentSource(flatColour: true));
        Shader ground = LoadShaderFromMemory(GroundVertexSource, GroundFragmentSource);
        Shader flat = LoadShaderFromMemory(VertexSource, FlatFragmentSource);
        Shader shadow = LoadShaderFromMemory(VertexSource, ShadowFragmentSource);
        if (!Bind(ref lit) || !Bind(ref ground) || !Bind(ref flat) || !Bind(ref shadow))
        {
            Unload(lit);
            Unload(ground);
            Unload(flat);
            Unload(shadow);
            return null;
        }

        var shaded = new LitShader(lit);
        shaded.SetDaylight();
        var groundShaded = new LitShader(ground);
        groundShaded.SetDaylight();
        return new InstancedShaders(shaded, groundShaded, flat, shadow);
    }

    public void Dispose()
    {
        Lit.Dispose();
        Ground.Dispose();
        UnloadShader(Flat);
        UnloadShader(Shadow);
    }

    /// <summary>Points the library's model-matrix slot at the instance attribute, where it sends each instance's matrix.</summary>
    private static bool Bind(ref Shader shader)
    {
        if (!IsShaderValid(shader))
        {
            return false;
        }

        int location = GetShaderLocationAttrib(shader, "instanceTransform");
        if (location < 0)
        {
            return false;
        }

        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = location;
        return true;
    }

    private static void Unload(Shader shader)
    {
        if (IsShaderValid(shader))
        {
            UnloadShader(shader);
        }
    }
}
