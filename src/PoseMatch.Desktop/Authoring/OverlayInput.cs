using ImGuiNET;
using PoseMatch.Desktop.Host;
using PoseMatch.Desktop.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Authoring;

/// <summary>
/// The window's mouse, keys, typed characters and clipboard, handed to Dear ImGui each frame the overlay is open.
/// Keys are sent as they change, so a key held while the overlay opens is not typed again every frame.
/// </summary>
internal sealed class OverlayInput
{
    private static readonly (KeyboardKey Device, ImGuiKey Key)[] KeyMap =
    [
        (KeyboardKey.Tab, ImGuiKey.Tab), (KeyboardKey.Left, ImGuiKey.LeftArrow), (KeyboardKey.Right, ImGuiKey.RightArrow),
        (KeyboardKey.Up, ImGuiKey.UpArrow), (KeyboardKey.Down, ImGuiKey.DownArrow), (KeyboardKey.PageUp, ImGuiKey.PageUp),
        (KeyboardKey.PageDown, ImGuiKey.PageDown), (KeyboardKey.Home, ImGuiKey.Home), (KeyboardKey.End, ImGuiKey.End),
        (KeyboardKey.Insert, ImGuiKey.Insert), (KeyboardKey.Delete, ImGuiKey.Delete), (KeyboardKey.Backspace, ImGuiKey.Backspace),
        (KeyboardKey.Space, ImGuiKey.Space), (KeyboardKey.Enter, ImGuiKey.Enter), (KeyboardKey.KpEnter, ImGuiKey.KeypadEnter),
        (KeyboardKey.Escape, ImGuiKey.Escape), (KeyboardKey.LeftControl, ImGuiKey.LeftCtrl), (KeyboardKey.RightControl, ImGuiKey.RightCtrl),
        (KeyboardKey.LeftShift, ImGuiKey.LeftShift), (KeyboardKey.RightShift, ImGuiKey.RightShift), (KeyboardKey.LeftAlt, ImGuiKey.LeftAlt),
        (KeyboardKey.RightAlt, ImGuiKey.RightAlt), (KeyboardKey.A, ImGuiKey.A), (KeyboardKey.C, ImGuiKey.C), (KeyboardKey.V, ImGuiKey.V),
        (KeyboardKey.X, ImGuiKey.X), (KeyboardKey.Y, ImGuiKey.Y), (KeyboardKey.Z, ImGuiKey.Z),
    ];

    private readonly bool[] keyDown = new bool[KeyMap.Length];
    private readonly ButtonEdges left = new(RawButton.Press, RawButton.Release);
    private readonly ButtonEdges right = new(RawButton.SecondaryPress, RawButton.SecondaryRelease);
    private readonly List<bool> edges = new(4);

    /// <summary>The secondary button went down in the last <see cref="Feed"/>, a click shorter than a frame included.</summary>
    public bool SecondaryPressed { get; private set; }

    /// <summary>Copy and paste in the overlay's fields go through the system clipboard. Call once, with the overlay's context current.</summary>
    public static unsafe void UseSystemClipboard()
    {
        ImGuiIOPtr io = ImGui.GetIO();
        io.GetClipboardTextFn = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, sbyte*>)&GetClipboard;
        io.SetClipboardTextFn = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, sbyte*, void>)&SetClipboard;
    }

    /// <summary>
    /// Sends this frame's pointer, wheel, modifier and key changes and typed characters. <paramref name="rawButtons"/>
    /// are the frame's raw button events: a click pressed and released between two samples still reaches the overlay
    /// (its queue plays the press and the release in turn).
    /// </summary>
    public void Feed(ImGuiIOPtr io, List<RawButton> rawButtons)
    {
        Vec2 mouse = GetMousePosition() * WindowPixels.Scale;
        io.AddMousePosEvent(mouse.X, mouse.Y);
        FeedButton(io, 0, left, IsMouseButtonDown(MouseButton.Left), rawButtons);
        SecondaryPressed = FeedButton(io, 1, right, IsMouseButtonDown(MouseButton.Right), rawButtons);
        io.AddMouseButtonEvent(2, IsMouseButtonDown(MouseButton.Middle));
        Vec2 wheel = GetMouseWheelMoveV();
        if (wheel != Vec2.Zero)
        {
            io.AddMouseWheelEvent(wheel.X, wheel.Y);
        }

        bool ctrl = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
        bool shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Ctrl, ctrl);
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Shift, shift);
        io.AddKeyEvent(ImGuiKey.ImGuiMod_Alt, alt);
        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool down = IsKeyDown(KeyMap[i].Device);
            if (down != keyDown[i])
            {
                keyDown[i] = down;
                io.AddKeyEvent(KeyMap[i].Key, down);
            }
        }

        for (int c = GetCharPressed(); c != 0; c = GetCharPressed())
        {
            io.AddInputCharacter((uint)c);
        }
    }

    /// <summary>Whether the overlay is fed anything this frame: false when closed, so a button held then is seen afresh.</summary>
    public void Skip()
    {
        left.Lift();
        right.Lift();
        SecondaryPressed = false;
    }

    // Sends one button's edges; true when it went down this frame.
    private bool FeedButton(ImGuiIOPtr io, int index, ButtonEdges button, bool sampledDown, List<RawButton> raw)
    {
        edges.Clear();
        button.Sample(sampledDown, edges);
        button.AddRaw(raw, edges);
        bool pressed = false;
        foreach (bool down in edges)
        {
            io.AddMouseButtonEvent(index, down);
            pressed |= down;
        }

        return pressed;
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe sbyte* GetClipboard(IntPtr context) => GetClipboardText();

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void SetClipboard(IntPtr context, sbyte* text) => SetClipboardText(text);
}
