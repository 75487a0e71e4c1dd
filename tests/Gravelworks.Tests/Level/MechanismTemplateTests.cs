using Gravelworks.Level;
using Gravelworks.Machines;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Physics;
using Gravelworks.Platform.Rendering;

namespace Gravelworks.Tests.Level;

/// <summary>The mechanism templates of the content, each placed in a small scene and run.</summary>
public class MechanismTemplateTests : TestWorld
{
    private const string Ground = """{ "name": "Ground", "position": [0, -0.5], "components": [ { "type": "BoxCollider2D", "size": [200, 1] } ] }""";

    private static void Load(string objects)
    {
        ContentLibrary.FindDefault().Install();
        var file = SceneFileLoader.Parse($$"""{ "name": "Test", "objects": [ {{objects}} ] }""", "test.json");
        Scenes.SetBuildList([new Loaded(file)]);
        Scenes.LoadSceneNow(0);
    }

    private sealed class Loaded(SceneFileLoader.SceneFile file) : SceneSource
    {
        public override string Name => file.Name;
        public override PreparedScene Prepare() => new(file.Roots);
    }

    private static SceneObject Get(string path) => SceneObject.Find(path) ?? throw new InvalidOperationException(path);

    private static void Steps(int n) => Frames(n, Time.FixedDeltaTime);

    [Fact]
    public void Lift_climbs_on_its_time_table_along_its_rail()
    {
        Load("""{ "template": "Lift", "position": [2, 1] }""");
        Steps(1);
        var rail = Get("Lift/Rail").GetComponent<LineRenderer>()!;
        Assert.Equal(new Vector2(0f, 6f), Get("Lift").GetComponent<LiftRails>()!.Path);
        Assert.Equal(6.3f, rail.points[1].Y, 3);
        Steps(250); // 2 s pause, 3 s up at 2 m/s
        Assert.InRange(Get("Lift/Platform").Transform.Position.Y, 6.5f, 7.1f);
    }

    [Fact]
    public void Shuttle_lift_runs_to_its_far_point_once_and_reports_it()
    {
        Load("""
            { "name": "Done", "components": [ { "type": "Tally" } ] },
            { "template": "ShuttleLift", "position": [0, 2], "overrides": { "Platform": { "LiftManager": { "max": [4, 2],
                "onFirstRun": [ { "target": "Done", "component": "Tally", "method": "Add" } ] } } } }
            """);
        Steps(200);
        Assert.Equal(1, Get("Done").GetComponent<Tally>()!.count);
        Assert.InRange(Get("ShuttleLift/Platform").Transform.Position.X, 4f, 4.2f);
        Assert.Equal(new Vector2(4f, 0f), Get("ShuttleLift").GetComponent<LiftRails>()!.Path);
    }

    [Fact]
    public void Button_gate_opens_when_a_btn_hit_crate_lands_on_its_button()
    {
        Load(Ground + "," + """
            { "name": "Button", "position": [-3, 0.1], "components": [ { "type": "BoxCollider2D", "size": [1, 0.2] }, { "type": "RedButton", "_btnYAxisPressed": 0.03 } ] },
            { "name": "Crate", "tag": "btnHit", "position": [-3, 3], "components": [ { "type": "Rigidbody2D" }, { "type": "BoxCollider2D", "size": [0.6, 0.6] } ] },
            { "template": "ButtonGate", "position": [2, 0], "overrides": { "Gate": { "SmallBtnLift": { "redBtnScript": "Button" } } } }
            """);
        Steps(10); // the crate is still falling
        Assert.Equal(1.5f, Get("ButtonGate/Gate").Transform.LocalPosition.Y);
        Steps(200);
        Assert.InRange(Get("ButtonGate/Gate").Transform.LocalPosition.Y, 5.2f, 5.24f); // 3.7 m up: clear of the tallest machine
    }

    [Fact]
    public void Conveyor_carries_a_crate_and_runs_its_treads()
    {
        Load("""
            { "template": "Conveyor", "position": [0, 0] },
            { "name": "Crate", "position": [-2, 0.6], "components": [ { "type": "Rigidbody2D", "mass": 20 }, { "type": "BoxCollider2D", "size": [0.8, 0.8] } ] }
            """);
        Steps(40);
        Assert.Equal(2f, Get("Crate").GetComponent<Rigidbody2D>()!.Velocity.X, 2);
        Assert.NotEqual(0f, Get("Conveyor/Belt").GetComponent<BoxRenderer>()!.patternOffset.X);
        Assert.NotEqual(0f, Get("Conveyor/RollerLeft").Transform.LocalRotation);
    }

    [Fact]
    public void Roller_drum_flattens_stones_and_the_counter_fires_at_its_target()
    {
        Load(Ground + "," + """
            { "name": "Done", "components": [ { "type": "Tally" } ] },
            { "template": "StoneCounter", "overrides": { ".": { "StoneCounter": { "invokeAfterCount": 1,
                "function": [ { "target": "Done", "component": "Tally", "method": "Add" } ] } } } },
            { "template": "Stone", "position": [0, 0.3] },
            { "template": "RollerDrum", "position": [0, 3] }
            """);
        var stone = Get("Stone");
        var drum = Get("RollerDrum");
        for (var drop = 0; drop < 10 && stone.IsAlive; drop++)
        {
            drum.Transform.Position = new Vector2(stone.Transform.Position.X, 3f);
            drum.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
            Steps(60);
        }
        Assert.False(stone.IsAlive);
        Assert.Equal(1, Get("StoneCounter").GetComponent<StoneCounter>()!.stones);
        Assert.Equal(1, Get("Done").GetComponent<Tally>()!.count);
    }

