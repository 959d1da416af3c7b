using System.Diagnostics.CodeAnalysis;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Framework;

namespace PoseMatch.Game.Application;

/// <summary>The scene's user interface as the application core and the level reach it.</summary>
public sealed class UIEntity : Entity, IInitialize
{
    /// <summary>The UI entity of the current scene, set in its start-up pass.</summary>
    [SuppressMessage("Usage", "CA2211", Justification = "The game reaches its single instances through static fields.")]
    public static UIEntity instance = null!;

    /// <summary>The panel that holds the player's control pips.</summary>
    [Setting]
    public UIRect mainMenuPanel = null!;

    [Setting]
    public UIButton restartButton = null!;

    /// <summary>Shows "Match pose " with the level's letter; its parent is hidden when the level ends.</summary>
    [Setting]
    public UIText poseText = null!;

    static UIEntity() => StaticResets.Register(static () => instance = null!);

    public void OnInitialize() => instance = this;
}
