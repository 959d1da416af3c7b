/*
 * Measures how far apart the palettes' colours stay for different kinds of colour vision. Lab
 * turns one colour into CIELAB through a simulation matrix, Distance compares two results, and
 * Weakest runs both over a whole palette to find its closest pair. The friendly palette must keep
 * that pair at LeastDistance or more under each simulation, while the default one is expected to
 * fail under deuteranopia. Two further tests check the colour arithmetic against known values and
 * check that shape and letter together tell the parts apart without colour.
 */
using PoseMatch.Engine;
using PoseMatch.Game.Posing;
using Xunit.Abstractions;

namespace PoseMatch.Game.Tests.Posing;

/// <summary>
/// The five parts' colours as readers with a colour-vision deficiency see them: each palette's colours are passed
/// through a published dichromacy simulation (full-severity matrices of Machado, Oliveira and Fernandes, 2009,
/// applied in linear RGB) and every pair is compared by CIE76 distance in CIELAB (D65).
/// </summary>
public class PartMarksColourTests(ITestOutputHelper output)
{
    /// <summary>Pairs closer than this read as one colour at a glance.</summary>
    private const double LeastDistance = 20;

    /// <summary>
    /// Rows are the output red, green and blue, columns the input channels. Each row sums to 1
    /// within a millionth, so greys, black and white pass through practically unchanged. The
    /// identity matrix lets normal vision take the same path as the rest.
    /// </summary>
    private static readonly Dictionary<string, double[,]> Simulations = new()
    {
        ["normal vision"] = new double[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new[,] { { 0.152286, 1.052583, -0.204868 }, { 0.114503, 0.786281, 0.099216 }, { -0.003882, -0.048116, 1.051998 } },
        ["deuteranopia"] = new[,] { { 0.367322, 0.860646, -0.227968 }, { 0.280085, 0.672501, 0.047413 }, { -0.011820, 0.042940, 0.968881 } },
        ["tritanopia"] = new[,] { { 1.255528, -0.076749, -0.178779 }, { -0.078411, 0.930809, 0.147602 }, { 0.004733, 0.691367, 0.303900 } },
    };

    /// <summary>
    /// These names are looked up as keys in Simulations, so a misspelt one throws, and a newly
    /// added simulation is tested on the friendly palette only once it is listed here too.
    /// </summary>
    public static TheoryData<string> Kinds() => ["normal vision", "protanopia", "deuteranopia", "tritanopia"];

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_pair_of_the_friendly_palette_stays_at_least_20_apart(string kind)
    {
        (double distance, PosedPart a, PosedPart b) = Weakest(PartMarks.FriendlyPalette, Simulations[kind]);
        output.WriteLine($"friendly palette, {kind}: weakest pair {a} / {b} at {distance:F1}");
        Assert.True(distance >= LeastDistance, $"under {kind} the {a} and {b} colours are only {distance:F1} apart");
    }

    [Fact]
    public void The_default_palettes_weakest_pair_is_reported_and_it_is_why_the_friendly_one_exists()
    {
        var weakest = new List<(string Kind, double Distance, PosedPart A, PosedPart B)>();
        // The check on weakest[0] below takes the first entry for normal vision, so that entry has
        // to stay first in Simulations.
        foreach ((string kind, double[,] m) in Simulations)
        {
            (double d, PosedPart a, PosedPart b) = Weakest(PartMarks.DefaultPalette, m);
            weakest.Add((kind, d, a, b));
            output.WriteLine($"default palette, {kind}: weakest pair {a} / {b} at {d:F1}");
        }

        // Apart with normal vision; the left hand and the right foot merge under deuteranopia.
        Assert.True(weakest[0].Distance >= LeastDistance);
        (string _, double deutan, PosedPart p, PosedPart q) = weakest.Single(w => w.Kind == "deuteranopia");
        // This demands a poor result: default colours changed to lie further apart under
        // deuteranopia would fail here.
        Assert.True(deutan < 10, $"deuteranopia: {deutan:F1}");
        Assert.Equal((PosedPart.LeftHand, PosedPart.RightFoot), (p, q));
    }

    [Fact]
    public void The_simulation_and_the_distance_agree_with_known_values()
    {
        // Black and white are 100 apart in any vision; pure red under protanopia loses most of its lightness.
        Assert.Equal(100, Distance(Lab(Rgba.Black, Simulations["protanopia"]), Lab(Rgba.White, Simulations["protanopia"])), 1);
        // Traced through Lab: linear red is (1, 0, 0), so y is 0.2127, its cube root 0.5969, and
        // the lightness 116 * 0.5969 - 16 = 53.2.
        double[] red = Lab(new Rgba(1f, 0f, 0f), Simulations["normal vision"]);
        Assert.Equal(53.2, red[0], 1);
        Assert.Equal(80.1, red[1], 1);
        // Protanopia turns red into about (0.152, 0.115, 0), which gives y = 0.114 and a lightness
        // near 40.
        Assert.InRange(Lab(new Rgba(1f, 0f, 0f), Simulations["protanopia"])[0], 35, 45);
    }

    [Fact]
    public void Each_part_has_its_own_shape_and_letter_so_no_part_needs_its_colour()
    {
        PosedPart[] parts = [PosedPart.Hips, PosedPart.LeftHand, PosedPart.RightHand, PosedPart.LeftFoot, PosedPart.RightFoot];
        // Neither half is enough alone: L and R each occur on a hand and on a foot, so the pair is
        // what must be unique.
        Assert.Equal(parts.Length, parts.Select(p => (PartMarks.GlyphOf(p), PartMarks.LetterOf(p))).Distinct().Count());
        Assert.Equal(PartGlyphKind.Ring, PartMarks.GlyphOf(PosedPart.Hips));
        Assert.Equal(["", "L", "R", "L", "R"], parts.Select(PartMarks.LetterOf));
    }

    /// <summary>
    /// Indices are cast to PosedPart, so the palette must be in that order, and A is always the
    /// lower one. On a tie the first pair found wins. With fewer than two colours the result is
    /// double.MaxValue and None twice.
    /// </summary>
    private static (double Distance, PosedPart A, PosedPart B) Weakest(Rgba[] palette, double[,] m)
    {
        var best = (double.MaxValue, PosedPart.None, PosedPart.None);
        for (int i = 0; i < palette.Length; i++)
        {
            for (int j = i + 1; j < palette.Length; j++)
            {
                double d = Distance(Lab(palette[i], m), Lab(palette[j], m));
                if (d < best.Item1)
                {
                    best = (d, (PosedPart)i, (PosedPart)j);
                }
            }
        }

        return best;
    }

    private static double Distance(double[] a, double[] b) =>
        Math.Sqrt(((a[0] - b[0]) * (a[0] - b[0])) + ((a[1] - b[1]) * (a[1] - b[1])) + ((a[2] - b[2]) * (a[2] - b[2])));

    /// <summary>sRGB through the simulation (in linear light, clamped) to CIELAB under D65.</summary>
    internal static double[] Lab(Rgba c, double[,] m)
    {
        // Alpha plays no part in the comparison.
        double[] lin = [Linear(c.R), Linear(c.G), Linear(c.B)];
        double[] s = new double[3];
        for (int i = 0; i < 3; i++)
        {
            // The matrices can push a channel out of range, as with pure red's blue under
            // protanopia at -0.0039, which becomes 0.
            s[i] = Math.Clamp((m[i, 0] * lin[0]) + (m[i, 1] * lin[1]) + (m[i, 2] * lin[2]), 0, 1);
        }

        // Dividing by the sum of the row's weights makes x equal 1 for white, as it does for z.
        // With y also 1, white comes out at lightness 100 and no colour.
        double x = ((0.4124564 * s[0]) + (0.3575761 * s[1]) + (0.1804375 * s[2])) / 0.95047;
        double y = (0.2126729 * s[0]) + (0.7151522 * s[1]) + (0.0721750 * s[2]);
        double z = ((0.0193339 * s[0]) + (0.1191920 * s[1]) + (0.9503041 * s[2])) / 1.08883;
        double fx = F(x), fy = F(y), fz = F(z);
        return [(116 * fy) - 16, 500 * (fx - fy), 200 * (fy - fz)];

        // Both branches give 6/29 at the threshold, so the curve has no jump. At t = 0 the result
        // is 16/116, which makes black's lightness exactly 0. The 216.0 keeps the division from
        // being done in integers, where it would give 0.
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : ((24389.0 / 27 * t) + 16) / 116;
    }

    private static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);
}
