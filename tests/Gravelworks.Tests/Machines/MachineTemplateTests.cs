/*
 * Places a machine template in a small JSON scene with flat ground and a Hud joystick, then works
 * it through its on-screen sticks and buttons. Load parses the scene, makes it the build list and
 * loads it at once; the tests then alternate Hold, which sets a stick, with Frames, which lets the
 * game run. Results are read back by object path through Get and Measure. A held stick keeps its
 * value until the next Hold on it, so a test centres the stick before it checks that a part stays
 * put.
 */
using Gravelworks.Machines;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Physics;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Tests.Machines;

/// <summary>Each machine template placed on flat ground with a drive stick and worked through its own joysticks.</summary>
public class MachineTemplateTests : TestWorld
{
    /// <summary>
    /// The template name is also the root of the paths looked up later, such as "Loader/Arm". The
    /// extra text is pasted straight after the last object of the array, so it has to bring its own
    /// leading comma.
    /// </summary>
    private static void Load(string template, string extra = "")
    {
        ContentLibrary.FindDefault().Install();
        var file = SceneFileLoader.Parse($$"""
            { "name": "Test", "objects": [
              { "name": "Ground", "position": [0, -0.5], "components": [ { "type": "BoxCollider2D", "size": [200, 1] } ] },
              { "name": "Hud", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Drive", "components": [ { "type": "RectTransform" }, { "type": "OnScreenJoystick", "axisOptions": "Horizontal" } ] } ] },
              { "template": "{{template}}", "position": [0, 0.05],
                "overrides": { ".": { "MachineController": { "isActiveOnStart": true, "vehicleJoystick": "Hud/Drive" } } } }
              {{extra}}
            ] }
            """, "test.json");
        Scenes.SetBuildList([new Loaded(file)]);
        Scenes.LoadSceneNow(0);
    }

    /// <summary>
    /// Puts a scene parsed in memory into the build list, so a test needs no scene file on disk.
    /// </summary>
    private sealed class Loaded(SceneFileLoader.SceneFile file) : SceneSource
    {
        public override string Name => file.Name;
        public override PreparedScene Prepare() => new(file.Roots);
    }

    /// <summary>
    /// Fails with the path as its message, so a renamed part in a template shows up by name rather
    /// than as a null reference later.
    /// </summary>
    private static SceneObject Get(string path) => SceneObject.Find(path) ?? throw new InvalidOperationException(path);

    /// <summary>
    /// Sets the stick, then begins a widget frame at a fixed 1920 x 1080 screen before the next
    /// game frame runs. The value stays until the stick is held again, and (0, 0) is how the tests
    /// let go.
    /// </summary>
    private static void Hold(string stick, float x, float y)
    {
        Get(stick).GetComponent<OnScreenJoystick>()!.HoldFromScript(new Vector2(x, y));
        WidgetSystem.BeginFrame(1920, 1080);
    }

    /// <summary>
    /// Reads one number from a part, in the unit the word asks for: degrees, local units or a
    /// scale. An unknown word is no error; it falls through to the world height.
    /// </summary>
    private static float Measure(string path, string what)
    {
        var t = Get(path).Transform;
        return what switch
        {
            "angle" => t.Rotation - t.Root.Rotation, // against the machine, which may rock
            "x" => t.LocalPosition.X,
            "height" => t.LocalScale.Y,
            _ => t.Position.Y,
        };
    }

    // A template, one of its sticks held one way for a second, the part that moves and how much at least (signed).
    public static TheoryData<string, string, float, float, string, string, float> Works => new()
    {
        { "MobileCrane", "Controls/ArmStick", 0f, 1f, "Boom", "angle", 15f },
        { "MobileCrane", "Controls/ArmStick", 1f, 0f, "Boom/S1", "x", 1.2f },
        { "MobileCrane", "Controls/ToolStick", 0f, -1f, "Rope", "height", 1f },
        { "MagnetCrane", "Controls/ArmStick", 0f, -1f, "Boom", "angle", -15f },
        { "MagnetCrane", "Controls/ToolStick", 0f, -1f, "Rope", "height", 1f },
        { "Excavator", "Controls/ArmStick", 0f, -1f, "Boom", "angle", -15f },
        { "Excavator", "Controls/ArmStick", 1f, 0f, "Stick", "angle", 12f },
        { "Excavator", "Controls/ToolStick", 0f, 1f, "Bucket", "angle", 12f },
        { "Loader", "Controls/ArmStick", 0f, 1f, "Arm", "angle", 15f },
        { "Loader", "Controls/ArmStick", 1f, 0f, "Bucket", "angle", -12f },
        { "DumpTruck", "Controls/ArmStick", 0f, 1f, "Bed", "angle", 20f },
    };

