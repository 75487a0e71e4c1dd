using Gravelworks.Platform.Rendering;

namespace Gravelworks.Tests.Rendering;

public class CameraViewTests
{
    // centre x, y; orthographic size; screen w, h; world x, y; expected screen x, y
    [Theory]
    [InlineData(0, 0, 5, 1920, 1080, 0, 0, 960, 540)]        // the centre is the screen's middle
    [InlineData(0, 0, 5, 1920, 1080, 0, 5, 960, 0)]          // half the height up is the top edge
    [InlineData(0, 0, 5, 1920, 1080, 0, -5, 960, 1080)]      // y up in the world, y down on screen
    [InlineData(0, 0, 5, 1920, 1080, 1, 0, 1068, 540)]       // 108 pixels per metre
    [InlineData(10, 2, 5, 1920, 1080, 10, 2, 960, 540)]
    [InlineData(10, 2, 2.5, 1280, 720, 11, 3, 784, 216)]     // zoomed in: 144 pixels per metre
    public void World_to_screen(float cx, float cy, float size, float w, float h, float x, float y, float sx, float sy)
    {
        var view = new CameraView(new Vector2(cx, cy), size, new Vector2(w, h));
        var s = view.WorldToScreen(new Vector2(x, y));
        Assert.Equal(sx, s.X, 3);
        Assert.Equal(sy, s.Y, 3);
        var back = view.ScreenToWorld(s);
        Assert.Equal(x, back.X, 4);
        Assert.Equal(y, back.Y, 4);
    }

    [Fact]
    public void The_width_follows_the_window_shape()
    {
        var wide = new CameraView(Vector2.Zero, 5, new Vector2(1920, 1080));
        var square = new CameraView(Vector2.Zero, 5, new Vector2(1000, 1000));
        Assert.Equal(new Vector2(1920f / 108f, 10f), wide.WorldSize);
        Assert.Equal(new Vector2(10f, 10f), square.WorldSize);
    }

    [Theory]
    [InlineData(0, 0, 0.1f, true)]
    [InlineData(9.5f, 0, 0.1f, false)]     // the half width is 8.89 m
    [InlineData(9.5f, 0, 0.7f, true)]      // a shape reaching over the edge is drawn
    [InlineData(10f, 0, 0.5f, false)]
    [InlineData(0, -5.4f, 0.5f, true)]
    [InlineData(0, -6f, 0.5f, false)]
    public void Can_see_counts_the_reach_of_a_shape(float x, float y, float radius, bool seen)
    {
        var view = new CameraView(Vector2.Zero, 5, new Vector2(1920, 1080));
        Assert.Equal(seen, view.CanSee(new Vector2(x, y), radius));
    }
}
