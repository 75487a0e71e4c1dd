using Gravelworks.Desktop.Rendering;

namespace Gravelworks.Tests.Rendering;

public class BackdropTests
{
    [Theory]
    [InlineData(500f, 400f, 720f, 500f)]  // the horizon on screen: the hills end a little under it
    [InlineData(300f, 400f, 720f, 404f)]  // never above their own foot
    [InlineData(900f, 400f, 720f, 720f)]  // never past the screen's bottom
    [InlineData(1500f, 792f, 720f, 720f)] // camera high over the horizon (its foot under the screen): to the bottom
    public void The_near_hills_end_under_the_horizon_within_the_screen(float underHorizon, float nearFoot, float h, float bottom) =>
        Assert.Equal(bottom, BackdropPainter.NearBottom(underHorizon, nearFoot, h));
}
