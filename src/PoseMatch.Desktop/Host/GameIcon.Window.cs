using System.Globalization;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Host;

/// <summary>The icon handed to the window library: PNG files of the theme sizes, the open window's icon.</summary>
internal static partial class GameIcon
{
    /// <summary>Writes posematch-N.png for every theme size into <paramref name="folder"/>; returns the exit code.</summary>
    public static int Export(string folder, TextWriter output, TextWriter error)
    {
        try
        {
            Directory.CreateDirectory(folder);
            SetTraceLogLevel(TraceLogLevel.Warning);
            foreach (int size in ThemeSizes)
            {
                string path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"posematch-{size}.png"));
                if (!WithImage(size, image => (bool)ExportImage(image, path)))
                {
                    error.WriteLine($"PoseMatch: cannot write the icon to {path}");
                    return 1;
                }

                output.WriteLine(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"PoseMatch: cannot write the icons to {folder}: {ex.Message}");
            return 1;
        }

        return 0;
    }

    /// <summary>Gives the open window the icon.</summary>
    public static void SetOnWindow() => WithImage(64, image =>
    {
        SetWindowIcon(image);
        return true;
    });

    private static unsafe bool WithImage(int size, Func<Image, bool> use)
    {
        byte[] pixels = Pixels(size);
        fixed (byte* data = pixels)
        {
            var image = new Image { Data = data, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return use(image);
        }
    }
}
