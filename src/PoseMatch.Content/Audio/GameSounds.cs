using System.Diagnostics;
using PoseMatch.Engine.Audio;

namespace PoseMatch.Content.Audio;

/// <summary>
/// What a sound is for, which sets how loud it plays: the interface's ticks under the game's feedback, the
/// feedback under the impacts, the music on its own bus.
/// </summary>
public enum SoundCategory
{
    Interface,
    Feedback,
    Impact,
    Music,
}

/// <summary>A loudness band: the RMS over the sounding part (<see cref="SoundLevels.SoundingRms"/>) a sound must land in.</summary>
public readonly record struct LoudnessBand(float Min, float Max)
{
    /// <summary>Where a sound is scaled to unless its design says otherwise: the middle of the band, in decibels.</summary>
    public float Target => MathF.Sqrt(Min * Max);
}

/// <summary>
/// The frequencies a sound must carry to say what it says on small speakers: at least <paramref name="MinShare"/>
/// of its energy from <paramref name="LowHz"/> up to <paramref name="HighHz"/>.
/// </summary>
public readonly record struct BandNeed(double LowHz, double HighHz, double MinShare);

/// <summary>
/// How one of the game's sounds is made and what it must come out as: its longest length (a tail that has died
/// away is cut), what it is for (its loudness), the band it needs, and the shortest gap between two plays.
/// </summary>
public sealed record SoundDesign(string Name, float Seconds, SoundCategory Category, BandNeed Needs, Action<Synth, float[]> Make)
{
    public AudioBus Bus => Category == SoundCategory.Music ? AudioBus.Music : AudioBus.Effects;

    public float MinInterval { get; init; }

    /// <summary>A loop: its end runs into its start, so it gets no fades at the ends and keeps its length.</summary>
    public bool Loops => Bus == AudioBus.Music;

    /// <summary>The sounding RMS it is scaled to; by default the middle of its category's band.</summary>
    public float Loudness { get; init; } = GameSounds.LoudnessOf(Category).Target;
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

    /// <summary>No sound is scaled past this peak (full scale is 1): headroom for the device's own resampling.</summary>
    public const float PeakLimit = 0.95f;

    /// <summary>Below the peak by this much a sound has died away: its tail is cut there.</summary>
    public const float TailDb = 60f;

