/*
 * Drives KeyPosing through simulated keys, pad and pointer and checks which dot is picked, how far
 * it moves and which words the hint shows. Most tests begin with Start, which opens a level and
 * returns the game, its KeyPosing and the five dots in key order; Press then sends one key stroke
 * and At reads a dot's place in pixels. Input takes effect only when frames run, so the order and
 * number of frames between a key and an assertion are part of each test. The caller of Start owns
 * the game and must dispose it.
 */
using PoseMatch.Engine;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Tests.Level;

namespace PoseMatch.Game.Tests.Posing;

/// <summary>Picking and moving the dots with the keys and a pad, on level A at 540 x 960 (a UI unit is a pixel).</summary>
public class KeyPosingTests
{
    /// <summary>
    /// The dots come back as hips, left hand, right hand, left foot, right foot, so pips[i] belongs
    /// to number key i + 1.
    /// </summary>
    private static (LevelFixture Game, KeyPosing Keys, IKControlPip[] Pips) Start(SceneNode[]? levels = null)
    {
        LevelFixture game = LevelFixture.Start(levels: levels ?? Levels.One(Levels.A));
        // The level needs these frames before its dots can be bound and KeyPosing.Current read.
        game.Host.RunFrames(2);
        var controls = new SceneNode?[5];
        var pips = new IKControlPip?[5];
        PartPips.Bind(game.Level.Player, controls, pips);
        return (game, KeyPosing.Current!, pips.Select(p => p!).ToArray());
    }

    /// <summary>
    /// The dot's centre, in the same pixels that the steps below are measured in.
    /// </summary>
    private static Vec2 At(IKControlPip pip) => new(pip.Node.WorldPosition.X, pip.Node.WorldPosition.Y);

    /// <summary>
    /// The held key goes down before the stroke and comes up after it. The extra frame lets the
    /// game see the release, so that the next stroke is not taken as a combination too.
    /// </summary>
    private static void Press(HeadlessHost host, Key key, Key? with = null)
    {
        if (with is Key held)
        {
            host.KeyDown(held);
        }

        host.PressKey(key);
        if (with is Key h)
        {
            host.KeyUp(h);
            host.RunFrames(1);
        }
    }

    [Fact]
    public void Tab_Shift_Tab_and_the_number_keys_pick_the_open_dots_in_key_order_and_the_Menu_button_closes_the_round()
    {
        (LevelFixture game, KeyPosing keys, IKControlPip[] pips) = Start();
        using LevelFixture _ = game;
        HeadlessHost host = game.Host;
        // Nothing is picked until the first key asks for it.
        Assert.Equal(PosedPart.None, keys.FocusedPart);

        var seen = new List<string>();
        // A picked button is noted by its node's name and takes precedence over the part.
        void Note() => seen.Add(keys.FocusedButton is { } b ? b.Node.Name : keys.FocusedPart.ToString());
        Press(host, Key.Tab);
        Note();
        Press(host, Key.Tab);
        Note();
        Press(host, Key.Tab, with: Key.Shift);
        Note();
        Press(host, Key.Digit4);
        Note();
        Press(host, Key.Digit5);
        Note();
        Press(host, Key.Tab);
        Note();
        Press(host, Key.Tab);
        Note();
        Press(host, Key.GamepadLeftShoulder);
        Note();
        // Tab goes on from the hips to the left hand and Shift+Tab goes back; 4 and 5 jump
        // straight to the feet. After the last dot Tab reaches Menu and then the hips again, and
        // the left shoulder steps back from the hips to Menu.
        Assert.Equal(["Hips", "LeftHand", "Hips", "LeftFoot", "RightFoot", "MenuButton", "Hips", "MenuButton"], seen);

        // A matched dot drops out of the round and its number picks nothing.
        pips[1].GlowAndRemovePip();
        // 1 picks the hips again, so the Tab that follows has to skip the matched left hand to
        // land on the right one. 2 then belongs to no open dot and leaves the pick alone.
        Press(host, Key.Digit1);
        Press(host, Key.Tab);
        Assert.Equal(PosedPart.RightHand, keys.FocusedPart);
        Press(host, Key.Digit2);
        Assert.Equal(PosedPart.RightHand, keys.FocusedPart);
    }

