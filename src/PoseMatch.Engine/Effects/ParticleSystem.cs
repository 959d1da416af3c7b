using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Effects;

/// <summary>
/// The loop's switched-on particle emitters, in the order they were switched on: steps each once a frame in
/// the animation step (step 7) on game time, and lists them for the renderer, which draws them at step 10.
/// Obtained with <c>loop.GetSystem&lt;ParticleSystem&gt;()</c>.
/// </summary>
public sealed class ParticleSystem : EngineSystem
{
    private readonly List<ParticleEmitter> emitters = [];

    public IReadOnlyList<ParticleEmitter> Emitters => emitters;

    /// <summary>Live particles over every switched-on emitter.</summary>
    public int ParticleCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < emitters.Count; i++)
            {
                n += emitters[i].Count;
            }

            return n;
        }
    }

    protected internal override void OnAnimate(float deltaTime)
    {
        for (int i = 0; i < emitters.Count; i++)
        {
            emitters[i].Step(deltaTime);
        }
    }

    // Switch hooks fire on changes only, so an emitter is never added twice.
    internal void Add(ParticleEmitter e) => emitters.Add(e);

    internal void Remove(ParticleEmitter e) => emitters.Remove(e);
}
