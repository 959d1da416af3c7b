using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace BareWindow;

/// <summary>Opens a window the game's size, draws one frame, says when it was shown, and closes.</summary>
internal static class Program
{
    private static int Main()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        InitWindow(540, 960, "Bare window");
        BeginDrawing();
        ClearBackground(Color.SkyBlue);
        EndDrawing();
        using var self = Process.GetCurrentProcess();
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"First frame {(DateTime.Now - self.StartTime).TotalMilliseconds:0} ms after the program started"));
        CloseWindow();
        return 0;
    }
}
