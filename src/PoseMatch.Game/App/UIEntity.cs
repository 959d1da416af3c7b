using System.Diagnostics.CodeAnalysis;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Framework;

namespace PoseMatch.Game.Application;

/// <summary>The scene's user interface as the application core and the level reach it.</summary>
public sealed class UIEntity : Entity, IInitialize
{
    private static readonly LoopSlot<UIEntity> current = new();

    /// <summary>The UI entity of the running loop's current scene, set in its start-up pass.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The game reaches its single instances by this name; each loop holds its own.")]
    public static UIEntity instance
    {
        get => current.Value!;
        set => current.Value = value;
    }

    /// <summary>The panel that holds the player's control pips.</summary>
    [Setting]
    public UIRect mainMenuPanel = null!;

    [Setting]
    public UIButton restartButton = null!;

    /// <summary>Shows "Match pose " with the level's letter; its parent is hidden when the level ends.</summary>
    [Setting]
    public UIText poseText = null!;

    public void OnInitialize() => instance = this;
}
