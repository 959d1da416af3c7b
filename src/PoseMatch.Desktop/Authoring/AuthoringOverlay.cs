using ImGuiNET;
using PoseMatch.Desktop.Host;
using PoseMatch.Desktop.Input;
using PoseMatch.Engine.Authoring;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Authoring;

/// <summary>
/// The in-game authoring overlay (F1): the scene's node tree, the selected node's placement and components with
/// their settings, and buttons for the components' authoring actions with typed inputs for their parameters.
/// Right-click in the 3D view selects the node drawn there. While open, mouse input over its windows and keys
/// typed into its fields do not reach the game. It is a tool: built with Dear ImGui, drawn by
/// <see cref="ImGuiRenderer"/>, and it holds no game state of its own beyond what is selected and typed.
/// This class owns the context and lays the windows out; <see cref="SceneTreePanel"/> and
/// <see cref="InspectorPanel"/> fill them, and <see cref="OverlayInput"/> feeds them the window's input.
/// </summary>
internal sealed class AuthoringOverlay : IDisposable
{
    private const float FontPixels = 15f;
    internal static readonly Vector4 ErrorColor = new(1f, 0.45f, 0.4f, 1f);
    internal static readonly Vector4 OkColor = new(0.55f, 0.95f, 0.6f, 1f);
    internal static readonly Vector4 DimColor = new(0.6f, 0.6f, 0.6f, 1f);

    private readonly ImGuiRenderer renderer = new();
    private readonly IntPtr context;
    private readonly OverlayInput input = new();
    private readonly OverlaySelection selection = new();
    private readonly SceneTreePanel tree;
    private readonly InspectorPanel inspector;
    private string message = "F1 hides this overlay. Right-click the 3D view to select what is drawn there.";
    private bool messageIsError;
    private bool frameBuilt;

    private AuthoringOverlay(string? fontPath)
    {
        context = ImGui.CreateContext();
        ImGui.SetCurrentContext(context);
        ImGuiIOPtr io = ImGui.GetIO();
        io.BackendFlags |= ImGuiBackendFlags.RendererHasVtxOffset;
        unsafe
        {
            // No imgui.ini in the working folder: window places are not worth a file.
            io.NativePtr->IniFilename = null;
        }

        OverlayInput.UseSystemClipboard();
        ImGui.StyleColorsDark();
        ImGuiStylePtr style = ImGui.GetStyle();
        style.WindowRounding = 6f;
        style.FrameRounding = 4f;
        style.Colors[(int)ImGuiCol.WindowBg] = new Vector4(0.08f, 0.09f, 0.11f, 0.92f);
        renderer.BuildFontAtlas(io, fontPath, FontPixels);
        tree = new SceneTreePanel(selection);
        inspector = new InspectorPanel(this);

        // What the inspector can add to a node: the engine's, the game's and the content's components.
        ComponentCatalog.Register(typeof(Component).Assembly);
        ComponentCatalog.Register(typeof(PoseMatch.Game.Level.LevelScene).Assembly);
        ComponentCatalog.Register(typeof(PoseMatch.Content.ContentScenes).Assembly);
    }

    /// <summary>Shown or hidden (F1).</summary>
    public bool IsOpen { get; set; }

    /// <summary>Extra window content of the current mode (pose mode's export panel), drawn in its own window.</summary>
    public Action? ModePanel { get; set; }

    /// <summary>Title of the window <see cref="ModePanel"/> draws into.</summary>
    public string ModePanelTitle { get; set; } = "Mode";

    /// <summary>The node whose components the inspector shows.</summary>
    public SceneNode? Selected
    {
        get => selection.Node;
        set => selection.Select(value);
    }

    /// <summary>True while the pointer is over an overlay window or dragging in one: the game must not see it.</summary>
    public bool CapturesPointer => IsOpen && frameBuilt && ImGui.GetIO().WantCaptureMouse;

    /// <summary>True while a text field of the overlay has the keyboard.</summary>
    public bool CapturesKeyboard => IsOpen && frameBuilt && ImGui.GetIO().WantCaptureKeyboard;

    /// <summary>Creates the overlay, or returns null (with the reason logged) when Dear ImGui's native library does not load.</summary>
    public static AuthoringOverlay? TryCreate(string? fontPath)
    {
        if (!ImGuiNativeLoader.TryLoad())
        {
            Log.Warning($"Authoring overlay unavailable: {ImGuiNativeLoader.Problem}");
            return null;
        }

        return new AuthoringOverlay(fontPath);
    }

    /// <summary>Shows a line in the status bar and logs it: a change the designer made (a pick, a component added or removed, an action run).</summary>
    public void Record(string text)
    {
        Say(text);
        Log.Info("Authoring: " + text);
    }

