using PoseMatch.Engine;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Effects;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Game.Level;

/// <summary>
/// What the player sees between the match and the knock-over, and at the knock-over itself. At the match a
/// ring spreads from the player's feet and a glowing wave leaves the player's hips; it travels to the enemy's
/// hips in exactly the time until the level's end, so it arrives as the enemy is pushed over. There the enemy
/// flashes, sparks burst, the camera shakes and time runs slow for a moment. When the ball reaches its
/// target, confetti, and the restart button may wait for it. Nothing here changes the level's own timings or forces; with <see cref="reducedMotion"/>
/// the flash, sparks, shake and slow motion are left out.
/// </summary>
public sealed class KnockoutPayoff : Component
{
    [Setting]
    internal LevelScene level = null!;

    /// <summary>The travelling wave: inactive until the match; its shapes are the glowing head.</summary>
    [Setting]
    internal SceneNode wave = null!;

    /// <summary>Streams behind the wave; stops at the impact and its sparks fade out.</summary>
    [Setting]
    internal ParticleEmitter? waveTrail;

    /// <summary>Height of the wave's hop over its straight path, world units.</summary>
    [Setting]
    internal float waveArc = 0.5f;

    /// <summary>The ring that spreads on the ground at the match: a flat shape, inactive until then.</summary>
    [Setting]
    internal ShapeRenderer? ring;

    /// <summary>The ring's diameter when it has faded out.</summary>
    [Setting]
    internal float ringReach = 3f;

    /// <summary>Seconds the ring takes to spread and fade.</summary>
    [Setting]
    internal float ringSeconds = 0.6f;

    [Setting]
    internal ParticleEmitter? impactBurst;

    [Setting]
    internal int impactParticles = 70;

    /// <summary>A brief bright glow where the wave lands (one large particle).</summary>
    [Setting]
    internal ParticleEmitter? impactGlow;

    /// <summary>Flashes the enemy's model at the impact.</summary>
    [Setting]
    internal ColorFlash? enemyFlash;

    [Setting]
    internal float shakeStrength = 0.12f;

    /// <summary>Unscaled seconds of the impact's camera shake.</summary>
    [Setting]
    internal float shakeSeconds = 0.35f;

    [Setting]
    internal SlowMotion? slowMotion;

    [Setting]
    internal ParticleEmitter? confetti;

    [Setting]
    internal int confettiParticles = 140;

    /// <summary>Holds the restart button back, once the camera has arrived, until the ball has landed and <see cref="restartDelay"/> has passed.</summary>
    [Setting]
    internal bool restartAfterBall;

    /// <summary>Seconds of game time between the ball landing and the restart button, with <see cref="restartAfterBall"/>.</summary>
    [Setting]
    internal float restartDelay = 0.5f;

    /// <summary>
    /// Leaves out what moves the view or the clock and what flashes: the flash, sparks, shake and slow motion.
    /// The player's reduced-motion preference does the same.
    /// </summary>
    [Setting]
    internal bool reducedMotion;

    private Vec3 waveFrom;
    private float waveTravel;
    private float waveTime = -1f;
    private float ringTime = -1f;
    private Rgba ringColor;
    private float sinceBall = -1f;

    /// <summary>Whether the wave is on its way to the enemy.</summary>
    public bool WaveTravelling => waveTime >= 0f;

    /// <summary>0 at the match, 1 when the wave reaches the enemy.</summary>
    public float WaveProgress => waveTravel > 0f && waveTime >= 0f ? MathUtil.Clamp01(waveTime / waveTravel) : 0f;

    /// <summary>Whether the restart button must wait (see <see cref="restartAfterBall"/>).</summary>
    public bool HoldsRestart => restartAfterBall && !(sinceBall >= restartDelay);

    /// <summary>Impacts seen (one per level).</summary>
    public int Impacts { get; private set; }

    /// <summary>Where the wave aims: the enemy's hips as they are now (they sway on their springs).</summary>
    internal Vec3 Target
    {
        get
        {
            SceneNode model = level.Enemy.modelContainer;
            HumanoidRig? rig = model.Get<HumanoidRig>();
            return rig?.GetBone(HumanoidBone.Hips)?.WorldPosition ?? level.Enemy.Node.WorldPosition;
        }
    }

    /// <summary>The match: the wave leaves <paramref name="from"/> and will take <paramref name="travelSeconds"/> of game time to arrive.</summary>
    internal void OnMatched(Vec3 from, float travelSeconds)
    {
        waveFrom = from;
        waveTravel = MathF.Max(travelSeconds, 1e-3f);
        waveTime = 0f;
        wave.WorldPosition = from;
        wave.Active = true;
        if (waveTrail != null)
        {
            waveTrail.Emitting = true;
        }

        if (ring != null)
        {
            ring.Node.WorldPosition = new Vec3(from.X, 0.02f, from.Z);
            ring.Node.Active = true;
            ringColor = ring.Color;
            ringTime = 0f;
            PlaceRing(0f);
        }
    }

    /// <summary>The knock-over: the wave has arrived at <paramref name="at"/>.</summary>
    internal void OnImpact(Vec3 at)
    {
        Impacts++;
        waveTime = -1f;
        wave.WorldPosition = at;
        HideWaveHead();
        if (waveTrail != null)
        {
            waveTrail.Emitting = false;
        }

        if (reducedMotion || PlayerPreferences.ReducedMotion)
        {
            return;
        }

        if (impactBurst != null)
        {
            impactBurst.Node.WorldPosition = at;
            impactBurst.Burst(impactParticles);
        }

        if (impactGlow != null)
        {
            impactGlow.Node.WorldPosition = at;
            impactGlow.Burst(1);
        }

        enemyFlash?.Flash();
        Camera.Main?.Node.Get<CameraShake>()?.Shake(shakeStrength, shakeSeconds);
        slowMotion?.Play();
    }

    /// <summary>The ball has come to rest at <paramref name="at"/>.</summary>
    internal void OnBallArrived(Vec3 at)
    {
        sinceBall = 0f;
        if (confetti != null)
        {
            confetti.Node.WorldPosition = at;
            confetti.Burst(confettiParticles);
        }
    }

    protected override void OnFrame()
    {
        float dt = Loop.Clock.DeltaTime;
        if (sinceBall >= 0f)
        {
            sinceBall += dt;
        }

        if (waveTime >= 0f)
        {
            waveTime += dt;
            float u = WaveProgress;

            // Speeding up as it goes, so it lands with a hit rather than drifting in.
            float s = u * u;
            Vec3 to = Target;
            wave.WorldPosition = Vec3.Lerp(waveFrom, to, s) + (Vec3.UnitY * (waveArc * 4f * s * (1f - s)));
        }

        if (ringTime >= 0f && ring != null)
        {
            ringTime += dt;
            float u = ringSeconds > 0f ? ringTime / ringSeconds : 1f;
            if (u >= 1f)
            {
                ring.Node.Active = false;
                ringTime = -1f;
                return;
            }

            PlaceRing(u);
        }
    }

    private void PlaceRing(float u)
    {
        float eased = 1f - ((1f - u) * (1f - u));
        float d = MathUtil.Lerp(0.3f, ringReach, eased);
        ring!.Node.LocalScale = new Vec3(d, 1f, d);
        ring.Color = ringColor.WithAlpha(ringColor.A * (1f - u));
    }

    private void HideWaveHead()
    {
        ListView<Component> parts = wave.Components;
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i] is ShapeRenderer shape)
            {
                shape.Enabled = false;
            }
        }
    }
}
