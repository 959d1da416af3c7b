/*
 * Routes the application's wave and game-over callbacks to the factory, so that between OnConnect
 * and OnDisconnect a wave clones an obstacle and game over clears them.
 */
using PoseMatch.Game.Application;
using PoseMatch.Game.Framework;

namespace PoseMatch.Game.Runner;

/// <summary>Subscribes the obstacle factory on its node to the waves and to game over while it is connected.</summary>
public sealed class ObstacleFactoryNexus : Nexus
{
    public override void OnConnect()
    {
        // Looked up before the first subscription, so a missing factory throws with no handler
        // added.
        ObstacleFactoryEntity factory = Factory();
        App app = App.Instance;
        Gameplay gameplay = app.Gameplay;
        gameplay.OnSpawnGreen += factory.SpawnGreen;
        gameplay.OnSpawnRed += factory.SpawnRed;
        app.GameOver += factory.CleanUpSpawns;
    }

    public override void OnDisconnect()
    {
        ObstacleFactoryEntity factory = Factory();
        App app = App.Instance;
        Gameplay gameplay = app.Gameplay;
        // No delegate is stored: removal matches on target and method, so it needs the same
        // factory and Gameplay instances that OnConnect used.
        gameplay.OnSpawnGreen -= factory.SpawnGreen;
        gameplay.OnSpawnRed -= factory.SpawnRed;
        app.GameOver -= factory.CleanUpSpawns;
    }

    private ObstacleFactoryEntity Factory() =>
        Node.Get<ObstacleFactoryEntity>() ?? throw new InvalidOperationException($"The obstacle factory nexus on '{Node.Path}' has no ObstacleFactoryEntity beside it");
}
