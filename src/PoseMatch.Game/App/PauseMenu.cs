using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Settings;

namespace PoseMatch.Game.Application;

/// <summary>
/// The pause menu of a scene: its key (Esc) opens it and, pressed again, closes it; losing the window's focus
/// opens it too, and it stays open when the focus comes back. While open, game time stands still (time scale
/// 0), the input actions are held, and the scene's other panels (<see cref="coveredPanels"/>) are hidden so
/// only one panel shows; a covered panel that turns on while the menu is open is newer and wins: the menu
/// closes under it.
/// </summary>
public sealed class PauseMenu : Component
{
    /// <summary>The menu's own panel (with its dimmed backdrop), shown while open.</summary>
    [Setting]
    public SceneNode panel = null!;

    [Setting]
    public UIButton resumeButton = null!;

    /// <summary>Opens <see cref="mainMenuScene"/>; left out (null) where the scene is the main menu.</summary>
    [Setting]
    public UIButton? mainMenuButton;

    [Setting]
    public UIButton quitButton = null!;

    [Setting]
    public string mainMenuScene = string.Empty;

    /// <summary>The key that opens and closes the menu.</summary>
    [Setting]
    public Key toggleKey = Key.Escape;

    /// <summary>
    /// A screen one step back (the main menu from the level picker): with it, the menu's key goes there instead of
    /// opening the menu, as it steps back from a panel. Empty: the key opens the menu.
    /// </summary>
    [Setting]
    public string backScene = string.Empty;

    /// <summary>Other panels of the scene that must not show together with the menu.</summary>
    [Setting]
    public SceneNode[] coveredPanels = [];

    /// <summary>
    /// The settings panel the scene offers, if any: while it is open the menu's key closes it (back one step)
    /// instead of the menu, except when the panel is waiting for a key to bind, which the key answers.
    /// </summary>
    [Setting]
    public SettingsScreen? settings;

    private readonly List<SceneNode> hidden = [];
    private float scaleBefore = 1f;
    private InputActions? heldActions;

    private long closedFrame = -1;

    public bool IsOpen { get; private set; }

    /// <summary>True while open and in the frame it closed: the key that closed it (Enter on Resume) is the menu's.</summary>
    public bool HoldsKeysThisFrame => IsOpen || closedFrame == Time.FrameCount;

    public void Open()
    {
        if (IsOpen)
        {
            return;
        }

        IsOpen = true;
        hidden.Clear();
        foreach (SceneNode covered in coveredPanels)
        {
            if (covered is { IsAlive: true, Active: true })
            {
                covered.Active = false;
                hidden.Add(covered);
            }
        }

        scaleBefore = Time.Scale;
        Time.Scale = 0f;
        heldActions = App.InstanceOrNull is { IsAlive: true } app ? app.Node.Get<InputActions>() : null;
        if (heldActions is { Enabled: true })
        {
            heldActions.Enabled = false;
        }
        else
        {
            heldActions = null;
        }

        panel.Active = true;
        Log.Info("Pause menu open");
    }

    public void Close()
    {
        if (!IsOpen)
        {
            return;
        }

        IsOpen = false;
        closedFrame = Time.FrameCount;
        if (settings is { IsAlive: true, IsOpen: true } open)
        {
            open.Close();
        }

        panel.Active = false;
        foreach (SceneNode node in hidden)
        {
            if (node.IsAlive)
            {
                node.Active = true;
            }
        }

        hidden.Clear();
        Release();
        Log.Info("Pause menu closed");
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    public void OpenMainMenu()
    {
        Close();
        Progress.PlayExit.Leaving(PlayEnd.Menu);
        if (App.InstanceOrNull is { isGameRunning: true } app)
        {
            app.StopGame();
        }

        Loop.Scenes.Load(mainMenuScene);
    }

    public void Quit()
    {
        Log.Info("Quit from the pause menu");
        Progress.PlayExit.Leaving(PlayEnd.Quit);
        Loop.RequestQuit();
    }

    protected override void OnCreated()
    {
        panel.Active = false;
        resumeButton.Clicked += Close;
        quitButton.Clicked += Quit;
        if (mainMenuButton != null)
        {
            mainMenuButton.Clicked += OpenMainMenu;
        }
    }

    protected override void OnDestroyed()
    {
        // Leaving the scene with the menu open must not leave the next scene frozen.
        if (IsOpen)
        {
            IsOpen = false;
            Release();
        }

        if (Exists(resumeButton))
        {
            resumeButton.Clicked -= Close;
        }

        if (Exists(quitButton))
        {
            quitButton.Clicked -= Quit;
        }

        if (mainMenuButton != null && Exists(mainMenuButton))
        {
            mainMenuButton.Clicked -= OpenMainMenu;
        }
    }

    protected override void OnFrame()
    {
        if (!Loop.Input.WasPressed(toggleKey))
        {
            return;
        }

        if (settings is { IsAlive: true, IsOpen: true } open)
        {
            if (!open.TakesKeysThisFrame)
            {
                open.Close();
            }

            return;
        }

        if (!IsOpen && backScene.Length > 0)
        {
            Log.Info($"Back to {backScene}");
            Loop.Scenes.Load(backScene);
            return;
        }

        Toggle();
    }

    protected override void OnAfterAnimation()
    {
        if (!IsOpen)
        {
            return;
        }

        foreach (SceneNode covered in coveredPanels)
        {
            if (covered is { IsAlive: true, Active: true })
            {
                hidden.Remove(covered);
                Close();
                return;
            }
        }
    }

    protected override void OnPauseChanged(bool paused)
    {
        if (paused)
        {
            Open();
        }
    }

    private void Release()
    {
        Time.Scale = scaleBefore;
        if (heldActions != null && Exists(heldActions))
        {
            heldActions.Enabled = true;
        }

        heldActions = null;
    }
}
