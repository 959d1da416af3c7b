using System.Globalization;
using PoseMatch.Engine;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Progress;

namespace PoseMatch.Game.Guide;

/// <summary>
/// Teaches a new player by showing, on the level marked first: a hand drags a ghost of one limb's dot to where
/// that limb belongs, then one of the hips dot into a ring where the figure stands on the ground; each step
/// ends as soon as the player has done it. Parts left after that get the hand too, once the player has been
/// idle for <see cref="idleSeconds"/>. Once the first level is won the preferences remember it and the guide
/// never shows again; nor does it pick the first level any more, so the draw is random as always. On every
/// other level only the late hips cue is left: the ring alone, once the hips are the last part left and the
/// player rests (<see cref="lateHipsCue"/>).
/// </summary>
public sealed class FirstLevelGuide : Component
{
    /// <summary>Preference set to "1" once the first level has been won.</summary>
    public const string LearnedKey = LevelRecords.FirstLevelWonKey;

    public static string DragLine => Strings.Get("guide.drag");

    public static string HipsLine => Strings.Get("guide.hips");

    public static string NudgeLine => Strings.Get("guide.nudge");

    /// <summary>The start of the log line that says where the hand drags: from the dot to its place, in window pixels, y down.</summary>
    public const string LogPrefix = "Guide: drag the ";

    // The hand's loop: a press, the drag, a rest on the place, a fade.
    private const float PressEnd = 0.35f;
    private const float MoveEnd = 1.55f;
    private const float HoldEnd = 1.95f;
    private const float CycleSeconds = 2.4f;

    private static readonly string[] PartNames = ["hips", "left hand", "right hand", "left foot", "right foot"];

    /// <summary>The hand, its fingertip at the node's origin.</summary>
    [Setting]
    internal SceneNode hand = null!;

    /// <summary>A see-through dot under the fingertip, in the colour of the dot being taught.</summary>
    [Setting]
    internal UIImage ghost = null!;

    /// <summary>The dotted ring around the place the dot goes to.</summary>
    [Setting]
    internal SceneNode ring = null!;

    /// <summary>The panel of the guide's line.</summary>
    [Setting]
    internal SceneNode linePanel = null!;

    [Setting]
    internal UIText line = null!;

    /// <summary>The caption's second line: on the first level it says what the letter means.</summary>
    [Setting]
    internal MatchProgressLabel? progress;

    /// <summary>How long the player may rest before the hand shows the next part left, once the two taught steps are done.</summary>
    [Setting]
    internal float idleSeconds = 4f;

    /// <summary>
    /// On every level, outside the first level's lesson: once the hips are the only part left and the player has
    /// not dragged for <see cref="lateHipsCueSeconds"/>, the dotted ring shows where the hips dot belongs.
    /// </summary>
    [Setting]
    internal bool lateHipsCue = true;

    [Setting]
    internal float lateHipsCueSeconds = 3f;

    private readonly IKControlPip?[] pips = new IKControlPip?[5];
    private readonly SceneNode?[] controls = new SceneNode?[5];
    private readonly List<UIImage> handImages = [];
    private readonly List<UIImage> ringDots = [];
    private LevelScene? level;
    private int firstLimb = -1;
    private int shownPart = -1;
    private float cycle;
    private float idle;
    private int dragsSeen;
    private InputKind shownInput;
    private int boundFrames;

    /// <summary>True once the first level has been won (in these preferences).</summary>
    public static bool Learned(KeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetString(LearnedKey, "0") == "1";
    }