    /// <summary>The music loop: four sections of four bars at 120 beats a minute.</summary>
    public const double MusicSeconds = 32.0;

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
        new(PipGrab, 0.09f, SoundCategory.Feedback, new(300, 3000, 0.8), Grab) { Loudness = 0.1f },
        new(PipRelease, 0.1f, SoundCategory.Feedback, new(300, 4000, 0.75), Release) { Loudness = 0.095f },
        new(PartSnap, 0.22f, SoundCategory.Feedback, new(400, 6000, 0.8), Snap),
        new(PoseComplete, 0.95f, SoundCategory.Feedback, new(400, 4000, 0.8), Complete),
        new(EnemyKnock, 0.45f, SoundCategory.Impact, new(200, 2000, 0.4), Knock),
        new(RagdollHit, 0.2f, SoundCategory.Feedback, new(200, 2000, 0.35), GroundHit) { MinInterval = RagdollHitInterval },
        new(BallCatch, 0.14f, SoundCategory.Feedback, new(200, 4000, 0.6), Catch),
        new(BallKick, 0.25f, SoundCategory.Feedback, new(200, 4000, 0.45), Kick),
        new(CameraWhoosh, 0.9f, SoundCategory.Feedback, new(300, 4000, 0.6), Whoosh),
        new(ButtonClick, 0.04f, SoundCategory.Interface, new(600, 8000, 0.7), Click),
        new(MenuOpen, 0.3f, SoundCategory.Interface, new(400, 4000, 0.85), Chime),
        new(LaneStep, 0.12f, SoundCategory.Feedback, new(300, 6000, 0.7), Step) { Loudness = 0.095f },
        new(RunnerHit, 0.5f, SoundCategory.Impact, new(200, 2000, 0.35), Crash),
        new(GameOver, 1.1f, SoundCategory.Feedback, new(200, 2000, 0.75), Descend),
        new(Music, (float)MusicSeconds, SoundCategory.Music, new(200, 20000, 0.4), Tune),
    ];

    /// <summary>How loud each category plays (sounding RMS); the bands do not overlap and rise in this order.</summary>
    public static LoudnessBand LoudnessOf(SoundCategory category) => category switch
    {
        SoundCategory.Interface => new(0.05f, 0.08f),
        SoundCategory.Feedback => new(0.09f, 0.15f),
        SoundCategory.Impact => new(0.17f, 0.3f),
        SoundCategory.Music => new(0.06f, 0.14f),
        _ => throw new ArgumentOutOfRangeException(nameof(category), category, "Not a sound category"),
    };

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
        // The music loop costs about as much as all the effects: it is made on a worker meanwhile. Each sound
        // follows from its own seed alone, so what ran first changes nothing.
        var clips = new SoundClip[Designs.Count];
        var loops = new Dictionary<int, Task<SoundClip>>();
        for (int i = 0; i < clips.Length; i++)
        {
            if (Designs[i].Loops)
            {
                SoundDesign loop = Designs[i];
                loops.Add(i, Task.Run(() => Make(loop, seed)));
            }
        }

        for (int i = 0; i < clips.Length; i++)
        {
            if (!Designs[i].Loops)
            {
                clips[i] = Make(Designs[i], seed);
            }
        }

        foreach ((int i, Task<SoundClip> loop) in loops)
        {
            clips[i] = loop.GetAwaiter().GetResult();
        }

        return clips;
    }

    /// <summary>
    /// Makes one sound: its design's recipe; for an effect, a high-pass under hearing (20 Hz) and the tail cut where it
    /// has died away, fades at the ends and the last of any offset taken out; for the loop, its mean taken out. Then
    /// it is scaled to its loudness, or to <see cref="PeakLimit"/> if that comes first.
    /// </summary>
    public static SoundClip Make(SoundDesign design, uint seed)
    {
        ArgumentNullException.ThrowIfNull(design);
        var synth = new Synth(SampleRate, seed ^ NameHash(design.Name));
        float[] samples = synth.Buffer(design.Seconds);
        design.Make(synth, samples);
        if (design.Loops)
        {
            float mean = SoundLevels.Mean(samples);
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] -= mean;
            }
        }
        else
        {
            synth.HighPass(samples, 20);
            samples = synth.TrimTail(samples, TailDb);
            synth.FadeEnds(samples);
            Synth.RemoveMean(samples);
        }

        ScaleTo(samples, design.Loudness);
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

    private static void ScaleTo(float[] samples, float loudness)
    {
        float rms = SoundLevels.SoundingRms(samples, SampleRate);
        float peak = SoundLevels.Peak(samples);
        if (rms <= 0f)
        {
            return;
        }

        float k = Math.Min(loudness / rms, PeakLimit / peak);
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= k;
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

    // Each recipe says what its sound is meant to sound like: nobody can listen where these are made and checked.

    // A light, rising "bloop": the handle taken hold of.
    private static void Grab(Synth s, float[] o)
    {
        Synth.Mix(o, 0, s.Note(Waveform.Sine, 0.08, Envelope.Strike(0.003f, 0.08f), 480, 900, 1f));
        Synth.Mix(o, 0, s.Note(Waveform.Triangle, 0.05, Envelope.Strike(0.002f, 0.05f), 960, 1500, 0.25f));
    }

    // The grab's answer: a falling "bloop" with a soft tick as the handle is let go.
    private static void Release(Synth s, float[] o)
    {
        Synth.Mix(o, 0, s.Note(Waveform.Sine, 0.09, Envelope.Strike(0.003f, 0.09f), 820, 440, 1f));
        float[] tick = s.Note(Waveform.Noise, 0.012, Envelope.Strike(0.0005f, 0.012f), 0, 0, 0.3f);
        s.BandPass(tick, 2500, 1800, 1.2);
        Synth.Mix(o, 0, tick);
    }

    // A bright, glassy "tink" on A5 with a tiny click: a part locked in place (played higher for each part).
    private static void Snap(Synth s, float[] o)
    {
        double a5 = Synth.Hz(12);
        Synth.Mix(o, 0, s.Note(Waveform.Triangle, 0.2, Envelope.Strike(0.002f, 0.2f, 2.5f), a5, a5, 1f));
        Synth.Mix(o, 0, s.Note(Waveform.Sine, 0.08, Envelope.Strike(0.001f, 0.08f), a5 * 2, a5 * 2, 0.5f));
        float[] click = s.Note(Waveform.Noise, 0.006, Envelope.Strike(0.0003f, 0.006f), 0, 0, 0.3f);
        s.HighPass(click, 4000);
        Synth.Mix(o, 0, click);
    }

    // A quick major arpeggio up to the octave (C5 E5 G5 C6) whose notes ring on together as a chord: the pose is matched.
    private static void Complete(Synth s, float[] o)
    {
        int[] steps = [3, 7, 10, 15];
        for (int i = 0; i < steps.Length; i++)
        {
            double hz = Synth.Hz(steps[i]);
            int at = s.Samples(i * 0.07);
            float hold = 0.88f - (i * 0.07f);
            Synth.Mix(o, at, s.Note(Waveform.Triangle, hold, Envelope.Strike(0.005f, hold, 1.5f), hz, hz, 0.5f));
            Synth.Mix(o, at, s.Note(Waveform.Sine, hold * 0.6, Envelope.Strike(0.005f, hold * 0.6f, 2f), hz * 2, hz * 2, 0.15f));
        }
    }

    // The biggest moment: a solid, hollow wooden "KNOCK" with weight under it. A short low thump, a body that rings
    // for a moment in the mids (the modes of a wooden block), the hit itself as a burst of band-passed noise and a
    // bright crack on top; lightly saturated so it stays thick on small speakers.
    private static void Knock(Synth s, float[] o)
    {
        Synth.Mix(o, 0, s.Note(Waveform.Sine, 0.34, Envelope.Strike(0.001f, 0.34f, 2.5f), 150, 52, 0.55f));
        Mode(s, o, 330, 0.4, 0.6f);
        Mode(s, o, 640, 0.2, 0.45f);
        Mode(s, o, 1070, 0.09, 0.3f);
        Mode(s, o, 1730, 0.05, 0.16f);
        float[] hit = s.Note(Waveform.Noise, 0.09, Envelope.Strike(0.0005f, 0.09f, 2.5f), 0, 0, 1.2f);
        s.BandPass(hit, 1000, 380, 1.1);
        Synth.Mix(o, 0, hit);
        float[] crack = s.Note(Waveform.Noise, 0.02, Envelope.Strike(0.0003f, 0.02f, 2f), 0, 0, 0.5f);
        s.BandPass(crack, 3200, 2400, 1.4);
        Synth.Mix(o, 0, crack);
        Synth.Saturate(o, 1.4f);
    }

    // A limb or body landing on the ground: a dull, short thud with a soft mid-range "flump".
    private static void GroundHit(Synth s, float[] o)
    {
        Synth.Mix(o, 0, s.Note(Waveform.Sine, 0.12, Envelope.Strike(0.001f, 0.12f, 2.5f), 120, 60, 0.4f));
        float[] flump = s.Note(Waveform.Noise, 0.09, Envelope.Strike(0.001f, 0.09f, 2.5f), 0, 0, 1.2f);
        s.BandPass(flump, 750, 350, 1.0);
        Synth.Mix(o, 0, flump);
        Mode(s, o, 260, 0.1, 0.35f);
    }

    // A ball landing in a hand: a short palm slap over a soft low pat.
    private static void Catch(Synth s, float[] o)
    {
        float[] slap = s.Note(Waveform.Noise, 0.05, Envelope.Strike(0.0005f, 0.05f, 2.5f), 0, 0, 1f);
        s.BandPass(slap, 1600, 900, 1.1);
        Synth.Mix(o, 0, slap);
        Synth.Mix(o, 0, s.Note(Waveform.Sine, 0.1, Envelope.Strike(0.002f, 0.1f), 260, 200, 0.5f));
    }

    // A foot kicking a ball away: a punchy thump, the ball's hollow "pock" and a short scuff.
    private static void Kick(Synth s, float[] o)
    {
        Synth.Mix(o, 0, s.Note(Waveform.Sine, 0.16, Envelope.Strike(0.001f, 0.16f, 2.5f), 200, 70, 0.5f));
        Mode(s, o, 520, 0.08, 0.7f);
        Mode(s, o, 1130, 0.04, 0.2f);
        float[] scuff = s.Note(Waveform.Noise, 0.03, Envelope.Strike(0.0005f, 0.03f), 0, 0, 0.7f);
        s.BandPass(scuff, 2600, 1800, 1.2);
        Synth.Mix(o, 0, scuff);
    }

    // Air rushing past as the camera glides: "whoosh", a swell of noise whose pitch rises as it nears and falls as it
    // passes, a brighter hiss riding on it, and nothing low.
    private static void Whoosh(Synth s, float[] o)
    {
        var swell = new Envelope(0.38f, 0.5f, 0f, 0.01f);
        float[] air = s.Note(Waveform.Noise, 0.88, swell, 0, 0, 1f);
        s.BandPass(air, [(0, 350), (0.4, 1700), (0.88, 550)], 1.3);
        Synth.Mix(o, 0, air);
        float[] hiss = s.Note(Waveform.Noise, 0.88, swell, 0, 0, 0.4f);
        s.BandPass(hiss, [(0, 1100), (0.42, 3600), (0.88, 1400)], 2.0);
        Synth.Mix(o, 0, hiss);
        s.HighPass(o, 250);
    }

    // A small, dry "tick": a button pressed.
    private static void Click(Synth s, float[] o)
    {
        float[] tick = s.Note(Waveform.Square, 0.03, Envelope.Strike(0.0005f, 0.03f, 2f), 1800, 1500, 0.6f);
        s.LowPass(tick, 5000);
        Synth.Mix(o, 0, tick);
        Synth.Mix(o, 0, s.Note(Waveform.Sine, 0.03, Envelope.Strike(0.0005f, 0.03f), 900, 900, 0.5f));
    }

    // Two soft rising notes, E5 then A5, like a small bell: a menu opens.
    private static void Chime(Synth s, float[] o)
    {
        Synth.Mix(o, 0, s.Note(Waveform.Triangle, 0.15, Envelope.Strike(0.003f, 0.15f), Synth.Hz(7), Synth.Hz(7), 0.7f));
        Synth.Mix(o, s.Samples(0.08), s.Note(Waveform.Triangle, 0.19, Envelope.Strike(0.003f, 0.19f), Synth.Hz(12), Synth.Hz(12), 0.7f));
    }

    // A quick sidestep: a short, airy swish that brightens, with a light rising blip.
    private static void Step(Synth s, float[] o)
    {
        float[] swish = s.Note(Waveform.Noise, 0.11, new Envelope(0.02f, 0.09f, 0f, 0.005f, 1.5f), 0, 0, 1f);
        s.BandPass(swish, 900, 2800, 1.0);
        Synth.Mix(o, 0, swish);
        Synth.Mix(o, 0, s.Note(Waveform.Sine, 0.1, Envelope.Strike(0.005f, 0.1f), 350, 520, 0.3f));
    }

    // The runner slamming into a barrier: a heavy crunch, a buzz that drops, a noisy smash in the mids and a low boom.
    private static void Crash(Synth s, float[] o)
    {
        float[] buzz = s.Note(Waveform.Square, 0.3, Envelope.Strike(0.001f, 0.3f, 1.5f), 300, 110, 0.5f);
        s.LowPass(buzz, 1800);
        Synth.Mix(o, 0, buzz);
        float[] smash = s.Note(Waveform.Noise, 0.22, Envelope.Strike(0.001f, 0.22f, 2f), 0, 0, 1.5f);
        s.BandPass(smash, 1400, 500, 0.9);
        Synth.Mix(o, 0, smash);
        Synth.Mix(o, 0, s.Note(Waveform.Sine, 0.4, Envelope.Strike(0.002f, 0.4f, 2f), 90, 45, 0.25f));
        Synth.Saturate(o, 1.4f);
    }

    // Three falling notes, G4 E4 C4, the last one held and sagging: the run is over.
    private static void Descend(Synth s, float[] o)
    {
        int[] steps = [-2, -5, -9];
        for (int i = 0; i < steps.Length; i++)
        {
            double hz = Synth.Hz(steps[i]);
            double held = i == steps.Length - 1 ? 0.45 : 0.2;
            var env = new Envelope(0.01f, 0.15f, 0.5f, 0.12f);
            float[] tone = s.Note(Waveform.Triangle, held, env, hz, i == steps.Length - 1 ? hz * 0.97 : hz, 0.7f);
            Synth.Mix(o, s.Samples(i * 0.28), tone);
        }
    }

    // One resonance of a struck body: a sine that rings and dies away.
    private static void Mode(Synth s, float[] o, double hz, double decay, float gain) =>
        Synth.Mix(o, 0, s.Note(Waveform.Sine, decay, Envelope.Strike(0.0005f, (float)decay, 2.5f), hz, hz, gain));

    /// <summary>
    /// The music: sixteen bars at 120 beats a minute in four sections. A (C G Am F) states the tune; A' plays it
    /// again with busier hats and a varied line; B (F G Em Am) lifts, with a driving bass, a brighter pad and long
    /// notes on a softer lead; A'' brings the tune back and ends on a drum fill that runs into the start.
    /// </summary>
    private static void Tune(Synth s, float[] o)
    {
        // Played as a sampler would: each distinct note is made once and mixed in wherever it comes, the drums
        // from a few takes of each hit, so 32 s of music costs little more to make than its notes.
        var kit = new Sampler(s);
        for (int i = 0; i < MusicBars.Length; i++)
        {
            PlayBar(kit, o, s.Samples(i * 4 * Beat), MusicBars[i]);
        }
    }

    private const double Beat = 0.5;

    private enum Groove
    {
        Plain,
        Busy,
        Lift,
        Fill,
    }

    private enum Hit
    {
        Kick,
        KickClick,
        Snare,
        Hat,
        OpenHat,
    }

    private readonly record struct Bar(int[] Chord, int Root, (double Beat, int Step, double Beats)[] Tune, Groove Groove);

    // Steps are semitones from A4: C4 -9, E4 -5, F4 -4, G4 -2, A4 0, B4 2, C5 3, D5 5, E5 7, F5 8, G5 10, A5 12, B5 14, C6 15.
    private static readonly int[] C = [-9, -5, -2];
    private static readonly int[] G = [-2, 2, 5];
    private static readonly int[] Am = [0, 3, 7];
    private static readonly int[] F = [-4, 0, 3];
    private static readonly int[] Em = [-5, -2, 2];

    private static readonly Bar[] MusicBars =
    [
        // A
        new(C, -33, [(0, 7, 0.5), (0.5, 10, 0.5), (1, 15, 1), (2, 10, 0.5), (2.5, 7, 0.5), (3, 5, 1)], Groove.Plain),
        new(G, -26, [(0, 5, 0.5), (0.5, 10, 0.5), (1, 14, 1), (2, 12, 0.5), (2.5, 10, 0.5), (3, 5, 1)], Groove.Plain),
        new(Am, -24, [(0, 3, 0.5), (0.5, 7, 0.5), (1, 12, 1), (2, 10, 0.5), (2.5, 7, 0.5), (3, 3, 1)], Groove.Plain),
        new(F, -28, [(0, 0, 0.5), (0.5, 3, 0.5), (1, 8, 1), (2, 7, 0.5), (2.5, 5, 0.5), (3, 10, 1)], Groove.Plain),

        // A': the tune turned about
        new(C, -33, [(0, 15, 0.5), (0.5, 14, 0.5), (1, 10, 1), (2, 7, 0.5), (2.5, 10, 0.5), (3, 12, 1)], Groove.Busy),
        new(G, -26, [(0, 14, 1), (1, 10, 0.5), (1.5, 5, 0.5), (2, 10, 1), (3, 14, 0.5), (3.5, 12, 0.5)], Groove.Busy),
        new(Am, -24, [(0, 12, 1.5), (1.5, 10, 0.5), (2, 7, 1), (3, 3, 1)], Groove.Busy),
        new(F, -28, [(0, 8, 0.5), (0.5, 7, 0.5), (1, 5, 0.5), (1.5, 3, 0.5), (2, 5, 2)], Groove.Busy),

        // B: the lift
        new(F, -28, [(0, 12, 2), (2, 10, 1), (3, 8, 1)], Groove.Lift),
        new(G, -26, [(0, 10, 2), (2, 14, 1), (3, 12, 1)], Groove.Lift),
        new(Em, -29, [(0, 10, 1.5), (1.5, 7, 0.5), (2, 2, 2)], Groove.Lift),
        new(Am, -24, [(0, 3, 1), (1, 7, 1), (2, 12, 2)], Groove.Lift),

        // A'': home, and a fill that climbs back to the top
        new(C, -33, [(0, 7, 0.5), (0.5, 10, 0.5), (1, 15, 1), (2, 10, 0.5), (2.5, 7, 0.5), (3, 5, 1)], Groove.Plain),
        new(G, -26, [(0, 5, 0.5), (0.5, 10, 0.5), (1, 14, 1), (2, 12, 0.5), (2.5, 10, 0.5), (3, 5, 1)], Groove.Plain),
        new(Am, -24, [(0, 3, 0.5), (0.5, 7, 0.5), (1, 12, 1), (2, 10, 0.5), (2.5, 7, 0.5), (3, 3, 1)], Groove.Plain),
        new(F, -28, [(0, 0, 0.5), (0.5, 3, 0.5), (1, 8, 1), (2, 10, 0.5), (2.5, 12, 0.5), (3, 14, 1)], Groove.Fill),
    ];

    private static void PlayBar(Sampler kit, float[] o, int start, Bar bar)
    {
        Synth s = kit.Synth;
        bool lift = bar.Groove == Groove.Lift;
        int At(double beats) => start + s.Samples(beats * Beat);

        // A soft pad of the chord held through the bar, brighter in the lift.
        var padEnvelope = new Envelope(0.08f, 0.3f, 0.6f, 0.3f);
        foreach (int step in bar.Chord)
        {
            Synth.Mix(o, start, kit.Note(Waveform.Triangle, 1.8, padEnvelope, Synth.Hz(step), lift ? 2400 : 1500), lift ? 0.15f : 0.12f, wrap: true);
        }

        // The bass walks eighths: root and octave, or in the lift root, fifth and octave.
        int[] lifted = [0, 0, 12, 0, 7, 0, 12, 7];
        for (int eighth = 0; eighth < 8; eighth++)
        {
            int up = lift ? lifted[eighth] : eighth % 2 == 1 ? 12 : 0;
            float[] note = kit.Note(Waveform.Triangle, 0.2, Envelope.Strike(0.005f, 0.22f, 1.5f), Synth.Hz(bar.Root + up));
            Synth.Mix(o, At(eighth / 2.0), note, 0.35f, wrap: true);
        }

        // Hats on the eighths (sixteenths when busy, open on the off-beats in the lift).
        int perBeat = bar.Groove == Groove.Busy ? 4 : 2;
        for (int k = 0; k < 4 * perBeat; k++)
        {
            bool offBeat = k % perBeat != 0;
            bool open = lift && k % 2 == 1;
            float gain = bar.Groove == Groove.Busy ? (k % 4 == 2 ? 0.16f : 0.07f) : offBeat ? 0.16f : 0.07f;
            Synth.Mix(o, At((double)k / perBeat), kit.Drum(open ? Hit.OpenHat : Hit.Hat), gain, wrap: true);
        }

        // Kick on one and three (and a push before three in the lift), snare on two and four, a roll to end on.
        for (int b = 0; b < 4; b++)
        {
            if (b % 2 == 0)
            {
                Kick(kit, o, At(b), 1f);
                if (lift && b == 2)
                {
                    Kick(kit, o, At(b + 0.75), 0.6f);
                }
            }
            else if (bar.Groove == Groove.Fill && b == 3)
            {
                for (int k = 0; k < 4; k++)
                {
                    Synth.Mix(o, At(b + (k / 4.0)), kit.Drum(Hit.Snare), 0.5f + (k * 0.17f), wrap: true);
                }
            }
            else
            {
                Synth.Mix(o, At(b), kit.Drum(Hit.Snare), 1f, wrap: true);
            }
        }

        foreach ((double b, int step, double beats) in bar.Tune)
        {
            double hz = Synth.Hz(step);
            if (lift)
            {
                // A softer lead for the lift: a triangle with a quiet octave, held.
                var env = new Envelope(0.02f, 0.3f, 0.5f, 0.2f);
                Synth.Mix(o, At(b), kit.Note(Waveform.Triangle, (beats * Beat) - 0.05, env, hz), 0.3f, wrap: true);
                Synth.Mix(o, At(b), kit.Note(Waveform.Sine, (beats * Beat) - 0.05, env, hz * 2), 0.08f, wrap: true);
            }
            else
            {
                float[] pluck = kit.Note(Waveform.Square, (beats * Beat) - 0.03, new Envelope(0.004f, 0.15f, 0.35f, 0.08f), hz, 2400);
                Synth.Mix(o, At(b), pluck, 0.18f, wrap: true);
            }
        }
    }

    private static void Kick(Sampler kit, float[] o, int at, float gain)
    {
        Synth.Mix(o, at, kit.Drum(Hit.Kick), 0.6f * gain, wrap: true);
        Synth.Mix(o, at, kit.Drum(Hit.KickClick), 0.15f * gain, wrap: true);
    }

    /// <summary>
    /// The music's notes and drums, each made once at full level and handed out again: tones come out the same
    /// every time, so one take serves; noisy hits rotate through <see cref="Takes"/> takes so they do not sound
    /// stamped out.
    /// </summary>
    private sealed class Sampler(Synth synth)
    {
        private const int Takes = 4;

        private readonly Dictionary<(Waveform, double, Envelope, double, double), float[]> notes = [];
        private readonly Dictionary<Hit, float[][]> hits = [];
        private readonly Dictionary<Hit, int> used = [];

        public Synth Synth => synth;

        /// <summary>A steady note at full level, low-passed at <paramref name="lowPassHz"/> (0: not).</summary>
        public float[] Note(Waveform wave, double held, Envelope envelope, double hz, double lowPassHz = 0)
        {
            var key = (wave, held, envelope, hz, lowPassHz);
            if (!notes.TryGetValue(key, out float[]? note))
            {
                note = synth.Note(wave, held, envelope, hz, hz, 1f);
                if (lowPassHz > 0)
                {
                    synth.LowPass(note, lowPassHz);
                }

                notes.Add(key, note);
            }

            return note;
        }

        /// <summary>The next take of a drum hit.</summary>
        public float[] Drum(Hit hit)
        {
            if (!hits.TryGetValue(hit, out float[][]? takes))
            {
                takes = new float[Takes][];
                for (int i = 0; i < Takes; i++)
                {
                    takes[i] = Make(hit);
                }

                hits.Add(hit, takes);
            }

            int n = used.GetValueOrDefault(hit);
            used[hit] = n + 1;
            return takes[n % Takes];
        }

        private float[] Make(Hit hit)
        {
            switch (hit)
            {
                case Hit.Kick:
                    return synth.Note(Waveform.Sine, 0.18, Envelope.Strike(0.002f, 0.18f, 2f), 140, 45, 1f);
                case Hit.KickClick:
                    {
                        // The kick's click: what small speakers give of it.
                        float[] click = synth.Note(Waveform.Noise, 0.008, Envelope.Strike(0.0003f, 0.008f), 0, 0, 1f);
                        synth.BandPass(click, 1800, 1200, 1.0);
                        return click;
                    }

                case Hit.Snare:
                    {
                        // A rattle of band-passed noise over a short falling tone.
                        float[] snare = synth.Note(Waveform.Noise, 0.12, Envelope.Strike(0.001f, 0.12f, 2f), 0, 0, 0.3f);
                        synth.BandPass(snare, 3500, 2500, 0.8);
                        Synth.Mix(snare, 0, synth.Note(Waveform.Triangle, 0.06, Envelope.Strike(0.001f, 0.06f), 200, 160, 0.2f));
                        return snare;
                    }

                default:
                    {
                        float length = hit == Hit.OpenHat ? 0.09f : 0.03f;
                        float[] hat = synth.Note(Waveform.Noise, length, Envelope.Strike(0.0005f, length), 0, 0, 1f);
                        synth.HighPass(hat, 6000);
                        return hat;
                    }
            }
        }
    }
}
