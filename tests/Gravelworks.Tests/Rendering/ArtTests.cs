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
}
