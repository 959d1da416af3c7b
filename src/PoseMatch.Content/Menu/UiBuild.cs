using PoseMatch.Content.Audio;
using PoseMatch.Engine;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.ScreenUtilities;

namespace PoseMatch.Content.Menu;

/// <summary>Small builders for the screens of the menu, the runner and the demos.</summary>
public static class UiBuild
{
    public static readonly Rgba PanelColor = new(0.1f, 0.12f, 0.2f, 0.82f);

    /// <summary>The light plate under a screen's dark title and subtitle, so they read over any part of the scene.</summary>
    public static readonly Rgba TitlePlateColor = new(1f, 0.97f, 0.9f, 0.85f);
    public static readonly Rgba ButtonColor = new(1f, 0.78f, 0.26f);
    public static readonly Rgba ButtonTextColor = new(0.12f, 0.1f, 0.08f);

    /// <summary>The layout size every screen is designed at; canvases scale it to the window.</summary>
    public static readonly Vec2 ReferenceSize = new(540f, 960f);

    /// <summary>
    /// A canvas that fits a 540 x 960 layout inside any screen (a wide window keeps the portrait layout,
    /// smaller; a tall phone keeps its width) and, inside it, a rectangle kept over the screen's safe area:
    /// lay the screen out under the returned node.
    /// </summary>
    public static SceneNode SafeCanvas(string name)
    {
        var root = new SceneNode(name);
        Canvas canvas = root.Add<Canvas>();
        canvas.Scaling = CanvasScaling.ScaleWithScreenSize;
        canvas.ReferenceSize = ReferenceSize;
        root.Add<CanvasFit>();
        var safe = new SceneNode("SafeArea", root);
        safe.Add<NotchAwareRectTransform>();
        return safe;
    }

    /// <summary>
    /// Moves UI nodes of a canvas into a rectangle kept over the screen's safe area (made on first use),
    /// keeping their anchors and offsets, which then count from the safe area instead of the screen.
    /// </summary>
    public static SceneNode WrapInSafeArea(SceneNode canvas, params SceneNode[] nodes)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(nodes);
        SceneNode safe = canvas.FindChild("SafeArea") ?? new SceneNode("SafeArea", canvas);
        if (safe.Get<NotchAwareRectTransform>() == null)
        {
            safe.Add<NotchAwareRectTransform>();
        }

        foreach (SceneNode node in nodes)
        {
            UIRect? rect = node.Get<UIRect>();
            Vec2 anchored = rect?.AnchoredPosition ?? Vec2.Zero;
            node.SetParent(safe, keepWorldPlacement: false);
            if (rect != null)
            {
                rect.AnchoredPosition = anchored;
                rect.Refresh();
            }
        }

