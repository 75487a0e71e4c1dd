using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Widgets;
using Gravelworks.UI;

namespace Gravelworks.Tests.Level;

public class LoadingBarTests : LevelWorld
{
    private static (LoadingBar Bar, Tally Full, Tally Empty) Bar(float percentage, float speed = 10f, float maxScale = 1.55f, bool widget = false)
    {
        UseScenes(("Bars", () => { }));
        var o = new SceneObject("FuelBar");
        var bar = new SceneObject("Bar");
        bar.Transform.SetParent(o.Transform, worldPositionStays: false);
        if (widget) bar.AddComponent<RectTransform>().scale = new Vector2(0f, 1f);
        else bar.Transform.LocalScale = new Vector2(0f, 1f);
        var full = new SceneObject("Full").AddComponent<Tally>();
        var empty = new SceneObject("Empty").AddComponent<Tally>();
        var lb = o.AddComponent<LoadingBar>();
        lb.percentage = percentage;
        lb.barSpeed = speed;
        lb.maxScale = maxScale;
        lb.onFull.AddBinding(full, nameof(Tally.Add));
        lb.onEmpty.AddBinding(empty, nameof(Tally.Add));
        return (lb, full, empty);
    }

    [Fact]
    public void Increment_keeps_the_value_within_0_and_100_and_fires_full_and_empty()
    {
        var (bar, full, empty) = Bar(80);
        bar.Increment(30);
        Assert.Equal(100f, bar.percentage);
        Assert.Equal(1, full.count);
        bar.Increment(-150);
        Assert.Equal(0f, bar.percentage);
        Assert.Equal(1, empty.count);
        bar.Increment(-5); // already empty: fires again
        Assert.Equal(2, empty.count);
        bar.Increment(40);
        Assert.Equal((1, 2), (full.count, empty.count));
    }

    [Fact]
    public void A_direct_write_is_not_clamped_and_fires_nothing_the_bar_just_follows()
    {
        var (bar, full, _) = Bar(0, speed: 20, maxScale: 1.55f);
        bar.percentage = 120;
        Frames(200);
        Assert.Equal(0, full.count);
        Assert.InRange(bar.BarWidthScale, 1.2f * 1.55f - 0.03f, 1.2f * 1.55f + 0.03f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_bar_of_speed_10_moves_a_hundredth_a_frame_and_stops_within_a_hundredth_of_its_target(bool widget)
    {
        var (bar, _, _) = Bar(100, speed: 10, maxScale: 1.55f, widget: widget);
        Frames(1);
        Assert.Equal(0.01f, bar.BarWidthScale, 4);
        var moving = 1;
        for (var last = bar.BarWidthScale; moving < 400; moving++)
        {
            Frames(1);
            if (bar.BarWidthScale == last) break;
            last = bar.BarWidthScale;
        }
        Assert.InRange(moving, 154, 155);
        Assert.InRange(1.55f - bar.BarWidthScale, -0.001f, 0.0101f);
    }

    [Fact]
    public void The_bar_moves_by_frames_whatever_the_frame_time_or_the_game_time_scale()
    {
        var (bar, _, _) = Bar(100, speed: 10, maxScale: 1.55f);
        Time.TimeScale = 0f;
        Frames(10, 1f / 30f);
        Assert.Equal(0.1f, bar.BarWidthScale, 4);
    }

    [Fact]
    public void A_step_larger_than_the_dead_band_overshoots_and_swings_between_two_widths()
    {
        var (bar, _, _) = Bar(50, speed: 40, maxScale: 1f); // target 0.5, steps of 0.04
        Frames(100);
        var widths = new HashSet<float>();
        for (var i = 0; i < 6; i++)
        {
            Frames(1);
            widths.Add(MathF.Round(bar.BarWidthScale, 4));
        }
        Assert.Equal(2, widths.Count);
        Assert.Equal([0.48f, 0.52f], widths.Order());
    }

    // ---- walkthrough --------------------------------------------------------------------------

    private static WalkThroughSkip Walkthrough(out Tally moved)
    {
        UseScenes(("Tutorial", () => { }));
        moved = new SceneObject("Next").AddComponent<Tally>();
        var skip = new SceneObject("Walkthrough").AddComponent<WalkThroughSkip>();
        skip.onTouchScreen.AddBinding(moved, nameof(Tally.Add));
        return skip;
    }

    [Fact]
    public void A_click_moves_the_walkthrough_on_once_only()
    {
        Walkthrough(out var moved);
        Script("""
            5 pointer down 960 540
            6 pointer up 960 540
            20 pointer down 100 100
            21 pointer up 100 100
            """);
        Play(4);
        Assert.Equal(0, moved.count);
        Play(30);
        Assert.Equal(1, moved.count);
    }

    [Fact]
    public void A_finger_already_down_before_the_walkthrough_starts_does_not_count()
    {
        UseScenes(("Tutorial", () => { }));
        Script("""
            1 pointer down 960 540
            40 pointer up 960 540
            50 pointer down 960 540
            """);
        Play(10); // the press began before the walkthrough existed
        var moved = new SceneObject("Next").AddComponent<Tally>();
        var skip = new SceneObject("Walkthrough").AddComponent<WalkThroughSkip>();
        skip.onTouchScreen.AddBinding(moved, nameof(Tally.Add));
        Play(35);
        Assert.Equal(0, moved.count);
        Play(10);
        Assert.Equal(1, moved.count);
    }
}
