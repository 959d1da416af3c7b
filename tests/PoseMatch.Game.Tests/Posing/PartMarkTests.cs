using PoseMatch.Engine;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Settings;
using PoseMatch.Game.Tests.Level;

namespace PoseMatch.Game.Tests.Posing;

/// <summary>The dots' and the card's marks: a shape per part, and the palette the player chose.</summary>
public class PartMarkTests
{
    private static IKControlPip[] Pips(LevelFixture game)
    {
        var controls = new SceneNode?[5];
        var pips = new IKControlPip?[5];
        PartPips.Bind(game.Level.Player, controls, pips);
        return pips.Select(p => p!).ToArray();
    }

    private static Rgba LimbColour(HumanoidRig rig, HumanoidBone bone) => rig.GetBone(bone).GetAll<ShapeRenderer>()[0].Color;

    [Fact]
    public void With_the_setting_off_the_dots_keep_the_games_colours_and_each_dot_and_card_mark_shows_its_parts_shape()
    {
        using LevelFixture game = LevelFixture.Start(levels: Levels.One(Levels.A));
        game.Host.RunFrames(2);
        IKControlPip[] pips = Pips(game);
        for (int i = 0; i < 5; i++)
        {
            var part = (PosedPart)i;
            Assert.Equal(PartMarks.DefaultPalette[i].WithAlpha(0.9f), pips[i].Image.Color);
            PartMark mark = pips[i].Node.Get<PartMark>()!;
            Assert.Equal(part, mark.Part);
            Assert.Equal(PartMarks.GlyphOf(part) switch { PartGlyphKind.Hand => "Palm", PartGlyphKind.Foot => "Sole", _ => "Ring" }, mark.Glyph!.Children[0].Name);
            Assert.Equal(PartMarks.LetterOf(part), mark.Glyph.FindAllInSubtree<UIText>().SingleOrDefault()?.Text ?? string.Empty);

            // The glyph takes no press: the dot itself is what a press hits.
            Assert.All(mark.Glyph.FindAllInSubtree<UIImage>(), image => Assert.False(image.RaycastTarget));
        }

        CardMarks card = game.Host.Loop.Scenes.FindNode("UI")!.Get<CardMarks>()!;
        HumanoidRig copy = card.Copy!;
        Assert.Equal(PartMarks.DefaultPalette[1], LimbColour(copy, HumanoidBone.LeftLowerArm));
        Camera camera = Camera.Main!;
        for (int i = 0; i < 5; i++)
        {
            SceneNode mark = card.MarkOf((PosedPart)i)!;
            Vec3 bone = camera.WorldToScreen(copy.GetBone(PartMarks.BoneOf((PosedPart)i)).WorldPosition);
            Vec2 centre = mark.Get<UIRect>()!.ScreenRect.Center;
            Assert.Equal(bone.X, centre.X, 2);
            Assert.Equal(bone.Y, centre.Y, 2);
            Assert.InRange(mark.Get<UIRect>()!.ScreenRect.Width, card.minPixels, card.maxPixels);
        }
    }

    [Fact]
    public void Switching_to_friendly_colours_recolours_the_live_dots_the_card_and_its_marks_but_not_a_dot_already_glowing()
    {
        using LevelFixture game = LevelFixture.Start(levels: Levels.One(Levels.A));
        game.Host.RunFrames(2);
        IKControlPip[] pips = Pips(game);
        pips[4].GlowAndRemovePip();
        game.Host.RunFrames(1);
        Rgba glowing = pips[4].Image.Color;

        SettingsScreen settings = game.Host.Loop.Scenes.Roots.SelectMany(r => r.FindAllInSubtree<SettingsScreen>(includeInactive: true)).Single();
        settings.ToggleFriendlyColours();
        Assert.True(PartMarks.FriendlyColours);
        Assert.Equal("On", settings.friendlyColoursText!.Text);
        game.Host.RunFrames(1);

        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(PartMarks.FriendlyPalette[i].WithAlpha(0.9f), pips[i].Image.Color);
        }

        Assert.NotEqual(glowing, PartMarks.FriendlyPalette[4].WithAlpha(pips[4].Image.Color.A));
        CardMarks card = game.Host.Loop.Scenes.FindNode("UI")!.Get<CardMarks>()!;
        Assert.Equal(PartMarks.FriendlyPalette[3], LimbColour(card.Copy!, HumanoidBone.LeftLowerLeg));
        Assert.Equal(PartMarks.FriendlyPalette[2], card.MarkOf(PosedPart.RightHand)!.Get<UIImage>()!.Color);

        // The black foot's glyph is drawn in white ink, the yellow hips' in dark.
        Assert.Equal(PartMarks.LightInk, PartMarks.InkOn(PartMarks.FriendlyPalette[4]));
        Assert.Equal(PartMarks.DarkInk, PartMarks.InkOn(PartMarks.FriendlyPalette[0]));
    }

    [Fact]
    public void A_matched_dots_glyph_fades_out_with_it()
    {
        using LevelFixture game = LevelFixture.Start(levels: Levels.One(Levels.A));
        game.Host.RunFrames(2);
        IKControlPip hand = Pips(game)[1];
        SceneNode glyph = hand.Node.Get<PartMark>()!.Glyph!;
        hand.GlowAndRemovePip();
        game.Host.RunFrames(75);
        Assert.Equal(0f, hand.Image.Color.A);
        Assert.All(glyph.FindAllInSubtree<UIImage>(), image => Assert.Equal(0f, image.Color.A));
        Assert.All(glyph.FindAllInSubtree<UIText>(), text => Assert.Equal(0f, text.Color.A));
    }
}
