/*
 * Plays a real level up to the matching stage and parks a limb pip on top of the menu button, then
 * presses at that spot again. The second press must reach the pip, which is seen in the pip moving
 * and the same level staying active.
 */
using PoseMatch.Engine;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Tests.Level;

namespace PoseMatch.Game.Tests.Posing;

public class PipOverlapTests
{
    private static Vec2 Centre(Rect r) => new(r.X + (r.Width * 0.5f), r.Y + (r.Height * 0.5f));

    private static Vec2 ScreenOf(IKControlPip pip) => new(pip.Node.WorldPosition.X, pip.Node.WorldPosition.Y);

    [Fact]
    public void A_pip_left_over_the_menu_button_is_picked_up_again_rather_than_leaving_the_level()
    {
        using LevelFixture game = LevelFixture.Start(seed: 3);
        // Pips can be dragged once matching has begun. The limit of 600 keeps a level that does
        // not get there from running on.
        game.Host.RunUntil(() => game.Level.Stage == LevelStage.Matching, 600);
        // The pips have spread out to their limbs.
        game.Host.RunFrames(30);
        LevelScene level = game.Level;
        var buttons = new List<UIButton>();
        game.Host.Loop.Scenes.FindAll(buttons);
        UIButton menu = buttons.Find(b => b.Node.Name == "MenuButton") ?? throw new InvalidOperationException("The pose scene has no menu button");
        var pips = new List<IKControlPip>();
        game.Host.Loop.Scenes.FindAll(pips);
        IKControlPip pip = pips.Find(p => !p.isDisabled) ?? throw new InvalidOperationException("No pip to drag");
        Vec2 menuCentre = Centre(menu.Node.Get<UIRect>()!.ScreenRect);

        game.Host.Pointer.Drag(ScreenOf(pip), menuCentre, steps: 8);
        game.Host.RunFrames(2);
        // The tolerance is loose because the pip merely has to cover the button. The second drag
        // starts from wherever it really ended up.
        Assert.True(Vec2.Distance(menuCentre, ScreenOf(pip)) < 40f, $"pip at {ScreenOf(pip)}, menu at {menuCentre}");

        // What the player sees on top is what the press takes: the pip, drawn over the button.
        Vec2 before = ScreenOf(pip);
        game.Host.Pointer.Drag(before, before + new Vec2(60f, 120f), steps: 6);
        game.Host.RunFrames(2);

        // The same instance shows that the button did not take the press and leave the level.
        Assert.Same(level, LevelScene.Instance);
        Assert.True(Vec2.Distance(before + new Vec2(60f, 120f), ScreenOf(pip)) < 1f, $"pip at {ScreenOf(pip)}");
    }
}