    [Fact]
    public void An_arrow_press_steps_the_dot_and_its_limb_held_the_dot_glides_and_speeds_up_and_Shift_makes_fine_steps()
    {
        // Limbs never match here, so the dot can travel far.
        (LevelFixture game, KeyPosing keys, IKControlPip[] pips) = Start(Levels.One(Levels.A, l => l.limbThreshold = 0f));
        using LevelFixture _ = game;
        HeadlessHost host = game.Host;
        IKControlPip hand = pips[2];
        Press(host, Key.Digit3);
        Vec2 from = At(hand);
        Vec3 limb = hand.ControlObject!.WorldPosition;

        Press(host, Key.Left);
        // One press is a step of 6 pixels, compared to three decimals.
        Assert.Equal(-6f, At(hand).X - from.X, 3);
        Assert.True(hand.ControlObject.WorldPosition.X < limb.X - 0.01f, "the hand's target moves with its dot, to the screen's left");
        Press(host, Key.Up, with: Key.Shift);
        // A fine step is a quarter of the plain one: 1.5 instead of 6 pixels.
        Assert.Equal(1.5f, At(hand).Y - from.Y, 3);

        // Held: a short wait, then a glide that grows to several times its start speed.
        host.KeyDown(Key.Down);
        host.RunFrames(1);
        // Read after the first frame, so the press's own step is already in it and the frames that
        // follow show only the wait.
        float y0 = At(hand).Y;
        host.RunFrames(11);
        Assert.Equal(y0, At(hand).Y);
        host.RunFrames(3);
        float early = At(hand).Y;
        host.RunFrames(1);
        // Down lowers y, so the earlier place minus the later one gives a positive speed for a
        // single frame.
        float earlySpeed = early - At(hand).Y;
        host.RunFrames(45);
        float late = At(hand).Y;
        host.RunFrames(1);
        float lateSpeed = late - At(hand).Y;
        host.KeyUp(Key.Down);
        host.RunFrames(1);
        Assert.True(earlySpeed > 0f && lateSpeed > 3f * earlySpeed, $"speeds {earlySpeed} then {lateSpeed} pixels a frame");

        // Everything since the pick was one drag; it ends once the dot rests.
        Assert.True(hand.IsControlling);
        Assert.Equal(1, game.Level.Drags);
        // The drag stays open for a while after the last movement; only after this rest does the
        // next press count as a second drag.
        host.RunFrames(30);
        Assert.False(hand.IsControlling);
        Press(host, Key.Right);
        Assert.Equal(2, game.Level.Drags);
    }

    [Fact]
    public void A_matched_dot_hands_the_pick_to_the_next_one_which_moves_only_after_the_keys_are_let_go()
    {
        (LevelFixture game, KeyPosing keys, IKControlPip[] pips) = Start();
        using LevelFixture _ = game;
        HeadlessHost host = game.Host;
        Press(host, Key.Digit3);
        host.KeyDown(Key.Right);
        host.RunFrames(5);
        pips[2].GlowAndRemovePip();
        host.RunFrames(1);
        // The pick passes from the right hand to the next open dot in key order.
        Assert.Equal(PosedPart.LeftFoot, keys.FocusedPart);
        Vec2 foot = At(pips[3]);
        host.RunFrames(30);
        // The arrow is still down for these 30 frames, yet the new dot must not inherit the
        // movement meant for the old one.
        Assert.Equal(foot, At(pips[3]));

        host.KeyUp(Key.Right);
        host.RunFrames(1);
        Press(host, Key.Right);
        // After the release a new press works as usual and gives the plain 6 pixel step.
        Assert.Equal(foot.X + 6f, At(pips[3]).X, 3);
    }

