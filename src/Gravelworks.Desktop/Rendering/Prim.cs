using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Gravelworks.Desktop.Rendering;

/// <summary>
/// Triangles in screen pixels through raylib's batch: solid or textured fills, thick strokes
/// with round joints, discs. Everything is sent as quads (a triangle repeats its last corner),
/// the mode raylib's sprites and text use too: the batch never changes mode, so it keeps its
/// texture and a frame stays a few draw calls.
/// </summary>
internal static class Prim
{
    private const int Quads = 7; // rlgl's RL_QUADS

    public static RColor ToR(Platform.Engine.Color c) => new(c.R, c.G, c.B, c.A);

    private static void Vertex(Vector2 p, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void Start(int triangles, uint texture, RColor c)
    {
        Rlgl.CheckRenderBatchLimit(triangles * 4);
        Rlgl.SetTexture(texture == 0 ? Rlgl.GetTextureIdDefault() : texture);
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
    }

    private static void Tri(Vector2 a, Vector2 b, Vector2 c, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        Vertex(a, ua); Vertex(b, ub); Vertex(c, uc); Vertex(c, uc);
    }

    private static void Finish()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        Start(1, 0, col);
        Tri(a, b, c, default, default, default);
        Finish();
    }

    /// <summary>A convex outline filled as a fan.</summary>
    public static void FillConvex(ReadOnlySpan<Vector2> pts, RColor col)
    {
        if (pts.Length < 3) return;
        Start(pts.Length - 2, 0, col);
        for (var i = 1; i < pts.Length - 1; i++) Tri(pts[0], pts[i], pts[i + 1], default, default, default);
        Finish();
    }

    /// <summary>A convex outline filled as a fan with a texture at the given coordinates.</summary>
    public static void FillConvexTextured(ReadOnlySpan<Vector2> pts, ReadOnlySpan<Vector2> uv, uint texture, RColor col)
    {
        if (pts.Length < 3) return;
        Start(pts.Length - 2, texture, col);
        for (var i = 1; i < pts.Length - 1; i++) Tri(pts[0], pts[i], pts[i + 1], uv[0], uv[i], uv[i + 1]);
        Finish();
    }

    /// <summary>Indexed triangles (three indices each), with a texture when <paramref name="texture"/> is not 0.</summary>
    public static void FillTriangles(ReadOnlySpan<Vector2> pts, ReadOnlySpan<int> tris, ReadOnlySpan<Vector2> uv, uint texture, RColor col)
    {
        if (tris.Length < 3) return;
        // Big outlines are sent in chunks that fit the batch.
        const int chunk = 3 * 256;
        for (var start = 0; start < tris.Length; start += chunk)
        {
            var end = Math.Min(tris.Length, start + chunk);
            Start((end - start) / 3, texture, col);
            for (var i = start; i + 2 < end; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                if (texture != 0) Tri(pts[a], pts[b], pts[c], uv[a], uv[b], uv[c]);
                else Tri(pts[a], pts[b], pts[c], default, default, default);
            }
            Finish();
        }
    }

    /// <summary>A quad with a colour at each end (a vertical gradient when a, b are the top).</summary>
    public static void GradientQuad(Vector2 topLeft, Vector2 topRight, Vector2 bottomRight, Vector2 bottomLeft, RColor top, RColor bottom)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(topLeft.X, topLeft.Y);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(bottomLeft.X, bottomLeft.Y);
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(bottomRight.X, bottomRight.Y);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A); Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(topRight.X, topRight.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static int CircleSegments(float radiusPixels) => Math.Clamp((int)(radiusPixels * 0.6f), 10, 72);

    public static void Disc(Vector2 c, float r, RColor col)
    {
        if (r <= 0.25f) return;
        var n = CircleSegments(r);
        Start(n, 0, col);
        var prev = c + new Vector2(r, 0);
        for (var i = 1; i <= n; i++)
        {
            var (s, co) = MathF.SinCos(i * MathF.Tau / n);
            var p = c + new Vector2(co * r, s * r);
            Tri(c, prev, p, default, default, default);
            prev = p;
        }
        Finish();
    }

    /// <summary>A straight band of the given width along a to b (no caps).</summary>
    public static void Segment(Vector2 a, Vector2 b, float width, RColor col)
    {
        var d = b - a;
        var len = d.Length();
        if (len < 1e-4f) return;
        var n = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
        Start(1, 0, col);
        Vertex(a + n, default); Vertex(a - n, default); Vertex(b - n, default); Vertex(b + n, default);
        Finish();
    }

    /// <summary>A line through the points, round at joints and ends.</summary>
    public static void Polyline(ReadOnlySpan<Vector2> pts, bool closed, float width, RColor col)
    {
        if (pts.Length < 2 || width <= 0.1f) return;
        var count = closed ? pts.Length : pts.Length - 1;
        for (var i = 0; i < count; i++) Segment(pts[i], pts[(i + 1) % pts.Length], width, col);
        if (width >= 2.5f)
            foreach (var p in pts) Disc(p, width * 0.5f, col);
    }
}
