using PoseMatch.Engine.Rendering;

namespace PoseMatch.Game.Application;

/// <summary>The input hub: the application core raises these from the platform's input actions.</summary>
public sealed class GameInput
{
    /// <summary>Distance in front of the camera, in world units, at which a touch is placed in the world.</summary>
    private const float TouchDepth = 10f;

    public event Action? OnLeft;

    public event Action? OnRight;

    /// <summary>A touch, as the world x coordinate under it.</summary>
    public event Action<float>? OnTouch;

    public void ReceiveOnLeft() => OnLeft?.Invoke();

    public void ReceiveOnRight() => OnRight?.Invoke();

    /// <summary>Raises <see cref="OnTouch"/> with the world x under a screen position (pixels from the bottom-left).</summary>
    public void GoToTouch(Vec2 screenPosition)
    {
        Action<float>? touch = OnTouch;
        if (touch == null)
        {
            return;
        }

        Camera camera = Camera.Main ?? throw new InvalidOperationException("A touch needs a main camera in the scene");
        touch(camera.ScreenToWorld(new Vec3(screenPosition.X, screenPosition.Y, TouchDepth)).X);
    }
}
