using PoseMatch.Engine.Rendering;

namespace PoseMatch.Desktop.Rendering;

/// <summary>The unit meshes shapes are drawn from when the GPU places them: one capsule serves every length and the spheres.</summary>
internal enum UnitMesh
{
    Capsule,
    CoarseCapsule,
    TinyCapsule,
    Cylinder,
    CoarseCylinder,
    Cube,
    Disc,

    /// <summary>The square a soft ground shadow is drawn on, its round edge made by the shadow shader.</summary>
    ShadowSquare,

    /// <summary>The ground, lit per vertex (<see cref="ShapeMeshes.Ground"/>).</summary>
    GroundDisc,
}

/// <summary>How finely a shape is drawn, by its size on screen.</summary>
internal enum MeshDetail
{
    Fine,
    Coarse,

    /// <summary>Capsules and spheres only a few pixels across; other shapes take their coarse mesh.</summary>
    Tiny,
}

/// <summary>
/// The unit mesh for each kind of shape and the scale that gives it its size, in levels of detail:
/// shapes small on screen take a coarser one, which a software renderer (doing vertex work on the
/// calling thread) notices. A capsule mesh is made per length-to-radius ratio (in steps of 1/16) and
/// kept, so its caps stay round at any length.
/// </summary>
internal sealed class ShapeMeshes
{
    /// <summary>Shapes whose radius on screen is below this many pixels use the coarse meshes.</summary>
    public const float CoarseBelowPixels = 36f;

    /// <summary>
    /// Capsules and spheres whose radius on screen is below this many pixels use the tiny mesh: its outline
    /// strays from the circle by about a pixel there, as the coarse one does at its own limit.
    /// </summary>
    public const float TinyBelowPixels = 14f;

    private const float CapsuleRatioSteps = 16f;
    private const float MaxCapsuleRatio = 64f;
    private const int CoarseSegments = 12;
    private const int TinySegments = 8;

    private readonly Dictionary<int, MeshData> capsules = [];
    private readonly Dictionary<int, MeshData> coarseCapsules = [];
    private readonly MeshData coarseSphere = MeshFactory.Sphere(rings: 8, segments: CoarseSegments);
    private readonly MeshData coarseCylinder = MeshFactory.Cylinder(CoarseSegments);

    public MeshData Sphere { get; } = MeshFactory.Sphere();

    public MeshData Cube { get; } = MeshFactory.Cube();

    public MeshData Cylinder { get; } = MeshFactory.Cylinder();

    public MeshData Disc { get; } = MeshFactory.Disc();

    public MeshData ShadowSquare { get; } = MeshFactory.Square();

    /// <summary>
    /// The ground disc, radius 1 for <see cref="GroundRadius"/> in the world: rings from 0.2 world units out,
    /// each 1.3 times the last, to the end of the fog, then one ring to the rim. Past the fog's end the ground
    /// is the horizon colour the window is cleared to.
    /// </summary>
    public MeshData Ground { get; } = MeshFactory.GroundDisc(0.2f / GroundRadius, 1.3f, 75f / GroundRadius, segments: 48);

    /// <summary>The ground disc's radius in the world.</summary>
    public const float GroundRadius = 200f;

    /// <summary>The capsule of half-body 1 that <see cref="TryPlace"/> stretches to any length (and shrinks to a sphere).</summary>
    public MeshData StretchCapsule { get; } = MeshFactory.Capsule(1f);

    public MeshData CoarseStretchCapsule { get; } = MeshFactory.Capsule(1f, capRings: 4, segments: CoarseSegments);

    public MeshData TinyStretchCapsule { get; } = MeshFactory.Capsule(1f, capRings: 2, segments: TinySegments);

    public MeshData CoarseCylinder => coarseCylinder;

    /// <summary>The geometry of each <see cref="UnitMesh"/>.</summary>
    public MeshData Of(UnitMesh unit) => unit switch
    {
        UnitMesh.Capsule => StretchCapsule,
        UnitMesh.CoarseCapsule => CoarseStretchCapsule,
        UnitMesh.TinyCapsule => TinyStretchCapsule,
        UnitMesh.Cylinder => Cylinder,
        UnitMesh.CoarseCylinder => coarseCylinder,
        UnitMesh.Disc => Disc,
        UnitMesh.ShadowSquare => ShadowSquare,
        UnitMesh.GroundDisc => Ground,
        _ => Cube,
    };

