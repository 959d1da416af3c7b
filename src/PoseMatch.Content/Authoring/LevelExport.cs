using System.Text.Json;
using System.Text.Json.Nodes;
using PoseMatch.Content.Characters;
using PoseMatch.Content.Levels;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;

namespace PoseMatch.Content.Authoring;

/// <summary>A level could not be exported; nothing was written.</summary>
public sealed class LevelExportException : Exception
{
    public LevelExportException(string message)
        : base(message)
    {
    }

    public LevelExportException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    public LevelExportException()
    {
    }
}

/// <summary>Where an export goes and what it may replace.</summary>
/// <param name="TargetFolder">Folder the level file is written to.</param>
/// <param name="ShippedFolder">The shipped levels: their letters are not replaced without <paramref name="Force"/>.</param>
/// <param name="Force">Replace a shipped level (or an existing file in a folder other than the designer's own).</param>
public sealed record LevelExportTarget(string TargetFolder, string ShippedFolder, bool Force);

/// <summary>
/// Writes a level file in the level format: a base level's set-up (enemy, camera goal, ball, thresholds) with a
/// new target pose and letter. The file is written to a temp file beside its place, flushed, read back through
/// the level reader and only then renamed into place, so a failed export leaves what was there untouched.
/// </summary>
public static class LevelExport
{
    // Millimetres: finer than any threshold, and the file stays readable.
    private const int Decimals = 3;

    private static readonly System.Text.RegularExpressions.Regex VectorLines = new(@"\[\s*([-0-9.eE+]+(?:\s*,\s*[-0-9.eE+]+)*)\s*\]", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
    };

    /// <summary>The pose of a figure's IK targets now (local positions, target space).</summary>
    public static CharacterPose PoseOf(IKControl ik)
    {
        ArgumentNullException.ThrowIfNull(ik);
        return new CharacterPose(
            ik.HipsTarget.LocalPosition, ik.BodyTarget.LocalPosition, ik.HeadTarget.LocalPosition,
            ik.RightHandTarget.LocalPosition, ik.LeftHandTarget.LocalPosition,
            ik.RightFootTarget.LocalPosition, ik.LeftFootTarget.LocalPosition);
    }

    /// <summary>
    /// Writes <paramref name="baseLevel"/> with <paramref name="pose"/> as level <paramref name="letter"/> into the
    /// target folder and returns the file's path.
    /// </summary>
    /// <exception cref="LevelExportException">
    /// The letter is not A to Z, would leave a gap in the letters, names a shipped level without force, the pose is
    /// not finite, or the file could not be written. Nothing was changed.
    /// </exception>
    public static string Export(LevelFile baseLevel, string letterText, CharacterPose pose, LevelExportTarget target)
    {
        ArgumentNullException.ThrowIfNull(baseLevel);
        ArgumentNullException.ThrowIfNull(pose);
        ArgumentNullException.ThrowIfNull(target);
        LevelLetter letter = ExportLetter(letterText);

        string fileName = letter + ".json";
        string path = Path.Combine(target.TargetFolder, fileName);
        bool own = LevelLibrary.SameFolder(target.TargetFolder, LevelLibrary.UserFolder);
        bool shipped = File.Exists(Path.Combine(target.ShippedFolder, fileName)) || (!own && File.Exists(path));
        if (shipped && !target.Force)
        {
            throw new LevelExportException($"Level {letter} is a shipped level; export with --force to replace it (nothing was written)");
        }

        int known = CountRun(target.ShippedFolder, target.TargetFolder);
        if (letter.Index > known)
        {
            throw new LevelExportException($"Level {letter} would leave a gap in the letters: the next new level is {LevelLetter.FromIndex(known)} (nothing was written)");
        }

        string text = Serialize(baseLevel, letter, pose);
        WriteAtomically(path, text);
        if (own)
        {
            // The loop plays the designer's folder: its level set is read again with the new file.
            LevelLibrary.Reload();
        }

        return path;
    }

    /// <summary>The letter of an export, as the designer typed it.</summary>
    /// <exception cref="LevelExportException">It is not one capital letter A to Z.</exception>
    internal static LevelLetter ExportLetter(string? text) => LevelLetter.TryParse(text, out LevelLetter letter)
        ? letter
        : throw new LevelExportException($"A level's letter is one capital letter A to Z, not '{text}'");

    /// <summary>The level file text of <paramref name="baseLevel"/> re-lettered and re-posed.</summary>
    internal static string Serialize(LevelFile baseLevel, LevelLetter letter, CharacterPose pose)
    {
        LevelFileJson level = (baseLevel with
        {
            Letter = letter,
            Note = baseLevel.Letter == letter ? baseLevel.Note : $"Posed in pose mode, set up as level {baseLevel.Letter}",
            // A new letter is a new level, not a second first one.
            First = baseLevel.Letter == letter && baseLevel.First,
            Pose = pose,
        }).ToJson(Numbers);

        JsonObject node = JsonSerializer.SerializeToNode(level, WriteOptions)!.AsObject();
        if (!level.First)
        {
            node.Remove("first");
        }

        // One vector per line, as designers write them by hand.
        string text = VectorLines.Replace(node.ToJsonString(WriteOptions), static m => "[" + string.Join(", ", m.Groups[1].Value.Split(',', StringSplitOptions.TrimEntries)) + "]");
        return text + "\n";
    }

    private static float[] Numbers(Vec3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            throw new LevelExportException($"The pose's {name} target is not at a finite place ({v}); nothing was written");
        }

        return [MathF.Round(v.X, Decimals), MathF.Round(v.Y, Decimals), MathF.Round(v.Z, Decimals)];
    }

    // How many letters from A on exist without a gap among the shipped and the target folder's files.
    private static int CountRun(string shippedFolder, string targetFolder)
    {
        int n = 0;
        while (n < 26)
        {
            string file = LevelLetter.FromIndex(n) + ".json";
            if (!File.Exists(Path.Combine(shippedFolder, file)) && !File.Exists(Path.Combine(targetFolder, file)))
            {
                break;
            }

            n++;
        }

        return n;
    }

    private static void WriteAtomically(string path, string text)
    {
        string folder = Path.GetDirectoryName(path)!;
        string scratch = Path.Combine(folder, ".export-" + Path.GetRandomFileName());
        try
        {
            // User-only, like the rest of the data folder the export usually goes into.
            DataFolder.EnsureFolder(folder);
            DataFolder.EnsureFolder(scratch);

            // Same name as the final file: the reader checks the name against the letter.
            string temp = Path.Combine(scratch, Path.GetFileName(path));
            using (var stream = new FileStream(temp, DataFolder.FileOptions(FileMode.CreateNew, FileAccess.Write, FileShare.None)))
            {
                byte[] bytes = System.Text.Encoding.UTF8.GetBytes(text);
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            try
            {
                _ = LevelFile.Read(temp);
            }
            catch (InvalidDataException e)
            {
                throw new LevelExportException($"The exported level would not load ({e.Message}); nothing was written", e);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LevelExportException($"Level file \"{path}\" could not be written: {e.Message}", e);
        }
        finally
        {
            try
            {
                if (Directory.Exists(scratch))
                {
                    Directory.Delete(scratch, recursive: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A left-over scratch folder holds no level ("*.json" is read from the folder itself only).
            }
        }
    }
}