    [Fact]
    public void The_stick_moves_nothing_in_its_dead_zone_more_the_further_it_is_pushed_and_the_d_pad_steps()
    {
        (LevelFixture game, KeyPosing keys, IKControlPip[] pips) = Start();
        using LevelFixture _ = game;
        HeadlessHost host = game.Host;
        // With nothing picked yet, the right shoulder takes the first dot, as Tab does.
        Press(host, Key.GamepadRightShoulder);
        Assert.Equal(PosedPart.Hips, keys.FocusedPart);
        IKControlPip hips = pips[0];
        Vec2 start = At(hips);

        // A slight tilt inside the dead zone: even over 20 frames the dot must stay exactly where
        // it was.
        host.Axis(PadAxis.LeftStickX, 0.15f);
        host.RunFrames(20);
        Assert.Equal(start, At(hips));

        // Returns the pixels covered in one frame at a given tilt. The frame before it is not
        // counted, so the change of tilt does not blur the result.
        float Moved(float tilt)
        {
            host.Axis(PadAxis.LeftStickX, tilt);
            host.RunFrames(1);
            float a = At(hips).X;
            host.RunFrames(1);
            return At(hips).X - a;
        }

        float half = Moved(0.6f);
        float full = Moved(1f);
        // Speed in plain proportion to the tilt would give only 1 / 0.6 = 1.67 times as much, so
        // the factor of two asks for a response that steepens.
        Assert.True(half > 0f && full > 2f * half, $"{half} then {full} pixels a frame");
        Assert.True(game.Level.Player.Node.WorldPosition.X > 0.01f, "the hips dot carries the whole figure");

        // The stick goes back to the middle first, otherwise its glide would be added to the
        // d-pad's step.
        host.Axis(PadAxis.LeftStickX, 0f);
        host.RunFrames(1);
        Vec2 before = At(hips);
        host.PressKey(Key.GamepadUp);
        Assert.Equal(before.Y + 6f, At(hips).Y, 3);
        Assert.Equal(InputKind.Pad, KeyPosing.LastInput);
    }

    [Fact]
    public void The_ring_and_the_hint_show_the_keys_words_after_a_key_and_the_pointers_after_a_press()
    {
        (LevelFixture game, KeyPosing keys, IKControlPip[] pips) = Start();
        using LevelFixture _ = game;
        HeadlessHost host = game.Host;
        UIText hint = host.Loop.Scenes.FindNode("Hint")!.Get<UIText>()!;
        // Before any key is used there is no ring, and the hint speaks to the pointer.
        Assert.False(keys.ring.Active);
        Assert.Equal("Drag the dots to copy the pose on the card", hint.Text);

        Press(host, Key.Tab);
        Assert.True(keys.ring.Active);
        Assert.Equal(KeyHints.KeysHint, hint.Text);
        Rect ring = keys.ring.Get<UIRect>()!.ScreenRect;
        // The ring sits around the picked dot, here the hips, and is wider than it so that it
        // stays visible.
        Assert.Equal(At(pips[0]), ring.Center);
        Assert.True(ring.Width > pips[0].RectTransform.ScreenRect.Width);

        Press(host, Key.GamepadRightShoulder);
        // The words follow the latest device, so one pad button is enough to replace those for the
        // keys.
        Assert.Equal(KeyHints.PadHint, hint.Text);

        // A press where no dot is: the pointer's words again, and no ring.
        host.Pointer.Down(new Vec2(270, 900));
        host.RunFrames(1);
        host.Pointer.Up();
        host.RunFrames(1);
        Assert.False(keys.ring.Active);
        Assert.Equal("Drag the dots to copy the pose on the card", hint.Text);
    }

