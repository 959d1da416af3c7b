using PoseMatch.Engine;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Level;

/// <summary>
/// Puts on the card's copy of the target pose the marks of the dots: at each hand and foot a small dot in the
/// part's colour with its side's letter, large, and at the hips one with the ring (<see cref="PartGlyphs"/>), so
/// the card says which dot goes where without colour (the limb itself says arm or leg). Paints the copy's limbs
/// in the palette the player chose. The marks live on a UI layer of their own and follow the copy's bones on
/// screen while the card shows; marks that would overlap are pushed apart.
/// </summary>
public sealed class CardMarks : Component
{
    private const int Parts = 5;

    // Marks are built at one size and scaled to the card, so their letters scale with them.
    private const float MarkUnits = 32f;

    /// <summary>The UI layer the marks are made under (a rectangle filling the canvas).</summary>
    [Setting]
    internal SceneNode layer = null!;

    /// <summary>A mark's diameter as a share of the on-screen distance from the copy's hips to its head.</summary>
    [Setting]
    internal float sizeShare = 0.5f;

    /// <summary>The smallest and largest mark, in the layer's UI units (so they keep their size with the UI's).</summary>
    [Setting]
    internal float minUnits = 27f;

    [Setting]
    internal float maxUnits = 44f;

    /// <summary>While this menu is open the marks hide: the card is behind the menu's backdrop, the marks would be over it.</summary>
    [Setting]
    internal PauseMenu? pauseMenu;

    private readonly SceneNode?[] marks = new SceneNode?[Parts];
    private readonly UIImage?[] dots = new UIImage?[Parts];
    private LevelScene? level;
    private HumanoidRig? rig;
    private bool paintedFriendly;

    /// <summary>The mark of each part (hips, left hand, right hand, left foot, right foot), or null before the card shows.</summary>
    public SceneNode? MarkOf(PosedPart part) => part == PosedPart.None ? null : marks[(int)part];

    /// <summary>The card's copy of the pose whose limbs carry the marks, or null.</summary>
    public HumanoidRig? Copy => rig;

    protected override void OnAfterAnimation()
    {
        LevelScene? current = LevelScene.Instance;
        bool shows = current is { IsAlive: true, Stage: >= LevelStage.Matching and < LevelStage.Ending } && current.PreviewPanel is { IsActiveInHierarchy: true };
        if (!shows || pauseMenu is { IsAlive: true, IsOpen: true } || Camera.Main is not Camera camera)
        {
            layer.Active = false;
            return;
        }

        if (current != level || rig is not { IsAlive: true })
        {
            level = current;
            rig = FindCopy(current!);
            if (rig == null)
            {
                layer.Active = false;
                return;
            }

            paintedFriendly = !PartMarks.FriendlyColours;
        }

        layer.Active = true;
        bool friendly = PartMarks.FriendlyColours;
        if (friendly != paintedFriendly || marks[0] == null)
        {
            paintedFriendly = friendly;
            PartMarks.PaintLimbs(rig, friendly);
            Build(friendly);
        }

        Vec3 hips = camera.WorldToScreen(rig.GetBone(HumanoidBone.Hips).WorldPosition);
        Vec3 head = camera.WorldToScreen(rig.GetBone(HumanoidBone.Head).WorldPosition);
        float unit = MathF.Max(layer.Get<UIRect>()?.ScreenScale ?? 1f, 1e-4f);
        float pixels = Math.Clamp(sizeShare * Vec2.Distance(new Vec2(hips.X, hips.Y), new Vec2(head.X, head.Y)), minUnits * unit, maxUnits * unit);
        float units = pixels / unit;
        Span<Vec2> at = stackalloc Vec2[Parts];
        for (int i = 0; i < Parts; i++)
        {
            Vec3 p = i == 0 ? hips : camera.WorldToScreen(rig.GetBone(PartMarks.BoneOf((PosedPart)i)).WorldPosition);
            at[i] = new Vec2(p.X, p.Y);
        }

        SpreadApart(at, pixels);
        float scale = units / MarkUnits;
        for (int i = 0; i < Parts; i++)
        {
            SceneNode mark = marks[i]!;
            mark.LocalScale = new Vec3(scale, scale, 1f);
            mark.WorldPosition = new Vec3(at[i].X, at[i].Y, 0f);
        }
    }

    /// <summary>Pushes marks closer than <paramref name="diameter"/> apart along the line between them, each half the way.</summary>
    internal static void SpreadApart(Span<Vec2> at, float diameter)
    {
        for (int round = 0; round < 4; round++)
        {
            for (int i = 0; i < at.Length; i++)
            {
                for (int j = i + 1; j < at.Length; j++)
                {
                    Vec2 d = at[j] - at[i];
                    float length = d.Length();
                    if (length >= diameter)
                    {
                        continue;
                    }

                    // Marks on one spot part sideways, the later one to the right.
                    Vec2 away = length > 1e-3f ? d / length : Vec2.UnitX;
                    Vec2 push = away * ((diameter - length) * 0.5f);
                    at[i] -= push;
                    at[j] += push;
                }
            }
        }
    }

    private static HumanoidRig? FindCopy(LevelScene level)
    {
        foreach (SceneNode child in level.PreviewPanel.Children)
        {
            if (child.Get<PoseToMatchEntity>() is { } copy && copy.GetIKController() is { } ik)
            {
                return ik.Node.Get<HumanoidRig>();
            }
        }

        return null;
    }

    // One dot per part, in the chosen palette, with its glyph; made again when the palette changes.
    private void Build(bool friendly)
    {
        for (int i = 0; i < Parts; i++)
        {
            if (marks[i] is { IsAlive: true } old)
            {
                old.Destroy();
            }

            var part = (PosedPart)i;
            Rgba color = PartMarks.ColorOf(part, friendly);
            var node = new SceneNode("Mark " + PartMarks.NameOf(part), layer);
            node.Add<UIRect>().SizeDelta = new Vec2(MarkUnits, MarkUnits);
            UIImage dot = node.Add<UIImage>();
            dot.Shape = UIShape.Circle;
            dot.Color = color;
            dot.RaycastTarget = false;
            PartGlyphs.Build(node, part, MarkUnits, color, letterOnly: true);
            marks[i] = node;
            dots[i] = dot;
        }
    }
}
