using System.Numerics;

namespace Gravelworks.Desktop.Rendering;

/// <summary>Which parts of a long edge are on screen, so detail along it (grass blades) is made only there.</summary>
internal static class ScreenCull
{
    /// <summary>
    /// The part of segment <paramref name="a"/>→<paramref name="b"/> inside the box
    /// <paramref name="min"/>..<paramref name="max"/>, as a range of the segment's parameter
    /// (0 at a, 1 at b); false when none of it is inside.
    /// </summary>
    public static bool Clip(Vector2 a, Vector2 b, Vector2 min, Vector2 max, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = 1f;
        var d = b - a;
        return Side(-d.X, a.X - min.X, ref t0, ref t1) && Side(d.X, max.X - a.X, ref t0, ref t1)
            && Side(-d.Y, a.Y - min.Y, ref t0, ref t1) && Side(d.Y, max.Y - a.Y, ref t0, ref t1);
    }

    // One side of the box: the segment is inside where p·t <= q.
    private static bool Side(float p, float q, ref float t0, ref float t1)
    {
        if (p == 0f) return q >= 0f;
        var t = q / p;
        if (p < 0f)
        {
            if (t > t1) return false;
            if (t > t0) t0 = t;
        }
        else
        {
            if (t < t0) return false;
            if (t < t1) t1 = t;
        }
        return true;
    }

    /// <summary>
    /// The blades, of <paramref name="count"/> spaced evenly along an edge (blade j at parameter
    /// (j + 0.5) / count), that lie in the parameter range t0..t1: first and last index, or an
    /// empty range (first > last).
    /// </summary>
    public static (int First, int Last) Blades(int count, float t0, float t1)
    {
        var first = Math.Max(0, (int)MathF.Ceiling(t0 * count - 0.5f));
        var last = Math.Min(count - 1, (int)MathF.Floor(t1 * count - 0.5f));
        return (first, last);
    }
}
