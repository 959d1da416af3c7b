using System.Globalization;
using System.Text.RegularExpressions;
using PoseMatch.Content;
using PoseMatch.Content.Demo;
using PoseMatch.Desktop.Host;
using PoseMatch.Desktop.Rendering;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Desktop.Tests;

/// <summary>The real game in a real window (under Xvfb when it is installed).</summary>
[Collection(WindowCollection.Name)]
public class WindowSmokeTests
{
    private static GameRun RunGame(TempFolder temp, params string[] args) =>
        GameProcess.Run(args, WindowEnvironment.ForGame(), workingDirectory: temp.Path);

    /// <summary>
    /// At 1/60 s a frame this is two seconds of play. The windowed run and HeadlessPositions share
    /// the number; if they ran for different lengths, the pixel probes could look where the handle
    /// used to be.
    /// </summary>
    private const int Frames = 120;

    [WindowFact]
    public void Demo_scene_runs_fixed_frames_and_saves_a_drawn_screenshot()
    {
        using var temp = new TempFolder();
        string shot = temp.File("out/last.png");
        string data = temp.File("data");

        GameRun run = RunGame(temp, "--scene", "demo", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--fixed-dt", (1 / 60f).ToString(CultureInfo.InvariantCulture),
            "--screenshot", shot, "--data-dir", data, "--seed", "7");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains("Screenshot saved: " + shot, run.Output, StringComparison.Ordinal);
        Assert.StartsWith($"PoseMatch {PoseMatch.Engine.Runtime.GameVersion.Text} starting:", run.Output, StringComparison.Ordinal);
        Assert.Matches(@"First frame \d+ ms after the program started", run.Output);

        // Every shader compiled: none of the fallbacks for a GPU that refuses one was taken.
        Assert.DoesNotContain("refused", run.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("did not compile", run.Output, StringComparison.Ordinal);

        // The renderer the window got is kept, so the next start skips asking the display for it.
        Assert.Contains($"\"{DesktopWindow.RendererKey}\": \"", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
        var png = new PngPixels(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 50, $"the frame looks blank: {png.DistinctColours()} colours");

        // The caption panel is where its layout puts it, in its own colour.
        (int px, int py) = DemoScene.PanelProbe;
        Assert.True(PngPixels.Near(png.At(px, py), Palette.ToColor(DemoScene.PanelColor), 3), $"panel pixel {png.At(px, py)}");

        // Steady frames allocate nothing: 60 frames stay under what a few one-off list growths take.
        Match alloc = Regex.Match(run.Output, @"allocated (\d+) bytes on all threads");
        Assert.True(alloc.Success && long.Parse(alloc.Groups[1].Value, CultureInfo.InvariantCulture) < 4096, run.Output);

        // The same frames headless tell where the engine put things: the window must draw them there.
        (Vec3 handle, Vec3 plinth) = HeadlessPositions();
        Raylib_cs.Color dot = png.At((int)MathF.Round(handle.X), 960 - (int)MathF.Round(handle.Y));
        Assert.True(PngPixels.Near(dot, Palette.ToColor(DemoScene.HandleColor), 6), $"handle centre pixel {dot} at {handle}");
        Raylib_cs.Color box = png.At((int)MathF.Round(plinth.X), 960 - (int)MathF.Round(plinth.Y));
        Assert.True(box.G > box.R + 40 && box.B > box.R + 30, $"plinth pixel {box} at {plinth} is not the plinth's teal");

        // Nothing is left in the working directory (the window library's own screenshot folder).
        Assert.Equal([Path.Combine(temp.Path, "data"), Path.Combine(temp.Path, "out")], Directory.EnumerateFileSystemEntries(temp.Path).Order());
        Assert.Empty(Directory.EnumerateDirectories(data, ".window-*"));
    }

    /// <summary>
    /// Flat shading takes lighting out of the result, so the plinth can be held to one exact colour
    /// with a tolerance of 2, where the lit test can compare just the channels.
    /// </summary>
    [WindowFact]
    public void Without_the_lit_shader_shapes_are_drawn_in_their_flat_colour()
    {
        using var temp = new TempFolder();
        string shot = temp.File("flat.png");
        GameRun run = RunGame(temp, "--scene", "demo", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--fixed-dt", (1 / 60f).ToString(CultureInfo.InvariantCulture),
            "--screenshot", shot, "--data-dir", temp.File("data"), "--seed", "7", "--flat-shading", "--no-msaa");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        var png = new PngPixels(shot);
        (_, Vec3 plinth) = HeadlessPositions();
        Raylib_cs.Color box = png.At((int)MathF.Round(plinth.X), 960 - (int)MathF.Round(plinth.Y));
        Assert.True(PngPixels.Near(box, new Raylib_cs.Color(94, 186, 170, 255), 2), $"plinth pixel {box}");
    }

    [WindowFact]
    public void Smooth_edges_change_only_pixels_on_an_outline_and_off_by_default_the_picture_is_left_as_drawn()
    {
        using var temp = new TempFolder();
        PngPixels Shoot(string name, string? prefs)
        {
            string data = temp.File("data-" + name);
            if (prefs != null)
            {
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "prefs.json"), prefs);
            }

            string shot = temp.File(name + ".png");
            GameRun run = RunGame(temp, "--scene", "demo", "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--fixed-dt", (1 / 60f).ToString(CultureInfo.InvariantCulture),
                "--screenshot", shot, "--data-dir", data, "--seed", "7", "--no-msaa");
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
            return new PngPixels(shot);
        }

        PngPixels smooth = Shoot("on", "{ \"settings.smoothEdges\": \"1\" }");
        PngPixels plain = Shoot("default", null);
        PngPixels again = Shoot("off", "{ \"settings.smoothEdges\": \"0\" }");
        Assert.Equal(0, PngPixels.Differing(plain, again));

        int changed = 0;
        var offOutline = new List<(int, int)>();
        for (int y = 1; y < plain.Height - 1; y++)
        {
            for (int x = 1; x < plain.Width - 1; x++)
            {
                if (!PngPixels.Near(smooth.At(x, y), plain.At(x, y), 0))
                {
                    changed++;
                    if (!OnOutline(plain, x, y))
                    {
                        offOutline.Add((x, y));
                    }
                }
            }
        }

        // The see-through UI drawn over the world afterwards (the handle's glow) hides a few outlines it mixes with.
        Assert.InRange(changed, 50, plain.Width * plain.Height / 20);
        Assert.True(offOutline.Count <= changed / 100, $"{offOutline.Count} of {changed} changed pixels are off an outline, the first at {offOutline.FirstOrDefault()}");

        // A pixel is on an outline when a neighbour's brightness differs from its own by a few levels.
        static bool OnOutline(PngPixels p, int x, int y)
        {
            static float Luma(Raylib_cs.Color c) => (0.299f * c.R) + (0.587f * c.G) + (0.114f * c.B);
            float m = Luma(p.At(x, y));
            return Math.Abs(Luma(p.At(x + 1, y)) - m) >= 8f || Math.Abs(Luma(p.At(x - 1, y)) - m) >= 8f
                || Math.Abs(Luma(p.At(x, y + 1)) - m) >= 8f || Math.Abs(Luma(p.At(x, y - 1)) - m) >= 8f;
        }
    }

