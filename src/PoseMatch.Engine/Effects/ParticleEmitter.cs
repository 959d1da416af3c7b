using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Effects;

/// <summary>How the desktop renderer draws each particle: always facing the camera.</summary>
public enum ParticleLook
{
    /// <summary>A round dot.</summary>
    Round,

    /// <summary>A square that turns as the particle spins (confetti).</summary>
    Square,
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vec3 Position;
    public Vec3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives in all.</summary>
    public float Lifetime;

    /// <summary>Its own factor on the emitter's size over life.</summary>
    public float SizeFactor;

    /// <summary>Turn about the view axis, in radians (squares only).</summary>
    public float Angle;

    /// <summary>Radians per second.</summary>
    public float Spin;

    /// <summary>Which colour of the emitter's palette it was born with.</summary>
    public int PaletteIndex;

    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float Life => Lifetime > 0f ? MathUtil.Clamp01(Age / Lifetime) : 1f;
}

/// <summary>
/// Sends out particles from its node: steadily at <see cref="Rate"/> per second while <see cref="Emitting"/>, and
/// all at once with <see cref="Burst"/>. Each particle leaves from within <see cref="Radius"/> of the node, in a
/// cone of <see cref="Spread"/> degrees around <see cref="Direction"/> (in the node's space) at
/// <see cref="Speed"/>, falls with <see cref="Gravity"/>, slows with <see cref="Drag"/>, and is removed when its
/// lifetime is over; its size and colour go from the start to the end values over its life. Particles live in
/// world space: moving the node later leaves them where they are. The <see cref="ParticleSystem"/> steps every
/// switched-on emitter once a frame in the animation step, on game time (so slow motion slows them too).
/// <para>
/// The pool of <see cref="Capacity"/> particles is made once, when the first particle is emitted (or when the
/// capacity changes): emitting and stepping allocate nothing. A particle asked for while the pool is full is
/// dropped and counted in <see cref="Dropped"/>. Randomness comes from the emitter's own generator, seeded by
/// <see cref="Seed"/>, so effects never shift the game's shared random sequence.
/// </para>
/// </summary>
public sealed class ParticleEmitter : Renderer
{
    private Particle[] pool = [];
    private int count;
    private double owed;
    private uint state;
    private bool seeded;
    private ParticleSystem? system;

    /// <summary>Particles per second while <see cref="Emitting"/>; 0 emits only by <see cref="Burst"/>.</summary>
    [Setting]
    public float Rate { get; set; }

    /// <summary>Whether the steady stream of <see cref="Rate"/> runs.</summary>
    [Setting]
    public bool Emitting { get; set; } = true;

    /// <summary>The most particles alive at once.</summary>
    [Setting]
    public int Capacity { get; set; } = 128;

    /// <summary>Seconds a particle lives.</summary>
    [Setting]
    public float Lifetime { get; set; } = 1f;

    /// <summary>Fraction by which a particle's lifetime may fall short of <see cref="Lifetime"/> (0..1).</summary>
    [Setting]
    public float LifetimeVariation { get; set; }

    /// <summary>Launch speed in world units per second.</summary>
    [Setting]
    public float Speed { get; set; } = 1f;

    /// <summary>Fraction by which a launch speed may fall short of <see cref="Speed"/> (0..1).</summary>
    [Setting]
    public float SpeedVariation { get; set; }

    /// <summary>The middle of the launch cone, in the node's space.</summary>
    [Setting]
    public Vec3 Direction { get; set; } = Vec3.UnitY;

    /// <summary>Angle in degrees between the cone's axis and its edge: 0 a line, 180 every direction.</summary>
    [Setting]
    public float Spread { get; set; } = 30f;

    /// <summary>Particles start within this distance of the node.</summary>
    [Setting]
    public float Radius { get; set; }

    /// <summary>World acceleration, units per second squared.</summary>
    [Setting]
    public Vec3 Gravity { get; set; }

    /// <summary>Share of its speed a particle loses per second (0 keeps it).</summary>
    [Setting]
    public float Drag { get; set; }

    /// <summary>Diameter at birth, world units.</summary>
    [Setting]
    public float StartSize { get; set; } = 0.1f;

    /// <summary>Diameter at the end of its life.</summary>
    [Setting]
    public float EndSize { get; set; } = 0.1f;

    /// <summary>Fraction by which a particle's size may fall short of the size over life (0..1).</summary>
    [Setting]
    public float SizeVariation { get; set; }

    [Setting]
    public Rgba StartColor { get; set; } = Rgba.White;

    [Setting]
    public Rgba EndColor { get; set; } = Rgba.White.WithAlpha(0f);

    /// <summary>Colours a particle may take at birth instead of the start colour, picked at random (confetti); empty for none.</summary>
    [Setting]
    public Rgba[] Palette { get; set; } = [];

    /// <summary>Largest spin of a particle, radians per second either way.</summary>
    [Setting]
    public float MaxSpin { get; set; }

    [Setting]
    public ParticleLook Look { get; set; } = ParticleLook.Round;

    /// <summary>Seed of the emitter's own random generator (0 counts as 1).</summary>
    [Setting]
    public uint Seed { get; set; } = 1;

    /// <summary>Particles alive now.</summary>
    public int Count => count;

