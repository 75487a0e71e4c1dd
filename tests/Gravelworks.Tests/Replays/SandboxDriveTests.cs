/*
 * Plays the sandbox level from start to finish of an input script and checks where the machines,
 * coins and controls end up. Each test opens the level with a script, steps the world to chosen
 * frame numbers with RunTo, and reads positions and state between the steps. Script lines begin
 * with the frame at which they act, so the frames given to RunTo must fall on the right side of
 * them. Limits on distance and speed are loose, because the motion comes from the physics
 * simulation.
 */
using Gravelworks.Core;
using Gravelworks.Machines;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Input;
using Gravelworks.Platform.Physics;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Tests.Replays;

/// <summary>The sandbox level from its content files, driven by input scripts as a player would.</summary>
public class SandboxDriveTests : TestWorld
{
    private const int ReleaseFrame = 150; // the frame sandbox-drive.input lets the stick go

    public static string ReplayPath(string name) => Path.Combine(AppContext.BaseDirectory, "Replays", name);

    /// <summary>
    /// Frames run so far in this test. xUnit makes a new instance for each test case, so it starts
    /// at 0 along with the script.
    /// </summary>
    private int _frame;

    /// <summary>
    /// The content must be installed before the scene is loaded from it, and the script is set
    /// before the load so that it is in place from the first frame.
    /// </summary>
    private static void Open(InputScript script)
    {
        ContentLibrary.FindDefault().Install();
        WidgetSystem.PlayScript(script);
        GameRun.LoadFirstScene(Scenes.IndexOf("Sandbox"));
    }

    /// <summary>
    /// Takes a frame number counted from the start, not a number of frames to add: RunTo(15) after
    /// RunTo(1) runs 14 more. A target already reached runs nothing.
    /// </summary>
    private void RunTo(int frame)
    {
        for (; _frame < frame; _frame++) Frames(1);
    }

    /// <summary>
    /// Looks the machine up by name on each call, so after a restart it finds the body in the new
    /// scene rather than one kept from the old.
    /// </summary>
    private static Rigidbody2D Body(string machine) => SceneObject.Find(machine)!.GetComponent<Rigidbody2D>()!;

    private static int CoinsLeft => SceneObject.FindAllWithTag("Coin").Length;

    [Fact]
    public void The_recorded_drive_takes_the_truck_right_through_coins_and_it_stands_still_once_released()
    {
        Open(InputScript.Load(ReplayPath("sandbox-drive.input")));
        // One frame runs first, so that the starting values are read from a scene that is already
        // going.
        RunTo(1);
        var start = Body("Truck").Position;
        var loaderStart = Body("Loader").Position;
        var coinsAtStart = CoinsLeft;
        var walletAtStart = CloudVariables.Instance.Coins;

        RunTo(ReleaseFrame);
        var truck = Body("Truck");
        Assert.True(truck.Position.X - start.X > 8f, $"the truck only reached x = {truck.Position.X} from {start.X}");
        Assert.True(truck.Velocity.X > 3f, $"the truck was not driving when released: {truck.Velocity}");
        var picked = coinsAtStart - CoinsLeft;
        Assert.True(picked >= 1, "no coin was picked up on the way");
        // Each coin picked up is worth 5: three fewer coins in the scene must mean 15 more in the
        // wallet.
        Assert.Equal(walletAtStart + 5 * picked, CloudVariables.Instance.Coins);
        Assert.Equal(CloudVariables.Instance.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture),
            SceneObject.Find(CoinsManager.CoinsTextName)!.GetComponent<TextLabel>()!.Text);

        // Braked at once on release: after the nose dive settles it no longer moves.
        RunTo(ReleaseFrame + 150);
        var settled = truck.Position;
        // Thirty frames lie between the two positions, so a slow creep shows up as distance even
        // when the speed looks small.
        RunTo(ReleaseFrame + 180);
        Assert.True(truck.Velocity.Length() < 0.05f, $"the truck still moves at {truck.Velocity} m/s");
        Assert.True(Vector2.Distance(settled, truck.Position) < 0.02f, $"the truck crept from {settled} to {truck.Position}");
        Assert.InRange(truck.Rotation, -3f, 3f);

