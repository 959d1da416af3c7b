/*
 * Checks the component that turns key and pointer input into calls on other components. An action
 * named Left reaches a method named OnLeft on the components of the receiver node, which is the
 * component's own node unless another is set. The receivers here log each call as a string, so a
 * test can compare the exact order and values. PressKey delivers its press by itself, whereas
 * separate key and pointer events are followed by RunFrames to be delivered. Bindings come from
 * the standard map, a given file or a player's file in the data folder.
 */
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.UI;

namespace PoseMatch.Engine.Tests.Input;

public class InputActionsTests
{
    /// <summary>Receives the standard actions in the shapes an application core uses.</summary>
    private sealed class AppLike : Component
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Without a parameter the method is called for the press only, never for the release.
        /// Private methods are found too.
        /// </summary>
        private void OnLeft() => Calls.Add("Left");

        /// <summary>
        /// With a bool parameter the method is called for both edges, true on press and false on
        /// release.
        /// </summary>
        private void OnRight(bool pressed) => Calls.Add($"Right {pressed}");

        private void OnTouch(InputValue value) => Calls.Add($"Touch {value.IsPressed}");

        /// <summary>
        /// Called when the pointer position changes, so a release without movement adds no entry.
        /// </summary>
        private void OnTouchPosition(InputValue value) => Calls.Add($"TouchPosition {value.AsVec2().X},{value.AsVec2().Y}");
    }

    /// <summary>
    /// A second receiver on the same node, showing that one action reaches every component that has
    /// the method.
    /// </summary>
    private sealed class Other : Component
    {
        public int Lefts { get; private set; }

        public void OnLeft() => Lefts++;
    }

    private static void Start(out AppLike app)
    {
        var node = new SceneNode("App");
        app = node.Add<AppLike>();
        node.Add<InputActions>().BindingsFile = string.Empty;
    }

    /// <summary>
    /// Three presses are made, and the middle one starts on the button. With the option on, that
    /// press loses both its True and its False, leaving two pairs out of three.
    /// </summary>
    [Theory]
    [InlineData(false, "Touch True|Touch False|Touch True|Touch False|Touch True|Touch False")]
    [InlineData(true, "Touch True|Touch False|Touch True|Touch False")]
    public void A_press_on_a_button_is_the_buttons_alone_when_presses_on_the_UI_are_ignored(bool ignoreUI, string touches)
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 400, ScreenHeight = 400 });
        Start(out AppLike app);
        app.Node.Get<InputActions>()!.PointerPressOnUIIgnored = ignoreUI;
        var canvas = new SceneNode("Canvas");
        canvas.Add<Canvas>();
        UIRect r = new SceneNode("Button", canvas).Add<UIRect>();
        // With anchors and pivot all at zero, the position below is the button's corner, so it
        // spans 100 to 150 on both axes and contains the point 120,120.
        r.AnchorMin = r.AnchorMax = r.Pivot = Vec2.Zero;
        r.AnchoredPosition = new Vec2(100f, 100f);
        r.SizeDelta = new Vec2(50f, 50f);
        r.Node.Add<UIImage>();
        int clicks = 0;
        r.Node.Add<UIButton>().Clicked += () => clicks++;
        host.RunFrames(1);

        // Off the button, on it (held over frames and dragged off before the release), then off it again in one frame.
        host.Pointer.Click(new Vec2(20f, 20f));
        host.RunFrames(1);
        host.Pointer.Down(new Vec2(120f, 120f));
        host.RunFrames(3);
        // The release happens far off the button. It must still be withheld when the press was,
        // because where the press began decides; otherwise the receiver would see a release with
        // no press. It is also why no click is counted.
        host.Pointer.MoveTo(new Vec2(300f, 300f));
        host.RunFrames(1);
        host.Pointer.Up();
        host.RunFrames(1);
        host.Pointer.Down(new Vec2(300f, 20f));
        host.Pointer.Up();
        host.RunFrames(1);

        // The trailing space in the prefix keeps TouchPosition calls out of the comparison.
        Assert.Equal(touches.Split('|'), app.Calls.Where(c => c.StartsWith("Touch ", StringComparison.Ordinal)));
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Actions_reach_their_receiver_methods_by_name_with_their_values()
    {
        using var host = new HeadlessHost();
        Start(out AppLike app);
        Other other = app.Node.Add<Other>();

        host.PressKey(Key.A);
        // Held over two frames, yet it must give a single "Right True": holding does not repeat
        // the call.
        host.KeyDown(Key.Right);
        host.RunFrames(2);
        host.KeyUp(Key.Right);
        host.RunFrames(1);
        host.Pointer.Down(new Vec2(30, 40));
        host.RunFrames(1);
        host.Pointer.MoveTo(new Vec2(31, 45));
        host.RunFrames(1);
        host.Pointer.Up();
        host.RunFrames(1);

        // On a new press the position arrives before the touch, so a handler of the touch already
        // knows where it landed.
        Assert.Equal(
            ["Left", "Right True", "Right False", "TouchPosition 30,40", "Touch True", "TouchPosition 31,45", "Touch False"],
            app.Calls);
        Assert.Equal(1, other.Lefts);
    }

    [Fact]
    public void A_press_and_release_within_one_frame_delivers_both_and_a_second_key_of_a_held_action_adds_nothing()
    {
        using var host = new HeadlessHost();
        Start(out AppLike app);

        // Both events fall before the frame, so comparing only the key's state at frame ends would
        // miss the press altogether.
        host.KeyDown(Key.Right);
        host.KeyUp(Key.Right);
        host.RunFrames(1);
        Assert.Equal(["Right True", "Right False"], app.Calls);

        app.Calls.Clear();
        host.KeyDown(Key.Left);
        host.RunFrames(1);
        // A is also bound to Left, which is already held, so this press adds no call. The action
        // ends when both keys are up, and the gamepad press below then counts as a new one.
        host.KeyDown(Key.A);
        host.RunFrames(1);
        host.KeyUp(Key.Left);
        host.RunFrames(1);
        host.KeyUp(Key.A);
        host.RunFrames(1);
        host.PressKey(Key.GamepadLeft);
        Assert.Equal(["Left", "Left"], app.Calls);
    }

    [Fact]
    public void A_receiver_on_another_node_and_a_switched_off_set_of_actions()
    {
        using var host = new HeadlessHost();
        var target = new SceneNode("Target");
        AppLike app = target.Add<AppLike>();
        var input = new SceneNode("Input");
        InputActions actions = input.Add<InputActions>();
        actions.Receiver = target;

        host.PressKey(Key.Left);
        actions.Enabled = false;
        // Pressed while switched off, this must be neither delivered nor saved for later, so two
        // calls remain of three presses.
        host.PressKey(Key.Left);
        actions.Enabled = true;
        host.PressKey(Key.Left);

        Assert.Equal(["Left", "Left"], app.Calls);
        Assert.True(actions.Map.Find("Left") != null);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        Start(out AppLike app);
        // Added between the other two receivers, so the count on the last one proves that delivery
        // carries on after the exception.
        app.Node.Add<Thrower>();
        Other other = app.Node.Add<Other>();

        host.ExpectException<InvalidOperationException>("boom");
        host.PressKey(Key.Left);

        Assert.Equal(["Left"], app.Calls);
        Assert.Equal(1, other.Lefts);
        Assert.Contains(host.LogTexts(), t => t.Contains("Thrower.OnLeft on 'App'", StringComparison.Ordinal));
    }

    [Fact]
    public void An_action_nobody_receives_is_reported_once()
    {
        using var host = new HeadlessHost();
        new SceneNode("Empty").Add<InputActions>();

        host.PressKey(Key.Left);
        // The second press also finds no receiver but must not add another warning, or a missing
        // method would fill the log.
        host.PressKey(Key.Left);

        Assert.Single(Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("\"OnLeft\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bindings_file_remaps_keys_and_a_bad_one_is_an_error_naming_its_line_that_keeps_the_defaults()
    {
        string dir = Directory.CreateTempSubdirectory("posematch-bindings").FullName;
        try
        {
            string good = Path.Combine(dir, "good.txt");
            File.WriteAllText(good, "# remapped\nLeft = key:W\n");
            string bad = Path.Combine(dir, "bad.txt");
            File.WriteAllText(bad, "Left = key:W\n\nJump = key:Space\n");

            using (var host = new HeadlessHost())
            {
                AppLike app = StartWithFile(host, good);
                host.PressKey(Key.A);
                // The file replaces Left's keys instead of adding to them, so of A and W only W
                // gives a call.
                host.PressKey(Key.W);
                Assert.Equal(["Left"], app.Calls);
            }

            using (var host = new HeadlessHost())
            {
                AppLike app = StartWithFile(host, bad);
                host.PressKey(Key.A);
                Assert.Equal(["Left"], app.Calls);
                Assert.Contains(host.LogTexts(), t => t.Contains("bad.txt line 3: unknown action \"Jump\"", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("Left = key:W\n", "W", "player")]
    [InlineData("Left = key:W\nRight = key:F5\n", "A", "line 2: unknown binding")]
    public void The_players_bindings_in_the_data_folder_apply_over_the_shipped_ones_unless_faulty(string player, string leftKey, string logged)
    {
        string dir = Directory.CreateTempSubdirectory("posematch-data").FullName;
        try
        {
            using var host = new HeadlessHost();
            DataFolder.Set(dir);
            // The player's file has to be in the data folder before the component is created,
            // since it is read at that point.
            File.WriteAllText(Path.Combine(dir, InputActions.PlayerBindingsFileName), player);
            AppLike app = StartWithFile(host, string.Empty, usePlayerBindings: true);

            host.PressKey(Enum.Parse<Key>(leftKey));
            // Presses the key that should no longer be, or never became, bound to Left; a call
            // from it would show as a second entry.
            host.PressKey(leftKey == "W" ? Key.A : Key.W);

            Assert.Equal(["Left"], app.Calls);
            Assert.Contains(host.LogTexts(), t => t.Contains(logged, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static AppLike StartWithFile(HeadlessHost host, string bindingsFile, bool usePlayerBindings = false)
    {
        // The files are read at creation, so set them inside the build batch.
        using (host.Loop.BuildBatch())
        {
            var node = new SceneNode("App");
            InputActions actions = node.Add<InputActions>();
            actions.BindingsFile = bindingsFile;
            actions.UsePlayerBindings = usePlayerBindings;
            // The batch closes after this value is made, so both components are on the node before
            // either is created in the loop.
            return node.Add<AppLike>();
        }
    }

    /// <summary>
    /// Fails on every Left press, to test how delivery treats a broken receiver.
    /// </summary>
    private sealed class Thrower : Component
    {
        public void OnLeft() => throw new InvalidOperationException("boom");
    }
}
