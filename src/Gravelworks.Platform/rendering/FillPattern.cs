namespace Gravelworks.Platform.Rendering;

/// <summary>A repeating surface texture for shapes, tinted by the shape's colour.</summary>
public enum FillPattern
{
    /// <summary>Flat colour.</summary>
    Solid,

    /// <summary>Soil with pebbles and faint layers (ground).</summary>
    Earth,

    /// <summary>Horizontal planks with grain (crates, bridges).</summary>
    Wood,

    /// <summary>Tread plate: brushed steel with raised marks (machine decks, ramps).</summary>
    Metal,

    /// <summary>Diagonal warning stripes (barriers, machine bumpers).</summary>
    Stripes,

    /// <summary>Laid stone blocks (walls, platforms).</summary>
    Stone,
}

/// <summary>
/// Paints the fill patterns: light grey tiles that repeat seamlessly and are multiplied by the
/// shape's colour, so one pattern suits every tint.
/// </summary>
public static class PatternArt
{
    public const int TileSize = 128;

    public static PixelImage Paint(FillPattern pattern)
    {
        var img = new PixelImage(TileSize, TileSize);
        switch (pattern)
        {
            case FillPattern.Earth: Earth(img); break;
            case FillPattern.Wood: Wood(img); break;
            case FillPattern.Metal: Metal(img); break;
            case FillPattern.Stripes: Stripes(img); break;
            case FillPattern.Stone: Stone(img); break;
            default: img.Fill(Color.White); break;
        }
        return img;
    }

    private static Color Grey(float v)
    {
        var b = (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);
        return new Color(b, b, b);
    }

    private static void Earth(PixelImage img)
    {
        const int n = TileSize;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var noise = TileNoise.Fractal(x, y, 32, 4, 7);
                var layers = 0.035f * MathF.Sin(y * MathF.Tau * 2f / n + noise * 3f);
                img.SetPixel(x, y, Grey(0.86f + (noise - 0.5f) * 0.16f + layers));
            }
        // Pebbles, painted with their wrapped copies so the tile has no seam.
        for (var i = 0; i < 16; i++)
        {
            var px = TileNoise.Hash(i, 1, 1000, 3) * n;
            var py = TileNoise.Hash(i, 2, 1000, 3) * n;
            var r = 2.2f + TileNoise.Hash(i, 3, 1000, 3) * 4.5f;
            var tone = 0.62f + TileNoise.Hash(i, 4, 1000, 3) * 0.3f;
            for (var ox = -n; ox <= n; ox += n)
                for (var oy = -n; oy <= n; oy += n)
                {
                    float cx = px + ox, cy = py + oy;
                    if (cx < -10 || cx > n + 10 || cy < -10 || cy > n + 10) continue;
                    img.FillShape((x, y) => Sdf.RoundedBox(x - cx, (y - cy) * 1.35f, r, r, r), Grey(tone), cx - r - 2, cy - r - 2, cx + r + 2, cy + r + 2);
                    img.FillShape((x, y) => Sdf.RoundedBox(x - cx + r * 0.25f, (y - cy + r * 0.35f) * 1.35f, r * 0.45f, r * 0.45f, r * 0.45f), Grey(Math.Min(1f, tone + 0.2f)).WithAlpha(0.7f), cx - r, cy - r, cx + r, cy + r);
                }
        }
    }

    private static void Wood(PixelImage img)
    {
        const int n = TileSize;
        const int plank = 32;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var row = y / plank;
                var grain = TileNoise.Fractal(x * 0.25f, y * 2f + row * 37, 16, 2, 11 + row, 3);
                var v = (row % 2 == 0 ? 0.95f : 0.88f) + (grain - 0.5f) * 0.18f;
                var inRow = y % plank;
                if (inRow < 2) v = 0.55f;
                else if (inRow < 4) v += 0.08f;
                // Butt joints, staggered by row.
                var jx = (x + row * 48) % 64;
                if (jx < 2) v = 0.6f;
                img.SetPixel(x, y, Grey(v));
            }
    }

    private static void Metal(PixelImage img)
    {
        const int n = TileSize;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                var brush = TileNoise.Fractal(x * 0.125f, y * 2f, 16, 2, 5, 3);
                img.SetPixel(x, y, Grey(0.84f + (brush - 0.5f) * 0.1f));
            }
        // Raised marks of a tread plate, alternating direction, with a light top and a dark foot.
        for (var gy = 0; gy < 4; gy++)
            for (var gx = 0; gx < 4; gx++)
            {
                float cx = gx * 32 + 16 + (gy % 2) * 16, cy = gy * 32 + 16;
                var angle = ((gx + gy) % 2 == 0 ? 1f : -1f) * 0.7f;
                var (s, c) = MathF.SinCos(angle);
                for (var ox = -n; ox <= n; ox += n)
                {
                    var x0 = cx + ox;
                    if (x0 < -20 || x0 > n + 20) continue;
                    float Mark(float x, float y, float dx, float dy)
                    {
                        var u = (x - x0 - dx) * c + (y - cy - dy) * s;
                        var v = -(x - x0 - dx) * s + (y - cy - dy) * c;
                        return Sdf.RoundedBox(u, v, 10, 2.6f, 2.6f);
                    }
                    img.FillShape((x, y) => Mark(x, y, 1.2f, 1.8f), Grey(0.6f), x0 - 16, cy - 16, x0 + 16, cy + 16);
                    img.FillShape((x, y) => Mark(x, y, 0, 0), Grey(0.98f), x0 - 16, cy - 16, x0 + 16, cy + 16);
                }
            }
    }

    private static void Stripes(PixelImage img)
    {
        const int n = TileSize;
        const float band = n / 4f;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                // Signed distance into the dark band across the stripe, for a smooth edge.
                var u = (x + y + 1f) % (band * 2f);
                var sd = u >= band ? MathF.Min(u - band, band * 2f - u) : -MathF.Min(u, band - u);
                var dark = Math.Clamp(sd / MathF.Sqrt(2f) + 0.5f, 0f, 1f);
                var v = 1f + (0.2f - 1f) * dark;
                img.SetPixel(x, y, Grey(v));
            }
    }

    private static void Stone(PixelImage img)
    {
        const int n = TileSize;
        img.Fill(Grey(0.55f));
        for (var row = 0; row < 4; row++)
            for (var col = -1; col < 3; col++)
            {
                var cx = col * 64f + 32f + (row % 2) * 32f;
                var cy = row * 32f + 16f;
                var tone = 0.82f + TileNoise.Hash(col & 1, row, 1000, 9) * 0.12f;
                for (var ox = -n; ox <= n; ox += n)
                {
                    var x0 = cx + ox;
                    if (x0 < -40 || x0 > n + 40) continue;
                    img.FillShape((x, y) => Sdf.RoundedBox(x - x0, y - cy, 29.5f, 13.5f, 4), (x, y) =>
                    {
                        var noise = TileNoise.Fractal(x, y, 16, 8, 21, 3);
                        var light = y < cy - 9 ? 0.06f : y > cy + 10 ? -0.08f : 0f;
                        return Grey(tone + (noise - 0.5f) * 0.12f + light);
                    }, x0 - 32, cy - 16, x0 + 32, cy + 16);
                }
            }
    }
}
