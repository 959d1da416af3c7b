/*
 * Keeps fixed byte colours and converts between 0–255 bytes and 0–1 floats; both conversions to
 * bytes share one rounding, clamping helper.
 */
using PoseMatch.Engine;
using Raylib_cs;

namespace PoseMatch.Desktop.Rendering;

/// <summary>The front end's own colours (ground, shadows, overlays); scene and sky colours come from the scene.</summary>
internal static class Palette
{
    public static readonly Color Ground = new(226, 214, 198, 255);
    public static readonly Color Shadow = new(40, 36, 60, 70);
    public static readonly Color PauseDim = new(20, 24, 40, 150);
    public static readonly Color PauseText = new(255, 255, 255, 255);

    public static Vector3 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f);

    public static Color ToColor(Rgba c) => new(
        ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    /// <summary>
    /// Scales the colour's existing alpha instead of replacing it: Shadow's 70 at 0.5 becomes 35.
    /// </summary>
    public static Color WithAlpha(Color c, float alpha) => new(c.R, c.G, c.B, ToByte((c.A / 255f) * alpha));

    /// <summary>
    /// Clamping precedes the cast, so 1.2 gives 306, then 255, rather than wrapping to 50.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
