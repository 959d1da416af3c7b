/*
 * Draws the pose-mode window from the state of the scene's PoseModeDirector, which does the posing
 * and exporting. Draw looks the director up each frame and shows a loading text until it is ready.
 * Every button goes through Step, which runs the director's method on a click and reports the
 * outcome in the overlay's status. Warnings about unreachable targets and early matches follow
 * from the director's lists, and the export destination closes the window.
 */
using ImGuiNET;
using PoseMatch.Content.Authoring;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Desktop.Authoring;

/// <summary>The pose-mode window of the overlay: the designer's three steps as buttons, and where the export goes.</summary>
internal sealed class PoseModePanel
{
    private readonly AuthoringOverlay overlay;
    private readonly GameLoop loop;
    /// <summary>
    /// Set once the figure has been selected, so that later frames leave the designer's own
    /// selection alone.
    /// </summary>
    private bool selectedFigure;

    public PoseModePanel(AuthoringOverlay overlay, GameLoop loop)
    {
        this.overlay = overlay;
        this.loop = loop;
    }

    public void Draw()
    {
        PoseModeDirector? director = loop.Scenes.FindFirst<PoseModeDirector>();
        if (director == null || !director.IsReady)
        {
            ImGui.TextWrapped("The level is loading...");
            return;
        }

        // Pose can still be null when the director is ready; the flag then stays false and the
        // next frame tries again.
        if (!selectedFigure && director.Pose != null)
        {
            overlay.Selected = director.Pose.Node;
            selectedFigure = true;
        }

        ImGui.TextWrapped($"Posing level {director.Letter}. The game does not start; the blue figure carries the pose.");
        ImGui.Separator();
        Step("1. Give the figure its seven pips", "SetIKAmount(1)", director.GivePips);
        ImGui.TextWrapped("2. Drag the pips into the pose. The screen shows the figure's left on the right, as the player sees it.");
        Step("Mirror left onto right", "Mirror left onto right", director.MirrorLeftOntoRight);
        ImGui.SameLine();
        Step("Mirror right onto left", "Mirror right onto left", director.MirrorRightOntoLeft);
        Step("Flip left/right", "Flip", director.FlipLeftRight);
        ImGui.SameLine();
        Step("Feet on the ground", "Feet on the ground", director.FeetOnGround);
        ImGui.SameLine();
        Step($"Undo ({director.UndoSteps})", "Undo", director.Undo);
        // The lambda reports the path itself, as LastExportPath is read after Export has returned.
        Step($"3. Export level {director.Letter}", "Export", () =>
        {
            director.Export();
            overlay.Say($"Exported level {director.Letter} to {director.LastExportPath}; it plays from the next start");
        });
        ImGui.TextWrapped("The export takes the figure as it stands.");
        if (director.OutOfReach.Count > 0)
        {
            ImGui.TextColored(new Vector4(1f, 0.8f, 0.4f, 1f),
                $"The figure cannot reach the {string.Join(", ", director.OutOfReach)} target: bring it closer to the body.");
        }

        if (director.StartMatches.Count > 0)
        {
            ImGui.TextColored(new Vector4(1f, 0.8f, 0.4f, 1f),
                $"At the start the player already matches the {string.Join(", ", director.StartMatches)}: move it further from the start.");
        }

        ImGui.Separator();
        LevelExportTarget target = director.Options.Target;
        ImGui.TextWrapped($"Exports to {target.TargetFolder}");
        ImGui.TextWrapped(target.Force ? "--force: a shipped level may be replaced" : "Shipped levels are kept (export with --force to replace one)");
        if (director.LastExportPath != null)
        {
            ImGui.TextWrapped($"Last export: {director.LastExportPath}");
        }
    }

    /// <summary>
    /// The what text names the step in the status line. "Export" is also compared below to keep
    /// "done" from replacing the export's own message, so the caller's text and that comparison
    /// must change together.
    /// </summary>
    private void Step(string label, string what, Action action)
    {
        if (ImGui.Button(label))
        {
            try
            {
                action();
                if (what != "Export")
                {
                    overlay.Say($"{what} done");
                }
            }
            catch (Exception ex) when (ex is LevelExportException or InvalidOperationException or FormatException)
            {
                // These three exception types become a status message; any other type leaves Draw.
                overlay.Say(ex.Message, isError: true);
            }
        }
    }
}
