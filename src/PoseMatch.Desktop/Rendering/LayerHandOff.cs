using System.Runtime.InteropServices;
using Raylib_cs;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// On a software rasteriser the calling thread prepares each triangle while the rasteriser's own threads fill
/// pixels, but only once the commands are flushed to them, which otherwise happens when the frame is shown.
/// Handing each finished layer over (sky, shapes, ground, the rest of the world) lets them fill one layer
/// while the next is prepared. A GPU queues commands by itself, so there this does nothing.
/// </summary>
internal sealed partial class LayerHandOff
{
    private const string Gl = "libGL.so.1";

    private bool enabled;

    /// <param name="renderer">The GL renderer of the window's context (null: unknown, taken as a GPU).</param>
    public LayerHandOff(string? renderer) => enabled = OperatingSystem.IsLinux() && Antialiasing.IsSoftwareRenderer(renderer);

    /// <summary>Sends what was drawn so far to the rasteriser, the drawing library's own batch included.</summary>
    public void HandOff()
    {
        if (!enabled)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        try
        {
            glFlush();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            enabled = false;
        }
    }

    [LibraryImport(Gl)]
    private static partial void glFlush();
}