    /// <summary>
    /// For the GPU's placing: the unit mesh, its scale and the capsule stretch for a shape of
    /// <paramref name="kind"/> and <paramref name="size"/>; false for a shape too thin to see. The same sizes as
    /// <see cref="TryGet"/>, without its 1/16 steps of capsule length.
    /// </summary>
    public static bool TryPlace(ShapeKind kind, Vector3 size, MeshDetail detail, out UnitMesh unit, out Matrix4x4 scale, out float stretch)
    {
        float radius = size.X * 0.5f;
        bool coarse = detail != MeshDetail.Fine;
        UnitMesh capsule = detail switch
        {
            MeshDetail.Fine => UnitMesh.Capsule,
            MeshDetail.Coarse => UnitMesh.CoarseCapsule,
            _ => UnitMesh.TinyCapsule,
        };
        stretch = 0f;
        switch (kind)
        {
            case ShapeKind.Sphere:
                unit = capsule;
                scale = Matrix4x4.CreateScale(radius);
                stretch = -1f;
                return radius > 0f;
            case ShapeKind.Capsule:
                {
                    float length = MathF.Max(size.Y, size.X);
                    float halfBody = radius > 0f ? Math.Clamp(((length * 0.5f) - radius) / radius, 0f, MaxCapsuleRatio) : 0f;
                    unit = capsule;
                    scale = Matrix4x4.CreateScale(radius);
                    stretch = halfBody - 1f;
                    return radius > 0f;
                }

            case ShapeKind.Cylinder:
                unit = coarse ? UnitMesh.CoarseCylinder : UnitMesh.Cylinder;
                scale = Matrix4x4.CreateScale(radius, size.Y, radius);
                return radius > 0f && size.Y > 0f;
            default:
                unit = UnitMesh.Cube;
                scale = Matrix4x4.CreateScale(size);
                return size.X > 0f && size.Y > 0f && size.Z > 0f;
        }
    }

    /// <summary>
    /// The mesh and its scale for a shape of <paramref name="kind"/> and <paramref name="size"/> (as
    /// <see cref="ShapeRenderer.Size"/> reads); false for a shape too thin to see.
    /// </summary>
    public bool TryGet(ShapeKind kind, Vector3 size, out MeshData mesh, out Matrix4x4 scale, bool coarse = false)
    {
        float radius = size.X * 0.5f;
        switch (kind)
        {
            case ShapeKind.Sphere:
                mesh = coarse ? coarseSphere : Sphere;
                scale = Matrix4x4.CreateScale(radius);
                return radius > 0f;
            case ShapeKind.Capsule:
                {
                    float length = MathF.Max(size.Y, size.X);
                    float ratio = radius > 0f ? Math.Clamp(((length * 0.5f) - radius) / radius, 0f, MaxCapsuleRatio) : 0f;
                    int key = (int)MathF.Round(ratio * CapsuleRatioSteps);
                    Dictionary<int, MeshData> cache = coarse ? coarseCapsules : capsules;
                    if (!cache.TryGetValue(key, out MeshData? capsule))
                    {
                        capsule = coarse
                            ? MeshFactory.Capsule(key / CapsuleRatioSteps, capRings: 4, segments: CoarseSegments)
                            : MeshFactory.Capsule(key / CapsuleRatioSteps);
                        cache[key] = capsule;
                    }

                    mesh = capsule;
                    scale = Matrix4x4.CreateScale(radius);
                    return radius > 0f;
                }

            case ShapeKind.Cylinder:
                mesh = coarse ? coarseCylinder : Cylinder;
                scale = Matrix4x4.CreateScale(radius, size.Y, radius);
                return radius > 0f && size.Y > 0f;
            default:
                mesh = Cube;
                scale = Matrix4x4.CreateScale(size);
                return size.X > 0f && size.Y > 0f && size.Z > 0f;
        }
    }
}
