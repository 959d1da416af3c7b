/*
 * Draws an editor for the overlay's selected node afresh each frame: placement fields, one section
 * per component, then a list of types to add. ImGui widgets edit local copies and report a change,
 * and only then is the value written back to the live node or component. Draw hands each component
 * to ComponentSection, which sends settings through SettingRow to Write or WriteText, and actions
 * through ActionRow to Run. Those last three turn refused input into a status message, so drawing
 * carries on. TextField and ActionRow share one dictionary of typed texts, kept apart by key
 * prefix.
 */
using ImGuiNET;
using PoseMatch.Engine.Authoring;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;

namespace PoseMatch.Desktop.Authoring;

/// <summary>
/// The overlay's "Inspector" window content: the selected node's placement, then each component with its
/// settings (edited in place; refused input leaves the component as it was and says why in the status bar) and
/// its authoring actions, each with inputs for its parameters. Texts being typed are kept here between frames.
/// </summary>
internal sealed class InspectorPanel(AuthoringOverlay overlay)
{
    /// <summary>
    /// Keys are "s:instance:setting" for a setting field, held only while that field is being typed
    /// in, and "a:instance:action:index" for an action argument, stored whenever its row is drawn.
    /// </summary>
    private readonly Dictionary<string, string> argumentTexts = new(StringComparer.Ordinal);
    /// <summary>
    /// Reused as the buffer for each frame's component list. The loop in Draw walks this list and
    /// not the node's own collection, so a Remove click inside the loop does not change what is
    /// being walked.
    /// </summary>
    private readonly List<Component> components = [];
    private readonly List<Type> addable = [];
    private string addFilter = string.Empty;

    public void Draw()
    {
        SceneNode? node = overlay.Selected;
        if (node == null)
        {
            ImGui.TextWrapped("Select a node in the scene tree, or right-click it in the 3D view.");
            return;
        }

        ImGui.TextWrapped(node.Path);
        if (node.Parent != null && ImGui.SmallButton("Select parent"))
        {
            // The local node still points at the child, so drawing stops here and the parent's
            // fields appear on the next frame.
            overlay.Selected = node.Parent;
            return;
        }

        bool active = node.Active;
        if (ImGui.Checkbox("Active", ref active))
        {
            node.Active = active;
        }

        // ImGui needs a variable to edit by reference, so the property is copied out and assigned
        // only when the drag reports a change. The speed is per pixel of mouse travel: 100 pixels
        // at 0.01 move the node by 1.
        Vec3 position = node.LocalPosition;
        if (ImGui.DragFloat3("Position", ref position, 0.01f))
        {
            node.LocalPosition = position;
        }

        // The angles are derived again from the stored rotation every frame, so the field shows
        // what ToEulerDegrees returns and not necessarily the numbers last dragged.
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
            // The sections repeat labels such as "Enabled" and "Remove", and ImGui identifies
            // widgets by label. The instance id keeps them distinct, even for two components of
            // one type. PopID stays outside the header test because a collapsed section has pushed
            // an id too.
            ImGui.PushID(component.InstanceId);
            if (ImGui.CollapsingHeader(component.GetType().Name, ImGuiTreeNodeFlags.DefaultOpen))
            {
                ComponentSection(component);
            }

            ImGui.PopID();
        }

