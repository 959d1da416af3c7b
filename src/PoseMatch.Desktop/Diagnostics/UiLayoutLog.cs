using System.Globalization;
using PoseMatch.Engine;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.UI;

namespace PoseMatch.Desktop.Diagnostics;

/// <summary>
/// With POSEMATCH_UI_LAYOUT=1 in the environment, logs where each button can be clicked, in window pixels from
/// the top-left corner, whenever one comes into view, moves or goes: "ui: button &lt;node name&gt; at x,y wxh" and
/// "ui: button &lt;node name&gt; hidden". The window tests aim at buttons by these lines. Off, it costs one test a frame.
/// </summary>
internal static class UiLayoutLog
{
    public const string Variable = "POSEMATCH_UI_LAYOUT";

    private static readonly bool On = Environment.GetEnvironmentVariable(Variable) == "1";
    private static readonly List<UIButton> Found = [];
    private static readonly Dictionary<UIButton, (int X, int Y, int W, int H)?> Reported = [];
    private static readonly List<UIButton> Gone = [];

    /// <summary>Call after each engine frame: the layout is the one the next input meets.</summary>
    public static void AfterFrame(GameLoop loop)
    {
        if (!On)
        {
            return;
        }

        Found.Clear();
        loop.Scenes.FindAll(Found, includeInactive: true);
        foreach (UIButton button in Found)
        {
            (int X, int Y, int W, int H)? now = Clickable(button) ? Place(button.Node.Get<UIRect>()!.ScreenRect) : null;
            bool known = Reported.TryGetValue(button, out (int X, int Y, int W, int H)? before);
            if (now != before && (known || now != null))
            {
                Reported[button] = now;
                Log.Info(now is (int x, int y, int w, int h)
                    ? string.Create(CultureInfo.InvariantCulture, $"ui: button {button.Node.Name} at {x},{y} {w}x{h}")
                    : $"ui: button {button.Node.Name} hidden");
            }
        }

        Gone.Clear();
        foreach ((UIButton button, (int X, int Y, int W, int H)? place) in Reported)
        {
            if (!button.IsAlive)
            {
                Gone.Add(button);
                if (place != null)
                {
                    Log.Info($"ui: button {button.Node.Name} hidden");
                }
            }
        }

        foreach (UIButton button in Gone)
        {
            Reported.Remove(button);
        }
    }

    private static bool Clickable(UIButton button) =>
        button.IsSwitchedOn && button.Interactable && button.Node.Get<UIRect>() != null;

    // Screen rectangles count from the bottom-left; a window's pixels from the top-left.
    private static (int X, int Y, int W, int H) Place(Rect r) =>
        ((int)MathF.Round(r.X), (int)MathF.Round(Screen.Height - r.YMax), (int)MathF.Round(r.Width), (int)MathF.Round(r.Height));
}
