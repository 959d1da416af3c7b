using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Effects;

/// <summary>
/// Shakes the camera on its node for a moment: <see cref="Shake"/> sets a strength that dies away over its
/// duration, and every frame, after animation, the camera's <see cref="Camera.ViewOffset"/> wobbles by it. The
/// node is never moved, so whatever places the camera (a glide, a follow) is undisturbed, and the offset is
/// back at zero when the shake is over or the component is switched off. Runs on unscaled time: a shake in
/// slow motion stays short.
/// </summary>
public sealed class CameraShake : Component
{
    private Camera? camera;
    private float amplitude;
    private float duration;
    private float elapsed;
    private float phase;

    /// <summary>Wobbles per second.</summary>
    [Setting]
    public float Frequency { get; set; } = 24f;

    public bool IsShaking => amplitude > 0f && elapsed < duration;

    /// <summary>
    /// Shakes by up to <paramref name="strength"/> world units for <paramref name="seconds"/>; a shake already
    /// running keeps the stronger of the two.
    /// </summary>
    public void Shake(float strength, float seconds)
    {
        if (!(strength > 0f) || !(seconds > 0f))
        {
            return;
        }

        float left = IsShaking ? amplitude * Falloff(elapsed / duration) : 0f;
        if (strength >= left)
        {
            amplitude = strength;
            duration = seconds;
            elapsed = 0f;
        }
    }

    protected internal override void OnAfterAnimation()
    {
        if (amplitude <= 0f)
        {
            return;
        }

        camera ??= Node.Get<Camera>();
        float dt = Loop.Clock.UnscaledDeltaTime;
        elapsed += dt;
        phase += dt * Frequency * MathF.Tau;
        if (elapsed >= duration || camera == null)
        {
            Settle();
            return;
        }

        float a = amplitude * Falloff(elapsed / duration);

        // Sines of unrelated frequencies make a wobble that does not repeat within a shake.
        float x = (MathF.Sin(phase) * 0.6f) + (MathF.Sin((phase * 2.37f) + 1.3f) * 0.4f);
        float y = (MathF.Sin((phase * 1.71f) + 0.7f) * 0.6f) + (MathF.Sin((phase * 3.13f) + 2.1f) * 0.4f);
        camera.ViewOffset = new Vec3(x * a, y * a, 0f);
    }

    protected internal override void OnSwitchedOff() => Settle();

    private static float Falloff(float u)
    {
        float k = 1f - MathUtil.Clamp01(u);
        return k * k;
    }

    private void Settle()
    {
        amplitude = 0f;
        elapsed = 0f;
        if (camera is { IsAlive: true })
        {
            camera.ViewOffset = Vec3.Zero;
        }
    }
}
