using PoseMatch.Content;
using PoseMatch.Content.Menu;
using PoseMatch.Content.Runner;
using PoseMatch.Content.Scenes;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Framework;

namespace PoseMatch.Game.Tests.Runner;

public class MenuFlowTests
{
    private static UIButton Button(HeadlessHost host, string name) => host.Loop.Scenes.FindNode(name)!.Get<UIButton>()!;

    [Fact]
    public void The_menu_opens_both_modes_and_each_mode_leads_back_with_one_application_core()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 4 });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(ContentScenes.DefaultScene);
        host.RunFrames(2);
        Assert.Equal(MenuScene.Name, host.Loop.Scenes.ActiveSceneName);
        // The menu has no framework components of its own: its core waits for the next scene's start-up pass.
        var app = (App)AppCore.AppCoreInstance!;
        Assert.True(Button(host, "PoseButton").Interactable);

        // The core made by the menu carries the levels, so the pose scene draws one.
        host.PressKey(Key.P);
        host.RunFrames(2);
        Assert.Equal(MainScene.Name, host.Loop.Scenes.ActiveSceneName);
        Assert.Same(app, App.Instance);
        Assert.NotEmpty(app.levels);
        Assert.Matches("^Match pose [A-Z]!$", UIEntity.instance.poseText.Text);

        Button(host, "MenuButton").Click();
        host.RunFrames(2);
        Assert.Equal(MenuScene.Name, host.Loop.Scenes.ActiveSceneName);

        host.PressKey(Key.R);
        host.RunFrames(2);
        Assert.Equal(RunnerScene.Name, host.Loop.Scenes.ActiveSceneName);
        host.PressKey(Key.Space);
        Assert.True(app.isGameRunning);

        // Leaving mid-run ends the run: no waves follow the player into the menu.
        Button(host, "MenuButton").Click();
        host.RunFrames(2);
        Assert.False(app.isGameRunning);
        Assert.Equal(MenuScene.Name, host.Loop.Scenes.ActiveSceneName);
        Assert.Empty(LaneRig.Callbacks(app.Gameplay, "OnSpawnRed"));
        Assert.Empty(LaneRig.Callbacks(app.Input, "OnLeft"));
        Assert.Single(host.Loop.Scenes.Roots.ToArray(), r => r.Get<App>() != null);
    }
}
