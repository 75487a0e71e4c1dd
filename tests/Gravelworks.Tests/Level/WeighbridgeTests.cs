using Gravelworks.Core;
using Gravelworks.Level;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Input;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Tests.Level;

/// <summary>
/// Quarry Hill's weighbridge (a task spot that names no sandbox task): the barrier beyond it lifts
/// once the truck has stood a second on the green plate, not while it rolls over it nor when it
/// stops against the barrier past it.
/// </summary>
public class WeighbridgeTests : TestWorld
{
    // Past the walkthrough, full throttle from the start: the truck reaches the plate near frame 700.
    private const string ToThePlate = "3 pointer down 960 540\n4 pointer up 960 540\n24 key hold D\n";

    private static SmallBtnLift Barrier => SceneObject.Find("Barrier/Gate")!.GetComponent<SmallBtnLift>()!;

    public static TheoryData<string, string, int, bool> Runs => new()
    {
        { "let go on the plate", ToThePlate + "710 key release D\n", 900, true },
        { "held on over the plate to the barrier", ToThePlate, 1100, false },
        // Stopped against the barrier, then backed onto the plate: the plate weighs it then.
        { "backed up onto the plate", ToThePlate + "800 key release D\n860 key hold A\n905 key release A\n", 1150, true },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void The_barrier_lifts_only_for_a_truck_standing_on_the_plate(string how, string script, int frames, bool lifts)
    {
        ContentLibrary.FindDefault().Install();
        WidgetSystem.PlayScript(InputScript.Parse(script));
        GameRun.LoadFirstScene(Scenes.IndexOf("Level2"));
        Frames(frames);
        Assert.True(Barrier.isDoorOpened == lifts, $"{how}: the barrier {(Barrier.isDoorOpened ? "lifted" : "stayed shut")}");
    }

    [Fact]
    public void The_barrier_waits_a_second_of_standing_before_it_lifts()
    {
        ContentLibrary.FindDefault().Install();
        WidgetSystem.PlayScript(InputScript.Parse(ToThePlate + "710 key release D\n"));
        GameRun.LoadFirstScene(Scenes.IndexOf("Level2"));
        Frames(800); // stopped on the plate (and settled on its springs), not yet a second
        Assert.False(Barrier.isDoorOpened);
        Frames(100);
        Assert.True(Barrier.isDoorOpened);
    }
}
