using Gravelworks.Platform.Rendering;
using Color = Gravelworks.Platform.Engine.Color;

namespace Gravelworks.Tests.Rendering;

/// <summary>
/// Stacked round layers drawn as one layer: every point of the stack lies in exactly one piece
/// (each sample shaded once), in the colour the layers blended one over another give there, and
/// no piece reaches where no layer is.
/// </summary>
public class RoundStackTests
{
    private static readonly Color Shadow = new(0, 0, 0, 50);
    private static readonly Color Well = new(20, 28, 40, 130);
    private static readonly Color Rim = new(255, 255, 255, 110);

    public static TheoryData<string, RoundLayer[], Vector2> Stacks => new()
    {
        {
            "a joystick's shadow, well, shaded middle and rim",
            [
                RoundLayer.Disc(new(100, 104), 60, Shadow),
                RoundLayer.Ring(new(100, 100), 55, 60, Well),
                RoundLayer.Gradient(new(100, 100), 55, RoundStack.Over(new Color(0, 0, 0, 60), Well), Well),
                RoundLayer.Ring(new(100, 100), 55, 60, Rim),
            ],
            new(100, 100)
        },
        {
            "a button's shadow, edge, face, gloss and a disc off the centre",
            [
                RoundLayer.Box(new(40, 56), new(120, 80), 30, new Color(0, 0, 0, 70)),
                RoundLayer.Box(new(40, 50), new(120, 80), 30, new Color(30, 60, 120, 180)),
                RoundLayer.Box(new(40, 50), new(120, 75), 30, new Color(40, 80, 160, 180)),
                RoundLayer.Box(new(50, 52), new(100, 34), 17, new Color(255, 255, 255, 34)),
                RoundLayer.Disc(new(60, 70), 8, new Color(255, 255, 255, 90)),
            ],
            new(100, 90)
        },
        { "one opaque disc", [RoundLayer.Disc(new(100, 100), 40, new Color(240, 244, 250))], new(100, 100) },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void Every_point_of_the_stack_is_in_one_piece_of_its_blended_colour_and_none_outside(string stack, RoundLayer[] layers, Vector2 centre)
    {
        const int rays = 128;
        var quads = new ColouredQuad[RoundStack.QuadsFor(layers.Length, rays)];
        var n = RoundStack.Flatten(centre, layers, rays, quads);
        var checkedInside = 0;
        // Off the rays' own lines, which two pieces share.
        for (var y = 20.13f; y < 180f; y += 1.5f)
            for (var x = 20.37f; x < 180f; x += 1.5f)
            {
                var p = new Vector2(x, y);
                // Pieces are straight where the outlines are round: points near an edge may fall either way.
                if (NearAnEdge(p, layers)) continue;
                var inside = layers.Any(l => l.Covers(p));
                var hits = 0;
                Color seen = default;
                for (var i = 0; i < n; i++)
                    if (Interpolate(quads[i], p) is { } c) { hits++; seen = c; }
                if (!inside)
                {
                    Assert.True(hits == 0, $"{stack}: a piece reaches ({x}, {y}), where no layer is");
                    continue;
                }
                Assert.True(hits == 1, $"{stack}: ({x}, {y}) is in {hits} pieces");
                var want = RoundStack.ColourAt(p, layers);
                Assert.True(Close(seen, want, 3), $"{stack}: ({x}, {y}) shows {seen}, the layers blended give {want}");
                checkedInside++;
            }
        Assert.True(checkedInside > 500, $"{stack}: only {checkedInside} points checked inside");
    }

    [Fact]
    public void Over_is_blending_one_colour_over_another()
    {
        // Black at 50/255 over an opaque colour darkens it by that share, and stays opaque.
        var c = RoundStack.Over(new Color(0, 0, 0, 51), new Color(200, 100, 50));
        Assert.Equal(new Color(160, 80, 40), c);
        // Two see-through layers add up to more cover than either.
        var d = RoundStack.Over(new Color(255, 255, 255, 128), new Color(0, 0, 0, 128));
        Assert.Equal(192, d.A);
        Assert.Equal(Color.Clear, RoundStack.Over(Color.Clear, Color.Clear));
    }

    private static bool NearAnEdge(Vector2 p, RoundLayer[] layers)
    {
        foreach (var l in layers)
        {
            var d = Vector2.Abs(p - l.Centre) - l.HalfSize + new Vector2(l.Corner);
            var edge = Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - l.Corner;
            if (MathF.Abs(edge) < 1.2f) return true;
            if (l.Hole > 0f && MathF.Abs(Vector2.Distance(p, l.Centre) - l.Hole) < 1.2f) return true;
        }
        return false;
    }

    private static bool Close(Color a, Color b, int by) =>
        Math.Abs(a.R - b.R) <= by && Math.Abs(a.G - b.G) <= by && Math.Abs(a.B - b.B) <= by && Math.Abs(a.A - b.A) <= by;

    // The colour a quad (two triangles a b c, a c d, as drawn) gives at p, or null when p is outside it.
    private static Color? Interpolate(ColouredQuad q, Vector2 p) =>
        Triangle(p, q.A, q.B, q.C, q.ColourA, q.ColourB, q.ColourC) ?? Triangle(p, q.A, q.C, q.D, q.ColourA, q.ColourC, q.ColourD);

    private static Color? Triangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c, Color ca, Color cb, Color cc)
    {
        var area = Cross(b - a, c - a);
        if (MathF.Abs(area) < 1e-6f) return null;
        var wa = Cross(b - p, c - p) / area;
        var wb = Cross(c - p, a - p) / area;
        var wc = 1f - wa - wb;
        if (wa < 0f || wb < 0f || wc < 0f) return null;
        byte Mix(byte x, byte y, byte z) => (byte)Math.Clamp(MathF.Round(x * wa + y * wb + z * wc), 0f, 255f);
        return new Color(Mix(ca.R, cb.R, cc.R), Mix(ca.G, cb.G, cc.G), Mix(ca.B, cb.B, cc.B), Mix(ca.A, cb.A, cc.A));
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
