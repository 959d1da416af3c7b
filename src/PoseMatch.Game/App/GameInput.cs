namespace PoseMatch.Game.Application;

/// <summary>The input hub: the application core raises these from the platform's input actions.</summary>
public sealed class GameInput
{
    public event Action? OnLeft;

    public event Action? OnRight;

    /// <summary>A touch, as the world x coordinate under it.</summary>
    public event Action<float>? OnTouch;

    public void ReceiveOnLeft() => OnLeft?.Invoke();

    public void ReceiveOnRight() => OnRight?.Invoke();
}
