using PoseMatch.Engine.Effects;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Application;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Runner;

/// <summary>
/// The hit that ends a run, made visible: when a barrier meets the runner while a run is on, sparks burst
/// where they met and the camera shakes. A barrier touching after the run is over (or a run stopped from
/// the menu) shows nothing. The game-over panel may wait a moment so the crash is seen. With
/// <see cref="reducedMotion"/>, or the player's reduced-motion preference, none of this happens; the run ends
/// the same either way.
/// </summary>
public sealed class RunnerCrash : Component
{
    [Setting]
    internal PlayerEntity player = null!;

    [Setting]
    internal ParticleEmitter? burst;

    [Setting]
    internal int burstParticles = 60;

    /// <summary>Where the sparks start, from the runner's feet: about chest high, a little ahead of it.</summary>
    [Setting]
    internal Vec3 burstOffset = new(0f, 1f, -0.35f);

    /// <summary>The screen whose game-over panel waits <see cref="panelHold"/> seconds after a crash, so the crash is seen.</summary>
    [Setting]
    internal RunnerScreen? screen;

    [Setting]
    internal float panelHold;

    [Setting]
    internal float shakeStrength = 0.14f;

    /// <summary>Unscaled seconds of the camera shake.</summary>
    [Setting]
    internal float shakeSeconds = 0.4f;

    /// <summary>Leaves the sparks and the shake out; the player's reduced-motion preference does the same.</summary>
    [Setting]
    internal bool reducedMotion;

    // Read at the start of each fixed step, before its trigger reports: whether the run was on when the hit
    // came, whichever of the hit's listeners ends the run first.
    private bool runOn;
    private PlayerEntity? listening;

    /// <summary>Hits seen that ended a run.</summary>
    public int Crashes { get; private set; }

    protected override void OnSwitchedOn()
    {
        if (Exists(player))
        {
            listening = player;
            player.OnPlayerCollide += OnHit;
        }
    }

    protected override void OnSwitchedOff()
    {
        if (listening != null)
        {
            listening.OnPlayerCollide -= OnHit;
            listening = null;
        }
    }

    protected override void OnPhysicsStep() => runOn = App.InstanceOrNull is { isGameRunning: true };

    private void OnHit()
    {
        if (!runOn)
        {
            return;
        }

        runOn = false;
        Crashes++;
        if (reducedMotion || PlayerPreferences.ReducedMotion)
        {
            return;
        }

        if (burst != null)
        {
            burst.Node.WorldPosition = player.Node.WorldPosition + burstOffset;
            burst.Burst(burstParticles);
        }

        Camera.Main?.Node.Get<CameraShake>()?.Shake(shakeStrength, shakeSeconds);
        if (screen != null && Exists(screen))
        {
            screen.HoldPanel(panelHold);
        }
    }
}
