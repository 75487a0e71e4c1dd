/*
 * Checks that an outline is cut into triangles that face one way and add up to its area. Outlines
 * are written as flat x, y lists and paired into points; the triangulator's answer is read as
 * indices into those points, three per triangle. Outlines with too few points or no area must give
 * an empty answer.
 */
using Gravelworks.Platform.Rendering;

namespace Gravelworks.Tests.Rendering;

public class TriangulatorTests
{
    /// <summary>
    /// Half the cross product of two sides, positive when a, b, c run counter-clockwise: (0,0),
    /// (2,0), (2,2) gives 2.
    /// </summary>
    private static float Area(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;

    public static TheoryData<string, float[]> Outlines => new()
    {
        { "square", [0, 0, 2, 0, 2, 2, 0, 2] },
        { "square, clockwise", [0, 0, 0, 2, 2, 2, 2, 0] },
        { "L shape", [0, 0, 3, 0, 3, 1, 1, 1, 1, 3, 0, 3] },
        { "ground with a dip and a ramp", [-10, -5, 10, -5, 10, 2, 6, 2, 3, 0, 0, 0.5f, -2, -1, -4, 0, -10, 0] },
        { "a corner in the middle of an edge", [0, 0, 1, 0, 2, 0, 2, 1, 0, 1] },
    };

    [Theory]
    [MemberData(nameof(Outlines))]
    public void Triangles_cover_the_outline_exactly_and_face_one_way(string _, float[] xy)
    {
        var pts = Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();
        var tris = Triangulator.Triangulate(pts);
        Assert.InRange(tris.Length, 3, (pts.Length - 2) * 3);
        var sum = 0f;
        for (var i = 0; i < tris.Length; i += 3)
        {
            var a = Area(pts[tris[i]], pts[tris[i + 1]], pts[tris[i + 2]]);
            Assert.True(a > 0, "every triangle is counter-clockwise");
            sum += a;
        }
        // The clockwise square has a signed area of -4 while its triangles sum to +4, so sizes are
        // compared, to three decimals.
        Assert.Equal(MathF.Abs(Triangulator.SignedArea(pts)), sum, 3);
    }

    [Theory]
    [InlineData(new float[] { })]
    [InlineData(new float[] { 0, 0, 1, 1 })]
    [InlineData(new float[] { 0, 0, 1, 1, 2, 2 })]   // all on one line
    public void Degenerate_outlines_give_no_triangles(float[] xy)
    {
        var pts = Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[2 * i], xy[2 * i + 1])).ToArray();
        Assert.Empty(Triangulator.Triangulate(pts));
    }
}
