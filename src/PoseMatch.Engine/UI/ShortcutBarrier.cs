using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.UI;

/// <summary>
/// While its node is shown, shortcut keys stop at its canvas: a panel drawn over the game (a pause menu, its
/// settings) keeps Enter or Space that none of its own buttons take from clicking a button left underneath.
/// </summary>
public sealed class ShortcutBarrier : Component;
