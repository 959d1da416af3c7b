namespace PoseMatch.Engine.Runtime;

/// <summary>
/// Process-wide state outside the engine (the game's registry, counters, singletons) outlives scenes by
/// design. Each owner registers a reset here; a new host runs them all, so every test starts clean.
/// Only hosts call <see cref="RunAll"/>.
/// </summary>
public static class StaticResets
{
    private static readonly List<Action> resets = [];

    public static void Register(Action reset)
    {
        if (!resets.Contains(reset))
        {
            resets.Add(reset);
        }
    }

    internal static void RunAll()
    {
        foreach (Action reset in resets)
        {
            reset();
        }
    }
}
