using Gravelworks.Desktop.Rendering;

namespace Gravelworks.Tests.Rendering;

public class RenderScaleChooserTests
{
    private static float Run(RenderScaleChooser chooser, int frames, Func<int, double> frameMs)
    {
        var scale = chooser.Scale;
        for (var i = 0; i < frames; i++) scale = chooser.Observe(frameMs(i));
        return scale;
    }

    [Theory]
    [InlineData("60 frames a second", 16.7, 1f)]
    [InlineData("frames a little long", 22.0, 1f - RenderScaleChooser.Step)]
    public void One_window_of_frames_lowers_the_scale_one_step_only_when_they_run_long(string _, double ms, float expected) =>
        Assert.Equal(expected, Run(new RenderScaleChooser(adaptive: true), RenderScaleChooser.Window, _ => ms));

    [Fact]
    public void Long_frames_for_a_long_time_stop_at_the_smallest_scale() =>
        Assert.Equal(RenderScaleChooser.Smallest, Run(new RenderScaleChooser(adaptive: true), 50 * RenderScaleChooser.Window, _ => 40.0));

    [Fact]
    public void A_few_hitches_change_nothing() =>
        Assert.Equal(1f, Run(new RenderScaleChooser(adaptive: true), 10 * RenderScaleChooser.Window, i => i % 10 == 0 ? 80.0 : 12.0));

    [Fact]
    public void On_a_graphics_card_it_stays_at_full_resolution() =>
        Assert.Equal(1f, Run(new RenderScaleChooser(adaptive: false), 10 * RenderScaleChooser.Window, _ => 40.0));
}
