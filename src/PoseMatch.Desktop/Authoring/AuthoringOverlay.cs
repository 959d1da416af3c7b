using System.Globalization;
using ImGuiNET;
using PoseMatch.Engine.Authoring;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Authoring;

/// <summary>
/// The in-game authoring overlay (F1): the scene's node tree, the selected node's placement and components with
/// their settings, and buttons for the components' authoring actions with typed inputs for their parameters.
/// Right-click in the 3D view selects the node drawn there. While open, mouse input over its windows and keys
/// typed into its fields do not reach the game. It is a tool: built with Dear ImGui, drawn by
/// <see cref="ImGuiRenderer"/>, and it holds no game state of its own beyond what is selected and typed.
/// </summary>
internal sealed class AuthoringOverlay : IDisposable
{
    private const float FontPixels = 15f;
    private static readonly Vector4 ErrorColor = new(1f, 0.45f, 0.4f, 1f);
    private static readonly Vector4 OkColor = new(0.55f, 0.95f, 0.6f, 1f);
    private static readonly Vector4 DimColor = new(0.6f, 0.6f, 0.6f, 1f);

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

    private readonly ImGuiRenderer renderer = new();
    private readonly IntPtr context;
    private readonly Dictionary<string, string> argumentTexts = new(StringComparer.Ordinal);
    private readonly List<Component> components = [];
    private readonly bool[] keyDown = new bool[KeyMap.Length];
    private SceneNode? selected;
    private bool revealSelection;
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

