using Gravelworks.Level;
using Gravelworks.Machines;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Physics;
using Gravelworks.UI;

namespace Gravelworks.Tests.Level;

/// <summary>Faults of the level objects that no level design should have to work round.</summary>
public class LevelFaultTests : LevelWorld
{
    /// <summary>Room above the tallest machine that a raised gate leaves for a bounce on the way under it.</summary>
    private const float GateHeadroom = 0.5f;

    [Theory]
    [InlineData("Level6")]
    [InlineData("Level9")]
    [InlineData("SpringStep")]
    [InlineData("YardDelivery")]
    public void A_raised_gate_clears_the_tallest_machine_of_the_level(string level)
    {
        StartLevel(level);
        Play(2);
        var tallest = SceneObject.FindObjectsOfType<MachineController>().Max(Height);
        var gates = SceneObject.FindObjectsOfType<SmallBtnLift>().Where(g => g.isYAxis && g.moveSpeedY > 0f).ToList();
        Assert.NotEmpty(gates);
        foreach (var gate in gates)
        {
            var rise = gate.upperLiftMaxYAxis - gate.Transform.LocalPosition.Y;
            var gap = gate.GetComponent<BoxCollider2D>()!.Bounds.Min.Y + rise - Ground(gate);
            Assert.True(gap >= tallest + GateHeadroom, $"{level}: the raised gate leaves {gap:0.00} m, the tallest machine is {tallest:0.00} m high");
        }
    }

    // A machine's height from the bottom of its wheels to the top of its highest solid part.
    private static float Height(MachineController machine)
    {
        var colliders = new List<Collider2D>();
        machine.SceneObject.GetComponentsInChildren(colliders);
        var solid = colliders.Where(c => !c.isTrigger).Select(c => c.Bounds).ToList();
        return solid.Max(b => b.Max.Y) - solid.Min(b => b.Min.Y);
    }

    // The closed gate stands on the ground.
    private static float Ground(SmallBtnLift gate) => gate.GetComponent<BoxCollider2D>()!.Bounds.Min.Y;

    [Fact]
    public void A_crate_pushed_against_the_finish_barrier_does_not_hold_the_truck_off_the_finish()
    {
        StartLevel("Level1");
        Script("3 pointer down 960 540\n4 pointer up 960 540\n10 joystick DriveJoystick 1 0\n");
        Play(1);
        var barrier = ExitScript.Instance!.Transform.Position.X;
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector2(barrier - 3f, 0.7f);
        crate.AddComponent<Rigidbody2D>().mass = 300;
        crate.AddComponent<BoxCollider2D>().size = new Vector2(1.4f, 1.4f);
        var menu = MenuManager.Instance!;
        for (var frame = 0; frame < 60 * 30 && !menu.IsFinished; frame++) Play(1);
        Assert.True(menu.IsFinished, $"the truck stood at x = {FindAny("Truck").Transform.Position.X:0.00} behind the crate at {crate.Transform.Position.X:0.00}, the barrier at {barrier}");
        Assert.True(crate.Transform.Position.X < barrier, "the crate went through the barrier");
    }

    [Theory]
    [InlineData(1440, true)]   // let go on the plateau: the truck stops in the bay
    [InlineData(null, false)]  // full throttle through the bay and over the quarry edge
    public void A_parking_bay_finishes_only_a_machine_that_stops_in_it(int? letGo, bool finishes)
    {
        StartLevel("Level2");
        // Both stop on the weighbridge halfway up until its barrier lifts.
        Script("3 pointer down 960 540\n4 pointer up 960 540\n24 joystick DriveJoystick 1 0\n710 joystick DriveJoystick 0 0\n900 joystick DriveJoystick 1 0\n"
            + (letGo is { } f ? $"{f} joystick DriveJoystick 0 0\n" : ""));
        var menu = MenuManager.Instance!;
        for (var frame = 0; frame < 60 * 35 && !menu.IsFinished; frame++) Play(1);
        Assert.Equal(finishes, menu.IsFinished);
    }

    [Theory]
    [InlineData("TipTheLoad", "A")] // the knock at the wheel stop no longer throws the load into the pit
    [InlineData("TeamWork", "D")]   // the loader can no longer shove the truck into the yard: the low bar stops it
    public void The_machine_job_is_needed_holding_one_key_does_not_finish(string level, string key)
    {
        StartLevel(level);
        Script($"3 pointer down 960 540\n4 pointer up 960 540\n5 key hold {key}\n");
        var menu = MenuManager.Instance!;
        for (var frame = 0; frame < 60 * 60 && !menu.IsFinished; frame++) Play(1);
        Assert.False(menu.IsFinished, $"holding {key} finished {level} after {menu.PlayTime:0.0} s");
    }
}
