using PoseMatch.Desktop.Input;
using PoseMatch.Engine.Authoring;
using PoseMatch.Engine.Runtime;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Authoring;

/// <summary>
/// The desktop program's side of authoring: F1 opens and closes the overlay (made on first use, so a player who
/// never presses F1 never loads Dear ImGui), and it tells the program which input the overlay has taken.
/// </summary>
internal sealed class AuthoringSession : IDisposable
{
    private readonly string? fontPath;
    private AuthoringOverlay? overlay;
    private bool unavailable;
    private string? pendingSelection;

    public AuthoringSession(string? fontPath) => this.fontPath = fontPath;

    /// <summary>The overlay, once it has been made.</summary>
    public AuthoringOverlay? Overlay => overlay;

    public bool IsOpen => overlay?.IsOpen == true;

    /// <summary>The game must not see the pointer this frame.</summary>
    public bool CapturesPointer => overlay?.CapturesPointer == true;

    /// <summary>The game must not see the keyboard this frame (a text field is being typed into).</summary>
    public bool CapturesKeyboard => overlay?.CapturesKeyboard == true;

    /// <summary>Opens the overlay (making it if needed); false when Dear ImGui is not available here.</summary>
    public bool Open()
    {
        if (overlay == null && !unavailable)
        {
            overlay = AuthoringOverlay.TryCreate(fontPath);
            unavailable = overlay == null;
        }

        if (overlay != null)
        {
            overlay.IsOpen = true;
        }

        return overlay != null;
    }

    /// <summary>Selects the node at <paramref name="path"/> as soon as it exists (the scene may still be building).</summary>
    public void SelectWhenPresent(string path) => pendingSelection = path;

    /// <summary>Handles F1 and builds the overlay's windows for this frame. Call before the game's input is polled.</summary>
    /// <param name="loop">The running game.</param>
    /// <param name="togglePressed">F1 went down since the last frame, read from the key queue: a tap shorter than a
    /// frame leaves no trace in the key's held state.</param>
    /// <param name="rawButtons">The frame's raw mouse button events, so a click shorter than a frame reaches the overlay.</param>
    public void Update(GameLoop loop, bool togglePressed, List<RawButton> rawButtons)
    {
        if (togglePressed && !CapturesKeyboard)
        {
            if (IsOpen)
            {
                overlay!.IsOpen = false;
            }
            else
            {
                Open();
            }
        }

        if (pendingSelection != null && overlay != null && SceneOutline.FindByPath(loop.Scenes, pendingSelection) is { } node)
        {
            overlay.Selected = node;
            pendingSelection = null;
        }

        overlay?.Update(GetFrameTime(), loop, rawButtons);
    }

    /// <summary>Draws the overlay over the frame.</summary>
    public void Draw() => overlay?.Draw();

    public void Dispose() => overlay?.Dispose();
}
