namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// Whether the window asks for multisampling. A GPU gets it; a software rasteriser does the work of every
/// sample on the CPU (four samples halve its frame rate), so it goes without unless asked, and says so once.
/// </summary>
internal static class Antialiasing
{
    /// <summary>Renderer names of rasterisers that run on the CPU (Mesa's, Windows' fallback, others').</summary>
    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "software rasterizer", "gdi generic", "swiftshader", "lavapipe"];

    /// <summary>Whether the GL renderer named rasterises on the CPU; false for an unknown (null) renderer.</summary>
    public static bool IsSoftwareRenderer(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer))
        {
            return false;
        }

        foreach (string name in SoftwareNames)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Multisampling on or off for a window on <paramref name="renderer"/> (null: not known, taken as a GPU),
    /// and the line to log when the choice is not the plain default.
    /// </summary>
    public static (bool Multisample, string? Note) Choose(bool noMsaa, bool msaa, string? renderer)
    {
        if (noMsaa)
        {
            return (false, null);
        }

        if (msaa || !IsSoftwareRenderer(renderer))
        {
            return (true, null);
        }

        return (false, $"Software renderer ({renderer}): multisample antialiasing off for speed (--msaa turns it on)");
    }
}
