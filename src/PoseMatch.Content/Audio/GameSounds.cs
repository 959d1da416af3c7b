using System.Diagnostics;
using PoseMatch.Engine.Audio;

namespace PoseMatch.Content.Audio;

/// <summary>
/// How one of the game's sounds is made and what it must come out as: its length, the peak it is scaled to,
/// the loudness band (RMS) it must land in, and the shortest gap between two plays.
/// </summary>
public sealed record SoundDesign(string Name, float Seconds, float Peak, float MinRms, float MaxRms, Action<Synth, float[]> Make)
{
    public AudioBus Bus { get; init; } = AudioBus.Effects;

    public float MinInterval { get; init; }

    /// <summary>A loop: its end runs into its start, so it gets no fades at the ends.</summary>
    public bool Loops => Bus == AudioBus.Music;
}

/// <summary>
/// Every sound of the game, made by <see cref="Synth"/> when first asked for (the same for every run: the sounds do
/// not follow the game's random seed), and handed to each loop's <see cref="AudioSystem"/> by name.
/// </summary>
public static class GameSounds
{
    /// <summary>The rate sounds are made and mixed at: the one most devices run at, so the device takes the mix as it is.</summary>
    public const int SampleRate = 48000;

    /// <summary>The seed every run's sounds are made from.</summary>
    public const uint Seed = 16;

    public const string PipGrab = "pip.grab";
    public const string PipRelease = "pip.release";
    public const string PartSnap = "part.snap";
    public const string PoseComplete = "pose.complete";
    public const string EnemyKnock = "enemy.knock";
    public const string RagdollHit = "ragdoll.hit";
    public const string BallCatch = "ball.catch";
    public const string BallKick = "ball.kick";
    public const string CameraWhoosh = "camera.whoosh";
    public const string ButtonClick = "ui.click";
    public const string MenuOpen = "menu.open";
    public const string LaneStep = "runner.step";
    public const string RunnerHit = "runner.hit";
    public const string GameOver = "runner.gameover";
    public const string Music = "music.loop";

    /// <summary>Each part in place snaps two semitones above the one before (a rising scale over the five).</summary>
    public const float SnapRiseSemitones = 2f;

    /// <summary>Ground hits of a flailing ragdoll: at most one in this many seconds, so a flail thuds instead of rattling.</summary>
    public const float RagdollHitInterval = 0.12f;

    private static readonly Lazy<IReadOnlyList<SoundClip>> Shipped = new(() =>
    {
        long start = Stopwatch.GetTimestamp();
        IReadOnlyList<SoundClip> made = Build(Seed);
        makingTime = Stopwatch.GetElapsedTime(start);
        return made;
    });

    private static TimeSpan makingTime;

    public static IReadOnlyList<SoundDesign> Designs { get; } =
    [
        new(PipGrab, 0.09f, 0.5f, 0.08f, 0.25f, Grab),
        new(PipRelease, 0.1f, 0.45f, 0.07f, 0.22f, Release),
        new(PartSnap, 0.22f, 0.6f, 0.06f, 0.25f, Snap),
        new(PoseComplete, 1.0f, 0.7f, 0.08f, 0.3f, Complete),
        new(EnemyKnock, 0.6f, 0.9f, 0.12f, 0.4f, Knock),
        new(RagdollHit, 0.18f, 0.7f, 0.1f, 0.35f, GroundHit) { MinInterval = RagdollHitInterval },
        new(BallCatch, 0.14f, 0.55f, 0.05f, 0.25f, Catch),
        new(BallKick, 0.25f, 0.75f, 0.08f, 0.35f, Kick),
        new(CameraWhoosh, 0.9f, 0.3f, 0.05f, 0.2f, Whoosh),
        new(ButtonClick, 0.04f, 0.4f, 0.03f, 0.2f, Click),
        new(MenuOpen, 0.28f, 0.45f, 0.05f, 0.22f, Chime),
        new(LaneStep, 0.12f, 0.35f, 0.04f, 0.18f, Step),
        new(RunnerHit, 0.45f, 0.85f, 0.12f, 0.4f, Crash),
        new(GameOver, 1.1f, 0.6f, 0.1f, 0.35f, Descend),
        new(Music, 8f, 0.6f, 0.08f, 0.3f, Tune) { Bus = AudioBus.Music },
    ];

    /// <summary>The shipped sounds (made once per process, on first use).</summary>
    public static IReadOnlyList<SoundClip> All => Shipped.Value;

