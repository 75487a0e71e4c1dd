/*
 * Checks two pieces of drawing geometry that need no window. The first class clips an edge to a
 * screen of 1920 by 1080, turns the visible part into a range of blade numbers, and compares that
 * range with a plain test of each blade's position. The second asks whether the corner between two
 * line segments needs a round joint, given the turn and the line's width.
 */
using Gravelworks.Desktop.Rendering;

namespace Gravelworks.Tests.Rendering;

public class ScreenCullTests
{
    private static readonly Vector2 Min = new(0, 0);
    private static readonly Vector2 Max = new(1920, 1080);

    /// <summary>
    /// Each row gives a label and then ax, ay, bx, by in screen units. The rows run in both
    /// directions and include edges that miss the screen altogether.
    /// </summary>
    public static TheoryData<string, float, float, float, float> Edges => new()
    {
        { "ground 100 m wide, screen in its middle", -20000, 700, 30000, 700 },
        { "ground right to left", 30000, 700, -20000, 700 },
        { "slope entering at the left and leaving at the top", -500, 1500, 2500, -900 },
        { "edge inside the screen", 100, 500, 900, 520 },
        { "edge ending on the screen", -4000, 300, 50, 300 },
        { "edge wholly left of the screen", -9000, 400, -10, 400 },
        { "edge under the screen", -100, 1200, 2100, 1300 },
        { "vertical edge", 960, -3000, 960, 3000 },
    };

    [Theory]
    [MemberData(nameof(Edges))]
    public void Exactly_the_blades_on_screen_are_kept(string _, float ax, float ay, float bx, float by)
    {
        var a = new Vector2(ax, ay);
        var b = new Vector2(bx, by);
        const int count = 333;
        // With nothing visible the range is 0 to -1, which is empty, so kept is false for each
        // blade below.
        var (first, last) = ScreenCull.Clip(a, b, Min, Max, out var t0, out var t1)
            ? ScreenCull.Blades(count, t0, t1) : (0, -1);
        for (var j = 0; j < count; j++)
        {
            // A blade stands in the middle of its share of the edge: blade 0 of 333 at 0.5/333 of
            // the way, blade 332 at 332.5/333.
            var p = Vector2.Lerp(a, b, (j + 0.5f) / count);
            // A blade a hair from the screen's edge may go either way; none further in may be dropped.
            var inside = p.X > Min.X + 0.5f && p.X < Max.X - 0.5f && p.Y > Min.Y + 0.5f && p.Y < Max.Y - 0.5f;
            var outside = p.X < Min.X - 0.5f || p.X > Max.X + 0.5f || p.Y < Min.Y - 0.5f || p.Y > Max.Y + 0.5f;
            var kept = j >= first && j <= last;
            if (inside) Assert.True(kept, $"blade {j} at {p} is on screen but was dropped");
            if (outside) Assert.False(kept, $"blade {j} at {p} is off screen but was kept");
        }
    }
}

public class PolylineJointTests
{
    [Theory]
    [InlineData("straight on", 0f, 12f, false)]
    [InlineData("a right angle", 90f, 3f, true)]
    [InlineData("turning back", 170f, 3f, true)]
    [InlineData("a gentle bend of a thin line (a rounded corner)", 7.5f, 3f, false)]
    [InlineData("the same bend on a thick line", 7.5f, 12f, true)]
    public void A_round_joint_is_drawn_where_the_bands_would_leave_a_notch(string _, float turnDegrees, float width, bool joint)
    {
        var turn = turnDegrees * MathF.PI / 180f;
        var a = new Vector2(-10, 0);
        var b = Vector2.Zero;
        // The first segment runs along +x into b, so the turn is measured from straight on: 0
        // degrees puts c at (10, 0), 90 at (0, 10), and 170 almost back over a.
        var c = new Vector2(MathF.Cos(turn), MathF.Sin(turn)) * 10f;
        Assert.Equal(joint, Prim.NeedsJoint(a, b, c, width));
    }
}
