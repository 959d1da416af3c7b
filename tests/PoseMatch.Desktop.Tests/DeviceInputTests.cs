using PoseMatch.Desktop.Input;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Desktop.Tests;

public class DeviceInputTests
{
    [Fact]
    public void The_mouse_becomes_pointer_events_from_the_bottom_left()
    {
        using var host = new HeadlessHost();
        PlatformInput input = host.Loop.Input;
        var pointer = new PointerTracker();

        pointer.Update(input, new Vec2(100, 10), screenHeight: 960, buttonDown: false);
        host.RunFrames(1);
        Assert.Equal(new Vec2(100, 950), input.PointerPosition);
        Assert.False(input.IsPointerDown);

        // A press with a move in the same frame: the move comes first, so the press lands where the pointer is.
        pointer.Update(input, new Vec2(120, 60), 960, buttonDown: true);
        host.RunFrames(1);
        Assert.Equal([new PointerEvent(PointerEventKind.Move, new Vec2(120, 900)), new PointerEvent(PointerEventKind.Down, new Vec2(120, 900))], input.PointerEvents);

        // Held still: no news.
        pointer.Update(input, new Vec2(120, 60), 960, buttonDown: true);
        host.RunFrames(1);
        Assert.Empty(input.PointerEvents);
        Assert.True(input.IsPointerDown);

        pointer.Update(input, new Vec2(130, 60), 960, buttonDown: false);
        host.RunFrames(1);
        Assert.Equal([new PointerEvent(PointerEventKind.Move, new Vec2(130, 900)), new PointerEvent(PointerEventKind.Up, new Vec2(130, 900))], input.PointerEvents);
    }

    [Fact]
    public void Focus_loss_releases_a_held_pointer_and_keys()
    {
        using var host = new HeadlessHost();
        PlatformInput input = host.Loop.Input;
        var pointer = new PointerTracker();
        var keys = new KeyTracker();
        pointer.Update(input, new Vec2(5, 5), 100, buttonDown: true);
        keys.BeginFrame();
        keys.Report(Key.Left, down: true, tapped: true);
        keys.EndFrame(input);
        host.RunFrames(1);
        Assert.True(input.IsPointerDown && input.IsKeyDown(Key.Left));

        pointer.Release(input);
        keys.ReleaseAll(input);
        host.RunFrames(1);
        Assert.False(input.IsPointerDown);
        Assert.False(input.IsKeyDown(Key.Left));
        Assert.Equal([Key.Left], input.ReleasedThisFrame);
    }

    [Theory]
    // Press and release both between two samples: one click, where the pointer is.
    [InlineData("up,up:press release", "down up")]
    // The release reaches the sample a frame after the raw press was read.
    [InlineData("up,up:press|up,up:release", "down up")]
    // A click the sample saw as well is not doubled, however the raw events fall.
    [InlineData("up,down:press|down,up:release", "down up")]
    [InlineData("up,up:press|up,down:|down,up:release", "down up")]
    [InlineData("up,down:press release|down,up:", "down up")]
    // Released and pressed again between two samples while held: the lift is not lost.
    [InlineData("up,down:press|down,down:release press|down,up:release", "down up down up")]
    // A raw release with no press of ours (pressed outside the window) clicks nothing.
    [InlineData("up,up:release", "")]
    public void Raw_button_events_add_the_clicks_the_sampled_button_missed(string frames, string expected)
    {
        using var host = new HeadlessHost();
        PlatformInput input = host.Loop.Input;
        var pointer = new PointerTracker();
        var seen = new List<string>();
        foreach (string frame in frames.Split('|'))
        {
            string[] parts = frame.Split(':');
            bool down = parts[0].Split(',')[1] == "down";
            List<RawButton> raw = [.. parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(static e => e == "press" ? RawButton.Press : RawButton.Release)];
            pointer.Update(input, new Vec2(10, 10), 100, down, raw);
            host.RunFrames(1);
            foreach (PointerEvent e in input.PointerEvents)
            {
                if (e.Kind != PointerEventKind.Move)
                {
                    seen.Add(e.Kind == PointerEventKind.Down ? "down" : "up");
                }
            }
        }

        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Theory]
    // The secondary button's own tap, with the primary's events around it passed over.
    [InlineData("up:press 2press 2release release", "down up")]
    // Held and sampled: the raw press adds nothing.
    [InlineData("down:2press|up:2release", "down up")]
    // The primary's tap alone is not the secondary's.
    [InlineData("up:press release", "")]
    public void The_secondary_buttons_edges_come_from_its_own_raw_events(string frames, string expected)
    {
        var button = new ButtonEdges(RawButton.SecondaryPress, RawButton.SecondaryRelease);
        var edges = new List<bool>();
        foreach (string frame in frames.Split('|'))
        {
            string[] parts = frame.Split(':');
            List<RawButton> raw = [.. parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(static e => e switch
            {
                "press" => RawButton.Press,
                "release" => RawButton.Release,
                "2press" => RawButton.SecondaryPress,
                _ => RawButton.SecondaryRelease,
            })];
            button.Sample(parts[0] == "down", edges);
            button.AddRaw(raw, edges);
        }

        Assert.Equal(expected, string.Join(' ', edges.Select(static d => d ? "down" : "up")));
    }

