using PoseMatch.Game.Level;

namespace PoseMatch.Game.Tests.Level;

public class EndShotFramingTests
{
    // A goal at the origin looking along +Z (screen right is world −X), 60 degrees of vertical view, 9:16.
    private static readonly float Tan = MathF.Tan(30f * MathF.PI / 180f);
    private const float Aspect = 9f / 16f;
    private const float Margin = 0.08f;

    /// <summary>Where a world point shows from the goal moved by <paramref name="offset"/>: x, y in −1..1 across the screen.</summary>
    private static Vec2 Ndc(Vec3 offset, Vec3 point)
    {
        Vec3 d = point - EndShotFraming.Place(Vec3.Zero, Quat.Identity, offset);
        return new Vec2(-d.X / (d.Z * Tan * Aspect), d.Y / (d.Z * Tan));
    }

    [Theory]
    [InlineData(3f, 0f, 6f)] // far off the left edge
    [InlineData(-1.5f, -2.5f, 5f)] // below the right corner
    [InlineData(0f, 0f, -1f)] // behind the eye
    public void A_point_out_of_the_shot_is_brought_inside_the_margin_with_the_others_kept(float x, float y, float z)
    {
        Vec3[] must = [new(x, y, z), new(0f, -0.5f, 6f)];
        Vec3 offset = EndShotFraming.Fit(Vec3.Zero, Quat.Identity, Tan, Aspect, Margin, must, keep: null, previous: Vec3.Zero, maxBack: 20f);

        Assert.True(offset.Z >= 0f, $"the camera moved in: {offset}");
        foreach (Vec3 p in must)
        {
            Vec2 s = Ndc(offset, p);
            Assert.True(MathF.Abs(s.X) <= 1f - (2f * Margin) + 1e-4f && MathF.Abs(s.Y) <= 1f - (2f * Margin) + 1e-4f, $"{p} shows at {s} with offset {offset}");
        }
    }

    /// <summary>
    /// Panels over the bottom and the top count as off screen (in place of the margin there): a point low in the
    /// view is framed above the bottom one, a high one under the top one, the sides keep their margin, and with
    /// no panels (0) the same points need no offset.
    /// </summary>
    [Theory]
    [InlineData(0f, -1.2f, 6f, 0.35f, 0f)] // low in the view: over the bottom panel it must rise
    [InlineData(0.8f, -2f, 7f, 0.35f, 0f)] // low and to the side
    [InlineData(0f, -0.9f, 4f, 0.35f, 0f)] // low and near
    [InlineData(0f, -2.5f, 6f, 0.2f, 0.25f)] // a panel at each end
    public void A_point_under_an_end_panel_is_framed_clear_of_it(float x, float y, float z, float bottom, float top)
    {
        Vec3[] must = [new(x, y, z), new(0f, 1.5f, 6f)];
        Assert.Equal(Vec3.Zero, EndShotFraming.Fit(Vec3.Zero, Quat.Identity, Tan, Aspect, Margin, must, keep: null, previous: Vec3.Zero, maxBack: 20f));
        Assert.True(Ndc(Vec3.Zero, must[0]).Y < -1f + (2f * bottom), "the point is not under the panel to start with");

        Vec3 offset = EndShotFraming.Fit(Vec3.Zero, Quat.Identity, Tan, Aspect, Margin, must, keep: null, previous: Vec3.Zero, maxBack: 20f, bottomCover: bottom, topCover: top);
        Assert.NotEqual(Vec3.Zero, offset);
        foreach (Vec3 p in must)
        {
            Vec2 s = Ndc(offset, p);
            Assert.True(s.Y >= -1f + (2f * MathF.Max(bottom, Margin)) - 1e-4f, $"{p} shows at {s}, under the bottom panel, with offset {offset}");
            Assert.True(s.Y <= 1f - (2f * MathF.Max(top, Margin)) + 1e-4f, $"{p} shows at {s}, under the top panel, with offset {offset}");
            Assert.True(MathF.Abs(s.X) <= 1f - (2f * Margin) + 1e-4f, $"{p} shows at {s}, in the side margin, with offset {offset}");
        }
    }

    [Fact]
    public void Points_already_in_the_margin_leave_the_goal_exactly_and_a_fitted_back_off_is_never_undone()
    {
        Vec3[] inside = [new(0.3f, 0f, 6f), new(-0.3f, -0.4f, 5f)];
        Assert.Equal(Vec3.Zero, EndShotFraming.Fit(Vec3.Zero, Quat.Identity, Tan, Aspect, Margin, inside, keep: new Vec3(-0.5f, 0f, 6f), previous: Vec3.Zero, maxBack: 4f));

        // A figure that flailed out and back: the camera stays where it went rather than pumping in and out.
        Vec3 before = new(0.2f, 0f, 1.5f);
        Vec3 after = EndShotFraming.Fit(Vec3.Zero, Quat.Identity, Tan, Aspect, Margin, inside, keep: null, previous: before, maxBack: 4f);
        Assert.Equal(before, after);
    }

    [Fact]
    public void The_ball_goal_in_view_stays_in_view_while_the_camera_shifts_toward_the_enemy()
    {
        // The enemy out past the left edge, the ball's goal near the right edge: a shift alone would lose the goal.
        Vec3[] must = [new(2.4f, 0f, 6f), new(0f, -0.5f, 6f)];
        var ballGoal = new Vec3(-1.8f, 0f, 6f);
        Assert.True(MathF.Abs(Ndc(Vec3.Zero, ballGoal).X) <= 1f, "the fixture's ball goal must start in view");

        Vec3 kept = EndShotFraming.Fit(Vec3.Zero, Quat.Identity, Tan, Aspect, Margin, must, ballGoal, Vec3.Zero, maxBack: 10f);
        Assert.InRange(Ndc(kept, ballGoal).X, -1f, 1f);
        Assert.InRange(Ndc(kept, must[0]).X, -1f + (2f * Margin) - 1e-4f, 1f - (2f * Margin) + 1e-4f);

        // With too little room to back off, the enemy wins over the ball's goal.
        Vec3 tight = EndShotFraming.Fit(Vec3.Zero, Quat.Identity, Tan, Aspect, Margin, must, ballGoal, Vec3.Zero, maxBack: 0.5f);
        Assert.InRange(Ndc(tight, must[0]).X, -1f, 1f);
    }
}