        return safe;
    }

    /// <summary>A small "Menu" button in the top-left corner of <paramref name="parent"/> that opens the main menu.</summary>
    public static UIButton MenuButton(SceneNode parent, Vec2? corner = null)
    {
        Vec2 anchor = corner ?? new Vec2(0f, 1f);
        var offset = new Vec2(anchor.X < 0.5f ? 16f : anchor.X > 0.5f ? -16f : 0f, anchor.Y > 0.5f ? -16f : 16f);
        UIButton button = Button(parent, "MenuButton", anchor, offset, new Vec2(110f, 52f), Strings.Get("common.menu"), 26f, Key.Backspace);
        SceneLinkButton link = button.Node.Add<SceneLinkButton>();
        link.button = button;
        link.scene = MenuScene.Name;
        return button;
    }

    /// <summary>A rectangle hung from one point of its parent (anchor = pivot = <paramref name="anchor"/>).</summary>
    public static UIRect Rect(SceneNode parent, string name, Vec2 anchor, Vec2 position, Vec2 size)
    {
        var node = new SceneNode(name, parent);
        UIRect r = node.Add<UIRect>();
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = anchor;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>A rectangle that fills its parent.</summary>
    public static UIRect Fill(SceneNode parent, string name)
    {
        var node = new SceneNode(name, parent);
        UIRect r = node.Add<UIRect>();
        r.AnchorMin = Vec2.Zero;
        r.AnchorMax = Vec2.One;
        r.SizeDelta = Vec2.Zero;
        r.AnchoredPosition = Vec2.Zero;
        return r;
    }

    public static UIImage Panel(SceneNode parent, string name, Vec2 anchor, Vec2 position, Vec2 size, Rgba color)
    {
        UIImage image = Rect(parent, name, anchor, position, size).Node.Add<UIImage>();
        image.Color = color;
        image.Shape = UIShape.RoundedRectangle;
        image.CornerRadius = 22f;
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A rounded light plate hung from the top of <paramref name="parent"/>, for the title and subtitle built after it.</summary>
    public static UIImage TitlePlate(SceneNode parent, float top, Vec2 size)
    {
        UIImage plate = Panel(parent, "TitlePlate", new Vec2(0.5f, 1f), new Vec2(0f, -top), size, TitlePlateColor);
        plate.CornerRadius = 28f;
        return plate;
    }

    /// <summary>
    /// A rounded "Caption Panel" across the top of <paramref name="parent"/>, <paramref name="inset"/> from its
    /// sides and top, that ignores the pointer; its "Caption" text fills it.
    /// </summary>
    public static UIText CaptionPanel(SceneNode parent, float inset, float height, Rgba color, float cornerRadius, string text, float fontSize)
    {
        var panel = new SceneNode("Caption Panel", parent);
        UIRect rect = panel.Add<UIRect>();
        rect.AnchorMin = new Vec2(0f, 1f);
        rect.AnchorMax = new Vec2(1f, 1f);
        rect.Pivot = new Vec2(0.5f, 1f);
        rect.AnchoredPosition = new Vec2(0f, -inset);
        rect.SizeDelta = new Vec2(-2f * inset, height);
        UIImage image = panel.Add<UIImage>();
        image.Color = color;
        image.Shape = UIShape.RoundedRectangle;
        image.CornerRadius = cornerRadius;
        image.RaycastTarget = false;

        UIText caption = Fill(panel, "Caption").Node.Add<UIText>();
        caption.Text = text;
        caption.Size = fontSize;
        caption.Color = Rgba.White;
        return caption;
    }

    public static UIText Text(SceneNode parent, string name, Vec2 anchor, Vec2 position, Vec2 size, string text, float fontSize, Rgba? color = null)
    {
        UIText label = Rect(parent, name, anchor, position, size).Node.Add<UIText>();
        label.Text = text;
        label.Size = fontSize;
        label.Color = color ?? Rgba.White;
        return label;
    }

    public static UIButton Button(SceneNode parent, string name, Vec2 anchor, Vec2 position, Vec2 size, string text, float fontSize, params Key[] shortcuts)
    {
        UIRect r = Rect(parent, name, anchor, position, size);
        UIImage image = r.Node.Add<UIImage>();
        image.Color = ButtonColor;
        image.Shape = UIShape.RoundedRectangle;
        image.CornerRadius = Math.Min(size.X, size.Y) * 0.3f;
        UIButton button = r.Node.Add<UIButton>();
        button.Shortcuts = shortcuts;
        button.ClickSound = GameSounds.ButtonClick;
        UIText label = Fill(r.Node, "Label").Node.Add<UIText>();
        label.Text = text;
        label.Size = fontSize;
        label.Color = ButtonTextColor;
        return button;
    }
}

/// <summary>
/// Keeps a canvas's whole reference layout on screen: it follows the screen's height when the screen is
/// wider than the layout, its width when taller, so nothing is cut off at the sides of a tall phone.
/// </summary>
public sealed class CanvasFit : Component
{
    protected override void OnCreated() => Fit();

    protected override void OnRectSizeChanged() => Fit();

    private void Fit()
    {
        Canvas? canvas = Node.Get<Canvas>();
        if (canvas == null || canvas.ReferenceSize.Y <= 0f)
        {
            return;
        }

        float wanted = (float)Screen.Width / Screen.Height >= canvas.ReferenceSize.X / canvas.ReferenceSize.Y ? 1f : 0f;
        if (canvas.MatchHeight != wanted)
        {
            canvas.MatchHeight = wanted;
        }
    }
}

/// <summary>A button that opens a scene by name (the way back to the menu, for instance).</summary>
public sealed class SceneLinkButton : Component
{
    [Setting]
    public UIButton button = null!;

    [Setting]
    public string scene = string.Empty;

    public void Open()
    {
        // A lane run under way ends properly first, so its waves do not go on in the next scene; its record says why.
        Game.Progress.PlayExit.Leaving(PlayEnd.Menu);
        if (App.InstanceOrNull is { isGameRunning: true } app)
        {
            app.StopGame();
        }

        Loop.Scenes.Load(scene);
    }

    protected override void OnCreated() => button.Clicked += Open;

    protected override void OnDestroyed()
    {
        if (Exists(button))
        {
            button.Clicked -= Open;
        }
    }
}