    /// <summary>
    /// Starts making the shipped sounds on a worker thread, so that the first scene finds them made (or waits only
    /// for the rest).
    /// </summary>
    public static void StartMaking() => ThreadPool.QueueUserWorkItem(static _ => _ = Shipped.Value);

    /// <summary>
    /// Waits until the shipped sounds are made; returns how long making them took and how long this call waited.
    /// </summary>
    public static (TimeSpan Making, TimeSpan Waited) WaitUntilMade()
    {
        long start = Stopwatch.GetTimestamp();
        _ = Shipped.Value;
        return (makingTime, Stopwatch.GetElapsedTime(start));
    }

    /// <summary>Makes every sound from <paramref name="seed"/>.</summary>
    public static IReadOnlyList<SoundClip> Build(uint seed)
    {
        var clips = new SoundClip[Designs.Count];
        for (int i = 0; i < clips.Length; i++)
        {
            clips[i] = Make(Designs[i], seed);
        }

        return clips;
    }

    /// <summary>Makes one sound: its design's recipe, fades at the ends unless it loops, then scaled to its peak.</summary>
    public static SoundClip Make(SoundDesign design, uint seed)
    {
        ArgumentNullException.ThrowIfNull(design);
        var synth = new Synth(SampleRate, seed ^ NameHash(design.Name));
        float[] samples = synth.Buffer(design.Seconds);
        design.Make(synth, samples);
        if (!design.Loops)
        {
            synth.FadeEnds(samples);
        }

        Synth.Normalize(samples, design.Peak);
        return new SoundClip(design.Name, SampleRate, samples, design.Bus, design.MinInterval);
    }

    /// <summary>Gives a loop the game's sounds (once per loop; the clips are shared).</summary>
    public static void AddTo(AudioSystem audio)
    {
        ArgumentNullException.ThrowIfNull(audio);
        if (audio.FindClip(Music) == null)
        {
            audio.AddClips(All);
        }
    }

    // FNV-1a: string hashes change from run to run, this does not.
    private static uint NameHash(string name)
    {
        uint h = 2166136261;
        foreach (char c in name)
        {
            h = (h ^ c) * 16777619;
        }

        return h;
    }

    private static void Grab(Synth s, float[] o)
    {
        Synth.Mix(o, 0, s.Note(Waveform.Sine, 0.08, Envelope.Strike(0.003f, 0.08f), 480, 900, 1f));
        Synth.Mix(o, 0, s.Note(Waveform.Triangle, 0.05, Envelope.Strike(0.002f, 0.05f), 960, 1500, 0.25f));
    }

    private static void Release(Synth s, float[] o)
    {
        Synth.Mix(o, 0, s.Note(Waveform.Sine, 0.09, Envelope.Strike(0.003f, 0.09f), 820, 440, 1f));
        float[] tick = s.Note(Waveform.Noise, 0.012, Envelope.Strike(0.0005f, 0.012f), 0, 0, 0.5f);
        s.LowPass(tick, 3000);
        Synth.Mix(o, 0, tick);
    }

    private static void Snap(Synth s, float[] o)
    {
        double a5 = Synth.Hz(12);
        Synth.Mix(o, 0, s.Note(Waveform.Triangle, 0.2, Envelope.Strike(0.002f, 0.2f, 2.5f), a5, a5, 1f));
        Synth.Mix(o, 0, s.Note(Waveform.Sine, 0.08, Envelope.Strike(0.001f, 0.08f), a5 * 2, a5 * 2, 0.5f));
        float[] click = s.Note(Waveform.Noise, 0.006, Envelope.Strike(0.0003f, 0.006f), 0, 0, 0.4f);
        s.HighPass(click, 4000);
        Synth.Mix(o, 0, click);
    }

    private static void Complete(Synth s, float[] o)
    {
        int[] steps = [3, 7, 10, 15]; // C5 E5 G5 C6: a major arpeggio up to the octave
        for (int i = 0; i < steps.Length; i++)
        {
            double hz = Synth.Hz(steps[i]);
            int at = s.Samples(i * 0.08);
            float hold = 0.7f - (i * 0.08f);
            Synth.Mix(o, at, s.Note(Waveform.Triangle, hold, Envelope.Strike(0.005f, hold, 1.5f), hz, hz, 0.5f));
            Synth.Mix(o, at, s.Note(Waveform.Sine, hold, Envelope.Strike(0.005f, hold, 2f), hz * 2, hz * 2, 0.15f));
        }
    }