    [Fact]
    public void Stone_area_counts_a_boulder_dropped_into_it()
    {
        Load(Ground + "," + """
            { "template": "StoneCounter" },
            { "template": "StoneArea", "position": [5, 0] },
            { "template": "Boulder", "position": [5, 4] },
            { "template": "Boulder", "name": "Outside", "position": [-5, 4] }
            """);
        Steps(120);
        Assert.Equal(1, Get("StoneCounter").GetComponent<StoneCounter>()!.stones);
    }

    // Frames from the first press until the pit is full, the button touched `presses` times half a
    // second apart (physics steps of 0.02 s) by a crate lifted and dropped again; then one more press
    // on the full pit.
    private static (int Frames, int Presses, int DropsAtFull, int DropsAfter, bool SpoutShown) FillAfterPresses(int presses)
    {
        Load(Ground.Replace("[200, 1]", "[6, 1]").Replace("[0, -0.5]", "[-10, -0.5]") + "," + """
            { "name": "Presses", "components": [ { "type": "Tally" } ] },
            { "template": "CementPit", "position": [0, 0], "overrides": { "Fill": { "CementCollector": {
                "onFull": [ { "target": "CementMixer/Spout", "method": "SetActive", "argument": false } ] } } } },
            { "template": "CementMixer", "position": [0, 4] },
            { "template": "FloorButton", "name": "Button", "position": [-10, 0], "overrides": { "Cap": { "RedButton": { "onBtnPressed": [
                { "target": "CementMixer/Spout", "component": "CementGenerator", "method": "StartCement" },
                { "target": "Presses", "component": "Tally", "method": "Add" } ] } } } },
            { "name": "Crate", "tag": "btnHit", "position": [-10, 0.8], "components": [ { "type": "Rigidbody2D" }, { "type": "BoxCollider2D", "size": [0.6, 0.6] } ] }
            """);
        var crate = Get("Crate");
        var spout = Get("CementMixer/Spout");
        var collector = Get("CementPit/Fill").GetComponent<CementCollector>()!;
        var tally = Get("Presses").GetComponent<Tally>()!;
        var frames = 0;
        while (tally.count == 0 && frames < 120) { Steps(1); frames++; }
        Assert.Equal(1, tally.count);
        frames = 0;
        while (!collector.IsFull && frames < 1200)
        {
            if (frames % 25 == 0 && frames / 25 < presses - 1)
            {
                crate.Transform.Position = new Vector2(-10f, 0.8f);
                crate.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
            }
            Steps(1);
            frames++;
        }
        Assert.True(collector.IsFull, $"{collector.CurrentDrops} drops after {frames} frames");
        var counted = tally.count;
        var atFull = spout.Transform.ChildCount;
        crate.Transform.Position = new Vector2(-10f, 0.8f);
        crate.GetComponent<Rigidbody2D>()!.Velocity = Vector2.Zero;
        Steps(120);
        Assert.Equal(counted + 1, tally.count);
        return (frames, counted, atFull, spout.Transform.ChildCount, spout.ActiveSelf);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(8)]
    public void Pressing_the_mixer_button_again_pours_no_faster_and_a_full_pit_takes_no_more(int presses)
    {
        var once = FillAfterPresses(1);
        var again = FillAfterPresses(presses);
        Assert.Equal(presses, again.Presses);
        Assert.Equal(once.Frames, again.Frames);
        // Twelve drops half a second apart, and the last one's fall into the pit: 5.5 s to 7 s.
        Assert.InRange(once.Frames, 275, 350);
        Assert.Equal(again.DropsAtFull, again.DropsAfter);
        Assert.False(again.SpoutShown);
    }

    [Fact]
    public void Cement_mixer_pours_into_the_pit_until_it_turns_solid()
    {
        Load(Ground.Replace("[200, 1]", "[4, 1]").Replace("[0, -0.5]", "[-10, -0.5]") + "," + """
            { "template": "CementPit", "position": [0, 0], "overrides": { "Fill": { "CementCollector": { "maxCementDrops": 12,
                "onFull": [ { "target": "CementMixer/Spout", "method": "SetActive", "argument": false } ] } } } },
            { "template": "CementMixer", "position": [0, 4] }
            """);
        var spout = Get("CementMixer/Spout");
        spout.GetComponent<CementGenerator>()!.StartCement();
        Steps(60);
        Assert.True(spout.Transform.ChildCount > 0);
        Assert.True(spout.Transform.GetChild(0).SceneObject.CompareTag(CementCollector.DropTag));
        Steps(600);
        var fill = SceneObject.Find("CementPit/Fill")!;
        var collector = fill.GetComponent<CementCollector>()!;
        Assert.True(collector.IsFull, $"{collector.CurrentDrops} drops; {string.Join(" ", Enumerable.Range(0, spout.Transform.ChildCount).Select(i => spout.Transform.GetChild(i).Position))}");
        Assert.True(collector.IsFull);
        Assert.False(fill.GetComponent<BoxCollider2D>()!.IsTrigger);
        Assert.Equal(1f, fill.Transform.LocalScale.Y, 3);
        Assert.False(spout.ActiveSelf);
    }
}