    /// <summary>Shows a line in the overlay's status bar.</summary>
    public void Say(string text, bool isError = false)
    {
        message = text;
        messageIsError = isError;
    }

    /// <summary>Feeds this frame's input and builds the windows. Call once per frame, before the game reads input.</summary>
    public void Update(float deltaTime, GameLoop loop, List<RawButton> rawButtons)
    {
        frameBuilt = false;
        if (!IsOpen)
        {
            input.Skip();
            return;
        }

        ImGui.SetCurrentContext(context);
        ImGuiIOPtr io = ImGui.GetIO();
        // In the framebuffer's pixels, as the game's UI, with its text grown by the display's density.
        io.DisplaySize = new Vec2(WindowPixels.Width, WindowPixels.Height);
        io.DisplayFramebufferScale = Vec2.One;
        io.FontGlobalScale = WindowPixels.Scale;
        io.DeltaTime = deltaTime > 0f ? deltaTime : 1f / 60f;
        input.Feed(io, rawButtons);

        ImGui.NewFrame();
        BuildWindows(loop);
        ImGui.Render();
        frameBuilt = true;

        if (!io.WantCaptureMouse && input.SecondaryPressed)
        {
            PickAt(loop, GetMousePosition() * WindowPixels.Scale);
        }
    }

    /// <summary>Draws the windows built by the last <see cref="Update"/>; call between BeginDrawing and EndDrawing.</summary>
    public void Draw()
    {
        if (IsOpen && frameBuilt)
        {
            ImGui.SetCurrentContext(context);
            renderer.Render(ImGui.GetDrawData());
        }
    }

    /// <summary>Selects the node drawn at a window point (pixels from the top-left); nothing there clears the selection.</summary>
    public void PickAt(GameLoop loop, Vec2 topLeftPoint)
    {
        RenderRegistry? registry = loop.FindSystem<RenderRegistry>();
        Camera? camera = registry?.MainCamera;
        if (camera == null || registry == null)
        {
            return;
        }

        SceneNode? hit = ShapePicker.Pick(camera, registry.Shapes, new Vec2(topLeftPoint.X, WindowPixels.Height - topLeftPoint.Y));
        Selected = hit;
        Record(hit == null ? "Nothing drawn there" : $"Selected {hit.Path}");
    }

    public void Dispose()
    {
        renderer.Dispose();
        ImGui.DestroyContext(context);
    }

    private void BuildWindows(GameLoop loop)
    {
        float w = WindowPixels.Width;
        float h = WindowPixels.Height;
        float panelWidth = MathF.Min(340f, w * 0.45f);

        ImGui.SetNextWindowPos(new Vec2(8f, 8f), ImGuiCond.FirstUseEver);
        ImGui.SetNextWindowSize(new Vec2(panelWidth, (h * 0.5f) - 12f), ImGuiCond.FirstUseEver);
        if (ImGui.Begin("Scene"))
        {
            ImGui.TextColored(DimColor, $"Scene \"{loop.Scenes.ActiveSceneName}\"");
            ImGui.Separator();
            tree.Draw(loop.Scenes.Roots);
        }

        ImGui.End();
        selection.Revealed();

        ImGui.SetNextWindowPos(new Vec2(w - panelWidth - 8f, 8f), ImGuiCond.FirstUseEver);
        ImGui.SetNextWindowSize(new Vec2(panelWidth, h - 60f), ImGuiCond.FirstUseEver);
        if (ImGui.Begin("Inspector"))
        {
            inspector.Draw();
        }

        ImGui.End();

        if (ModePanel != null)
        {
            ImGui.SetNextWindowPos(new Vec2(8f, h * 0.5f), ImGuiCond.FirstUseEver);
            ImGui.SetNextWindowSize(new Vec2(panelWidth, (h * 0.5f) - 60f), ImGuiCond.FirstUseEver);
            if (ImGui.Begin(ModePanelTitle))
            {
                ModePanel();
            }

            ImGui.End();
        }

        ImGui.SetNextWindowPos(new Vec2(8f, h - 40f), ImGuiCond.Always);
        ImGui.SetNextWindowSize(new Vec2(w - 16f, 32f), ImGuiCond.Always);
        ImGui.Begin("##status", ImGuiWindowFlags.NoDecoration | ImGuiWindowFlags.NoMove | ImGuiWindowFlags.NoSavedSettings | ImGuiWindowFlags.NoFocusOnAppearing);
        ImGui.TextColored(messageIsError ? ErrorColor : OkColor, message);
        ImGui.End();
    }
}