    /// <summary>
    /// Runs one row of Works: settle, measure, hold the stick for 60 frames, measure again. The
    /// Loader bucket row, for example, needs a change of -12 degrees or less, while the DumpTruck
    /// bed needs +20 or more.
    /// </summary>
    [Theory]
    [MemberData(nameof(Works))]
    public void Each_stick_moves_its_part(string template, string stick, float x, float y, string part, string what, float least)
    {
        Load(template);
        Frames(60); // settle on the ground
        Assert.True(Get(template + "/Controls").ActiveSelf);
        var before = Measure(template + "/" + part, what);
        Hold(template + "/" + stick, x, y);
        Frames(60);
        var moved = Measure(template + "/" + part, what) - before;
        // The sign of the threshold picks the comparison, so a part that moves far enough the
        // wrong way still fails.
        Assert.True(least > 0 ? moved >= least : moved <= least, $"{part} {what} changed by {moved}");
        var machine = Get(template).GetComponent<MachineController>()!;
        Assert.All(machine.movingParts, p => Assert.NotNull(p.audioSource));
        // Looks at the first moving part whichever stick the row holds.
        Assert.True(machine.movingParts[0].audioSource!.IsPlaying);
        // Letting go is followed by 30 frames to come to rest before the reference is taken; the
        // drift is then measured over the next 60.
        Hold(template + "/" + stick, 0f, 0f);
        Frames(30);
        var held = Measure(template + "/" + part, what);
        Frames(60);
        Assert.InRange(Measure(template + "/" + part, what) - held, -1f, 1f); // let go, it holds
    }

    /// <summary>
    /// No override switches this machine on and no drive stick is in the scene, so the Loader runs
    /// with its template's own settings.
    /// </summary>
    [Fact]
    public void A_parked_machine_shows_no_controls_and_its_arms_hold()
    {
        ContentLibrary.FindDefault().Install();
        var file = SceneFileLoader.Parse("""
            { "name": "Test", "objects": [
              { "name": "Ground", "position": [0, -0.5], "components": [ { "type": "BoxCollider2D", "size": [200, 1] } ] },
              { "template": "Loader", "position": [0, 0.05] } ] }
            """, "test.json");
        Scenes.SetBuildList([new Loaded(file)]);
        Scenes.LoadSceneNow(0);
        Frames(60);
        // This is the world rotation, not the angle against the machine that Measure gives, so
        // rocking of the whole machine counts against the one degree allowed below.
        var angle = Get("Loader/Arm").Transform.Rotation;
        Frames(120);
        Assert.False(Get("Loader").Transform.Find("Controls")!.SceneObject.ActiveSelf);
        Assert.InRange(Get("Loader/Arm").Transform.Rotation - angle, -1f, 1f);
    }