    [Fact]
    public void South_presses_Next_pose_once_it_shows_and_the_Menu_button_when_that_is_picked()
    {
        (LevelFixture game, KeyPosing keys, IKControlPip[] _) = Start(Levels.One(Levels.AlreadyInPose, l => l.payoff = null));
        using LevelFixture fixture = game;
        HeadlessHost host = game.Host;
        LevelScene first = game.Level;
        // This level needs no dragging, so it reaches its end by itself within the limit of 1200
        // frames.
        host.RunUntil(() => first.Stage == LevelStage.Restartable, 20 * 60);
        // One more frame lets the pick move to the button that has just appeared.
        host.RunFrames(1);
        Assert.Same(first.RestartButton, keys.FocusedButton);

        // South on "Next pose": the scene reloads with the next level.
        Press(host, Key.GamepadSouth);
        // The old scene is itself Restartable, so the wait must also ask for a different one or it
        // would end at once.
        host.RunUntil(() => LevelScene.Instance is { Stage: LevelStage.Restartable } l && l != first, 20 * 60);
        host.RunFrames(1);

        // The shoulder moves the pick to Menu; south leaves for the menu.
        host.Scene("menu", () => { });
        // Read again because the reload brought a new scene; the variable from the start still
        // holds the earlier one's KeyPosing.
        KeyPosing again = KeyPosing.Current!;
        Press(host, Key.GamepadRightShoulder);
        Assert.Same(again.menuButton, again.FocusedButton);
        Press(host, Key.GamepadSouth);
        host.RunFrames(2);
        Assert.Equal("menu", host.Loop.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_first_level_guide_names_the_key_of_the_dot_it_shows_once_a_key_was_used()
    {
        using LevelFixture game = LevelFixture.Start(levels: Levels.One(Levels.A with { First = true }), guide: true);
        HeadlessHost host = game.Host;
        // The guide needs a few frames to put up its first line.
        host.RunFrames(3);
        UIText line = host.Loop.Scenes.FindNode("GuideLine")!.FindAllInSubtree<UIText>().Single();
        // The hips come first: their line, in the pointer's words, then in the keys'.
        Assert.Equal(PoseMatch.Game.Guide.FirstLevelGuide.HipsLine, line.Text);

        // Shift alone picks and moves nothing, yet it counts as key use and changes the wording.
        host.PressKey(Key.Shift);
        host.RunFrames(1);
        Assert.Equal("First press 1 and move the yellow hips dot into the ring", line.Text);

        // With the hips in place, the first limb's line tells the keys how to pick it.
        var guide = host.Loop.Scenes.FindNode("UI")!.Get<PoseMatch.Game.Guide.FirstLevelGuide>()!;
        // The drag puts the hips in place, but it also makes the pointer the latest input, so
        // Shift is pressed once more to get the keys' words back.
        host.Pointer.Drag(guide.DragFrom, guide.DragTo, steps: 12);
        host.PressKey(Key.Shift);
        // Part 0 is the hips; a higher number means that the guide has gone on to a limb.
        Assert.True(host.RunUntil(() => guide.ShownPart > 0, 30), "the pointer did not move on to a limb");
        host.RunFrames(1);
        // Which limb comes next is left open, so the pattern accepts any of the number keys from 2
        // to 5.
        Assert.Matches("^Press [2-5] to pick the (left|right) (hand|foot) dot, then the arrow keys move it$", line.Text);
    }

    [Fact]
    public void A_held_arrow_keeps_the_hips_dot_and_with_it_the_figure_on_screen()
    {
        (LevelFixture game, KeyPosing _, IKControlPip[] pips) = Start();
        using LevelFixture __ = game;
        HeadlessHost host = game.Host;
        Press(host, Key.Tab);
        host.KeyDown(Key.Up);
        // Long enough for the glide to carry the dot to the upper edge and go on pushing against
        // it.
        host.RunSeconds(4f);
        host.KeyUp(Key.Up);
        host.RunFrames(1);
        Vec2 hips = At(pips[0]);
        // The dot must come close to the top and still stop inside it. A margin of 28 pixels would
        // hold it at 932, within the range of 900 to 933.
        Assert.InRange(hips.Y, 900f, 960f - 27f);

        // Back down, the first frame already moves it: a dot at the edge is not stuck there.
        host.KeyDown(Key.Down);
        // Movement the other way must start from the edge itself, with no unseen overshoot to work
        // off first.
        host.RunFrames(20);
        host.KeyUp(Key.Down);
        Assert.True(At(pips[0]).Y < hips.Y - 5f, $"the hips dot stayed at {At(pips[0])}");
    }

    [Theory]
    [InlineData(100f, 100f, 0f, 50f, 0f, 50f)] // well inside: the whole move
    [InlineData(100f, 920f, 0f, 50f, 0f, 12f)] // up to the margin and no further
    [InlineData(100f, 932f, 0f, 50f, 0f, 0f)] // on the margin: nothing more that way
    [InlineData(100f, 990f, 0f, -20f, 0f, -20f)] // outside (a smaller window): a move back in is kept whole
    [InlineData(100f, 990f, 0f, 20f, 0f, 0f)] // outside: a move further out is refused, never pulled back
    public void Key_moves_stop_at_the_safe_areas_margin(float x, float y, float dx, float dy, float keptX, float keptY)
    {
        // KeptOnScreen is given no window size, so a host of 540 x 960 has to be running to supply
        // it.
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960 });
        host.RunFrames(1);
        // With a margin of 28 the upper limit is 960 - 28 = 932, so from 920 only 12 of the 50
        // pixels are kept.
        Vec2 kept = KeyPosing.KeptOnScreen(new Vec2(x, y), new Vec2(dx, dy), 28f);
        Assert.Equal(new Vec2(keptX, keptY), kept);
    }
}