    /// <summary>The live particles, oldest first is not promised.</summary>
    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, count);

    /// <summary>Particles emitted since creation (bursts and the stream).</summary>
    public long Emitted { get; private set; }

    /// <summary>Particles asked for while the pool was full, and so never emitted.</summary>
    public long Dropped { get; private set; }

    /// <summary>Emits <paramref name="particles"/> at once (as many as the pool holds); returns how many were emitted.</summary>
    public int Burst(int particles)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(particles);
        int emitted = 0;
        for (int i = 0; i < particles; i++)
        {
            if (!TryEmit())
            {
                Dropped += particles - i;
                break;
            }

            emitted++;
        }

        return emitted;
    }

    /// <summary>Removes every live particle and anything owed to the stream.</summary>
    public void Clear()
    {
        count = 0;
        owed = 0;
    }

    /// <summary>A particle's diameter now.</summary>
    public float SizeOf(in Particle p) => MathUtil.Lerp(StartSize, EndSize, p.Life) * p.SizeFactor;

    /// <summary>A particle's colour now; with a palette, its birth colour fades toward the end colour's alpha.</summary>
    public Rgba ColorOf(in Particle p)
    {
        float t = p.Life;
        Rgba[] palette = Palette;
        if (palette.Length == 0)
        {
            return Rgba.Lerp(StartColor, EndColor, t);
        }

        Rgba birth = palette[p.PaletteIndex % palette.Length];
        return birth.WithAlpha(MathUtil.Lerp(birth.A, EndColor.A, t));
    }

    /// <summary>Moves every particle on by <paramref name="dt"/> seconds, removes the expired, then emits what the stream owes.</summary>
    public void Step(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }

        Vec3 gravity = Gravity;
        float keep = Drag > 0f ? MathF.Max(0f, 1f - (Drag * dt)) : 1f;
        int i = 0;
        while (i < count)
        {
            ref Particle p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // Swap-remove: the last live particle takes this slot.
                pool[i] = pool[--count];
                continue;
            }

            p.Velocity = (p.Velocity + (gravity * dt)) * keep;
            p.Position += p.Velocity * dt;
            p.Angle += p.Spin * dt;
            i++;
        }

        if (!Emitting || Rate <= 0f)
        {
            owed = 0;
            return;
        }

        // Owed particles are summed in double, and a float frame time a hair short (0.04f is 0.0399999991) still
        // pays its particle: a rate of 10 over 60 frames of 1/60 s gives exactly 10.
        owed += (double)Rate * dt;
        int due = (int)Math.Floor(owed + 1e-6);
        owed -= due;
        if (owed < 0)
        {
            owed = 0;
        }

        for (int k = 0; k < due; k++)
        {
            if (!TryEmit())
            {
                Dropped += due - k;
                break;
            }
        }
    }

    protected internal override void OnCreated() => system = Loop.GetSystem<ParticleSystem>();

    protected internal override void OnSwitchedOn() => system?.Add(this);

    protected internal override void OnSwitchedOff() => system?.Remove(this);

    private bool TryEmit()
    {
        int capacity = Math.Max(0, Capacity);
        if (pool.Length != capacity)
        {
            Array.Resize(ref pool, capacity);
            count = Math.Min(count, capacity);
        }

        if (count >= capacity)
        {
            return false;
        }

        if (!seeded)
        {
            state = Seed == 0 ? 1u : Seed;
            seeded = true;
        }

        SceneNode node = Node;
        Quat turn = node.WorldRotation;
        Vec3 axis = Direction.LengthSquared() > 1e-12f ? Vec3.Normalize(Vec3.Transform(Direction, turn)) : Vec3.UnitY;
        Vec3 offset = Radius > 0f ? InBall() * Radius : Vec3.Zero;
        float speed = Speed * (1f - (SpeedVariation * Next01()));
        float life = Lifetime * (1f - (MathUtil.Clamp01(LifetimeVariation) * Next01()));
        pool[count++] = new Particle
        {
            Position = node.WorldPosition + offset,
            Velocity = InCone(axis, Spread) * speed,
            Age = 0f,
            Lifetime = MathF.Max(life, 1e-4f),
            SizeFactor = 1f - (MathUtil.Clamp01(SizeVariation) * Next01()),
            Angle = Next01() * MathF.Tau,
            Spin = MaxSpin * ((Next01() * 2f) - 1f),
            PaletteIndex = Palette.Length > 0 ? (int)(Next01() * Palette.Length) % Palette.Length : 0,
        };
        Emitted++;
        return true;
    }

    // A direction within `spreadDeg` of `axis`, even over the cap of the sphere it cuts.
    private Vec3 InCone(Vec3 axis, float spreadDeg)
    {
        float cosMax = MathF.Cos(Math.Clamp(spreadDeg, 0f, 180f) * MathUtil.Deg2Rad);
        float cos = 1f - (Next01() * (1f - cosMax));
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - (cos * cos)));
        float phi = Next01() * MathF.Tau;
        Vec3 helper = MathF.Abs(axis.Y) < 0.99f ? Vec3.UnitY : Vec3.UnitX;
        Vec3 u = Vec3.Normalize(Vec3.Cross(helper, axis));
        Vec3 v = Vec3.Cross(axis, u);
        return (axis * cos) + (u * (sin * MathF.Cos(phi))) + (v * (sin * MathF.Sin(phi)));
    }

    private Vec3 InBall()
    {
        Vec3 d = InCone(Vec3.UnitY, 180f);
        return d * MathF.Cbrt(Next01());
    }

    // xorshift32: small, fast, and the emitter's own.
    private float Next01()
    {
        uint x = state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        state = x;
        return (x >> 8) * (1f / (1 << 24));
    }
}
