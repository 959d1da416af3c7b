using BenchmarkDotNet.Attributes;
using PoseMatch.Content.Audio;

namespace PoseMatch.Benchmarks.Audio;

/// <summary>
/// What making the game's sounds costs at start-up (on a worker, while the window opens). The baseline allocates
/// and writes the same sample buffers with silence, the floor any way of making them pays; the music loop alone
/// shows how much of the whole it is.
/// </summary>
[MemoryDiagnoser]
public class SoundMakingBenchmarks
{
    private readonly int[] lengths = [.. GameSounds.Designs.Select(d => (int)Math.Round(d.Seconds * GameSounds.SampleRate))];
    private readonly SoundDesign music = GameSounds.Designs.Single(d => d.Name == GameSounds.Music);

    [Benchmark(Baseline = true, Description = "Silent buffers of every sound")]
    public float SilentBuffers()
    {
        float sum = 0f;
        foreach (int n in lengths)
        {
            var samples = new float[n];
            Array.Fill(samples, 0f);
            sum += samples[^1];
        }

        return sum;
    }

    [Benchmark(Description = "Every sound and the music loop")]
    public int AllSounds() => GameSounds.Build(GameSounds.Seed).Count;

    [Benchmark(Description = "The music loop alone")]
    public int MusicLoop() => GameSounds.Make(music, GameSounds.Seed).Samples.Length;
}
