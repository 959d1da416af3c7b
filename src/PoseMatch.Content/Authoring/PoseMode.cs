using System.Globalization;
using PoseMatch.Content.Characters;
using PoseMatch.Content.Levels;
using PoseMatch.Content.Scenes;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Application;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;

namespace PoseMatch.Content.Authoring;

/// <summary>What pose mode opens and where it exports to.</summary>
/// <param name="Letter">The level to pose; a letter past the last level starts a new level set up like the last one.</param>
/// <param name="Target">Where the export goes and whether it may replace a shipped level.</param>
public sealed record PoseModeOptions(char Letter, LevelExportTarget Target);

/// <summary>
/// Pose mode: one level opened with its level scene's pose mode on, so the game does not start and the pose
/// figure stands visible for the designer to pose (give it its pips with SetIKAmount(1), drag them), then
/// export the figure's pose as the level's file.
/// </summary>
public static class PoseModeScene
{
    public const string Name = "pose-mode";

    /// <summary>Registers the pose-mode scene for <paramref name="options"/>' level and returns its name.</summary>
    /// <exception cref="LevelExportException">The letter is not A to Z or would leave a gap in the letters.</exception>
    /// <exception cref="InvalidDataException">A shipped level file is not valid.</exception>
    public static string Register(SceneManager scenes, PoseModeOptions options)
    {
        ArgumentNullException.ThrowIfNull(scenes);
        ArgumentNullException.ThrowIfNull(options);
        List<LevelFile> levels = LevelLibrary.ReadAll(options.Target.ShippedFolder, options.Target.TargetFolder);
        LevelFile baseLevel = BaseLevel(levels, options.Letter);
        scenes.Register(Name, () => Build(baseLevel, options));
        return Name;
    }

    /// <summary>The level to start from: the letter's own, or for the next new letter the last level.</summary>
    /// <exception cref="LevelExportException">The letter is not A to Z, or lies past the next new letter.</exception>
    public static LevelFile BaseLevel(IReadOnlyList<LevelFile> levels, char letterChar)
    {
        ArgumentNullException.ThrowIfNull(levels);
        LevelLetter letter = LevelExport.ExportLetter(letterChar.ToString());
        int index = letter.Index;
        if (index < levels.Count)
        {
            return levels[index];
        }

        if (index == levels.Count && levels.Count > 0)
        {
            return levels[^1];
        }

        throw new LevelExportException($"Level {letter} would leave a gap in the letters: the levels run to {LevelLetter.FromIndex(levels.Count - 1)}, so the next new level is {LevelLibrary.NextLetter(levels)}");
    }

    /// <summary>Builds the scene: the main scene holding only this level, in pose mode, and the pose-mode director.</summary>
    public static void Build(LevelFile baseLevel, PoseModeOptions options)
    {
        ArgumentNullException.ThrowIfNull(baseLevel);
        ArgumentNullException.ThrowIfNull(options);
        SceneNode template = LevelTemplates.Build(baseLevel with { Letter = LevelExport.ExportLetter(options.Letter.ToString()) });
        template.Get<LevelScene>()!.poseMode = true;
        MainScene.Build([template]);
        var node = new SceneNode("Pose Mode");
        PoseModeDirector director = node.Add<PoseModeDirector>();
        director.Configure(baseLevel, options);
    }
}

/// <summary>
/// Runs pose mode once the level is ready: the pose figure's pips go on the scene's pip panel, the player steps
/// aside so the figure is in clear view, and the caption names the level being posed. Its action exports the
/// figure's pose as it stands as the level's file. It also tells which parts the player's start would already
/// match, and it leaves the player's preferences as it found them: the pose record's entries that the figure's
/// own save actions write there are put back when pose mode ends.
/// </summary>
public sealed class PoseModeDirector : Component
{
    /// <summary>How far the idle player is moved aside (out of the camera's view) while the figure is posed.</summary>
    public static readonly Vec3 PlayerAside = new(3f, 0f, 0f);

