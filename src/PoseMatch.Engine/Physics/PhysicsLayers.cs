using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Physics;

/// <summary>
/// The collision matrix (<see cref="LayerMatrix"/>) of the loop running in the calling flow. Engine code that
/// has its loop reads <see cref="GameLoop.Layers"/> instead.
/// </summary>
public static class PhysicsLayers
{
    public const int Count = 32;

    /// <inheritdoc cref="LayerMatrix.CanCollide"/>
    public static bool CanCollide(int a, int b) => Matrix.CanCollide(a, b);

    /// <inheritdoc cref="LayerMatrix.SetCollision"/>
    public static void SetCollision(int a, int b, bool collide) => Matrix.SetCollision(a, b, collide);

    /// <inheritdoc cref="LayerMatrix.CollisionMask"/>
    public static uint CollisionMask(int layer) => Matrix.CollisionMask(layer);

    /// <inheritdoc cref="LayerMatrix.ResetAll"/>
    public static void ResetAll() => Matrix.ResetAll();

    private static LayerMatrix Matrix => EngineState.Ambient.Layers;
}
