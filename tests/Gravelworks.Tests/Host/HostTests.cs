using Gravelworks.Core;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Host;
using Gravelworks.Platform.Store;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Tests.Host;

public class HostTests : TestWorld
{
    private static readonly List<string> Calls = [];
    private static IKeyValueStore? _storeSeen;

    private static void First()
    {
        _storeSeen = KeyValueStore.Current;
        Calls.Add("first");
    }

    private static void Second() => Calls.Add("second");

    [Fact]
    public void Added_reset_steps_run_once_each_in_the_order_added_after_the_platform_layers()
    {
        PlatformRun.AddResetStep(First);
        PlatformRun.AddResetStep(Second);
        PlatformRun.AddResetStep(First);
        Calls.Clear();

        var store = new MemoryKeyValueStore();
        GameRun.Reset(store, TestClock());

        Assert.Equal(["first", "second"], Calls);
        Assert.Same(store, _storeSeen);
    }

    [Fact]
    public void A_frame_reads_input_for_the_widgets_then_runs_the_engine_at_the_reference_size_unless_told_a_window_size()
    {
        UseScenes(("S", () => { }));
        Frame.Step(1f / 60f, 800, 600);
        Assert.Equal(new Vector2(800, 600), WidgetSystem.ScreenSize);

        Frame.Step(1f / 60f);

        Assert.Equal(WidgetSystem.ReferenceSize, WidgetSystem.ScreenSize);
        Assert.Equal(2, Platform.Input.Input.FrameNumber);
        Assert.Equal(2, Time.FrameCount);
    }
}
