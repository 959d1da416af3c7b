using PoseMatch.Content.Characters;
using PoseMatch.Content.Levels;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Level;

namespace PoseMatch.Game.Tests.Level;

/// <summary>Level templates for tests, built from the shipped level A.</summary>
internal static class Levels
{
    public static LevelFile A => LevelFile.Read(Path.Combine(LevelTemplates.Folder, "A.json"));

    /// <summary>
    /// A level whose pose is the player's splay and whose root threshold covers the player's start: the first
    /// check, inside StartGame, matches it.
    /// </summary>
    public static LevelFile AlreadyInPose => A with
    {
        RootThreshold = 0.6f,
        Pose = CharacterTemplates.RestPose with
        {
            RightHand = new Vec3(0.6f, 1.7f, 0f),
            LeftHand = new Vec3(-0.6f, 1.7f, 0f),
            RightFoot = new Vec3(0.6f, 0.3f, 0f),
            LeftFoot = new Vec3(-0.6f, 0.3f, 0f),
        },
    };

    public static SceneNode[] One(LevelFile file, Action<LevelScene>? configure = null)
    {
        SceneNode template = LevelTemplates.Build(file);
        configure?.Invoke(template.Get<LevelScene>()!);
        return [template];
    }

    /// <summary>Letters in <see cref="ShortAlphabet"/>: fewer than the shipped ones, so a new letter can follow.</summary>
    public const int ShortAlphabetCount = 12;

    private static readonly Lazy<string> shortAlphabet = new(() =>
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "short-alphabet");
        Directory.CreateDirectory(folder);
        for (int i = 0; i < ShortAlphabetCount; i++)
        {
            string name = (char)('A' + i) + ".json";
            File.Copy(Path.Combine(LevelTemplates.Folder, name), Path.Combine(folder, name), overwrite: true);
        }

        return folder;
    });

    /// <summary>A folder of shipped levels A to L only: the shipped alphabet is whole, and adding a letter needs room.</summary>
    public static string ShortAlphabet => shortAlphabet.Value;
}
