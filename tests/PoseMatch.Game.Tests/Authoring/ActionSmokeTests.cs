using PoseMatch.Content.Authoring;
using PoseMatch.Content.Levels;
using PoseMatch.Engine.Authoring;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;

namespace PoseMatch.Game.Tests.Authoring;

public class ActionSmokeTests
{
    /// <summary>
    /// A designer presses every action button of every component of an open level, in the order the inspector lists
    /// them, with the inputs it offers: none may break the loop or leave the scene unusable.
    /// </summary>
    [Fact]
    public void Every_action_of_every_component_in_a_level_runs_from_the_inspector_without_breaking_the_scene()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 1f / 60f, ScreenWidth = 540, ScreenHeight = 960, Seed = 9 });
        var options = new PoseModeOptions('D', new LevelExportTarget(LevelLibrary.UserFolder, LevelTemplates.Folder, Force: false));
        host.LoadScene(PoseModeScene.Register(host.Loop.Scenes, options));
        host.RunUntil(() => host.Loop.Scenes.FindFirst<PoseModeDirector>() is { IsReady: true }, 10);

        var pressed = new HashSet<string>(StringComparer.Ordinal);
        var components = new List<Component>();
        var all = new List<OutlineEntry>();
        SceneOutline.Collect(host.Loop.Scenes, all);
        foreach (OutlineEntry e in all)
        {
            SceneOutline.Components(e.Node, components);
            foreach (Component c in components)
            {
                if (!Component.Exists(c) || c is PoseModeDirector)
                {
                    continue;
                }

                foreach (ActionSlot action in ComponentModel.For(c).Actions)
                {
                    var texts = new string[action.Parameters.Count];
                    for (int i = 0; i < texts.Length; i++)
                    {
                        texts[i] = action.Parameters[i].DefaultText;
                    }

                    pressed.Add($"{action.DeclaringType.Name}.{action.Name}");
                    try
                    {
                        action.InvokeWithTexts(c, texts);
                    }
                    catch (Exception ex)
                    {
                        // A refusal (bad input, wrong state) is fine as long as it says why; anything else is a fault.
                        Assert.True(ex is InvalidOperationException or ArgumentException, $"{c.GetType().Name}.{action.Name} failed: {ex}");
                        Assert.False(string.IsNullOrWhiteSpace(ex.Message), $"{c.GetType().Name}.{action.Name} refused without a reason");
                    }

                    host.RunFrames(3);
                }
            }
        }

        // Nearly all of the game's actions sit in a level: the figure, the enemy, its flail, the player, the level scene.
        Assert.True(pressed.Count >= 20, string.Join(", ", pressed));
        host.RunSeconds(3f);
        Assert.DoesNotContain(Log.Texts(), t => t.Contains("NullReferenceException", StringComparison.Ordinal));
    }
}