    private static void Knock(Synth s, float[] o)
    {
        // A low thump that falls in pitch, a dull body of filtered noise, and a short crack on top.
        Synth.Mix(o, 0, s.Note(Waveform.Sine, 0.5, Envelope.Strike(0.002f, 0.5f, 1.5f), 110, 38, 1f));
        float[] body = s.Note(Waveform.Noise, 0.3, Envelope.Strike(0.001f, 0.3f, 2f), 0, 0, 0.8f);
        s.LowPass(body, 900, 180);
        Synth.Mix(o, 0, body);
        float[] crack = s.Note(Waveform.Noise, 0.03, Envelope.Strike(0.0005f, 0.03f), 0, 0, 0.35f);
        s.HighPass(crack, 2000);
        Synth.Mix(o, 0, crack);
    }

    private static void GroundHit(Synth s, float[] o)
    {
        Synth.Mix(o, 0, s.Note(Waveform.Sine, 0.16, Envelope.Strike(0.002f, 0.16f, 2f), 95, 50, 1f));
        float[] body = s.Note(Waveform.Noise, 0.08, Envelope.Strike(0.001f, 0.08f, 2f), 0, 0, 0.6f);
        s.LowPass(body, 600);
        Synth.Mix(o, 0, body);
    }

    private static void Catch(Synth s, float[] o)
    {
        float[] slap = s.Note(Waveform.Noise, 0.06, Envelope.Strike(0.001f, 0.06f, 2f), 0, 0, 0.8f);
        s.LowPass(slap, 2500);
        Synth.Mix(o, 0, slap);
        Synth.Mix(o, 0, s.Note(Waveform.Sine, 0.12, Envelope.Strike(0.002f, 0.12f), 260, 200, 0.8f));
    }

    private static void Kick(Synth s, float[] o)
    {
        Synth.Mix(o, 0, s.Note(Waveform.Sine, 0.22, Envelope.Strike(0.001f, 0.22f, 2f), 180, 60, 1f));
        float[] hit = s.Note(Waveform.Noise, 0.03, Envelope.Strike(0.0005f, 0.03f), 0, 0, 0.6f);
        s.HighPass(hit, 1500);
        Synth.Mix(o, 0, hit);
    }

    private static void Whoosh(Synth s, float[] o)
    {
        // Air rushing past: noise swelling and fading while its brightness sweeps up.
        float[] air = s.Note(Waveform.Noise, 0.88, new Envelope(0.35f, 0.53f, 0f, 0.01f, 1.5f), 0, 0, 1f);
        s.LowPass(air, 350, 3200);
        s.HighPass(air, 150);
        Synth.Mix(o, 0, air);
    }

    private static void Click(Synth s, float[] o)
    {
        float[] tick = s.Note(Waveform.Square, 0.03, Envelope.Strike(0.0005f, 0.03f, 2f), 1800, 1500, 0.6f);
        s.LowPass(tick, 5000);
        Synth.Mix(o, 0, tick);
        Synth.Mix(o, 0, s.Note(Waveform.Sine, 0.03, Envelope.Strike(0.0005f, 0.03f), 900, 900, 0.5f));
    }

    private static void Chime(Synth s, float[] o)
    {
        Synth.Mix(o, 0, s.Note(Waveform.Triangle, 0.15, Envelope.Strike(0.003f, 0.15f), Synth.Hz(7), Synth.Hz(7), 0.7f));
        Synth.Mix(o, s.Samples(0.08), s.Note(Waveform.Triangle, 0.19, Envelope.Strike(0.003f, 0.19f), Synth.Hz(12), Synth.Hz(12), 0.7f));
    }

    private static void Step(Synth s, float[] o)
    {
        float[] swish = s.Note(Waveform.Noise, 0.11, new Envelope(0.02f, 0.09f, 0f, 0.005f, 1.5f), 0, 0, 1f);
        s.HighPass(swish, 800);
        s.LowPass(swish, 4000);
        Synth.Mix(o, 0, swish);
        Synth.Mix(o, 0, s.Note(Waveform.Sine, 0.1, Envelope.Strike(0.005f, 0.1f), 350, 520, 0.3f));
    }

    private static void Crash(Synth s, float[] o)
    {
        float[] buzz = s.Note(Waveform.Square, 0.35, Envelope.Strike(0.001f, 0.35f, 1.5f), 200, 70, 0.5f);
        s.LowPass(buzz, 1500);
        Synth.Mix(o, 0, buzz);
        float[] smash = s.Note(Waveform.Noise, 0.2, Envelope.Strike(0.001f, 0.2f, 2f), 0, 0, 0.7f);
        s.LowPass(smash, 2000);
        Synth.Mix(o, 0, smash);
        Synth.Mix(o, 0, s.Note(Waveform.Sine, 0.4, Envelope.Strike(0.002f, 0.4f, 1.5f), 80, 40, 0.8f));
    }

