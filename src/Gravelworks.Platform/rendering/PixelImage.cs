namespace Gravelworks.Platform.Rendering;

/// <summary>
/// A small RGBA picture painted in code (sprites and fill patterns), straight alpha, rows top to
/// bottom. Shapes are given as signed distances in pixels so their edges are smooth at any size.
/// </summary>
public sealed class PixelImage
{
    public PixelImage(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>R, G, B, A bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    public Color GetPixel(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        var i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }

    public void Fill(Color c)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) SetPixel(x, y, c);
    }

    /// <summary>Paints colour <paramref name="c"/> over the pixel with the given coverage (0..1).</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        var a = c.A / 255f * Math.Clamp(coverage, 0f, 1f);
        if (a <= 0f) return;
        var i = (y * Width + x) * 4;
        var da = Pixels[i + 3] / 255f;
        var oa = a + da * (1f - a);
        if (oa <= 0f) return;
        var k = da * (1f - a);
        Pixels[i] = (byte)MathF.Round((c.R * a + Pixels[i] * k) / oa);
        Pixels[i + 1] = (byte)MathF.Round((c.G * a + Pixels[i + 1] * k) / oa);
        Pixels[i + 2] = (byte)MathF.Round((c.B * a + Pixels[i + 2] * k) / oa);
        Pixels[i + 3] = (byte)MathF.Round(oa * 255f);
    }

    /// <summary>
    /// Paints a shape given by its signed distance (pixels, negative inside) within a box of
    /// pixels; the colour may vary over the picture.
    /// </summary>
    public void FillShape(Func<float, float, float> distance, Func<float, float, Color> colour,
        float left = 0, float top = 0, float right = float.MaxValue, float bottom = float.MaxValue)
    {
        var x0 = Math.Max(0, (int)MathF.Floor(left) - 1);
        var y0 = Math.Max(0, (int)MathF.Floor(top) - 1);
        var x1 = Math.Min(Width - 1, right >= Width ? Width - 1 : (int)MathF.Ceiling(right) + 1);
        var y1 = Math.Min(Height - 1, bottom >= Height ? Height - 1 : (int)MathF.Ceiling(bottom) + 1);
        for (var y = y0; y <= y1; y++)
            for (var x = x0; x <= x1; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var d = distance(px, py);
                var coverage = 0.5f - d;
                if (coverage <= 0f) continue;
                Blend(x, y, colour(px, py), coverage);
            }
    }

    public void FillShape(Func<float, float, float> distance, Color colour,
        float left = 0, float top = 0, float right = float.MaxValue, float bottom = float.MaxValue) =>
        FillShape(distance, (_, _) => colour, left, top, right, bottom);

    public void FillCircle(float cx, float cy, float r, Color c) =>
        FillShape((x, y) => Sdf.Circle(x - cx, y - cy, r), (_, _) => c, cx - r, cy - r, cx + r, cy + r);

    public void FillCircle(float cx, float cy, float r, Func<float, float, Color> colour) =>
        FillShape((x, y) => Sdf.Circle(x - cx, y - cy, r), colour, cx - r, cy - r, cx + r, cy + r);

    public void FillRing(float cx, float cy, float inner, float outer, Color c) =>
        FillShape((x, y) => Sdf.Ring(x - cx, y - cy, inner, outer), (_, _) => c, cx - outer, cy - outer, cx + outer, cy + outer);

    /// <summary>
    /// Gives fully transparent pixels the colour of their painted neighbours, so that smoothing
    /// and mipmaps never blend a dark fringe into a sprite's edge.
    /// </summary>
    public void BleedEdges(int passes = 4)
    {
        var src = new byte[Pixels.Length];
        for (var pass = 0; pass < passes; pass++)
        {
            Array.Copy(Pixels, src, src.Length);
            var changed = false;
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                {
                    var i = (y * Width + x) * 4;
                    if (src[i + 3] != 0 || (src[i] | src[i + 1] | src[i + 2]) != 0) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (var dy = -1; dy <= 1; dy++)
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            var nx = x + dx;
                            var ny = y + dy;
                            if ((uint)nx >= (uint)Width || (uint)ny >= (uint)Height) continue;
                            var j = (ny * Width + nx) * 4;
                            if (src[j + 3] == 0 && (src[j] | src[j + 1] | src[j + 2]) == 0) continue;
                            r += src[j]; g += src[j + 1]; b += src[j + 2]; n++;
                        }
                    if (n == 0) continue;
                    Pixels[i] = (byte)Math.Max(1, r / n); Pixels[i + 1] = (byte)(g / n); Pixels[i + 2] = (byte)(b / n);
                    changed = true;
                }
            if (!changed) break;
        }
    }
    /// <summary>
    /// A convex outline round every pixel with any alpha, in picture coordinates (0..1 from the
    /// top left), with a margin of <paramref name="margin"/> pixels for the filtering of smaller
    /// copies; corners in order round it. A software renderer shades every sample of a picture's
    /// quad, seen or not: drawn as this outline, the clear corners cost nothing. Null when the
    /// outline would save too little (under an eighth of the picture) to be worth its corners.
    /// </summary>
    public Vector2[]? Outline(float margin)
    {
        // Sixteen directions: the tightest reach of the shown pixels along each cuts the square.
        const int directions = 16;
        Span<float> reach = stackalloc float[directions];
        Span<Vector2> normal = stackalloc Vector2[directions];
        for (var k = 0; k < directions; k++)
        {
            var (s, c) = MathF.SinCos(k * MathF.Tau / directions);
            normal[k] = new Vector2(c, s);
            reach[k] = float.MinValue;
        }
        var any = false;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                if (Pixels[(y * Width + x) * 4 + 3] == 0) continue;
                any = true;
                var centre = new Vector2(x + 0.5f, y + 0.5f);
                for (var k = 0; k < directions; k++)
                    reach[k] = MathF.Max(reach[k], Vector2.Dot(centre, normal[k]));
            }
        if (!any) return null;
        var polygon = new List<Vector2> { Vector2.Zero, new(Width, 0), new(Width, Height), new(0, Height) };
        for (var k = 0; k < directions; k++)
        {
            // A pixel reaches half a pixel past its centre (further on a diagonal), and the margin more.
            var limit = reach[k] + 0.5f * (MathF.Abs(normal[k].X) + MathF.Abs(normal[k].Y)) + margin;
            polygon = Clip(polygon, normal[k], limit);
            if (polygon.Count < 3) return null;
        }
        var area = 0f;
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (MathF.Abs(area) * 0.5f > Width * Height * 0.875f) return null;
        return polygon.Select(p => new Vector2(p.X / Width, p.Y / Height)).ToArray();
    }

    // The part of a convex polygon where dot(p, n) <= limit.
    private static List<Vector2> Clip(List<Vector2> polygon, Vector2 n, float limit)
    {
        var kept = new List<Vector2>(polygon.Count + 1);
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            var da = Vector2.Dot(a, n) - limit;
            var db = Vector2.Dot(b, n) - limit;
            if (da <= 0f) kept.Add(a);
            if ((da < 0f && db > 0f) || (da > 0f && db < 0f)) kept.Add(a + (b - a) * (da / (da - db)));
        }
        return kept;
    }
}

