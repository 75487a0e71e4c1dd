namespace Gravelworks.Platform.Rendering;

/// <summary>
/// The game's built-in pictures, painted in code: coin, wheel, crate, cloud, bush, rock, flag,
/// sparkle. Wheels are drawn with no light direction, so they look right at every turn.
/// </summary>
public static class SpriteArt
{
    private static Color Hex(string s) => Color.TryParse(s, out var c) ? c : Color.White;

    private static Func<float, float, Color> Vertical(Color top, Color bottom, float y0, float y1) =>
        (_, y) => top.Lerp(bottom, (y - y0) / (y1 - y0));

    internal static void RegisterAll()
    {
        Sprites.Register("coin", 256, 256, Coin);
        Sprites.Register("wheel", 256, 256, img => Wheel(img, Hex("#F2B01E"), Hex("#A8740A")));
        Sprites.Register("wheel-grey", 256, 256, img => Wheel(img, Hex("#C9CDD3"), Hex("#7D838C")));
        Sprites.Register("crate", 256, 256, Crate);
        Sprites.Register("cloud", 512, 256, Cloud);
        Sprites.Register("bush", 256, 160, Bush);
        Sprites.Register("rock", 256, 160, Rock);
        Sprites.Register("flag", 160, 256, Flag);
        Sprites.Register("sparkle", 128, 128, Sparkle);
        Sprites.Register("disc", 128, 128, img => img.FillCircle(64, 64, 62, Color.White));
        Sprites.Register("soft-disc", 128, 128, SoftDisc);
    }

    private static void Coin(PixelImage img)
    {
        const float c = 128f;
        img.FillCircle(c, c, 124, Hex("#8A5A0C"));
        img.FillCircle(c, c, 117, Vertical(Hex("#FFE58A"), Hex("#D9931A"), 12, 244));
        img.FillCircle(c, c, 97, Vertical(Hex("#E7A322"), Hex("#FFD457"), 30, 226));
        img.FillRing(c, c, 90, 96, Hex("#B97C12"));
        // Embossed star: a shadow below, the face above.
        var shadow = Sdf.StarCorners(c + 3, c + 5, 58, 25, 5);
        var face = Sdf.StarCorners(c, c, 58, 25, 5);
        img.FillShape((x, y) => Sdf.Polygon(x, y, shadow), Hex("#A86E10"));
        img.FillShape((x, y) => Sdf.Polygon(x, y, face), Vertical(Hex("#FFF3C4"), Hex("#F6C442"), 70, 186));
        // Shine: a crescent on the upper left and a glint.
        img.FillShape((x, y) => MathF.Max(Sdf.Circle(x - c, y - c, 110), -Sdf.Circle(x - c - 16, y - c - 16, 108)), Color.White.WithAlpha(0.55f));
        Glint(img, 74, 66, 20, Color.White.WithAlpha(0.9f));
    }

    private static void Glint(PixelImage img, float cx, float cy, float r, Color colour)
    {
        var star = Sdf.StarCorners(cx, cy, r, r * 0.18f, 4);
        img.FillShape((x, y) => Sdf.Polygon(x, y, star), colour);
        img.FillCircle(cx, cy, r * 0.22f, colour);
    }