        // The component list was gathered before this call, so a component added here gets its
        // section on the next frame.
        AddComponentSection(node);
    }

    private void ComponentSection(Component component)
    {
        bool enabled = component.Enabled;
        if (ImGui.Checkbox("Enabled", ref enabled))
        {
            component.Enabled = enabled;
        }

        ImGui.SameLine();
        if (ImGui.SmallButton("Remove"))
        {
            try
            {
                // Record is reached only when Remove returns normally; a refusal jumps to the
                // catch and is shown as an error instead.
                ComponentCatalog.Remove(component);
                overlay.Record($"Removed {component.GetType().Name} from {component.Node.Path}");
            }
            catch (AuthoringInputException ex)
            {
                overlay.Say(ex.Message, isError: true);
            }
        }

        ComponentModel model = ComponentModel.For(component);
        foreach (SettingSlot slot in model.Settings)
        {
            SettingRow(component, slot);
        }

        if (model.Actions.Count > 0)
        {
            ImGui.Spacing();
            ImGui.TextColored(AuthoringOverlay.DimColor, "Actions");
            foreach (ActionSlot action in model.Actions)
            {
                ActionRow(component, action);
            }
        }
    }

    /// <summary>Under a header of its own: a filter and the matching component types; a click adds one to the node.</summary>
    private void AddComponentSection(SceneNode node)
    {
        // Closed until wanted: the type list is long and the node's own components come first.
        if (!ImGui.CollapsingHeader("Add component"))
        {
            return;
        }

        ImGui.SetNextItemWidth(-1f);
        ImGui.InputTextWithHint("##addFilter", "type to filter", ref addFilter, 64);
        // Matching runs after the input box, so a typed letter narrows the list in the same frame.
        ComponentCatalog.Matching(addFilter, addable);
        // The box fills the width and is seven text rows high. EndListBox may be called only when
        // BeginListBox returned true, hence its place inside the block.
        if (ImGui.BeginListBox("##addable", new Vector2(-1f, ImGui.GetTextLineHeightWithSpacing() * 7f)))
        {
            foreach (Type type in addable)
            {
                // ImGui shows the part before "##" and uses the whole string as the id, so types
                // with the same short name in different namespaces remain separate entries. The
                // tooltip below tells them apart.
                if (ImGui.Selectable($"{type.Name}##{type.FullName}"))
                {
                    try
                    {
                        ComponentCatalog.Add(node, type);
                        overlay.Record($"Added {type.Name} to {node.Path}");
                    }
                    catch (AuthoringInputException ex)
                    {
                        overlay.Say(ex.Message, isError: true);
                    }
                }

                if (ImGui.IsItemHovered() && type.Namespace != null)
                {
                    ImGui.SetTooltip(type.Namespace);
                }
            }

            ImGui.EndListBox();
        }
    }

    /// <summary>
    /// Picks a widget by the slot's kind and the runtime type of its value together. A Number
    /// holding a float or a double gets a drag field, while a Number holding anything else matches
    /// no case and ends in the default as dimmed, read-only text.
    /// </summary>
    private void SettingRow(Component component, SettingSlot slot)
    {
        object? value;
        try
        {
            value = slot.Read(component);
        }
        catch (Exception ex) when (ex is InvalidOperationException or System.Reflection.TargetInvocationException)
        {
            // A setting that cannot be read takes up one error line in place of its widget, and
            // the remaining rows are still drawn.
            ImGui.TextColored(AuthoringOverlay.ErrorColor, $"{slot.Name}: {ex.Message}");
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
                // ImGui's drag field works on floats. The narrowed copy is written back only after
                // an edit, so an untouched double keeps its full precision, while an edited one is
                // rounded to a float. The cast on writing makes the boxed value a double again.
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
                // The combo yields a name, so the choice takes the text path and WriteText
                // converts it back to the enum value.
                ChoiceCombo(label, slot.ValueType, current.ToString(), text => WriteText(component, slot, text));
                break;
            // No type test here, so integers of every width, and null, reach the text field. Being
            // text, the value is written on Enter and not per keystroke: typing 120 never writes 1
            // or 12 on the way.
            case ValueKind.Integer or ValueKind.Text:
                TextField(component, slot, label, AuthoringValues.Format(value));
                break;
            default:
                ImGui.TextColored(AuthoringOverlay.DimColor, $"{label}: {AuthoringValues.Format(value)}");
                break;
        }
    }

    /// <summary>
    /// Shows the component's value until the field is active, then the stored draft. With 5 in the
    /// component and "12" typed, the draft "12" survives from frame to frame; Enter writes it, and
    /// clicking elsewhere drops it so that 5 shows again.
    /// </summary>
    private void TextField(Component component, SettingSlot slot, string label, string current)
    {
        string key = $"s:{component.InstanceId}:{slot.Name}";
        bool editing = argumentTexts.TryGetValue(key, out string? text);
        text ??= current;
        if (ImGui.InputText(label, ref text, 256, ImGuiInputTextFlags.EnterReturnsTrue))
        {
            WriteText(component, slot, text);
            // The draft goes even when WriteText refused it, so the next frame shows what the
            // component really holds.
            argumentTexts.Remove(key);
            return;
        }

        // IsItemActive asks about the last widget submitted, so no other widget may come between
        // it and the InputText.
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

    /// <summary>
    /// Calls choose on the frame a name is clicked, the current one included. A current text that
    /// is no declared name, such as the digits of an undefined value, is shown but highlights no
    /// entry.
    /// </summary>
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
            overlay.Say(ex.Message, isError: true);
        }
    }

    private void WriteText(Component component, SettingSlot slot, string text)
    {
        try
        {
            slot.WriteText(component, text);
            // Reads the value back from the component, so the message shows the result of the
            // write and not the typed text.
            overlay.Say($"{slot.Name} = {slot.ReadText(component)}");
        }
        catch (AuthoringInputException ex)
        {
            overlay.Say(ex.Message, isError: true);
        }
    }

    private void ActionRow(Component component, ActionSlot action)
    {
        ImGui.PushID(action.Name);
        // Collected in parameter order, because Run passes the array on by position.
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
                    // Any text other than "true", in whatever case, shows as unticked. The text
                    // itself changes only when the box is clicked.
                    bool b = string.Equals(text, "true", StringComparison.OrdinalIgnoreCase);
                    if (ImGui.Checkbox(label, ref b))
                    {
                        text = b ? "true" : "false";
                    }

                    break;
                case ValueKind.Choice:
                    // ChoiceCombo answers through its callback, so chosen keeps the old text
                    // unless a name is clicked this frame.
                    string chosen = text;
                    ChoiceCombo(label, p.ValueType, text, name => chosen = name);
                    text = chosen;
                    break;
                default:
                    ImGui.SetNextItemWidth(ImGui.GetContentRegionAvail().X * 0.6f);
                    ImGui.InputText(label, ref text, 128);
                    break;
            }

            // Stored every frame, edited or not, so arguments are still filled in after the action
            // has run.
            argumentTexts[key] = text;
            texts[i] = text;
        }

        if (!action.CanInvoke)
        {
            // The button stays visible but cannot be clicked, with the reason beside it. Problem
            // is expected to be set whenever CanInvoke is false.
            ImGui.BeginDisabled();
            ImGui.Button(action.Name);
            ImGui.EndDisabled();
            ImGui.SameLine();
            ImGui.TextColored(AuthoringOverlay.DimColor, action.Problem!);
        }
        else if (ImGui.Button(action.Name))
        {
            Run(component, action, texts);
        }

        if (action.Note is string note)
        {
            ImGui.PushStyleColor(ImGuiCol.Text, AuthoringOverlay.DimColor);
            ImGui.TextWrapped(note);
            ImGui.PopStyleColor();
        }

        ImGui.PopID();
    }

    /// <summary>
    /// Refused arguments are only reported, while an exception from the action itself is also
    /// logged. The AuthoringInputException clause must come first, since the general one would
    /// catch it as well.
    /// </summary>
    private void Run(Component component, ActionSlot action, string[] texts)
    {
        try
        {
            action.InvokeWithTexts(component, texts);
            overlay.Record($"{component.GetType().Name}.{action.Name} done");
        }
        catch (AuthoringInputException ex)
        {
            overlay.Say(ex.Message, isError: true);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // An action that fails is the designer's to see; the game goes on.
            Log.Exception(ex, $"authoring action {component.GetType().Name}.{action.Name} on {component.Node.Path}");
            overlay.Say($"{component.GetType().Name}.{action.Name} failed: {ex.Message}", isError: true);
        }
    }
}
