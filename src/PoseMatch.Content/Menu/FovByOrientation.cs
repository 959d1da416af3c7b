using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.ScreenUtilities;

namespace PoseMatch.Content.Menu;

/// <summary>
/// Picks what the camera's <see cref="TrueFOV"/> holds: the width of the scene on a tall screen (phones of
/// every shape see the same width), the height of the view on a wide one (a desktop window turned to full
/// screen), where holding the width would crop the scene top and bottom.
/// </summary>
public sealed class FovByOrientation : Component
{
    [Setting]
    public float portraitHorizontal = 35.98339f;

    [Setting]
    public float landscapeVertical = 45f;

    private TrueFOV? fov;

    protected override void OnFrame()
    {
        if (!Exists(fov))
        {
            fov = Node.Get<TrueFOV>();
            if (fov == null)
            {
                return;
            }
        }

        bool wide = Screen.Width >= Screen.Height;
        fov!.FOVAxis = wide ? FOVAxis.Vertical : FOVAxis.Horizontal;
        fov.FOV = wide ? landscapeVertical : portraitHorizontal;
    }
}
