/*
 * Starts level A in a headless host, runs frames, then reads back the colours, glyphs and screen
 * positions that the dots and the card's marks ended up with. An index from 0 to 4 is at once the
 * slot in the bound pips, the entry in either palette and the PosedPart value, so reordering any
 * one of them breaks these tests. Three tests run a live level: default colours, the switch to the
 * friendly palette, and the fade of a matched dot. The theory needs no level and feeds bare points
 * to the spreading step.
 */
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
    /// <summary>
    /// Bind writes into the two arrays it is given, and the controls are dropped here. The
    /// null-forgiving select checks nothing: a slot left unbound stays null and fails only where a
    /// test first uses it.
    /// </summary>
    private static IKControlPip[] Pips(LevelFixture game)
    {
        var controls = new SceneNode?[5];
        var pips = new IKControlPip?[5];
        PartPips.Bind(game.Level.Player, controls, pips);
        return pips.Select(p => p!).ToArray();
    }

    /// <summary>
    /// Reads the first ShapeRenderer on the bone's own node, so the bone must carry at least one or
    /// the index throws.
    /// </summary>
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
            // The dot shows its palette colour with the alpha set to 0.9, so the expected value is
            // built the same way.
            Assert.Equal(PartMarks.DefaultPalette[i].WithAlpha(0.9f), pips[i].Image.Color);
            PartMark mark = pips[i].Node.Get<PartMark>()!;
            Assert.Equal(part, mark.Part);
            Assert.Equal(PartMarks.GlyphOf(part) switch { PartGlyphKind.Hand => "Palm", PartGlyphKind.Foot => "Sole", _ => "Ring" }, mark.Glyph!.Children[0].Name);
            // A glyph with no text counts as the empty letter, which is what LetterOf gives for
            // the hips. Two texts in one glyph would make SingleOrDefault throw.
            Assert.Equal(PartMarks.LetterOf(part), mark.Glyph.FindAllInSubtree<UIText>().SingleOrDefault()?.Text ?? string.Empty);

            // The glyph takes no press: the dot itself is what a press hits.
            Assert.All(mark.Glyph.FindAllInSubtree<UIImage>(), image => Assert.False(image.RaycastTarget));
        }

        CardMarks card = game.Host.Loop.Scenes.FindNode("UI")!.Get<CardMarks>()!;
        HumanoidRig copy = card.Copy!;
        Assert.Equal(PartMarks.DefaultPalette[1], LimbColour(copy, HumanoidBone.LeftLowerArm));
        // Each mark sits on its bone, or as near as keeps it clear of the others (level A's hands meet over the head).
        Camera camera = Camera.Main!;
        var centres = new List<Vec2>();
        for (int i = 0; i < 5; i++)
        {
            Rect r = card.MarkOf((PosedPart)i)!.Get<UIRect>()!.ScreenRect;
            Vec3 bone = camera.WorldToScreen(copy.GetBone(PartMarks.BoneOf((PosedPart)i)).WorldPosition);
            Assert.InRange(r.Width, card.minUnits - 0.01f, card.maxUnits + 0.01f);
            // The allowed drift is one mark width, which leaves room for marks that had to be
            // pushed off their bones.
            Assert.True(Vec2.Distance(r.Center, new Vec2(bone.X, bone.Y)) <= r.Width, $"{(PosedPart)i}'s mark strays from its bone");
            centres.Add(r.Center);
        }

        // The hips' width serves as the least distance for all ten pairs, with half a unit of
        // slack for rounding.
        float width = card.MarkOf(PosedPart.Hips)!.Get<UIRect>()!.ScreenRect.Width;
        for (int i = 0; i < 5; i++)
        {
            for (int j = i + 1; j < 5; j++)
            {
                Assert.True(Vec2.Distance(centres[i], centres[j]) >= width - 0.5f, $"the marks of {(PosedPart)i} and {(PosedPart)j} overlap");
            }
        }
    }

    /// <summary>
    /// The first row starts 10 apart with 20 required, so the pair is 10 short and its midpoint
    /// must stay at (5, 0). The second puts both points on (3, 4), where no direction leads from
    /// one to the other, yet they must still end 20 apart around that spot. The third point is over
    /// 100 away from both and must not move at all.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0f)]
    [InlineData(3f, 4f, 3f, 4f)]
    public void Marks_on_one_spot_or_too_close_are_pushed_apart_and_far_ones_stay(float x, float y, float x2, float y2)
    {
        Span<Vec2> at = [new Vec2(x, y), new Vec2(x2, y2), new Vec2(100f, 100f)];
        CardMarks.SpreadApart(at, 20f);
        Assert.Equal(20f, Vec2.Distance(at[0], at[1]), 2);
        Assert.Equal(new Vec2(100f, 100f), at[2]);
        Assert.Equal(new Vec2(x + x2, y + y2) * 0.5f, (at[0] + at[1]) * 0.5f);
    }

    [Fact]
    public void Switching_to_friendly_colours_recolours_the_live_dots_the_card_and_its_marks_but_not_a_dot_already_glowing()
    {
        using LevelFixture game = LevelFixture.Start(levels: Levels.One(Levels.A));
        game.Host.RunFrames(2);
        IKControlPip[] pips = Pips(game);
        // Slot 4, the right foot, starts glowing before the palette changes, which is why the
        // colour loop further down stops at slot 3.
        pips[4].GlowAndRemovePip();
        game.Host.RunFrames(1);
        Rgba glowing = pips[4].Image.Color;

        // Inactive nodes are searched too, so the screen is found without being opened. Single
        // also fails the test if the scenes hold more than one.
        SettingsScreen settings = game.Host.Loop.Scenes.Roots.SelectMany(r => r.FindAllInSubtree<SettingsScreen>(includeInactive: true)).Single();
        settings.ToggleFriendlyColours();
        Assert.True(PartMarks.FriendlyColours);
        // The label is read before another frame runs, so the toggle itself has to update it.
        Assert.Equal("On", settings.friendlyColoursText!.Text);
        game.Host.RunFrames(1);

        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(PartMarks.FriendlyPalette[i].WithAlpha(0.9f), pips[i].Image.Color);
        }

        Assert.NotEqual(glowing, PartMarks.FriendlyPalette[4].WithAlpha(pips[4].Image.Color.A));
        CardMarks card = game.Host.Loop.Scenes.FindNode("UI")!.Get<CardMarks>()!;
        // Entry 3 is the left foot's colour, and on the card's figure the lower leg wears it, just
        // as the lower arm wears the hand's.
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
        // The comparison is with exactly 0, so within 75 frames the fade has to finish, not just
        // come close.
        Assert.Equal(0f, hand.Image.Color.A);
        Assert.All(glyph.FindAllInSubtree<UIImage>(), image => Assert.Equal(0f, image.Color.A));
        Assert.All(glyph.FindAllInSubtree<UIText>(), text => Assert.Equal(0f, text.Color.A));
    }
}
