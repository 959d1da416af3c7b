using System.Diagnostics.CodeAnalysis;

namespace PoseMatch.Game.Application;

/// <summary>The score holder. Its operations are hooks the game already calls; score keeping is not built yet.</summary>
[SuppressMessage("Performance", "CA1822", Justification = "Hooks that will keep score; callers hold the instance.")]
public sealed class GameData
{
    public int currentScore;

    public int highScore;

    /// <summary>A passed obstacle.</summary>
    public void AddScore()
    {
    }

    /// <summary>The end of a run.</summary>
    public void SaveScore()
    {
    }

    /// <summary>The start of a level.</summary>
    public void DataInitialUpdate()
    {
    }

    [SuppressMessage("CodeQuality", "IDE0051", Justification = "Hook for the score display.")]
    private void DataUpdateUI()
    {
    }
}
