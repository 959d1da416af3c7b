using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.ScreenUtilities;

namespace PoseMatch.Content.Menu;

/// <summary>
/// Picks what the camera's <see cref="TrueFOV"/> holds: the width of the scene on a tall or square screen (phones of
/// every shape see the same width), the height of the view on a wide one (a desktop window turned to full screen),
/// where holding the width would crop the scene top and bottom. It sets them only when the screen's orientation
/// changes (and at its first frame), so a designer's edits to the <see cref="TrueFOV"/> hold until the next turn.
/// </summary>
public sealed class FovByOrientation : Component
{
    [Setting]
    public float portraitHorizontal = 35.98339f;

    [Setting]
    public float landscapeVertical = 45f;

    private TrueFOV? fov;

    // The orientation last applied; null until the first.
    private bool? appliedWide;

    protected override void OnFrame()
    {
        if (!Exists(fov))
        {
            fov = Node.Get<TrueFOV>();
            appliedWide = null;
            if (fov == null)
            {
                return;
            }
        }

        bool wide = Screen.Width > Screen.Height;
        if (appliedWide == wide)
        {
            return;
        }

        appliedWide = wide;
        fov!.FOVAxis = wide ? FOVAxis.Vertical : FOVAxis.Horizontal;
        fov.FOV = wide ? landscapeVertical : portraitHorizontal;
    }
}