    /// <summary>Screen positions (pixels from the bottom-left) of the ball handle and the plinth's centre after the same frames.</summary>
    private static (Vec3 Handle, Vec3 Plinth) HeadlessPositions()
    {
        // Has to match the command line of the windowed runs: same seed, frame time and 540x960
        // screen.
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 1 / 60f, ScreenWidth = 540, ScreenHeight = 960, Seed = 7 });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(DemoScene.Name);
        host.RunFrames(Frames);
        Camera camera = Camera.Main!;
        // The handle's world position is already in screen pixels and is used as it is; the plinth
        // stands in the 3D scene and has to go through the camera. Both are read before the host
        // is disposed.
        Vec3 handle = host.Loop.Scenes.FindNode("Ball Handle")!.WorldPosition;
        Vec3 plinth = camera.WorldToScreen(host.Loop.Scenes.FindNode("Plinth")!.WorldPosition);
        return (handle, plinth);
    }
}

/// <summary>The game driven with real mouse and keyboard events.</summary>
[Collection(WindowCollection.Name)]
public partial class WindowInputTests
{
    private static readonly string FrameTime = (1 / 60f).ToString(CultureInfo.InvariantCulture);

    [XInputFact]
    public void Mouse_drags_the_handle_F12_saves_into_the_data_folder_and_Escape_quits()
    {
        using var temp = new TempFolder();
        string data = temp.File("data");
        // A size the test display holds whole: a larger one asked for would be fitted to it.
        using var game = WindowSession.Start(temp, ["--scene", "demo", "--width", "480", "--height", "860", "--data-dir", data, "--fixed-dt", FrameTime, "--seed", "7"]);

        // The handle stays over the ball, which stays put until dragged.
        Vec2 handle = HandleAfterFrames(2, 480, 860);
        int hx = (int)MathF.Round(handle.X);
        int hy = 860 - (int)MathF.Round(handle.Y);
        game.Drag(hx, hy, hx + 60, hy - 72, steps: 6);
        string shot = game.Screenshot();
        GameRun run = game.Quit();

        Assert.Equal(Path.Combine(data, "screenshots", "posematch-0001.png"), shot);

        // The window library's own F12 capture went nowhere: the working directory holds only the data folder.
        Assert.Equal([data], Directory.EnumerateFileSystemEntries(temp.Path));
        Assert.Equal([shot], Directory.EnumerateFiles(Path.Combine(data, "screenshots")));

        // The drag moved the handle (and the ball under it) by exactly the pointer's movement.
        var png = new PngPixels(shot);
        Raylib_cs.Color dot = png.At(hx + 60, hy - 72);
        Assert.True(PngPixels.Near(dot, Palette.ToColor(DemoScene.HandleColor), 6), $"no handle at the drag's end: {dot}\n{run.Output}");
    }