    /// <summary>
    /// Follows a whole lift: reel out, pick, reel in, drop. The same button picks the crate up and
    /// lets it go, so the number of clicks matters.
    /// </summary>
    [Fact]
    public void The_crane_hook_lifts_a_crate_and_sets_it_down()
    {
        Load("MobileCrane", """, { "name": "Crate", "tag": "Pickable", "position": [4.3, 0.45], "components": [ { "type": "Rigidbody2D", "mass": 8 }, { "type": "BoxCollider2D", "size": [0.8, 0.8] } ] }""");
        Frames(60);
        Hold("MobileCrane/Controls/ArmStick", 0f, 0f);
        var hook = Get("MobileCrane/Hook").GetComponent<HookCatcher>()!;
        var crate = Get("Crate");
        Hold("MobileCrane/Controls/ToolStick", 0f, -1f); // reel out until the hook meets the crate
        // Stops on the frame the hook reports the crate, or gives up after 400 frames so that a
        // miss ends in the assertion below instead of an endless loop.
        for (var i = 0; i < 400 && hook.Candidate != crate; i++) Frames(1);
        Assert.Same(crate, hook.Candidate);
        Get("MobileCrane/Controls/PickButton").GetComponent<Button>()!.Click();
        Hold("MobileCrane/Controls/ToolStick", 0f, 1f);
        Frames(90);
        Assert.True(hook.IsHolding);
        Assert.True(crate.Transform.Position.Y > 1.5f, $"crate at {crate.Transform.Position.Y}");
        Hold("MobileCrane/Controls/ToolStick", 0f, 0f);
        Get("MobileCrane/Controls/PickButton").GetComponent<Button>()!.Click();
        Frames(120);
        Assert.False(hook.IsHolding);
        // The ground's top is at y = 0 and the crate is 0.8 high, so at rest its centre is at 0.4.
        Assert.InRange(crate.Transform.Position.Y, 0.3f, 0.5f);
    }

    [Fact]
    public void A_crate_carried_on_the_hook_rides_upright_while_the_crane_drives_and_brakes()
    {
        // The hook swings when the crane starts and stops; the crate it holds passes through the
        // hook's layer, so the swing cannot kick it round (it used to end up on its side).
        Load("MobileCrane", """, { "name": "Crate", "tag": "Pickable", "position": [4.3, 0.55], "components": [ { "type": "Rigidbody2D", "mass": 12 }, { "type": "BoxCollider2D", "size": [1, 1] } ] }""");
        Frames(60);
        var hook = Get("MobileCrane/Hook").GetComponent<HookCatcher>()!;
        var crate = Get("Crate");
        Hold("MobileCrane/Controls/ToolStick", 0f, -1f);
        // A miss within the 400 frames isn't asserted here; it surfaces in the checks after the
        // pick.
        for (var i = 0; i < 400 && hook.Candidate != crate; i++) Frames(1);
        Get("MobileCrane/Controls/PickButton").GetComponent<Button>()!.Click();
        Hold("MobileCrane/Controls/ToolStick", 0f, 1f);
        Frames(80);
        Hold("MobileCrane/Controls/ToolStick", 0f, 0f);
        var collider = crate.GetComponent<BoxCollider2D>()!;
        Assert.Contains(Get("MobileCrane/Hook").Layer, collider.ignoreLayers);
        Hold("Hud/Drive", 1f, 0f);
        Frames(150);
        Hold("Hud/Drive", 0f, 0f);
        // Checked on every frame after braking, because a crate that tips and swings back would
        // pass a single check at the end.
        for (var i = 0; i < 120; i++)
        {
            Frames(1);
            Assert.InRange(crate.Transform.Rotation, -15f, 15f);
        }
        Assert.True(hook.IsHolding);
        Get("MobileCrane/Controls/PickButton").GetComponent<Button>()!.Click();
        Assert.Empty(collider.ignoreLayers); // let go, it meets the hook again
    }

    /// <summary>
    /// The load is dropped into the bed from above, and its low friction of 0.2 lets it slide once
    /// the bed tilts. The tail points towards negative x.
    /// </summary>
    [Fact]
    public void The_dump_truck_tips_a_load_out_over_its_tail()
    {
        Load("DumpTruck", """, { "name": "Load", "position": [-1.2, 2.2], "components": [ { "type": "Rigidbody2D", "mass": 10 }, { "type": "BoxCollider2D", "size": [1.2, 0.8], "friction": 0.2 } ] }""");
        Frames(60);
        // Proves that the load came to rest in the bed first; without this, a load that missed the
        // truck could be mistaken for one tipped out.
        Assert.InRange(Get("Load").Transform.Position.X, -2.4f, 0.3f);
        Hold("DumpTruck/Controls/ArmStick", 0f, 1f);
        Frames(180);
        Hold("DumpTruck/Controls/ArmStick", 0f, 0f);
        Frames(120);
        Assert.True(Get("Load").Transform.Position.X < -3f, $"load at {Get("Load").Transform.Position}");
    }
}
