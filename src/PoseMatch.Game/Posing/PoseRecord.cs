using PoseMatch.Engine.Storage;

namespace PoseMatch.Game.Posing;

/// <summary>
/// The stored pose record: single-slot preference entries that each hold one vector as vector text. A
/// pose saved from one character replaces the targets saved from any other; only the position entries of
/// the enemy and of the pose to match are separate.
/// </summary>
public static class PoseRecord
{
    /// <summary>What an absent entry reads as.</summary>
    public const string DefaultText = "(0.0, 0.0, 0.0)";

    public const string EnemyPositionKey = "TEMP_EnemyPosition";

    public const string PoseToMatchPositionKey = "TEMP_PoseToMatchPosition";

    /// <summary>Writes <paramref name="vector"/> as vector text under <paramref name="key"/>.</summary>
    public static void Write(string key, Vec3 vector) =>
        KeyValueStore.Shared.SetString(key, CommonUtilities.Vector3ToString(vector));

    /// <summary>Reads the entry under <paramref name="key"/>; an absent one gives the zero vector.</summary>
    /// <exception cref="FormatException">The entry does not hold finite vector text; the message names the key.</exception>
    public static Vec3 Read(string key)
    {
        string text = KeyValueStore.Shared.GetString(key, DefaultText);
        try
        {
            return CommonUtilities.StringToVector3(text);
        }
        catch (FormatException e)
        {
            throw new FormatException($"Stored pose entry \"{key}\" cannot be loaded: {e.Message}", e);
        }
    }
}