    [XInputFact]
    public void F11_fullscreen_is_remembered_and_the_layout_follows_the_new_size()
    {
        using var temp = new TempFolder();
        string data = temp.File("data");

        using (var first = WindowSession.Start(temp, ["--scene", "demo", "--data-dir", data]))
        {
            first.Tap(XTest.KeyF11);
            first.WaitFor("Fullscreen (borderless)");
            first.Quit();
        }

        Assert.Contains("\"window.fullscreen\": \"1\"", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);

        string shot;
        using (var second = WindowSession.Start(temp, ["--scene", "demo", "--data-dir", data]))
        {
            second.WaitFor("Fullscreen (borderless)");
            second.PointAt(640, 500);
            shot = second.Screenshot();
            second.Quit();
        }

        // The whole screen, with the caption panel still stretched across its top.
        var png = new PngPixels(shot);
        (int sw, int sh) = WindowEnvironment.ScreenSize;
        Assert.Equal((sw, sh), (png.Width, png.Height));
        (int px, int py) = DemoScene.PanelProbe;
        Assert.True(PngPixels.Near(png.At(px, py), Palette.ToColor(DemoScene.PanelColor), 3), $"left end of the panel {png.At(px, py)}");
        Assert.True(PngPixels.Near(png.At(sw - px, py), Palette.ToColor(DemoScene.PanelColor), 3), $"right end of the panel {png.At(sw - px, py)}");
    }

    [XInputFact]
    public void The_window_opens_at_the_size_it_was_left_at_unless_a_size_is_given()
    {
        using var temp = new TempFolder();
        string data = temp.File("data");
        Directory.CreateDirectory(data);
        string prefs = Path.Combine(data, "prefs.json");
        File.WriteAllText(prefs, "{\"window.width\": \"700\", \"window.height\": \"800\"}");

        string RunAndQuit(string expectedWindow, params string[] extra)
        {
            using var game = WindowSession.Start(temp, ["--data-dir", data, .. extra]);
            Assert.Contains(expectedWindow, game.Output, StringComparison.Ordinal);
            return game.Quit().Output;
        }

        _ = RunAndQuit("Window open: 700x800");
        _ = RunAndQuit("Window open: 600x800", "--width", "600", "--height", "800");
        Assert.Contains("\"window.width\": \"600\"", File.ReadAllText(prefs), StringComparison.Ordinal);

        // Left at a size this monitor cannot hold: opened shrunk to fit it, its shape kept.
        File.WriteAllText(prefs, "{\"window.width\": \"700\", \"window.height\": \"4000\"}");
        string output = RunAndQuit("Window fitted to the ");
        Match fit = WindowFitted().Match(output);
        Assert.True(fit.Success, output);
        int[] v = [.. Enumerable.Range(1, 4).Select(g => int.Parse(fit.Groups[g].Value, CultureInfo.InvariantCulture))];
        Assert.True(v[3] < v[1] && v[2] < v[0], output);
        Assert.InRange(v[2] / (float)v[3], (700f / 4000f) - 0.01f, (700f / 4000f) + 0.01f);
    }

    [XInputFact]
    public void Losing_focus_pauses_and_getting_it_back_resumes()
    {
        using var temp = new TempFolder();
        using var game = WindowSession.Start(temp, ["--scene", "demo", "--data-dir", temp.File("data")]);

        game.Input.DropFocus();
        game.WaitFor("Paused (window lost focus)");
        game.Input.FocusUnderPointer();
        game.WaitFor("Resumed");
        game.Quit();
    }

    private static Vec2 HandleAfterFrames(int frames, int width = 540, int height = 960)
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 1 / 60f, ScreenWidth = width, ScreenHeight = height, Seed = 7 });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(DemoScene.Name);
        host.RunFrames(frames);
        Vec3 p = host.Loop.Scenes.FindNode("Ball Handle")!.WorldPosition;
        return new Vec2(p.X, p.Y);
    }

    [GeneratedRegex(@"Window fitted to the (\d+)x(\d+) monitor: (\d+)x(\d+)")]
    private static partial Regex WindowFitted();
}