    private static void Wheel(PixelImage img, Color rim, Color rimDark)
    {
        const float c = 128f;
        var tyre = Hex("#232428");
        var tread = Hex("#393B41");
        img.FillCircle(c, c, 126, tyre);
        // Tread blocks round the edge: the marks that show the wheel turning.
        const int blocks = 14;
        for (var i = 0; i < blocks; i++)
        {
            var a = i * MathF.Tau / blocks;
            var (s, co) = MathF.SinCos(a);
            float bx = c + co * 113, by = c + s * 113;
            img.FillShape((x, y) =>
            {
                var dx = x - bx; var dy = y - by;
                var u = dx * co + dy * s;   // along the radius
                var v = -dx * s + dy * co;  // along the edge
                return Sdf.RoundedBox(u, v, 9, 13, 4);
            }, tread, bx - 20, by - 20, bx + 20, by + 20);
        }
        img.FillRing(c, c, 98, 102, Hex("#17181B"));
        img.FillRing(c, c, 86, 98, Hex("#2E3035"));
        img.FillCircle(c, c, 86, rimDark);
        img.FillCircle(c, c, 80, rim);
        img.FillRing(c, c, 70, 74, rimDark.Lerp(rim, 0.4f));
        // Five openings between the spokes.
        const int holes = 5;
        for (var i = 0; i < holes; i++)
        {
            var a = i * MathF.Tau / holes - MathF.PI / 2f;
            var (s, co) = MathF.SinCos(a);
            float hx = c + co * 46, hy = c + s * 46;
            img.FillCircle(hx, hy, 19, rimDark);
            img.FillCircle(hx, hy, 16, Hex("#1D1E22"));
        }
        img.FillCircle(c, c, 28, rimDark);
        img.FillCircle(c, c, 25, Hex("#D8DADF"));
        img.FillRing(c, c, 18, 21, Hex("#9EA2AA"));
        for (var i = 0; i < 5; i++)
        {
            var a = i * MathF.Tau / 5 - MathF.PI / 2f + MathF.PI / 5f;
            var (s, co) = MathF.SinCos(a);
            img.FillCircle(c + co * 13, c + s * 13, 4, Hex("#5A5E66"));
        }
        img.FillCircle(c, c, 7, Hex("#73777F"));
    }

    private static void Crate(PixelImage img)
    {
        var edge = Hex("#5B3613");
        var frame = Hex("#9A5F26");
        var plank = Hex("#CC8C45");
        img.FillShape((x, y) => Sdf.RoundedBox(x - 128, y - 128, 126, 126, 10), edge);
        img.FillShape((x, y) => Sdf.RoundedBox(x - 128, y - 128, 120, 120, 7), frame);
        img.FillShape((x, y) => Sdf.RoundedBox(x - 128, y - 128, 94, 94, 3), Vertical(plank, Hex("#B87936"), 34, 222));
        for (var i = 1; i < 4; i++)
        {
            var sy = 34 + i * 47f;
            img.FillShape((x, y) => Sdf.RoundedBox(x - 128, y - sy, 94, 1.6f, 0), Hex("#8E5523"));
        }
        // Diagonal brace with its shadow.
        img.FillShape((x, y) => Sdf.Capsule(x, y, 46, 214, 214, 46, 17), Hex("#7A4519"));
        img.FillShape((x, y) => Sdf.Capsule(x, y, 44, 210, 210, 44, 14), Hex("#C58240"));
        img.FillShape((x, y) => Sdf.Capsule(x, y, 48, 200, 200, 48, 4), Hex("#D99A56"));
        // Frame highlight along the top and left.
        img.FillShape((x, y) => Sdf.RoundedBox(x - 128, y - 14, 112, 3, 2), Hex("#C07E3C"));
        foreach (var (nx, ny) in new[] { (22f, 22f), (234f, 22f), (22f, 234f), (234f, 234f), (128f, 22f), (128f, 234f), (22f, 128f), (234f, 128f) })
        {
            img.FillCircle(nx, ny, 5.5f, Hex("#4A3A2C"));
            img.FillCircle(nx - 1.5f, ny - 1.5f, 2f, Hex("#A89888"));
        }
    }

    private static readonly (float X, float Y, float R)[] CloudPuffs =
        [(120, 170, 62), (200, 128, 86), (300, 112, 96), (390, 150, 74), (450, 182, 48), (70, 196, 40)];

    private static float CloudDistance(float x, float y, float grow)
    {
        var d = Sdf.RoundedBox(x - 262, y - 196, 200, 36, 36) - grow;
        foreach (var (px, py, r) in CloudPuffs) d = MathF.Min(d, Sdf.Circle(x - px, y - py, r + grow));
        return d;
    }

    private static void Cloud(PixelImage img)
    {
        img.FillShape((x, y) => CloudDistance(x, y + 8, 0), Hex("#C9D6E6"));
        img.FillShape((x, y) => CloudDistance(x, y, 0), Vertical(Color.White, Hex("#E4ECF5"), 40, 232));
        img.FillShape((x, y) => MathF.Max(CloudDistance(x, y, -10), -CloudDistance(x - 10, y - 16, -4)), Color.White.WithAlpha(0.8f));
    }

