using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Application;

namespace PoseMatch.Game.Runner;

/// <summary>
/// The runner's music rises with its pace: while a run is on, the music plays higher and as much faster in step
/// with the obstacles' speed, from as made at the starting speed to <see cref="riseSemitones"/> up at the top
/// speed; when the run ends it settles back over <see cref="settleSeconds"/>. Put it beside the
/// <see cref="RunnerPace"/>. With <see cref="riseSemitones"/> 0 the music is the one track as made, whatever
/// the pace.
/// </summary>
public sealed class RunnerMusic : Component
{
    /// <summary>How far the music rises at the top speed, in semitones (0: it does not rise).</summary>
    [Setting]
    internal float riseSemitones;

    /// <summary>Seconds (unscaled) in which the music falls back from its top to as made once a run is over.</summary>
    [Setting]
    internal float settleSeconds = 1.5f;

    private RunnerPace? pace;
    private float pitch = 1f;

    /// <summary>The pitch this runner asks of the music now (1 as made).</summary>
    public float Pitch => pitch;

    /// <summary>The pitch for a speed: 1 at the pace's start speed or below, the full rise at its top speed.</summary>
    public float PitchAt(float speed)
    {
        if (pace is not RunnerPace p || !Exists(p) || riseSemitones == 0f)
        {
            return 1f;
        }

        float span = p.topSpeed - p.startSpeed;
        float progress = span > 0f ? Math.Clamp((speed - p.startSpeed) / span, 0f, 1f) : 0f;
        return MathF.Pow(2f, progress * riseSemitones / 12f);
    }

    protected override void OnCreated() => pace = Node.Get<RunnerPace>();

    protected override void OnFrame()
    {
        if (riseSemitones == 0f || pace is not RunnerPace p || !Exists(p))
        {
            return;
        }

        if (App.InstanceOrNull is { isGameRunning: true })
        {
            pitch = PitchAt(p.Speed);
        }
        else if (pitch != 1f)
        {
            // On unscaled time: the end of a run may hold the game's clock still.
            float full = MathF.Abs(MathF.Pow(2f, riseSemitones / 12f) - 1f);
            float step = settleSeconds > 0f ? full * Time.UnscaledDeltaTime / settleSeconds : float.MaxValue;
            pitch = pitch > 1f ? MathF.Max(1f, pitch - step) : MathF.Min(1f, pitch + step);
        }

        if (Loop.FindSystem<AudioSystem>() is AudioSystem audio)
        {
            audio.MusicPitch = pitch;
        }
    }

    // Leaving the runner (or switched off in it): the music is as made again.
    protected override void OnSwitchedOff()
    {
        pitch = 1f;
        if (riseSemitones != 0f && Loop.FindSystem<AudioSystem>() is AudioSystem audio)
        {
            audio.MusicPitch = 1f;
        }
    }
}
