using System.Globalization;

namespace PoseMatch.Desktop.Tests.Authoring;

/// <summary>Clicks whose press and release arrive together (touchpad taps) on the authoring overlay, in the real window.</summary>
[Collection(WindowCollection.Name)]
public class OverlayClickWindowTests
{
    [XInputFact]
    public void A_click_within_one_frame_presses_an_overlay_button_and_a_right_click_within_one_frame_picks_a_node()
    {
        using var temp = new TempFolder();
        using var game = WindowSession.Start(
            temp,
            ["--scene", "demo", "--authoring", "--select", "Spinner", "--width", "1000", "--height", "700", "--mute",
             "--data-dir", temp.File("data"), "--fixed-dt", (1 / 60f).ToString(CultureInfo.InvariantCulture)]);

        // The inspector's Remove button of the spinner's shape, pressed and released back to back. The overlay is
        // drawn by its own library, outside the game's button layout, so its place is the overlay's fixed one.
        game.InstantClickAt(784, 191);
        game.WaitFor("Authoring: Removed ShapeRenderer from Spinner");

        // The figure in the 3D view, right-clicked the same way.
        game.InstantClickAt(500, 330, button: 3);
        game.WaitFor("Authoring: Selected Figure");
    }
}
