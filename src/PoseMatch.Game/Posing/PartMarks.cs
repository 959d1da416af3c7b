using PoseMatch.Engine;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Game.Posing;

/// <summary>The five parts a player poses, in the order of their keys 1 to 5.</summary>
public enum PosedPart
{
    /// <summary>Not one of the five (a target only authoring shows a handle for).</summary>
    None = -1,
    Hips,
    LeftHand,
    RightHand,
    LeftFoot,
    RightFoot,
}

/// <summary>The shape each part's dot and card mark carry, so a part reads without its colour.</summary>
public enum PartGlyphKind
{
    /// <summary>A ring: the hips.</summary>
    Ring,

    /// <summary>An open hand with its letter, L or R, on the palm.</summary>
    Hand,

    /// <summary>A footprint with its letter on the sole.</summary>
    Foot,
}

/// <summary>
/// How the five posed parts are told apart, in one place for the dots and the card: a colour from one of two
/// palettes and a shape with a side letter. The default palette is the game's own; the friendly one, chosen in
/// the settings ("Colour-blind friendly colours"), keeps every pair of parts apart under the common kinds of
/// colour blindness too.
/// </summary>
public static class PartMarks
{
    /// <summary>"1" when the player chose the colour-blind friendly palette (off unless set).</summary>
    public const string FriendlyColoursKey = "settings.friendlyColours";

    /// <summary>The dots' own opacity: the scene shows faintly through them.</summary>
    public const float DotAlpha = 0.9f;

    /// <summary>The game's colours: hips, left hand, right hand, left foot, right foot.</summary>
    public static readonly Rgba[] DefaultPalette =
    [
        new(1f, 0.84f, 0.2f),
        new(0.25f, 0.58f, 1f),
        new(1f, 0.32f, 0.36f),
        new(0.28f, 0.85f, 0.42f),
        new(0.72f, 0.42f, 1f),
    ];

    /// <summary>
    /// Five of a palette made for colour-blind readers: yellow hips (as in the default), blue and vermilion
    /// hands, sky-blue and black feet. Apart in lightness as well as hue, so no pair merges under protanopia,
    /// deuteranopia or tritanopia.
    /// </summary>
    public static readonly Rgba[] FriendlyPalette =
    [
        Rgba.FromBytes(240, 228, 66),
        Rgba.FromBytes(0, 114, 178),
        Rgba.FromBytes(213, 94, 0),
        Rgba.FromBytes(86, 180, 233),
        Rgba.FromBytes(0, 0, 0),
    ];

    /// <summary>A dark ink for glyphs on light dots, and a light one for dark dots.</summary>
    public static readonly Rgba DarkInk = Rgba.FromBytes(30, 36, 70);
    public static readonly Rgba LightInk = Rgba.White;

    /// <summary>Whether the player chose the friendly palette.</summary>
    public static bool FriendlyColours
    {
        get => PlayerPreferences.GetBool(FriendlyColoursKey, false);
        set => PlayerPreferences.SetBool(FriendlyColoursKey, value);
    }

    public static Rgba[] Palette(bool friendly) => friendly ? FriendlyPalette : DefaultPalette;

    /// <summary>The part's colour in the palette the player chose, opaque.</summary>
    public static Rgba ColorOf(PosedPart part) => ColorOf(part, FriendlyColours);

    public static Rgba ColorOf(PosedPart part, bool friendly) =>
        part == PosedPart.None ? Rgba.White : Palette(friendly)[(int)part];

    public static PartGlyphKind GlyphOf(PosedPart part) => part switch
    {
        PosedPart.LeftHand or PosedPart.RightHand => PartGlyphKind.Hand,
        PosedPart.LeftFoot or PosedPart.RightFoot => PartGlyphKind.Foot,
        _ => PartGlyphKind.Ring,
    };

    /// <summary>The side's letter for a hand or foot ("L" or "R" in English), empty for the hips.</summary>
    public static string LetterOf(PosedPart part) => part switch
    {
        PosedPart.LeftHand or PosedPart.LeftFoot => Strings.Get("marks.left"),
        PosedPart.RightHand or PosedPart.RightFoot => Strings.Get("marks.right"),
        _ => string.Empty,
    };

    /// <summary>The ink that stands out on <paramref name="dot"/>: dark on light colours, white on dark ones.</summary>
    public static Rgba InkOn(Rgba dot) => RelativeLuminance(dot) > 0.3f ? DarkInk : LightInk;

    /// <summary>The part's name in the game's own log lines.</summary>
    public static string NameOf(PosedPart part) => part switch
    {
        PosedPart.Hips => "hips",
        PosedPart.LeftHand => "left hand",
        PosedPart.RightHand => "right hand",
        PosedPart.LeftFoot => "left foot",
        PosedPart.RightFoot => "right foot",
        _ => string.Empty,
    };

    /// <summary>
    /// Paints each limb of a figure in its dot's colour and the pelvis in the hips dot's, so the card says which
    /// dot goes where.
    /// </summary>
    public static void PaintLimbs(HumanoidRig rig, bool friendly)
    {
        ArgumentNullException.ThrowIfNull(rig);
        Paint(rig, ColorOf(PosedPart.LeftHand, friendly), HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand);
        Paint(rig, ColorOf(PosedPart.RightHand, friendly), HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm, HumanoidBone.RightHand);
        Paint(rig, ColorOf(PosedPart.LeftFoot, friendly), HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot);
        Paint(rig, ColorOf(PosedPart.RightFoot, friendly), HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot);
        Paint(rig, ColorOf(PosedPart.Hips, friendly), HumanoidBone.Hips);
    }

    /// <summary>The bone a part's card mark sits on.</summary>
    public static HumanoidBone BoneOf(PosedPart part) => part switch
    {
        PosedPart.LeftHand => HumanoidBone.LeftHand,
        PosedPart.RightHand => HumanoidBone.RightHand,
        PosedPart.LeftFoot => HumanoidBone.LeftFoot,
        PosedPart.RightFoot => HumanoidBone.RightFoot,
        _ => HumanoidBone.Hips,
    };

    private static void Paint(HumanoidRig rig, Rgba color, params ReadOnlySpan<HumanoidBone> bones)
    {
        foreach (HumanoidBone bone in bones)
        {
            foreach (ShapeRenderer shape in rig.GetBone(bone).GetAll<ShapeRenderer>())
            {
                shape.Color = color.WithAlpha(1f);
            }
        }
    }

    private static float RelativeLuminance(Rgba c) => (0.2126f * Linear(c.R)) + (0.7152f * Linear(c.G)) + (0.0722f * Linear(c.B));

    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
}
