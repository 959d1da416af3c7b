using System.Globalization;
using System.Text.RegularExpressions;

namespace PoseMatch.Desktop.Tests;

/// <summary>
/// The game in a window on the test display, driven as a person would: started, waited on for lines of its output
/// (each wait with a deadline), its buttons found where the game itself says they are, tapped, dragged, pictured
/// and stopped. Dispose kills a game the test left running.
/// </summary>
internal sealed partial class WindowSession : IDisposable
{
    /// <summary>How long any one wait lasts before the test fails with the game's output.</summary>
    public static readonly TimeSpan Deadline = GameProcess.Timeout;

    private readonly RunningGame game;
    private XTest? input;
    private (int X, int Y)? window;

    private WindowSession(RunningGame game) => this.game = game;

    public string Output => game.Output;

    /// <summary>The window's top-left corner on the screen, once it is open.</summary>
    public (int X, int Y) Window => window ??= FindWindow();

    /// <summary>The X input connection, opened on first use.</summary>
    public XTest Input => input ??= XTest.TryOpen(WindowEnvironment.Display!, out string? reason) ?? throw new InvalidOperationException(reason);

    /// <summary>
    /// Starts the game with <paramref name="args"/> in <paramref name="temp"/> and waits for its first drawn frame.
    /// With <paramref name="ready"/> (default) it also puts the pointer over the window, where a person's would be,
    /// so the window has the keyboard, and waits until the game is not paused for the lack of it.
    /// </summary>
    public static WindowSession Start(TempFolder temp, IEnumerable<string> args, bool ready = true)
    {
        var session = new WindowSession(RunningGame.Start(args, WindowEnvironment.ForGame(layout: true), temp.Path));
        if (ready)
        {
            session.WaitFor("First frame ");
            session.PointAt(session.WindowSize().Width / 2, session.WindowSize().Height / 2);
            session.WaitUntil(o => Count(o, "Paused (window lost focus)") <= Count(o, "Resumed"), "that it has the focus");
        }

        return session;
    }

    public void WaitFor(string text) => game.WaitForOutput(text, Deadline);

    /// <summary>Waits until <paramref name="text"/> has been written <paramref name="count"/> times.</summary>
    public void WaitFor(string text, int count) =>
        game.WaitUntil(o => Count(o, text) >= count, string.Create(CultureInfo.InvariantCulture, $"\"{text}\" {count} times"), Deadline);

    public void WaitUntil(Func<string, bool> condition, string what) => game.WaitUntil(condition, what, Deadline);

    /// <summary>Waits for the <paramref name="index"/>th (from 0) match of <paramref name="pattern"/> in the output.</summary>
    public Match WaitFor(Regex pattern, int index = 0)
    {
        WaitUntil(o => pattern.Matches(o).Count > index, $"a {index + 1}. line matching /{pattern}/");
        return pattern.Matches(Output)[index];
    }

    /// <summary>
    /// Where the button on the node <paramref name="name"/> can be clicked, in window pixels: the last place the
    /// game reported for it, waiting until it is shown.
    /// </summary>
    public ButtonPlace Button(string name)
    {
        ButtonPlace? place = null;
        WaitUntil(o => (place = ButtonPlace.Last(o, name)) != null, $"that its button {name} is shown");
        return place!.Value;
    }

    /// <summary>A click in the middle of the button on the node <paramref name="name"/>.</summary>
    public void Click(string name)
    {
        ButtonPlace b = Button(name);
        ClickAt(b.CentreX, b.CentreY);
    }

    /// <summary>A click at a point of the window.</summary>
    public void ClickAt(int x, int y) => Input.Click(Window.X + x, Window.Y + y);

    /// <summary>A press and release within one frame at a point of the window; button 1 the primary, 3 the secondary.</summary>
    public void InstantClickAt(int x, int y, uint button = 1) => Input.InstantClick(Window.X + x, Window.Y + y, button);

    /// <summary>The pointer moved to a point of the window, no button pressed.</summary>
    public void PointAt(int x, int y) => Input.MoveTo(Window.X + x, Window.Y + y);

    /// <summary>A drag between two points of the window.</summary>
    public void Drag(int fromX, int fromY, int toX, int toY, int steps = 24) =>
        Input.Drag(Window.X + fromX, Window.Y + fromY, Window.X + toX, Window.Y + toY, steps);

    public void Tap(uint key, TimeSpan? hold = null) => Input.Tap(key, hold);

    /// <summary>F12, then the path of the picture the game says it saved.</summary>
    public string Screenshot()
    {
        int before = Count(Output, "Screenshot saved: ");
        Tap(XTest.KeyF12);
        Match saved = WaitFor(ScreenshotSaved(), before);
        return saved.Groups[1].Value.TrimEnd();
    }

    /// <summary>
    /// Escape, and Quit in the pause menu when Escape opened one (a scene without the menu ends on Escape); waits
    /// for the end and asserts a clean exit.
    /// </summary>
    public GameRun Quit()
    {
        int menus = Count(Output, "Pause menu open");
        Tap(XTest.KeyEscape);
        WaitUntil(o => game.HasExited || Count(o, "Pause menu open") > menus, "that it exited or opened the pause menu");
        if (!game.HasExited)
        {
            Tap(XTest.KeyQ);
        }

        GameRun run = WaitForExit();
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        return run;
    }

    public GameRun WaitForExit() => game.WaitForExit(Deadline);

    public void Dispose()
    {
        input?.Dispose();
        game.Dispose();
    }

    private static int Count(string output, string text)
    {
        int count = 0;
        for (int at = output.IndexOf(text, StringComparison.Ordinal); at >= 0; at = output.IndexOf(text, at + text.Length, StringComparison.Ordinal))
        {
            count++;
        }

        return count;
    }

    private (int X, int Y) FindWindow()
    {
        Match open = WaitFor(WindowOpen());
        return (int.Parse(open.Groups["x"].Value, CultureInfo.InvariantCulture), int.Parse(open.Groups["y"].Value, CultureInfo.InvariantCulture));
    }

    private (int Width, int Height) WindowSize()
    {
        Match open = WaitFor(WindowOpen());
        return (int.Parse(open.Groups["w"].Value, CultureInfo.InvariantCulture), int.Parse(open.Groups["h"].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"Window open: (?<w>\d+)x(?<h>\d+) at \((?<x>-?\d+), (?<y>-?\d+)\)")]
    private static partial Regex WindowOpen();

    [GeneratedRegex(@"Screenshot saved: ([^\n]+)")]
    private static partial Regex ScreenshotSaved();
}

/// <summary>A button's rectangle as the game reported it: window pixels from the top-left corner.</summary>
internal readonly partial record struct ButtonPlace(int X, int Y, int Width, int Height)
{
    public int CentreX => X + (Width / 2);

    public int CentreY => Y + (Height / 2);

    /// <summary>The last place <paramref name="output"/> gives for the button on the node <paramref name="name"/>; null when none, or when it was hidden since.</summary>
    public static ButtonPlace? Last(string output, string name)
    {
        ButtonPlace? last = null;
        foreach (Match m in Line().Matches(output))
        {
            if (m.Groups["name"].Value == name)
            {
                last = m.Groups["hidden"].Success
                    ? null
                    : new ButtonPlace(Int(m, "x"), Int(m, "y"), Int(m, "w"), Int(m, "h"));
            }
        }

        return last;
    }

    private static int Int(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"^ui: button (?<name>.+?) (?:at (?<x>-?\d+),(?<y>-?\d+) (?<w>\d+)x(?<h>\d+)|(?<hidden>hidden))\r?$", RegexOptions.Multiline)]
    private static partial Regex Line();
}
