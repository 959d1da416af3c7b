namespace PoseMatch.Engine.Physics;

/// <summary>
/// One loop's 32x32 collision matrix: whether colliders on nodes of two layers touch (and trigger each other).
/// Every pair collides until told otherwise. The matrix is symmetric.
/// </summary>
public sealed class LayerMatrix
{
    // Bit b of rows[a] set = layers a and b collide.
    private readonly uint[] rows = new uint[PhysicsLayers.Count];

    public LayerMatrix() => ResetAll();

    /// <summary>Whether colliders on layers <paramref name="a"/> and <paramref name="b"/> collide.</summary>
    public bool CanCollide(int a, int b) => (rows[Check(a)] & (1u << Check(b))) != 0;

    /// <summary>Sets whether layers <paramref name="a"/> and <paramref name="b"/> collide (both ways).</summary>
    public void SetCollision(int a, int b, bool collide)
    {
        Check(a);
        Check(b);
        if (collide)
        {
            rows[a] |= 1u << b;
            rows[b] |= 1u << a;
        }
        else
        {
            rows[a] &= ~(1u << b);
            rows[b] &= ~(1u << a);
        }
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, one bit per layer.</summary>
    public uint CollisionMask(int layer) => rows[Check(layer)];

    /// <summary>Every layer collides with every layer again.</summary>
    public void ResetAll() => Array.Fill(rows, uint.MaxValue);

    private static int Check(int layer) =>
        layer is >= 0 and < PhysicsLayers.Count ? layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0..31");
}
