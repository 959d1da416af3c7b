/*
 * Builds the node tree for a level's payoff once, at set-up, and plays none of it. AddTo makes a
 * "Payoff" node with a KnockoutPayoff on it, hangs the wave, ring, sparks, glow and confetti
 * below, and stores each in a field of that component, which is how the payoff reaches them. The
 * enemy's flash is the exception: it goes on the enemy's own model node. The level and the enemy's
 * model container must therefore exist before the call.
 */
using PoseMatch.Engine;
using PoseMatch.Engine.Effects;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Enemy;
using PoseMatch.Game.Level;

namespace PoseMatch.Content.Levels;

/// <summary>
/// The look of a level's payoff: the wave's glowing head and its trail of sparks, the ring on the ground, the
/// impact's sparks and glow, the enemy's flash, the slow motion and the confetti at the goal.
/// </summary>
public static class PayoffEffects
{
    public static readonly Rgba WaveColor = Rgba.FromBytes(255, 236, 140);
    public static readonly Rgba WaveGlowColor = Rgba.FromBytes(255, 190, 70, 110);
    public static readonly Rgba SparkColor = Rgba.FromBytes(255, 214, 96);
    /// <summary>
    /// Alpha 0 lets sparks fade out as they redden; the trail and the impact sparks both end on
    /// this colour.
    /// </summary>
    public static readonly Rgba SparkEndColor = Rgba.FromBytes(255, 96, 40, 0);
    public static readonly Rgba RingColor = Rgba.FromBytes(255, 240, 190, 170);

    /// <summary>
    /// The confetti emitter is handed this very array, and readonly protects only the reference, so
    /// treat the elements as fixed.
    /// </summary>
    public static readonly Rgba[] ConfettiColors =
    [
        Rgba.FromBytes(255, 82, 82), Rgba.FromBytes(255, 196, 61), Rgba.FromBytes(80, 200, 120),
        Rgba.FromBytes(66, 156, 255), Rgba.FromBytes(190, 110, 255), Rgba.FromBytes(255, 255, 255),
    ];

    /// <summary>Adds the payoff under <paramref name="root"/> and hands it to <paramref name="level"/>.</summary>
    public static KnockoutPayoff AddTo(SceneNode root, LevelScene level, EnemyEntity enemy)
    {
        var node = new SceneNode("Payoff", root);
        KnockoutPayoff payoff = node.Add<KnockoutPayoff>();
        payoff.level = level;
        payoff.restartAfterBall = true;
        // The link runs both ways: the payoff knows its level and the level its payoff.
        level.payoff = payoff;

        // Starts inactive, which also holds back the trail, since that is a child of this node.
        var wave = new SceneNode("Wave", node) { Active = false };
        ShapeRenderer.AddTo(wave, ShapeKind.Sphere, new Vec3(0.22f), WaveColor);
        ShapeRenderer.AddTo(wave, ShapeKind.Sphere, new Vec3(0.42f), WaveGlowColor);
        ParticleEmitter trail = new SceneNode("Trail", wave).Add<ParticleEmitter>();
        // At 90 sparks a second living 0.45 s, about 40 are alive at once, well under the capacity
        // of 96; raise the capacity along with rate or lifetime.
        trail.Rate = 90f;
        trail.Capacity = 96;
        trail.Lifetime = 0.45f;
        trail.LifetimeVariation = 0.4f;
        trail.Speed = 0.5f;
        trail.SpeedVariation = 0.8f;
        trail.Spread = 180f;
        trail.Radius = 0.06f;
        trail.StartSize = 0.12f;
        trail.EndSize = 0f;
        trail.StartColor = SparkColor;
        trail.EndColor = SparkEndColor;
        trail.Seed = 11;
        payoff.wave = wave;
        payoff.waveTrail = trail;

        var ring = new SceneNode("Ring", node) { Active = false };
        // The payoff keeps the ring's renderer here, whereas for the wave it keeps the node.
        payoff.ring = ShapeRenderer.AddTo(ring, ShapeKind.Cylinder, new Vec3(1f, 0.01f, 1f), RingColor);

        ParticleEmitter burst = new SceneNode("ImpactSparks", node).Add<ParticleEmitter>();
        burst.Capacity = 96;
        burst.Lifetime = 0.7f;
        burst.LifetimeVariation = 0.5f;
        burst.Speed = 5.5f;
        burst.SpeedVariation = 0.7f;
        burst.Spread = 180f;
        burst.Radius = 0.1f;
        burst.Gravity = new Vec3(0f, -7f, 0f);
        burst.Drag = 1.5f;
        burst.StartSize = 0.2f;
        burst.EndSize = 0.04f;
        burst.SizeVariation = 0.5f;
        burst.StartColor = Rgba.FromBytes(255, 250, 225);
        burst.EndColor = SparkEndColor;
        burst.Seed = 23;
        payoff.impactBurst = burst;

        ParticleEmitter glow = new SceneNode("ImpactGlow", node).Add<ParticleEmitter>();
        glow.Capacity = 2;
        glow.Lifetime = 0.16f;
        // With no speed the glow stays put; it swells from 0.9 to 2.8 while its alpha falls from
        // 220 to 0.
        glow.Speed = 0f;
        glow.StartSize = 0.9f;
        glow.EndSize = 2.8f;
        glow.StartColor = Rgba.FromBytes(255, 255, 245, 220);
        glow.EndColor = Rgba.FromBytes(255, 220, 140, 0);
        payoff.impactGlow = glow;

        // Sits outside the Payoff node, so removing that node leaves the flash on the enemy.
        ColorFlash flash = enemy.modelContainer.Add<ColorFlash>();
        flash.Color = Rgba.FromBytes(255, 250, 235);
        flash.Duration = 0.3f;
        payoff.enemyFlash = flash;

        payoff.slowMotion = node.Add<SlowMotion>();

        ParticleEmitter confetti = new SceneNode("Confetti", node).Add<ParticleEmitter>();
        confetti.Capacity = 160;
        confetti.Look = ParticleLook.Square;
        // No StartColor is set for the confetti; its colours come from the palette.
        confetti.Palette = ConfettiColors;
        confetti.Lifetime = 2.4f;
        confetti.LifetimeVariation = 0.4f;
        confetti.Speed = 5.5f;
        confetti.SpeedVariation = 0.5f;
        confetti.Spread = 35f;
        confetti.Radius = 0.15f;
        confetti.Gravity = new Vec3(0f, -5f, 0f);
        confetti.Drag = 1.6f;
        confetti.StartSize = 0.1f;
        confetti.EndSize = 0.08f;
        confetti.SizeVariation = 0.3f;
        confetti.MaxSpin = 9f;
        confetti.EndColor = Rgba.White.WithAlpha(0f);
        confetti.Seed = 37;
        payoff.confetti = confetti;
        return payoff;
    }
}
