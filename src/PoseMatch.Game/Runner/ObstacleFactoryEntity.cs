using PoseMatch.Engine.Scene;
using PoseMatch.Game.Framework;

namespace PoseMatch.Game.Runner;

/// <summary>
/// Turns the lane runner's waves into obstacles: clones an obstacle template under its own node at the
/// announced lane, and clears the obstacles away at game over. The node's place and turn fix where the
/// lanes lie (x = -1, 0, 1 in its frame), where obstacles start and which way they travel.
/// </summary>
public sealed class ObstacleFactoryEntity : Entity
{
    private const float CleanUpDelay = 0.25f;

    // Reused by every clean-up: game over should not allocate a list each time.
    private readonly List<SceneNode> tagged = [];

    /// <summary>The template <see cref="SpawnGreen"/> clones.</summary>
    [Setting]
    internal SceneNode redObstacleTemplate = null!;

    /// <summary>The template <see cref="SpawnRed"/> clones.</summary>
    [Setting]
    internal SceneNode greenObstacleTemplate = null!;

    /// <summary>A red wave: a clone of the green template's slot at local position <paramref name="v"/>.</summary>
    /// <remarks>The wave colours and template slots are crossed; the scenes fill the slots to match.</remarks>
    public void SpawnRed(Vec3 v) => Spawn(greenObstacleTemplate, v);

    /// <summary>A green wave: a clone of the red template's slot at local position <paramref name="v"/>.</summary>
    public void SpawnGreen(Vec3 v) => Spawn(redObstacleTemplate, v);

    /// <summary>
    /// A second tag cleared with the obstacles at game over, for obstacles that do not end the run (the orbs):
    /// left drifting, they cross the game-over panel and can still be taken in the next run. Empty: only "Enemy".
    /// </summary>
    [Setting]
    internal string alsoClearedTag = string.Empty;

    /// <summary>Hides every active node tagged "Enemy" (and <see cref="alsoClearedTag"/>) at once and destroys it a quarter of a second later.</summary>
    public void CleanUpSpawns()
    {
        CleanUp("Enemy");
        if (alsoClearedTag.Length > 0)
        {
            CleanUp(alsoClearedTag);
        }
    }

    private void CleanUp(string tag)
    {
        tagged.Clear();
        Loop.Scenes.FindWithTag(tag, tagged);
        for (int i = 0; i < tagged.Count; i++)
        {
            SceneNode node = tagged[i];
            if (!node.IsAlive || !node.IsActiveInHierarchy)
            {
                continue;
            }

            node.Active = false;
            node.Destroy(CleanUpDelay);
        }

        tagged.Clear();
    }

    private void Spawn(SceneNode template, Vec3 v)
    {
        SceneNode clone = SceneNode.Clone(template, Node);
        clone.LocalPosition = v;
    }
}
