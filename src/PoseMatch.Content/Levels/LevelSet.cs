using System.Security.Cryptography;
using System.Text;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Content.Levels;

/// <summary>
/// The levels one loop plays, read once: shipped and designer levels, typed and checked, in letter order. The level
/// templates, the picker's cells, the first-level mark and the replay header's digest all come from this one set.
/// Its templates are built on first use, in the loop that owns the set.
/// </summary>
public sealed class LevelSet
{
    private SceneNode[]? templates;

    public LevelSet(IReadOnlyList<LevelFile> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i].Letter.Index != i)
            {
                throw new ArgumentException($"Level {levels[i].Letter} stands in place {i}: the letters must run from A without a gap", nameof(levels));
            }
        }

        Levels = [.. levels];
        Digest = DigestOf(Levels);
    }

    public IReadOnlyList<LevelFile> Levels { get; }

    public int Count => Levels.Count;

    /// <summary>The levels' letters in order and a digest of what they play, as "A B C sha256:..." (a replay's header names it).</summary>
    public string Digest { get; }

    /// <summary>The level templates, index 0 is level A; built on first use.</summary>
    public SceneNode[] Templates => templates ??= LevelTemplates.Build(Levels);

    private static string DigestOf(IReadOnlyList<LevelFile> levels)
    {
        var letters = new StringBuilder();
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (LevelFile level in levels)
        {
            letters.Append(level.Letter.Char).Append(' ');
            hash.AppendData(level.DigestBytes());
        }

        return letters.Append("sha256:").Append(Convert.ToHexStringLower(hash.GetHashAndReset())[..16]).ToString();
    }
}
