using PoseMatch.Engine.Services;
using PoseMatch.Game.Application;
using PoseMatch.Game.Framework;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Runner;

/// <summary>
/// Wires the player on its node into the lane runner while it is connected: the input hub's steps and
/// touches, the gameplay service's lane bounds, game over on a collision and the score hook for a passed
/// obstacle.
/// </summary>
public sealed class PlayerNexus : Nexus
{
    public override void OnConnect()
    {
        Log.Info("Nexus -> Player");
        PlayerEntity player = Player();
        App app = App.Instance;
        app.Input.OnLeft += player.MoveLeft;
        app.Input.OnRight += player.MoveRight;
        app.Input.OnTouch += player.MoveToTouch;
        player.CanMoveLeft += app.Gameplay.CanMoveLeft;
        player.CanMoveRight += app.Gameplay.CanMoveRight;
        player.OnPlayerCollide += app.StopGame;
        player.OnPlayerPassEnemy += app.GameData.AddScore;
    }

    public override void OnDisconnect()
    {
        PlayerEntity player = Player();
        App app = App.Instance;
        app.Input.OnLeft -= player.MoveLeft;
        app.Input.OnRight -= player.MoveRight;
        app.Input.OnTouch -= player.MoveToTouch;
        player.CanMoveLeft -= app.Gameplay.CanMoveLeft;
        player.CanMoveRight -= app.Gameplay.CanMoveRight;
        player.OnPlayerCollide -= app.StopGame;
        player.OnPlayerPassEnemy -= app.GameData.AddScore;
    }

    private PlayerEntity Player() =>
        Node.Get<PlayerEntity>() ?? throw new InvalidOperationException($"The player nexus on '{Node.Path}' has no PlayerEntity beside it");
}
