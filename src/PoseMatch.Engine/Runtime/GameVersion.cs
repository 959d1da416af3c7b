using System.Reflection;

namespace PoseMatch.Engine.Runtime;

/// <summary>
/// The game's version, set in one place (<c>Version</c> in Directory.Build.props) and stamped into every assembly
/// of the build; the commit it was built from follows when the build knew it.
/// </summary>
public static class GameVersion
{
    static GameVersion()
    {
        string informational = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3)
            ?? "0.0.0";
        (Number, Commit) = Split(informational);
    }

    /// <summary>The version number, as "1.2.3".</summary>
    public static string Number { get; }

    /// <summary>The first seven characters of the commit the build came from, or null.</summary>
    public static string? Commit { get; }

    /// <summary>"1.2.3 (abc1234)", or the bare number without a commit: what a player reports.</summary>
    public static string Text => Commit == null ? Number : $"{Number} ({Commit})";

    /// <summary>An informational version "1.2.3+commit" as its number and its commit cut to seven characters.</summary>
    public static (string Number, string? Commit) Split(string informational)
    {
        ArgumentNullException.ThrowIfNull(informational);
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0)
        {
            return (informational, null);
        }

        string commit = informational[(plus + 1)..];
        return (informational[..plus], commit.Length == 0 ? null : commit[..Math.Min(7, commit.Length)]);
    }
}
