using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.UI;

/// <summary>
/// The screen of the loop running in the calling flow (its <see cref="ScreenState"/>), for code that reads like
/// engine code. Engine code that has its loop reads <see cref="GameLoop.Screen"/> instead.
/// </summary>
public static class Screen
{
    public static int Width => State.Width;

    public static int Height => State.Height;

    /// <inheritdoc cref="ScreenState.SafeArea"/>
    public static Rect SafeArea => State.SafeArea;

    /// <inheritdoc cref="ScreenState.RefreshRate"/>
    public static int RefreshRate => State.RefreshRate;

    /// <inheritdoc cref="ScreenState.TargetFrameRate"/>
    public static int TargetFrameRate
    {
        get => State.TargetFrameRate;
        set => State.TargetFrameRate = value;
    }

    /// <inheritdoc cref="ScreenState.UIScale"/>
    public static float UIScale => State.UIScale;

    /// <inheritdoc cref="ScreenState.SetUIScale"/>
    public static void SetUIScale(float scale) => State.SetUIScale(scale);

    /// <inheritdoc cref="ScreenState.Version"/>
    public static int Version => State.Version;

    /// <inheritdoc cref="ScreenState.SetSize"/>
    public static void SetSize(int width, int height, Rect? safeArea = null) => State.SetSize(width, height, safeArea);

    public static void SetSafeArea(Rect safeArea) => State.SetSafeArea(safeArea);

    public static void SetRefreshRate(int hertz) => State.SetRefreshRate(hertz);

    private static ScreenState State => EngineState.Ambient.Screen;
}
