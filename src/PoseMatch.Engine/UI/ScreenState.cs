namespace PoseMatch.Engine.UI;

/// <summary>
/// One loop's screen as the platform reports it: size and safe area in pixels (from the bottom-left), the
/// display's refresh rate, and the frame rate the game asks for. Hosts set the platform side.
/// </summary>
public sealed class ScreenState
{
    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    /// <summary>The part of the screen clear of notches and rounded corners.</summary>
    public Rect SafeArea { get; private set; } = new(0, 0, 540, 960);

    /// <summary>The display's refresh rate in hertz as reported (0 when the platform does not know).</summary>
    public int RefreshRate { get; private set; } = 60;

    /// <summary>The frame rate the game asks for; -1 for the platform's default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>
    /// Whether the window draws with multisample antialiasing as its renderer allows; null where no window says
    /// (headless) or a command-line flag chose it.
    /// </summary>
    public bool? Multisampled { get; set; }

    /// <summary>
    /// Pixels per layout unit of the display: 1 on an ordinary display, 2 on a 200 % one. A constant-size
    /// canvas counts in these units, so its texts and handles keep their physical size on any display.
    /// </summary>
    public float UIScale { get; private set; } = 1f;

    /// <summary>Bumped on every size, safe-area or UI-scale change, so listeners can tell cheaply.</summary>
    public int Version { get; private set; }

    public event Action? Changed;

    /// <summary>Host side: a new size; the safe area becomes the whole screen unless given.</summary>
    public void SetSize(int width, int height, Rect? safeArea = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Screen size must be positive, got {width}x{height}");
        }

        Rect safe = safeArea ?? new Rect(0, 0, width, height);
        if (width == Width && height == Height && safe == SafeArea)
        {
            return;
        }

        Width = width;
        Height = height;
        SafeArea = safe;
        Version++;
        Changed?.Invoke();
    }

    public void SetSafeArea(Rect safeArea) => SetSize(Width, Height, safeArea);

    /// <summary>Host side: the display's density (see <see cref="UIScale"/>).</summary>
    public void SetUIScale(float scale)
    {
        if (!float.IsFinite(scale) || scale <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "The UI scale must be a positive number");
        }

        if (scale == UIScale)
        {
            return;
        }

        UIScale = scale;
        Version++;
        Changed?.Invoke();
    }

    public void SetRefreshRate(int hertz) => RefreshRate = hertz;
}
