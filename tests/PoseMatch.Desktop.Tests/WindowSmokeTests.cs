using System.Globalization;
using PoseMatch.Content;
using PoseMatch.Content.Demo;
using PoseMatch.Desktop.Rendering;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Desktop.Tests;

/// <summary>The real game in a real window (under Xvfb when it is installed).</summary>
public class WindowSmokeTests
{
    private static GameRun RunGame(TempFolder temp, params string[] args)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = WindowEnvironment.Display, ["WAYLAND_DISPLAY"] = null };
        return GameProcess.Run(args, env, workingDirectory: temp.Path);
    }

    [WindowFact]
    public void Demo_scene_runs_sixty_fixed_frames_and_saves_a_drawn_screenshot()
    {
        using var temp = new TempFolder();
        string shot = temp.File("out/last.png");
        string data = temp.File("data");

        GameRun run = RunGame(temp, "--scene", "demo", "--frames", "60", "--fixed-dt", (1 / 60f).ToString(CultureInfo.InvariantCulture),
            "--screenshot", shot, "--data-dir", data, "--seed", "7");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains("Screenshot saved: " + shot, run.Output, StringComparison.Ordinal);
        var png = new PngPixels(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 50, $"the frame looks blank: {png.DistinctColours()} colours");

        // The caption panel is where its layout puts it, in its own colour.
        (int px, int py) = DemoScene.PanelProbe;
        Assert.True(PngPixels.Near(png.At(px, py), Palette.ToColor(DemoScene.PanelColor), 3), $"panel pixel {png.At(px, py)}");

        // The same 60 frames headless tell where the engine put things: the window must draw them there.
        (Vec3 handle, Vec3 plinth) = HeadlessPositions();
        Raylib_cs.Color dot = png.At((int)MathF.Round(handle.X), 960 - (int)MathF.Round(handle.Y));
        Assert.True(PngPixels.Near(dot, Palette.ToColor(DemoScene.HandleColor), 6), $"handle centre pixel {dot} at {handle}");
        Raylib_cs.Color box = png.At((int)MathF.Round(plinth.X), 960 - (int)MathF.Round(plinth.Y));
        Assert.True(box.G > box.R + 40 && box.B > box.R + 30, $"plinth pixel {box} at {plinth} is not the plinth's teal");

        // Nothing is left in the working directory (the window library's own screenshot folder).
        Assert.Equal([Path.Combine(temp.Path, "data"), Path.Combine(temp.Path, "out")], Directory.EnumerateFileSystemEntries(temp.Path).Order());
        Assert.Empty(Directory.EnumerateDirectories(data, ".window-*"));
    }

    /// <summary>Screen positions (pixels from the bottom-left) of the ball handle and the plinth's centre after 60 frames.</summary>
    private static (Vec3 Handle, Vec3 Plinth) HeadlessPositions()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 1 / 60f, ScreenWidth = 540, ScreenHeight = 960, Seed = 7 });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(DemoScene.Name);
        host.RunFrames(60);
        Camera camera = Camera.Main!;
        Vec3 handle = host.Loop.Scenes.FindNode("Ball Handle")!.WorldPosition;
        Vec3 plinth = camera.WorldToScreen(host.Loop.Scenes.FindNode("Plinth")!.WorldPosition);
        return (handle, plinth);
    }
}
