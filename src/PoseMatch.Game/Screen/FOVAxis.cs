namespace PoseMatch.Game.ScreenUtilities;

/// <summary>The view angle a <see cref="TrueFOV"/> holds fixed.</summary>
public enum FOVAxis
{
    Horizontal = 0,
    Vertical = 1,
}