    private static readonly string[] RecordKeys =
        [.. IKControl.TargetKeys, PoseRecord.EnemyPositionKey, PoseRecord.PoseToMatchPositionKey];

    private readonly Dictionary<string, string?> recordBefore = [];
    private LevelFile baseLevel = null!;
    private PoseModeOptions options = null!;
    private bool prepared;
    private CharacterPose? measuredPose;
    private Vec3 measuredAt;
    private List<string> startMatches = [];
    private List<string> outOfReach = [];

    // Undo: the poses the figure settled in before each change, newest last, and the one it rests in now.
    private readonly List<CharacterPose> history = [];
    private CharacterPose? settled;

    /// <summary>Most steps <see cref="Undo"/> can go back.</summary>
    public const int UndoDepth = 64;

    /// <summary>The letter being posed.</summary>
    [Setting]
    public string Letter { get; set; } = "A";

    /// <summary>Where the last export went, or null.</summary>
    public string? LastExportPath { get; private set; }

    /// <summary>The level's pose figure, once the level is ready.</summary>
    public PoseToMatchEntity? Pose => prepared ? LevelScene.Instance?.Pose : null;

    public PoseModeOptions Options => options;

    /// <summary>True once the level is ready and the figure can be posed.</summary>
    public bool IsReady => prepared;

    /// <summary>The parts ("left foot", ...) within their thresholds the moment the game would start: matched before any drag.</summary>
    public IReadOnlyList<string> StartMatches => startMatches;

    /// <summary>The hands and feet whose targets the mannequin cannot reach: the figure would show them short of the pose.</summary>
    public IReadOnlyList<string> OutOfReach => outOfReach;

    /// <summary>Steps <see cref="Undo"/> can go back now.</summary>
    public int UndoSteps => history.Count;

    internal void Configure(LevelFile level, PoseModeOptions modeOptions)
    {
        baseLevel = level;
        options = modeOptions;
        Letter = modeOptions.Letter.ToString();
    }

    /// <summary>Gives the figure its seven pips (the figure's SetIKAmount(1)).</summary>
    [AuthoringAction]
    public void GivePips() => ReadyPose().SetIKAmount(1f);

    /// <summary>Makes the right hand and foot the mirror images of the left ones (the left side shows on the screen's right).</summary>
    [AuthoringAction]
    public void MirrorLeftOntoRight() => Edit(PoseEdits.LeftOntoRight);

    /// <summary>Makes the left hand and foot the mirror images of the right ones (the right side shows on the screen's left).</summary>
    [AuthoringAction]
    public void MirrorRightOntoLeft() => Edit(PoseEdits.RightOntoLeft);

    /// <summary>Turns the whole pose round, left for right: for a letter that reads reversed from the player's side.</summary>
    [AuthoringAction]
    public void FlipLeftRight() => Edit(PoseEdits.Flip);

    /// <summary>Puts each foot that is near the ground on it; a raised foot stays where it is.</summary>
    [AuthoringAction]
    public void FeetOnGround() => Edit(PoseEdits.FeetOnGround);

    /// <summary>Puts the figure back in the pose it had before the last change (a drag or an edit).</summary>
    /// <exception cref="InvalidOperationException">Nothing is left to undo.</exception>
    [AuthoringAction]
    public void Undo()
    {
        PoseToMatchEntity pose = ReadyPose();
        if (history.Count == 0)
        {
            throw new InvalidOperationException("Nothing to undo: the figure is as the level opened");
        }

        CharacterPose before = history[^1];
        history.RemoveAt(history.Count - 1);
        before.ApplyTo(pose.GetIKController());
        settled = before;
    }

    /// <summary>Writes the figure's pose as it stands (its seven targets, to the millimetre) as this level's file.</summary>
    /// <exception cref="LevelExportException">A shipped level without force, a gap in the letters, or the file could not be written.</exception>
    [AuthoringAction]
    public void Export()
    {
        CharacterPose pose = LevelExport.PoseOf(ReadyPose().GetIKController());
        string path = LevelExport.Export(baseLevel, Letter, pose, options.Target);
        LastExportPath = path;
        Log.Info($"Exported level {Letter} to \"{path}\"; it plays from the next start");
    }

