using PoseMatch.Content;
using PoseMatch.Content.Authoring;
using PoseMatch.Content.Levels;
using PoseMatch.Desktop.Diagnostics;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Level;

namespace PoseMatch.Desktop.Startup;

/// <summary>
/// The checks of what the command line names that come before anything is written (a refused run leaves no trace):
/// data folder, output paths (<see cref="OutputPaths"/>), scene, level, shipped levels and display.
/// </summary>
internal static class RunChecks
{
    /// <summary>The scene to start, or the one-line problem.</summary>
    public static (string? Scene, string? Problem) Check(DesktopOptions options, GameLoop loop)
    {
        try
        {
            if (options.DataDir != null)
            {
                loop.Data.Set(options.DataDir);
            }

            _ = loop.Data.Path;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return (null, ex.Message);
        }

        if ((WritablePlace("--screenshot", options.ScreenshotPath) ?? WritablePlace("--log", options.LogPath) ?? WritablePlace("--record", options.RecordPath)) is string pathProblem)
        {
            return (null, pathProblem);
        }

        LevelLibrary.UseFolder(options.LevelsDir);
        if (OutputPaths.Problem(options, loop.Data.Path, LevelLibrary.UserFolder) is string outputProblem)
        {
            return (null, outputProblem);
        }

        ContentScenes.RegisterAll(loop.Scenes);
        string scene = options.Scene ?? (options.Autoplay != null || options.Level != null ? ContentScenes.PoseScene : ContentScenes.DefaultScene);
        if (options.PoseMode)
        {
            try
            {
                var target = new LevelExportTarget(LevelLibrary.UserFolder, LevelTemplates.Folder, options.Force);
                scene = PoseModeScene.Register(loop.Scenes, new PoseModeOptions(options.Level![0], target));
            }
            catch (Exception ex) when (ex is LevelExportException or InvalidDataException)
            {
                return (null, ex.Message);
            }
        }

        if (!loop.Scenes.IsRegistered(scene))
        {
            return (null, $"unknown scene '{scene}'. Scenes: {string.Join(", ", loop.Scenes.Names.Order(StringComparer.Ordinal))}");
        }

        // The loop's one level set, read and checked here: the first scene, the picker and the replay's header take it.
        LevelSet levels;
        try
        {
            levels = LevelLibrary.Loaded;
        }
        catch (InvalidDataException ex)
        {
            // The shipped levels are part of the install: a damaged one would leave the pose scene blank.
            return (null, $"the game's level files are damaged; reinstall the game. {ex.Message}");
        }

        if (!options.PoseMode && options.Level is string letter && LevelLetter.Parse(letter).Index >= levels.Count)
        {
            return (null, $"there is no level {letter} to play; the levels go from A to {LevelLetter.FromIndex(levels.Count - 1)}");
        }

        // Checked before anything touches the window library: without a display it takes the process down.
        return DisplayCheck.Problem(Environment.GetEnvironmentVariable) is string displayProblem ? (null, displayProblem) : (scene, null);
    }

    /// <summary>
    /// Null when a file can be made at <paramref name="path"/> as far as can be seen without writing: the nearest
    /// existing folder above it is a folder, and the name itself is not a folder.
    /// </summary>
    internal static string? WritablePlace(string option, string? path)
    {
        if (path == null)
        {
            return null;
        }

        if (Directory.Exists(path))
        {
            return $"{option} {path} is a folder; give a file name";
        }

        for (string? above = Path.GetDirectoryName(path); !string.IsNullOrEmpty(above); above = Path.GetDirectoryName(above))
        {
            if (Directory.Exists(above))
            {
                return null;
            }

            if (File.Exists(above))
            {
                return $"{option} {path} cannot be written: {above} is a file, not a folder";
            }
        }

        return null;
    }

    /// <summary>Makes the folder an option's file goes into; null, or the problem naming the option.</summary>
    public static string? EnsureOptionFolder(string option, string folder)
    {
        try
        {
            DataFolder.EnsureFolder(folder);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{option}: {ex.Message}";
        }
    }
}