    private static void Bush(PixelImage img)
    {
        (float X, float Y, float R)[] puffs = [(64, 112, 44), (118, 84, 58), (178, 96, 50), (214, 124, 34), (40, 136, 24)];
        float D(float x, float y, float g)
        {
            var d = Sdf.RoundedBox(x - 128, y - 138, 104, 20, 20) - g;
            foreach (var (px, py, r) in puffs) d = MathF.Min(d, Sdf.Circle(x - px, y - py, r + g));
            return d;
        }
        img.FillShape((x, y) => D(x, y, 3), Hex("#2F6B2A"));
        img.FillShape((x, y) => D(x, y, 0), Vertical(Hex("#6CC04A"), Hex("#3E8A33"), 30, 158));
        foreach (var (px, py, r) in puffs)
            img.FillShape((x, y) => MathF.Max(Sdf.Circle(x - px, y - py, r * 0.72f), -Sdf.Circle(x - px - r * 0.2f, y - py - r * 0.25f, r * 0.7f)), Hex("#8FD867").WithAlpha(0.7f));
    }

    private static void Rock(PixelImage img)
    {
        float[] outline = [18, 150, 40, 78, 96, 30, 170, 22, 226, 62, 246, 150];
        float[] facet = [60, 120, 96, 46, 166, 36, 200, 70, 150, 100];
        img.FillShape((x, y) => Sdf.Polygon(x, y, outline) - 4, Hex("#4E5157"));
        img.FillShape((x, y) => Sdf.Polygon(x, y, outline), Vertical(Hex("#A3A7AE"), Hex("#70747B"), 22, 150));
        img.FillShape((x, y) => Sdf.Polygon(x, y, facet), Hex("#BFC3C9").WithAlpha(0.8f));
        img.FillShape((x, y) => Sdf.Capsule(x, y, 60, 138, 210, 132, 3), Hex("#5E6168"));
    }

    private static void Flag(PixelImage img)
    {
        img.FillShape((x, y) => Sdf.RoundedBox(x - 24, y - 132, 7, 122, 5), Hex("#5D6168"));
        img.FillShape((x, y) => Sdf.RoundedBox(x - 22, y - 132, 3, 118, 2), Hex("#B9BDC4"));
        img.FillCircle(24, 14, 11, Hex("#F2B01E"));
        // A waving cloth: a band whose edges follow a sine.
        float Cloth(float x, float y)
        {
            var t = (x - 32) / 118f;
            var wave = MathF.Sin(t * MathF.PI * 1.6f) * 9f * t;
            var top = 26 + wave;
            var bottom = 108 + wave * 0.8f - t * 8f;
            var dy = MathF.Max(top - y, y - bottom);
            var dx = MathF.Max(32 - x, x - 150);
            return MathF.Max(dx, dy);
        }
        img.FillShape(Cloth, (x, y) =>
        {
            var t = (x - 32) / 118f;
            var wave = MathF.Sin(t * MathF.PI * 1.6f) * 9f * t;
            var cx = (int)MathF.Floor((x - 32) / 20f);
            var cy = (int)MathF.Floor((y - 26 - wave) / 20f);
            var dark = ((cx + cy) & 1) == 0;
            var shade = 0.82f + 0.18f * MathF.Cos(t * MathF.PI * 1.6f);
            return (dark ? Hex("#23252B") : Hex("#F4F4F0")).Scale(shade);
        }, 30, 10, 152, 124);
    }

    private static void Sparkle(PixelImage img)
    {
        img.FillCircle(64, 64, 30, (x, y) => Color.White.WithAlpha(MathF.Max(0f, 1f - MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64)) / 30f) * 0.6f));
        Glint(img, 64, 64, 60, Color.White);
    }

    private static void SoftDisc(PixelImage img)
    {
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
            {
                var d = MathF.Sqrt((x + 0.5f - 64) * (x + 0.5f - 64) + (y + 0.5f - 64) * (y + 0.5f - 64)) / 64f;
                var a = Math.Clamp(1f - d, 0f, 1f);
                img.SetPixel(x, y, Color.White.WithAlpha(a * a));
            }
    }
}