    protected override void OnCreated()
    {
        KeyValueStore prefs = Loop.Data.Preferences;
        foreach (string key in RecordKeys)
        {
            recordBefore[key] = prefs.HasKey(key) ? prefs.GetString(key, string.Empty) : null;
        }
    }

    protected override void OnDestroyed()
    {
        KeyValueStore prefs = Loop.Data.Preferences;
        foreach ((string key, string? value) in recordBefore)
        {
            if (value == null)
            {
                prefs.DeleteKey(key);
            }
            else if (prefs.GetString(key, string.Empty) != value)
            {
                prefs.SetString(key, value);
            }
        }
    }

    protected override void OnFrame()
    {
        LevelScene? level = LevelScene.Instance;
        if (prepared)
        {
            Remember(level!.Pose);
            MeasureStart(level);
            return;
        }

        if (level == null || !Exists(level.Player) || UIEntity.instance == null)
        {
            return;
        }

        prepared = true;
        settled = LevelExport.PoseOf(level.Pose.GetIKController());
        level.Pose.controlPipsPanel = UIEntity.instance.mainMenuPanel;
        UIEntity.instance.poseText.Text = "Posing level " + Letter;
        if (UIEntity.instance.poseText.Node.Parent?.FindChild("Hint")?.Get<Engine.UI.UIText>() is { } hint)
        {
            hint.Text = "F1: give the figure its pips, drag, export";
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Pose mode: level {Letter} is ready to pose"));
        MeasureStart(level);
    }

    // The idle player is put where the game's start would put it, measured, and moved aside again; only when the
    // figure has changed since the last look.
    private void MeasureStart(LevelScene level)
    {
        if (!Exists(level.Player))
        {
            return;
        }

        CharacterPose now = LevelExport.PoseOf(level.Pose.GetIKController());
        Vec3 at = level.Pose.Node.WorldPosition;
        if (measuredPose == now && measuredAt == at)
        {
            return;
        }

        measuredPose = now;
        measuredAt = at;
        List<string> unreachable = PoseEdits.OutOfReach(now);
        if (!unreachable.SequenceEqual(outOfReach))
        {
            outOfReach = unreachable;
            if (unreachable.Count > 0)
            {
                Log.Info($"Pose mode: the figure cannot reach the {string.Join(", ", unreachable)} target of level {Letter}; bring it closer to the body");
            }
        }

        PartDistances start = level.Player.StartDistancesTo(level.Pose);
        level.Player.Node.WorldPosition += PlayerAside;
        List<string> matches = start.Within(level.LimbThreshold, level.RootThreshold);
        if (!matches.SequenceEqual(startMatches))
        {
            startMatches = matches;
            if (matches.Count > 0)
            {
                Log.Info($"Pose mode: the player's start already matches the {string.Join(", ", matches)} of level {Letter}; move it further from the start");
            }
        }
    }

    private void Edit(Func<CharacterPose, CharacterPose> change)
    {
        IKControl ik = ReadyPose().GetIKController();
        change(LevelExport.PoseOf(ik)).ApplyTo(ik);
    }

    // A change counts once the figure rests again: a whole drag is one step back, not one per frame of it.
    private void Remember(PoseToMatchEntity pose)
    {
        foreach (IKControlPip pip in pose.ControlPips)
        {
            if (pip.IsAlive && pip.IsControlling)
            {
                return;
            }
        }

        CharacterPose now = LevelExport.PoseOf(pose.GetIKController());
        if (settled is { } before && before != now)
        {
            if (history.Count == UndoDepth)
            {
                history.RemoveAt(0);
            }

            history.Add(before);
        }

        settled = now;
    }

    private PoseToMatchEntity ReadyPose() =>
        Pose ?? throw new InvalidOperationException("The level is not ready yet: wait for its first frames");
}
