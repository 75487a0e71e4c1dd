using Gravelworks.Platform.Rendering;

namespace Gravelworks.Tests.Rendering;

public class ArtTests
{
    [Theory]
    [InlineData("coin")]
    [InlineData("wheel")]
    [InlineData("crate")]
    public void Round_and_square_sprites_are_solid_inside_and_clear_outside(string name)
    {
        var img = Sprites.Find(name)!.Paint();
        Assert.Equal(255, img.GetPixel(img.Width / 2, img.Height / 2).A);
        Assert.Equal(0, img.GetPixel(0, 0).A);
        // Clear pixels carry their neighbour's colour, so smoothing leaves no dark rim.
        var edge = img.GetPixel(1, img.Height / 2);
        Assert.True(edge.R + edge.G + edge.B > 0);
    }

    [Theory]
    [InlineData(FillPattern.Earth)]
    [InlineData(FillPattern.Wood)]
    [InlineData(FillPattern.Metal)]
    [InlineData(FillPattern.Stripes)]
    [InlineData(FillPattern.Stone)]
    public void Patterns_repeat_without_a_seam(FillPattern pattern)
    {
        var img = PatternArt.Paint(pattern);
        int n = img.Width;
        // Across the wrap the step between neighbours is no bigger than inside the tile.
        double Step(int x0, int y0, int x1, int y1) => Math.Abs(img.GetPixel(x0, y0).R - img.GetPixel(x1, y1).R);
        double wrapX = 0, wrapY = 0, inside = 0;
        for (var i = 0; i < n; i++)
        {
            wrapX += Step(n - 1, i, 0, i);
            wrapY += Step(i, n - 1, i, 0);
            inside += Step(n / 2 - 1, i, n / 2, i) + Step(i, n / 2 - 1, i, n / 2);
        }
        inside /= 2;
        Assert.True(wrapX <= inside * 2.5 + n * 2, $"{pattern}: seam across x {wrapX / n:0.0} against {inside / n:0.0} inside");
        Assert.True(wrapY <= inside * 2.5 + n * 2, $"{pattern}: seam across y {wrapY / n:0.0} against {inside / n:0.0} inside");
    }

    [Fact]
    public void Registering_a_sprite_makes_it_known_to_scene_files()
    {
        Sprites.Register("test-dot", 8, 8, img => img.FillCircle(4, 4, 3, Platform.Engine.Color.White));
        Assert.Equal(8, Sprites.Find("test-dot")?.Width);
        Assert.Contains(Sprites.All, s => s.Name == "test-dot");
    }

    [Theory]
    [InlineData("cloud")]
    [InlineData("coin")]
    [InlineData("wheel")]
    [InlineData("rock")]
    public void A_sprite_is_drawn_within_an_outline_that_holds_every_pixel_it_shows(string name)
    {
        var sprite = Sprites.Find(name)!;
        var img = sprite.Paint();
        var outline = img.Outline(sprite.OutlineMargin);
        Assert.NotNull(outline);
        // Convex, its corners in order: every shown pixel's corners are on the inner side of every edge.
        var pts = outline!.Select(p => new Vector2(p.X * img.Width, p.Y * img.Height)).ToArray();
        var area = 0f;
        for (var i = 0; i < pts.Length; i++) area += Cross(pts[i], pts[(i + 1) % pts.Length]);
        Assert.True(MathF.Abs(area) * 0.5f < img.Width * img.Height * 0.875f, "the outline saves an eighth of the quad at least");
        for (var y = 0; y < img.Height; y++)
            for (var x = 0; x < img.Width; x++)
            {
                if (img.GetPixel(x, y).A == 0) continue;
                foreach (var corner in new Vector2[] { new(x, y), new(x + 1, y), new(x, y + 1), new(x + 1, y + 1) })
                    for (var i = 0; i < pts.Length; i++)
                    {
                        var a = pts[i];
                        var b = pts[(i + 1) % pts.Length];
                        // On the inner side of every edge, by the margin but where the edge is the picture's own border.
                        var side = Cross(b - a, corner - a) / (b - a).Length() * MathF.Sign(area);
                        var border = (a.X == b.X && (a.X <= 0f || a.X >= img.Width)) || (a.Y == b.Y && (a.Y <= 0f || a.Y >= img.Height));
                        Assert.True(side >= (border ? 0f : sprite.OutlineMargin) - 0.01f, $"{name}: pixel ({x}, {y}) is outside the outline's edge {i}");
                    }
            }
    }

    [Fact]
    public void A_picture_with_no_clear_corners_or_nothing_shown_has_no_outline()
    {
        var full = new PixelImage(32, 32);
        full.Fill(new Gravelworks.Platform.Engine.Color(10, 20, 30));
        Assert.Null(full.Outline(2f));
        Assert.Null(new PixelImage(32, 32).Outline(2f));
    }

    [Fact]
    public void A_sprite_drawn_much_smaller_than_painted_keeps_its_whole_quad()
    {
        var cloud = Sprites.Find("cloud")!;
        Assert.True(cloud.OutlineHolds(cloud.Width, cloud.Height));
        Assert.False(cloud.OutlineHolds(cloud.Width / 8f, cloud.Height / 8f));
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;
}