    /// <summary>The index of the first level marked first among <paramref name="levels"/>, or -1.</summary>
    public static int FirstLevelIndex(SceneNode[]? levels)
    {
        for (int i = 0; levels != null && i < levels.Length; i++)
        {
            if (levels[i]?.Get<LevelScene>() is { IsFirstLevel: true })
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// For a player who has not won the first level yet, every visit to pose matching starts with it (also after
    /// leaving it for the menu, or after a reset of progress), unless a level is picked: a player who went
    /// elsewhere on purpose is not held to it.
    /// </summary>
    public static void PickFirstLevel(App app, KeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(app);
        int first = FirstLevelIndex(app.levels);
        if (first >= 0 && app.PickedLevel < 0 && !Learned(store))
        {
            app.PickLevel(first);
        }
    }

    /// <summary>The caption's line on the first level.</summary>
    public static string LetterLine(char letter) => Strings.Format("guide.letter", "letter", letter.ToString());

    /// <summary>The part the hand shows now (0 hips, 1 left hand, 2 right hand, 3 left foot, 4 right foot), or -1.</summary>
    public int ShownPart => shownPart;

    /// <summary>The hand's node: active while the hand shows.</summary>
    public SceneNode Hand => hand;

    /// <summary>Where the hand takes hold of the dot it shows, in screen pixels (0, 0 bottom-left).</summary>
    public Vec2 DragFrom { get; private set; }

    /// <summary>Where the hand lets go of it.</summary>
    public Vec2 DragTo { get; private set; }

    protected override void OnSwitchedOn() => Show(false);

    /// <summary>The dotted ring: active while it shows, with the hand or alone as the late hips cue.</summary>
    public SceneNode Ring => ring;

    /// <summary>True while the ring alone shows where the hips dot belongs.</summary>
    public bool HipsCueShown { get; private set; }

    protected override void OnAfterAnimation()
    {
        LevelScene? current = LevelScene.Instance;
        if (current == null || !current.IsAlive)
        {
            Show(false);
            return;
        }

        if (!current.IsFirstLevel || Learned(KeyValueStore.Shared))
        {
            LateHipsCue(current);
            return;
        }

        if (current.Stage >= LevelStage.Matched)
        {
            KeyValueStore.Shared.SetString(LearnedKey, "1");
            Log.Info("Guide: the first level is won; the guide will not show again");
            Show(false);
            return;
        }

        if (current.Stage != LevelStage.Matching || !Exists(current.Player) || Camera.Main is not Camera camera)
        {
            Show(false);
            return;
        }

        if (level != current)
        {
            Begin(current);
        }

        if (!Exists(pips[0]))
        {
            Bind(current.Player);
            boundFrames = 0;
        }

        // New pips take their place on screen in their first frame: the hand waits for it.
        int part = ++boundFrames > 1 ? PartToShow(current.Player) : -1;
        if (part < 0)
        {
            Show(false);
            return;
        }

        IKControlPip pip = pips[part]!;
        Vec3 from = pip.Node.WorldPosition;
        Vec3 to = camera.WorldToScreen(ScriptedPlayer.GoalOf(current, pip));
        InputKind input = KeyPosing.LastInput;
        if (part == shownPart && input != shownInput)
        {
            shownInput = input;
            line.Text = LineFor(part, input);
        }

        if (part != shownPart)
        {
            shownPart = part;
            shownInput = input;
            cycle = 0f;
            line.Text = LineFor(part, input);
            int height = Screen.Height;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"{LogPrefix}{PartNames[part]} dot from ({from.X:F0}, {height - from.Y:F0}) to ({to.X:F0}, {height - to.Y:F0})"));
        }

        DragFrom = new Vec2(from.X, from.Y);
        DragTo = new Vec2(to.X, to.Y);
        Show(true);
        Animate(pip, new Vec2(from.X, from.Y), new Vec2(to.X, to.Y));
    }

    // The line in the words of the device the player last used.
    private string LineFor(int part, InputKind input) => part == 0
        ? KeyHints.Pick(input, HipsLine, KeyHints.KeysHipsLine, KeyHints.PadHipsLine)
        : part == firstLimb
            ? KeyHints.Pick(input, DragLine, KeyHints.KeysPickLine((PosedPart)part), KeyHints.PadPickLine((PosedPart)part))
            : KeyHints.Pick(input, NudgeLine, KeyHints.KeysNudgeFor((PosedPart)part), KeyHints.PadNudgeLine);

    // Outside the lesson the hand never shows: only the ring, once the hips alone are left and the player rests.
    private void LateHipsCue(LevelScene current)
    {
        if (!lateHipsCue || current.Stage != LevelStage.Matching || !Exists(current.Player) || Camera.Main is not Camera camera)
        {
            Show(false);
            return;
        }

        if (level != current)
        {
            level = current;
            idle = 0f;
            dragsSeen = current.Player.DragCount;
            Array.Clear(pips);
        }

        if (!Exists(pips[0]))
        {
            Bind(current.Player);
            boundFrames = 0;
        }

        // New pips take their place on screen in their first frame.
        boundFrames = Math.Min(boundFrames + 1, 2);
        bool dragging = TrackIdle(current.Player);
        bool limbsLeft = false;
        for (int i = 1; i < pips.Length; i++)
        {
            limbsLeft |= Open(i);
        }

        if (dragging || limbsLeft || !Open(0) || idle < lateHipsCueSeconds || boundFrames < 2)
        {
            Show(false);
            return;
        }

        IKControlPip hips = pips[0]!;
        Vec3 to = camera.WorldToScreen(ScriptedPlayer.GoalOf(current, hips));
        if (!HipsCueShown)
        {
            cycle = 0f;
            int height = Screen.Height;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Guide: the hips are the last part left; the ring shows their place at ({to.X:F0}, {height - to.Y:F0})"));
        }

        cycle = (cycle + Time.DeltaTime) % CycleSeconds;
        Show(true, ringOnly: true);
        PlaceRing(hips, new Vec2(to.X, to.Y));
    }