        unsafe
        {
            // Copy and paste in the overlay's fields go through the system clipboard.
            ImGuiPlatformIOPtr platform = ImGui.GetPlatformIO();
            platform.Platform_GetClipboardTextFn = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, sbyte*>)&GetClipboard;
            platform.Platform_SetClipboardTextFn = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, sbyte*, void>)&SetClipboard;
        }

        ImGui.StyleColorsDark();
        ImGuiStylePtr style = ImGui.GetStyle();
        style.WindowRounding = 6f;
        style.FrameRounding = 4f;
        style.Colors[(int)ImGuiCol.WindowBg] = new Vector4(0.08f, 0.09f, 0.11f, 0.92f);
        renderer.BuildFontAtlas(io, fontPath, FontPixels);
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
        get => selected is { IsAlive: true } ? selected : null;
        set
        {
            selected = value;
            revealSelection = value != null;
        }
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

    /// <summary>Shows a line in the overlay's status bar.</summary>
    public void Say(string text, bool isError = false)
    {
        message = text;
        messageIsError = isError;
    }

    /// <summary>Feeds this frame's input and builds the windows. Call once per frame, before the game reads input.</summary>
    public void Update(float deltaTime, GameLoop loop)
    {
        frameBuilt = false;
        if (!IsOpen)
        {
            return;
        }

        ImGui.SetCurrentContext(context);
        ImGuiIOPtr io = ImGui.GetIO();
        io.DisplaySize = new Vec2(GetScreenWidth(), GetScreenHeight());
        io.DisplayFramebufferScale = new Vec2(
            GetScreenWidth() > 0 ? GetRenderWidth() / (float)GetScreenWidth() : 1f,
            GetScreenHeight() > 0 ? GetRenderHeight() / (float)GetScreenHeight() : 1f);
        io.DeltaTime = deltaTime > 0f ? deltaTime : 1f / 60f;
        FeedInput(io);

        ImGui.NewFrame();
        BuildWindows(loop);
        ImGui.Render();
        frameBuilt = true;

        if (!io.WantCaptureMouse && IsMouseButtonPressed(MouseButton.Right))
        {
            PickAt(loop, GetMousePosition());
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

        SceneNode? hit = ShapePicker.Pick(camera, registry.Shapes, new Vec2(topLeftPoint.X, GetScreenHeight() - topLeftPoint.Y));
        Selected = hit;
        Say(hit == null ? "Nothing drawn there" : $"Selected {hit.Path}");
    }

    public void Dispose()
    {
        renderer.Dispose();
        ImGui.DestroyContext(context);
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe sbyte* GetClipboard(IntPtr context) => GetClipboardText();

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static unsafe void SetClipboard(IntPtr context, sbyte* text) => SetClipboardText(text);

    private void FeedInput(ImGuiIOPtr io)
    {
        Vec2 mouse = GetMousePosition();
        io.AddMousePosEvent(mouse.X, mouse.Y);
        io.AddMouseButtonEvent(0, IsMouseButtonDown(MouseButton.Left));
        io.AddMouseButtonEvent(1, IsMouseButtonDown(MouseButton.Right));
        io.AddMouseButtonEvent(2, IsMouseButtonDown(MouseButton.Middle));
        Vec2 wheel = GetMouseWheelMoveV();
        if (wheel != Vec2.Zero)
        {
            io.AddMouseWheelEvent(wheel.X, wheel.Y);
        }

        bool ctrl = IsKeyDown(KeyboardKey.LeftControl) || IsKeyDown(KeyboardKey.RightControl);
        bool shift = IsKeyDown(KeyboardKey.LeftShift) || IsKeyDown(KeyboardKey.RightShift);
        bool alt = IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt);
        io.AddKeyEvent(ImGuiKey.ModCtrl, ctrl);
        io.AddKeyEvent(ImGuiKey.ModShift, shift);
        io.AddKeyEvent(ImGuiKey.ModAlt, alt);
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

    private void BuildWindows(GameLoop loop)
    {
        float w = GetScreenWidth();
        float h = GetScreenHeight();
        float panelWidth = MathF.Min(340f, w * 0.45f);

        ImGui.SetNextWindowPos(new Vec2(8f, 8f), ImGuiCond.FirstUseEver);
        ImGui.SetNextWindowSize(new Vec2(panelWidth, (h * 0.5f) - 12f), ImGuiCond.FirstUseEver);
        if (ImGui.Begin("Scene"))
        {
            ImGui.TextColored(DimColor, $"Scene \"{loop.Scenes.ActiveSceneName}\"");
            ImGui.Separator();
            foreach (SceneNode root in loop.Scenes.Roots)
            {
                NodeTree(root);
            }
        }

        ImGui.End();
        revealSelection = false;

        ImGui.SetNextWindowPos(new Vec2(w - panelWidth - 8f, 8f), ImGuiCond.FirstUseEver);
        ImGui.SetNextWindowSize(new Vec2(panelWidth, h - 60f), ImGuiCond.FirstUseEver);
        if (ImGui.Begin("Inspector"))
        {
            Inspector();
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

    private void NodeTree(SceneNode node)
    {
        if (!node.IsAlive)
        {
            return;
        }

        ImGuiTreeNodeFlags flags = ImGuiTreeNodeFlags.OpenOnArrow | ImGuiTreeNodeFlags.SpanAvailWidth;
        if (node.Children.Count == 0)
        {
            flags |= ImGuiTreeNodeFlags.Leaf | ImGuiTreeNodeFlags.NoTreePushOnOpen;
        }

        if (node == Selected)
        {
            flags |= ImGuiTreeNodeFlags.Selected;
        }

        if (revealSelection && Selected != null && IsAncestorOf(node, Selected))
        {
            ImGui.SetNextItemOpen(true);
        }

        bool inactive = !node.IsActiveInHierarchy;
        if (inactive)
        {
            ImGui.PushStyleColor(ImGuiCol.Text, DimColor);
        }

        bool open = ImGui.TreeNodeEx(node.Id.ToString(CultureInfo.InvariantCulture), flags, node.Name);
        if (inactive)
        {
            ImGui.PopStyleColor();
        }

        if (ImGui.IsItemClicked() && !ImGui.IsItemToggledOpen())
        {
            selected = node;
        }

        if (revealSelection && node == Selected)
        {
            ImGui.SetScrollHereY();
        }

        if (open && node.Children.Count > 0)
        {
            foreach (SceneNode child in node.Children)
            {
                NodeTree(child);
            }

            ImGui.TreePop();
        }
    }

    private static bool IsAncestorOf(SceneNode node, SceneNode of)
    {
        for (SceneNode? p = of.Parent; p != null; p = p.Parent)
        {
            if (p == node)
            {
                return true;
            }
        }

        return false;
    }

    private void Inspector()
    {
        SceneNode? node = Selected;
        if (node == null)
        {
            ImGui.TextWrapped("Select a node in the scene tree, or right-click it in the 3D view.");
            return;
        }

        ImGui.TextWrapped(node.Path);
        if (node.Parent != null && ImGui.SmallButton("Select parent"))
        {
            Selected = node.Parent;
            return;
        }

        bool active = node.Active;
        if (ImGui.Checkbox("Active", ref active))
        {
            node.Active = active;
        }

        Vec3 position = node.LocalPosition;
        if (ImGui.DragFloat3("Position", ref position, 0.01f))
        {
            node.LocalPosition = position;
        }

        Vec3 euler = AuthoringValues.ToEulerDegrees(node.LocalRotation);
        if (ImGui.DragFloat3("Rotation", ref euler, 0.5f))
        {
            node.LocalRotation = PoseMatch.Engine.MathUtil.Euler(euler.X, euler.Y, euler.Z);
        }

        Vec3 scale = node.LocalScale;
        if (ImGui.DragFloat3("Scale", ref scale, 0.01f))
        {
            node.LocalScale = scale;
        }

        SceneOutline.Components(node, components);
        foreach (Component component in components)
        {
            ImGui.PushID(component.InstanceId);
            if (ImGui.CollapsingHeader(component.GetType().Name, ImGuiTreeNodeFlags.DefaultOpen))
            {
                ComponentSection(component);
            }

            ImGui.PopID();
        }
    }

    private void ComponentSection(Component component)
    {
        bool enabled = component.Enabled;
        if (ImGui.Checkbox("Enabled", ref enabled))
        {
            component.Enabled = enabled;
        }

        ComponentModel model = ComponentModel.For(component);
        foreach (SettingSlot slot in model.Settings)
        {
            SettingRow(component, slot);
        }

        if (model.Actions.Count > 0)
        {
            ImGui.Spacing();
            ImGui.TextColored(DimColor, "Actions");
            foreach (ActionSlot action in model.Actions)
            {
                ActionRow(component, action);
            }
        }
    }

    private void SettingRow(Component component, SettingSlot slot)
    {
        object? value;
        try
        {
            value = slot.Read(component);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.Reflection.TargetInvocationException)
        {
            ImGui.TextColored(ErrorColor, $"{slot.Name}: {ex.Message}");
            return;
        }

        string label = slot.Name;
        switch (slot.Kind)
        {
            case ValueKind.Number when value is float f:
                if (ImGui.DragFloat(label, ref f, 0.01f))
                {
                    Write(component, slot, f);
                }

                break;
            case ValueKind.Number when value is double d:
                float fd = (float)d;
                if (ImGui.DragFloat(label, ref fd, 0.01f))
                {
                    Write(component, slot, (double)fd);
                }

                break;
            case ValueKind.Boolean when value is bool b:
                if (ImGui.Checkbox(label, ref b))
                {
                    Write(component, slot, b);
                }

                break;
            case ValueKind.Vector2 when value is Vector2 v2:
                if (ImGui.DragFloat2(label, ref v2, 0.01f))
                {
                    Write(component, slot, v2);
                }

                break;
            case ValueKind.Vector3 when value is Vector3 v3:
                if (ImGui.DragFloat3(label, ref v3, 0.01f))
                {
                    Write(component, slot, v3);
                }

                break;
            case ValueKind.Vector4 when value is Vector4 v4:
                if (ImGui.DragFloat4(label, ref v4, 0.01f))
                {
                    Write(component, slot, v4);
                }

                break;
            case ValueKind.Color when value is PoseMatch.Engine.Rgba c:
                var cv = new Vector4(c.R, c.G, c.B, c.A);
                if (ImGui.ColorEdit4(label, ref cv))
                {
                    Write(component, slot, new PoseMatch.Engine.Rgba(cv.X, cv.Y, cv.Z, cv.W));
                }

                break;
            case ValueKind.Rotation when value is Quaternion q:
                Vec3 e = AuthoringValues.ToEulerDegrees(q);
                if (ImGui.DragFloat3(label, ref e, 0.5f))
                {
                    Write(component, slot, PoseMatch.Engine.MathUtil.Euler(e.X, e.Y, e.Z));
                }

                break;
            case ValueKind.Choice when value is Enum current:
                ChoiceCombo(label, slot.ValueType, current.ToString(), text => WriteText(component, slot, text));
                break;
            case ValueKind.Integer or ValueKind.Text:
                TextField(component, slot, label, AuthoringValues.Format(value));
                break;
            default:
                ImGui.TextColored(DimColor, $"{label}: {AuthoringValues.Format(value)}");
                break;
        }
    }

    private void TextField(Component component, SettingSlot slot, string label, string current)
    {
        string key = $"s:{component.InstanceId}:{slot.Name}";
        bool editing = argumentTexts.TryGetValue(key, out string? text);
        text ??= current;
        if (ImGui.InputText(label, ref text, 256, ImGuiInputTextFlags.EnterReturnsTrue))
        {
            WriteText(component, slot, text);
            argumentTexts.Remove(key);
            return;
        }

        if (ImGui.IsItemActive())
        {
            argumentTexts[key] = text;
        }
        else if (editing)
        {
            // Focus left without Enter: keep what the component has.
            argumentTexts.Remove(key);
        }
    }

    private static void ChoiceCombo(string label, Type enumType, string current, Action<string> choose)
    {
        if (ImGui.BeginCombo(label, current))
        {
            foreach (string name in Enum.GetNames(enumType))
            {
                if (ImGui.Selectable(name, name == current))
                {
                    choose(name);
                }
            }

            ImGui.EndCombo();
        }
    }

    private void Write(Component component, SettingSlot slot, object value)
    {
        try
        {
            slot.Write(component, value);
        }
        catch (AuthoringInputException ex)
        {
            Say(ex.Message, isError: true);
        }
    }

    private void WriteText(Component component, SettingSlot slot, string text)
    {
        try
        {
            slot.WriteText(component, text);
            Say($"{slot.Name} = {slot.ReadText(component)}");
        }
        catch (AuthoringInputException ex)
        {
            Say(ex.Message, isError: true);
        }
    }

    private void ActionRow(Component component, ActionSlot action)
    {
        ImGui.PushID(action.Name);
        var texts = new string[action.Parameters.Count];
        for (int i = 0; i < action.Parameters.Count; i++)
        {
            ActionParameter p = action.Parameters[i];
            string key = $"a:{component.InstanceId}:{action.Name}:{i}";
            if (!argumentTexts.TryGetValue(key, out string? text))
            {
                text = p.DefaultText;
            }

            string label = $"{p.Name}##{i}";
            switch (p.Kind)
            {
                case ValueKind.Boolean:
                    bool b = string.Equals(text, "true", StringComparison.OrdinalIgnoreCase);
                    if (ImGui.Checkbox(label, ref b))
                    {
                        text = b ? "true" : "false";
                    }

                    break;
                case ValueKind.Choice:
                    string chosen = text;
                    ChoiceCombo(label, p.ValueType, text, name => chosen = name);
                    text = chosen;
                    break;
                default:
                    ImGui.SetNextItemWidth(ImGui.GetContentRegionAvail().X * 0.6f);
                    ImGui.InputText(label, ref text, 128);
                    break;
            }

            argumentTexts[key] = text;
            texts[i] = text;
        }

        if (!action.CanInvoke)
        {
            ImGui.BeginDisabled();
            ImGui.Button(action.Name);
            ImGui.EndDisabled();
            ImGui.SameLine();
            ImGui.TextColored(DimColor, action.Problem!);
        }
        else if (ImGui.Button(action.Name))
        {
            Run(component, action, texts);
        }

        ImGui.PopID();
    }

    private void Run(Component component, ActionSlot action, string[] texts)
    {
        try
        {
            action.InvokeWithTexts(component, texts);
            Say($"{component.GetType().Name}.{action.Name} done");
        }
        catch (AuthoringInputException ex)
        {
            Say(ex.Message, isError: true);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // An action that fails is the designer's to see; the game goes on.
            Log.Exception(ex, $"authoring action {component.GetType().Name}.{action.Name} on {component.Node.Path}");
            Say($"{component.GetType().Name}.{action.Name} failed: {ex.Message}", isError: true);
        }
    }
}
