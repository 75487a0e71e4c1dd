namespace Gravelworks.Platform.Rendering;

/// <summary>Cuts a simple polygon into triangles (ear clipping), so ground outlines need not be convex.</summary>
public static class Triangulator
{
    /// <summary>Indices into <paramref name="points"/>, three per triangle, counter-clockwise; empty when fewer than 3 usable points.</summary>
    public static int[] Triangulate(IReadOnlyList<Vector2> points)
    {
        var n = points.Count;
        if (n < 3) return [];
        var area = SignedArea(points);
        if (MathF.Abs(area) < 1e-9f) return [];
        var ccw = area > 0;
        var remaining = new List<int>(n);
        for (var i = 0; i < n; i++) remaining.Add(ccw ? i : n - 1 - i);
        var result = new List<int>((n - 2) * 3);

        var guard = n * n;
        while (remaining.Count > 3 && guard-- > 0)
        {
            var clipped = false;
            for (var i = 0; i < remaining.Count; i++)
            {
                var ia = remaining[(i + remaining.Count - 1) % remaining.Count];
                var ib = remaining[i];
                var ic = remaining[(i + 1) % remaining.Count];
                var a = points[ia]; var b = points[ib]; var c = points[ic];
                var cross = Cross(b - a, c - b);
                if (cross <= 1e-12f)
                {
                    // A straight corner adds nothing: drop it.
                    if (MathF.Abs(cross) <= 1e-12f) { remaining.RemoveAt(i); clipped = true; break; }
                    continue;
                }
                var ear = true;
                foreach (var j in remaining)
                {
                    if (j == ia || j == ib || j == ic) continue;
                    if (InTriangle(points[j], a, b, c)) { ear = false; break; }
                }
                if (!ear) continue;
                result.Add(ia); result.Add(ib); result.Add(ic);
                remaining.RemoveAt(i);
                clipped = true;
                break;
            }
            if (!clipped) break; // self-crossing outline: keep what was cut
        }
        if (remaining.Count == 3)
        {
            var a = points[remaining[0]]; var b = points[remaining[1]]; var c = points[remaining[2]];
            if (MathF.Abs(Cross(b - a, c - b)) > 1e-12f) { result.Add(remaining[0]); result.Add(remaining[1]); result.Add(remaining[2]); }
        }
        return [.. result];
    }

    public static float SignedArea(IReadOnlyList<Vector2> p)
    {
        var sum = 0f;
        for (int i = 0, j = p.Count - 1; i < p.Count; j = i++) sum += p[j].X * p[i].Y - p[i].X * p[j].Y;
        return sum * 0.5f;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        var d1 = Cross(b - a, p - a);
        var d2 = Cross(c - b, p - b);
        var d3 = Cross(a - c, p - c);
        return d1 >= 0 && d2 >= 0 && d3 >= 0;
    }
}