    [Fact]
    public void A_key_or_button_the_overlay_had_stays_its_own_until_let_go()
    {
        using var host = new HeadlessHost();
        PlatformInput input = host.Loop.Input;
        var keys = new KeyTracker();
        var pointer = new PointerTracker();

        void Frame(bool withheld, bool enterDown, bool enterTapped, bool button)
        {
            keys.BeginFrame();
            keys.Report(Key.Enter, enterDown, enterTapped);
            if (withheld)
            {
                keys.Withhold(input);
                pointer.Withhold(input, button);
            }
            else
            {
                keys.EndFrame(input);
                pointer.Update(input, new Vec2(10, 10), 100, button);
            }

            host.RunFrames(1);
        }

        // Enter confirms a field and the mouse presses in the overlay; the next frame the overlay lets go of both.
        Frame(withheld: true, enterDown: true, enterTapped: true, button: true);
        Frame(withheld: false, enterDown: true, enterTapped: false, button: true);
        Assert.False(input.IsKeyDown(Key.Enter));
        Assert.False(input.IsPointerDown);
        Frame(withheld: false, enterDown: false, enterTapped: false, button: false);
        Assert.Empty(input.PressedThisFrame);
        Assert.DoesNotContain(new PointerEvent(PointerEventKind.Down, new Vec2(10, 90)), input.PointerEvents);

        // Pressed afresh, both reach the game; a quick re-press between two polls too.
        Frame(withheld: false, enterDown: true, enterTapped: true, button: true);
        Assert.Equal([Key.Enter], input.PressedThisFrame);
        Assert.True(input.IsPointerDown);
        Frame(withheld: true, enterDown: true, enterTapped: false, button: true);
        Frame(withheld: false, enterDown: true, enterTapped: true, button: false);
        Assert.Equal([Key.Enter], input.PressedThisFrame);
    }

    [Fact]
    public void A_key_seen_by_any_device_is_down_and_a_tap_between_polls_lasts_one_frame()
    {
        using var host = new HeadlessHost();
        PlatformInput input = host.Loop.Input;
        var keys = new KeyTracker();

        void Frame(params (Key Key, bool Down, bool Tapped)[] reports)
        {
            keys.BeginFrame();
            foreach ((Key key, bool down, bool tapped) in reports)
            {
                keys.Report(key, down, tapped);
            }

            keys.EndFrame(input);
            host.RunFrames(1);
        }

        // Arrow and A both mean Left: releasing one of them keeps the key down.
        Frame((Key.Left, true, true), (Key.Left, false, false));
        Assert.Equal([Key.Left], input.PressedThisFrame);
        Frame((Key.Left, false, false), (Key.Left, true, false));
        Assert.True(input.IsKeyDown(Key.Left));
        Assert.Empty(input.PressedThisFrame);
        Frame((Key.Left, false, false), (Key.Left, false, false));
        Assert.Equal([Key.Left], input.ReleasedThisFrame);

        // Pressed and released before the poll saw it held.
        Frame((Key.Right, false, true));
        Assert.Equal([Key.Right], input.PressedThisFrame);
        Frame((Key.Right, false, false));
        Assert.Equal([Key.Right], input.ReleasedThisFrame);
    }

    [Fact]
    public void The_stick_becomes_axis_events_only_when_it_moves_and_its_rest_is_always_sent()
    {
        using var host = new HeadlessHost();
        PlatformInput input = host.Loop.Input;
        var stick = new StickTracker();

        stick.Report(0.5f, 0.25f);
        stick.EndFrame(input);
        host.RunFrames(1);
        Assert.Equal(new Vec2(0.5f, 0.25f), input.LeftStick);

        // A wobble below the noise floor is not news; a real move, and the way back to rest, are.
        stick.Report(0.505f, 0.25f);
        stick.EndFrame(input);
        host.RunFrames(1);
        Assert.Equal(new Vec2(0.5f, 0.25f), input.LeftStick);
        stick.Report(0.004f, float.NaN);
        stick.EndFrame(input);
        host.RunFrames(1);
        Assert.Equal(new Vec2(0.004f, 0f), input.LeftStick);
        stick.Report(0f, 0f);
        stick.EndFrame(input);
        host.RunFrames(1);
        Assert.Equal(Vec2.Zero, input.LeftStick);
    }
}