        // The other machine stood braked all along.
        Assert.True(MathF.Abs(loaderStart.X - Body("Loader").Position.X) < 0.05f, $"the loader moved from {loaderStart} to {Body("Loader").Position}");
    }

    [Theory]
    [InlineData("joystick VehicleJoystick 1 0", 1)]
    [InlineData("joystick VehicleJoystick -1 0", -1)]
    [InlineData("key hold D", 1)]
    [InlineData("key hold A", -1)]
    [InlineData("axis LeftX 1", 1)]
    [InlineData("axis LeftX -0.6", -1)]
    public void The_stick_its_keys_and_the_gamepad_drive_the_truck(string command, int direction)
    {
        Open(InputScript.Parse($"2 {command}\n")); // frame 1 starts the loader switched off, which centres the stick
        RunTo(1);
        var start = Body("Truck").Position.X;
        RunTo(60);
        var moved = Body("Truck").Position.X - start;
        // Multiplying by the direction lets one limit serve both ways: a move of -2 m with
        // direction -1 counts as 2.
        Assert.True(moved * direction > 1f, $"'{command}' moved the truck by {moved} m");
    }

    [Fact]
    public void The_arrows_switch_control_to_the_loader_and_back_wrapping_round()
    {
        Open(InputScript.Parse("""
            10 tap NextMachine
            20 joystick VehicleJoystick -1 0
            70 joystick VehicleJoystick release
            110 tap NextMachine
            120 tap PreviousMachine
            """));
        RunTo(15);
        var manager = CarInputManager.Instance!;
        var truck = SceneObject.Find("Truck")!.GetComponent<MachineController>()!;
        var loader = SceneObject.Find("Loader")!.GetComponent<MachineController>()!;
        Assert.Same(loader, manager.currentMachineController);
        Assert.False(truck.IsActive);
        Assert.True(SceneObject.Find("LoaderName")!.ActiveSelf);
        // Find gives null for the label of the machine not in control, so the hidden label is
        // checked by its absence and not by ActiveSelf.
        Assert.Null(SceneObject.Find("TruckName"));

        // Read at frame 15, after the switch but before the stick is pushed at frame 20, so the
        // whole drive is measured.
        var truckAt = Body("Truck").Position.X;
        var loaderAt = Body("Loader").Position.X;
        RunTo(100);
        Assert.True(loaderAt - Body("Loader").Position.X > 2f, "the loader did not drive");
        Assert.True(MathF.Abs(Body("Truck").Position.X - truckAt) < 0.05f, $"the parked truck moved from {truckAt} to {Body("Truck").Position.X}");

        RunTo(115); // next from the last machine wraps to the first
        Assert.Same(truck, manager.currentMachineController);
        Assert.True(SceneObject.Find("TruckName")!.ActiveSelf);
        RunTo(125); // previous from the first wraps to the last
        Assert.Same(loader, manager.currentMachineController);
    }

    [Theory]
    [InlineData("E")]
    [InlineData("Q")] // back from the first machine wraps to the last
    public void The_selector_keys_switch_machines_as_the_arrows_do(string key)
    {
        Open(InputScript.Parse($"10 key press {key}\n"));
        RunTo(15);
        Assert.Same(SceneObject.Find("Loader")!.GetComponent<MachineController>(), CarInputManager.Instance!.currentMachineController);
        Assert.True(SceneObject.Find("LoaderName")!.ActiveSelf);
        Assert.Null(SceneObject.Find("TruckName"));
    }

    [Theory]
    [InlineData("key press R")]
    [InlineData("pad press Select")]
    public void R_or_the_gamepads_select_starts_the_sandbox_again_with_its_coins_back(string command)
    {
        // D is let go at frame 100, before the restart at 110, so no held key drives the truck
        // away from its start again.
        Open(InputScript.Parse($"2 key hold D\n100 key release D\n110 {command}\n"));
        RunTo(1);
        var start = Body("Truck").Position.X;
        var coinsAtStart = CoinsLeft;
        // Frame 105 lies after the drive and before the restart, the one place where both the
        // distance and the missing coins can be seen.
        RunTo(105);
        Assert.True(Body("Truck").Position.X - start > 4f, "the truck did not drive before the restart");
        Assert.True(CoinsLeft < coinsAtStart, "no coin was picked up before the restart");

        RunTo(115);
        Assert.Equal("Sandbox", Scenes.ActiveScene.Name);
        Assert.True(MathF.Abs(Body("Truck").Position.X - start) < 0.5f, $"the truck is at x = {Body("Truck").Position.X}, not back at {start}");
        Assert.Equal(coinsAtStart, CoinsLeft);
        // The pattern is false both when the object is not found and when it is found switched
        // off, and either will do here.
        Assert.False(SceneObject.Find("FreeLook/View") is { ActiveSelf: true }, "Select also switched the free look on");
    }
}