    private void Begin(LevelScene current)
    {
        level = current;
        shownPart = -1;
        idle = 0f;
        dragsSeen = current.Drags;
        firstLimb = -1;
        Array.Clear(pips);
        if (progress != null)
        {
            progress.SetHintForEveryDevice(LetterLine(LevelLetter.FromIndex(App.Instance.LevelToLoad).Char));
        }
    }

    // The first limb, then the hips; after those, the next part left once the player has rested a while.
    private int PartToShow(PlayerEntity player)
    {
        if (TrackIdle(player))
        {
            return -1;
        }

        if (Open(firstLimb))
        {
            return firstLimb;
        }

        if (Open(0))
        {
            return 0;
        }

        if (Open(shownPart))
        {
            return shownPart;
        }

        if (idle < idleSeconds)
        {
            return -1;
        }

        for (int i = 1; i < pips.Length; i++)
        {
            if (Open(i))
            {
                return i;
            }
        }

        return -1;
    }

    // How long the player has rested: a drag under way or one finished since the last frame starts the count
    // again. Returns whether a dot is being dragged now.
    private bool TrackIdle(PlayerEntity player)
    {
        bool dragging = false;
        foreach (IKControlPip? pip in pips)
        {
            dragging |= Exists(pip) && pip!.IsControlling;
        }

        if (dragging || player.DragCount != dragsSeen)
        {
            dragsSeen = player.DragCount;
            idle = 0f;
        }
        else
        {
            idle += Time.DeltaTime;
        }

        return dragging;
    }

    private bool Open(int part) => part >= 0 && Exists(pips[part]) && !pips[part]!.isDisabled;

    private void Animate(IKControlPip pip, Vec2 from, Vec2 to)
    {
        cycle = (cycle + Time.DeltaTime) % CycleSeconds;
        float alpha;
        float move;
        float press = 1f;
        if (cycle < PressEnd)
        {
            alpha = cycle / PressEnd;
            move = 0f;
            press = 1.15f - (0.15f * alpha);
        }
        else if (cycle < MoveEnd)
        {
            alpha = 1f;
            float u = (cycle - PressEnd) / (MoveEnd - PressEnd);
            move = u * u * (3f - (2f * u));
        }
        else if (cycle < HoldEnd)
        {
            alpha = 1f;
            move = 1f;
        }
        else
        {
            alpha = 1f - ((cycle - HoldEnd) / (CycleSeconds - HoldEnd));
            move = 1f;
        }

        Vec2 at = Vec2.Lerp(from, to, move);
        hand.WorldPosition = new Vec3(at.X, at.Y, 0f);
        hand.LocalScale = new Vec3(press, press, 1f);
        if (handImages.Count == 0)
        {
            hand.FindAllInSubtree(handImages);
        }

        foreach (UIImage image in handImages)
        {
            image.SetAlpha(alpha);
        }

        ghost.Node.WorldPosition = new Vec3(at.X, at.Y, 0f);
        ghost.Color = pip.Image.Color.WithAlpha(0.45f * alpha);

        PlaceRing(pip, to);
    }

    // The ring breathes a little, so it reads as a place to aim for rather than as a part of the figure.
    private void PlaceRing(IKControlPip pip, Vec2 to)
    {
        if (ringDots.Count == 0)
        {
            ring.FindAllInSubtree(ringDots);
        }

        ring.WorldPosition = new Vec3(to.X, to.Y, 0f);
        float breathe = 1f + (0.08f * MathF.Sin(cycle / CycleSeconds * MathF.Tau));
        ring.LocalScale = new Vec3(breathe, breathe, 1f);
        Rgba ringColor = pip.Image.Color.WithAlpha(1f);
        foreach (UIImage dot in ringDots)
        {
            dot.Color = ringColor;
        }
    }

    private void Show(bool on, bool ringOnly = false)
    {
        if (!on || ringOnly)
        {
            shownPart = -1;
        }

        HipsCueShown = on && ringOnly;
        foreach (SceneNode? node in (ReadOnlySpan<SceneNode?>)[hand, ghost?.Node, ring, linePanel])
        {
            bool active = on && (!ringOnly || node == ring);
            if (node != null && node.IsAlive && node.Active != active)
            {
                node.Active = active;
            }
        }
    }

    // The newest pip of each part, in the order hips, left hand, right hand, left foot, right foot.
    private void Bind(PlayerEntity player)
    {
        if (!PartPips.Bind(player, controls, pips))
        {
            return;
        }

        // The limb taught first: the first one not in place yet when the level starts.
        for (int i = 1; i < pips.Length && firstLimb < 0; i++)
        {
            if (Open(i))
            {
                firstLimb = i;
            }
        }
    }
}
