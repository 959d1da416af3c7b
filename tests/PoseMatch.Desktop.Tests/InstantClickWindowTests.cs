using System.Globalization;

namespace PoseMatch.Desktop.Tests;

/// <summary>A click whose press and release arrive together (a touchpad tap) in the real window.</summary>
[Collection(WindowCollection.Name)]
public class InstantClickWindowTests
{
    [XInputFact]
    public void A_click_pressed_and_released_within_one_frame_presses_the_button()
    {
        using var temp = new TempFolder();
        using var game = WindowSession.Start(temp, ["--data-dir", temp.File("data"), "--width", "540", "--height", "960", "--seed", "7", "--fixed-dt", (1 / 60f).ToString(CultureInfo.InvariantCulture)]);

        // The menu's "Lane runner" control: the press and the release go out back to back, well inside one frame.
        ButtonPlace runner = game.Button("RunnerButton");
        game.InstantClickAt(runner.CentreX, runner.CentreY);
        game.WaitFor("Nexus -> Player");

        // Esc opens the pause menu; its Quit ends the game.
        game.Quit();
    }
}