    private static void Descend(Synth s, float[] o)
    {
        int[] steps = [-2, -5, -9]; // G4 E4 C4: falling, the run is over
        for (int i = 0; i < steps.Length; i++)
        {
            double hz = Synth.Hz(steps[i]);
            double held = i == steps.Length - 1 ? 0.45 : 0.2;
            var env = new Envelope(0.01f, 0.15f, 0.5f, 0.12f);
            float[] tone = s.Note(Waveform.Triangle, held, env, hz, i == steps.Length - 1 ? hz * 0.97 : hz, 0.7f);
            Synth.Mix(o, s.Samples(i * 0.28), tone);
        }
    }

    /// <summary>Four bars at 120 beats a minute (C, G, A minor, F): drums, bass, a soft pad and a plucked tune.</summary>
    private static void Tune(Synth s, float[] o)
    {
        const double beat = 0.5;
        int[][] chords = [[-9, -5, -2], [-2, 2, 5], [0, 3, 7], [-4, 0, 3]]; // C4 E4 G4 / G4 B4 D5 / A4 C5 E5 / F4 A4 C5
        int[] roots = [-33, -26, -24, -28]; // C2 G2 A2 F2
        (double Beat, int Step, double Beats)[][] tune =
        [
            [(0, 7, 0.5), (0.5, 10, 0.5), (1, 15, 1), (2, 10, 0.5), (2.5, 7, 0.5), (3, 5, 1)],
            [(0, 5, 0.5), (0.5, 10, 0.5), (1, 14, 1), (2, 12, 0.5), (2.5, 10, 0.5), (3, 5, 1)],
            [(0, 3, 0.5), (0.5, 7, 0.5), (1, 12, 1), (2, 10, 0.5), (2.5, 7, 0.5), (3, 3, 1)],
            [(0, 0, 0.5), (0.5, 3, 0.5), (1, 8, 1), (2, 7, 0.5), (2.5, 5, 0.5), (3, 10, 1)],
        ];

        for (int bar = 0; bar < 4; bar++)
        {
            double barStart = bar * 4 * beat;
            foreach (int step in chords[bar])
            {
                double hz = Synth.Hz(step);
                float[] pad = s.Note(Waveform.Triangle, 1.8, new Envelope(0.08f, 0.3f, 0.6f, 0.3f), hz, hz, 0.12f);
                s.LowPass(pad, 1500);
                Synth.Mix(o, s.Samples(barStart), pad, wrap: true);
            }

            for (int eighth = 0; eighth < 8; eighth++)
            {
                double at = barStart + (eighth * beat / 2);
                double hz = Synth.Hz(roots[bar] + (eighth % 2 == 1 ? 12 : 0));
                Synth.Mix(o, s.Samples(at), s.Note(Waveform.Triangle, 0.2, Envelope.Strike(0.005f, 0.22f, 1.5f), hz, hz, 0.45f), wrap: true);
                float[] hat = s.Note(Waveform.Noise, 0.03, Envelope.Strike(0.0005f, 0.03f), 0, 0, eighth % 2 == 1 ? 0.18f : 0.08f);
                s.HighPass(hat, 6000);
                Synth.Mix(o, s.Samples(at), hat, wrap: true);
            }

            for (int b = 0; b < 4; b++)
            {
                double at = barStart + (b * beat);
                if (b % 2 == 0)
                {
                    Synth.Mix(o, s.Samples(at), s.Note(Waveform.Sine, 0.18, Envelope.Strike(0.002f, 0.18f, 2f), 140, 45, 0.8f), wrap: true);
                }
                else
                {
                    float[] snare = s.Note(Waveform.Noise, 0.12, Envelope.Strike(0.001f, 0.12f, 2f), 0, 0, 0.35f);
                    s.HighPass(snare, 1200);
                    Synth.Mix(o, s.Samples(at), snare, wrap: true);
                    Synth.Mix(o, s.Samples(at), s.Note(Waveform.Triangle, 0.06, Envelope.Strike(0.001f, 0.06f), 200, 160, 0.2f), wrap: true);
                }
            }

            foreach ((double b, int step, double beats) in tune[bar])
            {
                double hz = Synth.Hz(step);
                float[] pluck = s.Note(Waveform.Square, (beats * beat) - 0.03, new Envelope(0.004f, 0.15f, 0.35f, 0.08f), hz, hz, 0.18f);
                s.LowPass(pluck, 2400);
                Synth.Mix(o, s.Samples(barStart + (b * beat)), pluck, wrap: true);
            }
        }
    }
}
