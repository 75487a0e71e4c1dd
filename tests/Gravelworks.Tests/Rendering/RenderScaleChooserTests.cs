using Gravelworks.Desktop.Rendering;

namespace Gravelworks.Tests.Rendering;

public class RenderScaleChooserTests
{
    private const int W = RenderScaleChooser.Window;
    private const int Start = RenderScaleChooser.Settle;

    /// <summary>Runs the chooser over frames whose work may depend on the scale; returns the last scale and how often it changed.</summary>
    private static (float Scale, int Changes) Run(RenderScaleChooser chooser, int frames, Func<int, float, double> workMs)
    {
        var scale = chooser.Scale;
        var changes = 0;
        for (var i = 0; i < frames; i++)
        {
            var next = chooser.Observe(workMs(i, scale));
            if (next != scale) changes++;
            scale = next;
        }
        return (scale, changes);
    }

    // Work of a frame: a fixed part (input, game, widgets, swap) and the world's pixels, which go with the scale squared.
    private static Func<int, float, double> Cost(double fixedMs, double worldMs) => (_, s) => fixedMs + worldMs * s * s;

    /// <summary>Frame work that repeats a cycle of times, whatever the scale.</summary>
    public static TheoryData<string, double[], int, float> Sequences => new()
    {
        { "every frame fits", [12.0], Start + 20 * W, 1f },
        { "every frame misses: one window lowers one step", [20.0], Start + W, 1f - RenderScaleChooser.Step },
        { "frames that never fit go down to the smallest scale", [40.0], Start + 30 * W, RenderScaleChooser.Smallest },
        { "one miss in ten is made up by the cap", [20.0, 12, 12, 12, 12, 12, 12, 12, 12, 12], Start + 20 * W, 1f },
        { "one miss in five lowers", [20.0, 12, 12, 12, 12], Start + W, 1f - RenderScaleChooser.Step },
        { "hitches (a load, a stalled machine) are not the drawing", [90.0, 12, 12, 12, 12, 12, 12, 12, 12, 12], Start + 20 * W, 1f },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Frame_work_sequences(string _, double[] cycle, int frames, float expected) =>
        Assert.Equal(expected, Run(new RenderScaleChooser(adaptive: true), frames, (i, _) => cycle[i % cycle.Length]).Scale);

    [Theory]
    // At full scale 4 + 14 = 18 ms misses; at 0.875 4 + 10.7 fits, and a step up would not.
    [InlineData(4.0, 14.0, 0.875f)]
    // Half of the work is the world: two steps down before it fits.
    [InlineData(9.0, 12.0, 0.75f)]
    public void It_settles_on_the_largest_scale_that_fits_and_stays(double fixedMs, double worldMs, float expected)
    {
        var (scale, changes) = Run(new RenderScaleChooser(adaptive: true), Start + 200 * W, Cost(fixedMs, worldMs));
        Assert.Equal(expected, scale);
        Assert.Equal((int)Math.Round((1f - expected) / RenderScaleChooser.Step), changes);
    }

    [Fact]
    public void After_a_busy_spell_it_goes_back_up()
    {
        // Two seconds of a busy machine, then frames with plenty of room.
        var (scale, _) = Run(new RenderScaleChooser(adaptive: true), Start + 40 * W, (i, _) => i < Start + 2 * W ? 20.0 : 7.0);
        Assert.Equal(1f, scale);
    }

    [Fact]
    public void A_step_up_that_does_not_hold_is_not_tried_again()
    {
        // The world's cost does not follow the pixels here: full scale misses, anything below has
        // room, so it is tempted back up; it goes up once, drops again and stays.
        var (scale, changes) = Run(new RenderScaleChooser(adaptive: true), Start + 300 * W, (_, s) => s >= 1f ? 18.0 : 8.0);
        Assert.Equal(1f - RenderScaleChooser.Step, scale);
        Assert.Equal(3, changes);
    }

    [Fact]
    public void The_frames_after_a_scene_load_are_left_out()
    {
        var chooser = new RenderScaleChooser(adaptive: true);
        Run(chooser, Start + W / 2, (_, _) => 12.0);
        chooser.Restart();
        // Its first frames make pictures and compile: long, but not hitches; then it fits again.
        var (scale, _) = Run(chooser, Start + 10 * W, (i, _) => i < RenderScaleChooser.Settle ? 40.0 : 12.0);
        Assert.Equal(1f, scale);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.75f)]
    public void A_fixed_scale_or_a_graphics_card_keeps_its_scale(float fixedScale) =>
        Assert.Equal(fixedScale, Run(new RenderScaleChooser(adaptive: false, fixedScale), Start + 10 * W, (_, _) => 40.0).Scale);
}