/// <summary>Signed distances of simple shapes (negative inside), in the caller's units.</summary>
public static class Sdf
{
    public static float Circle(float x, float y, float r) => MathF.Sqrt(x * x + y * y) - r;

    public static float Ring(float x, float y, float inner, float outer)
    {
        var d = MathF.Sqrt(x * x + y * y);
        return MathF.Max(d - outer, inner - d);
    }

    /// <summary>A box of half-size (hx, hy) with rounded corners of radius r.</summary>
    public static float RoundedBox(float x, float y, float hx, float hy, float r)
    {
        var qx = MathF.Abs(x) - hx + r;
        var qy = MathF.Abs(y) - hy + r;
        var ox = MathF.Max(qx, 0f);
        var oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    /// <summary>A segment from a to b with half-width r (round ends).</summary>
    public static float Capsule(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        var pax = x - ax; var pay = y - ay;
        var bax = bx - ax; var bay = by - ay;
        var len = bax * bax + bay * bay;
        var h = len <= 0f ? 0f : Math.Clamp((pax * bax + pay * bay) / len, 0f, 1f);
        var dx = pax - bax * h; var dy = pay - bay * h;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    /// <summary>A closed polygon (any winding), given as x0, y0, x1, y1, ...</summary>
    public static float Polygon(float x, float y, float[] xy)
    {
        var n = xy.Length / 2;
        var best = float.MaxValue;
        var inside = false;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float xi = xy[2 * i], yi = xy[2 * i + 1], xj = xy[2 * j], yj = xy[2 * j + 1];
            var ex = xj - xi; var ey = yj - yi;
            var wx = x - xi; var wy = y - yi;
            var len = ex * ex + ey * ey;
            var h = len <= 0f ? 0f : Math.Clamp((wx * ex + wy * ey) / len, 0f, 1f);
            var dx = wx - ex * h; var dy = wy - ey * h;
            best = MathF.Min(best, dx * dx + dy * dy);
            if ((yi > y) != (yj > y) && x < (xj - xi) * (y - yi) / (yj - yi) + xi) inside = !inside;
        }
        var d = MathF.Sqrt(best);
        return inside ? -d : d;
    }

    /// <summary>Corners of a star with <paramref name="points"/> tips, as x0, y0, x1, y1, ...</summary>
    public static float[] StarCorners(float cx, float cy, float outer, float inner, int points, float turnDegrees = -90f)
    {
        var xy = new float[points * 4];
        for (var i = 0; i < points * 2; i++)
        {
            var r = i % 2 == 0 ? outer : inner;
            var a = (turnDegrees + i * 180f / points) * MathF.PI / 180f;
            xy[2 * i] = cx + r * MathF.Cos(a);
            xy[2 * i + 1] = cy + r * MathF.Sin(a);
        }
        return xy;
    }
}

/// <summary>Smooth, tileable value noise for patterns (deterministic: same picture every run).</summary>
public static class TileNoise
{
    /// <summary>Noise in 0..1 at (x, y) with lattice cells of <paramref name="cell"/> pixels, repeating every <paramref name="period"/> cells.</summary>
    public static float Value(float x, float y, float cell, int period, int seed)
    {
        var fx = x / cell;
        var fy = y / cell;
        var ix = (int)MathF.Floor(fx);
        var iy = (int)MathF.Floor(fy);
        var tx = Smooth(fx - ix);
        var ty = Smooth(fy - iy);
        var a = Hash(ix, iy, period, seed);
        var b = Hash(ix + 1, iy, period, seed);
        var c = Hash(ix, iy + 1, period, seed);
        var d = Hash(ix + 1, iy + 1, period, seed);
        return Lerp(Lerp(a, b, tx), Lerp(c, d, tx), ty);
    }

    /// <summary>Several octaves of <see cref="Value"/>, 0..1; the period doubles with each octave.</summary>
    public static float Fractal(float x, float y, float cell, int period, int seed, int octaves = 4)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (var o = 0; o < octaves; o++)
        {
            sum += Value(x, y, cell, period, seed + o * 131) * amp;
            norm += amp;
            amp *= 0.5f;
            cell *= 0.5f;
            period *= 2;
        }
        return sum / norm;
    }

    /// <summary>A repeatable number in 0..1 for an integer pair.</summary>
    public static float Hash(int x, int y, int period, int seed)
    {
        x = ((x % period) + period) % period;
        y = ((y % period) + period) % period;
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

}
