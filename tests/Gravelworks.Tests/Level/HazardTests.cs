using Gravelworks.Level;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Tests.Level;

public sealed class HazardTests : ObjectWorld
{
    // A machine whose tagged part sits (2, 1) from its root, floating towards a hole at (0, 0).
    private const string Machine = """
        { "name": "Machine", "position": [-6, -1], "components": [ { "type": "Rigidbody2D", "gravityScale": 0 }, { "type": "BoxCollider2D", "size": [0.5, 0.5] } ],
          "children": [ { "name": "Part", "tag": "Car", "position": [2, 1], "components": [ { "type": "BoxCollider2D", "size": [0.5, 0.5] } ] } ] }
        """;

    private const string Hole = """
        { "name": "Hole", "components": [ { "type": "CircleCollider2D", "isTrigger": true, "radius": 0.5 },
            { "type": "BlackHole", "teg": "Car", "blackHoleOutput": "Out", "objOffset": [0, 3] } ] },
        { "name": "Out", "position": [10, 5] }
        """;

    private static void DriveIntoHole()
    {
        Body("Machine").Velocity = new Vector2(5f, 0f);
        for (var i = 0; i < 120 && At("Machine/Part").X < 9f; i++) Play(1);
        // The frame of the jump: from here on nothing moves but what the physics separates.
        Body("Machine").Velocity = Vector2.Zero;
    }

    [Fact]
    public void The_hole_moves_the_machine_so_its_tagged_part_lands_on_the_exit()
    {
        LoadObjects(Machine + "," + Hole);
        Play(2);
        DriveIntoHole();
        Assert.Equal(new Vector2(10f, 5f), At("Machine/Part"));
        Assert.Equal(new Vector2(8f, 4f), At("Machine"));
    }

    [Fact]
    public void Untagged_objects_fall_in_and_stay()
    {
        LoadObjects(Hole + "," + Floater("Stone", "Untagged", -2f, 0f));
        Body("Stone").Velocity = new Vector2(4f, 0f);
        Play(40);
        Assert.True(At("Stone").X is > 0f and < 4f, $"stone at {At("Stone")}");
    }

    [Fact]
    public void The_load_inside_the_area_goes_along_and_a_load_that_left_stays()
    {
        LoadObjects(Machine + "," + Hole + "," +
            """{ "name": "Area", "position": [-20, 0], "components": [ { "type": "BoxCollider2D", "isTrigger": true, "size": [6, 2] }, { "type": "BlackHoleObjects", "holdableObjTag": "Load" } ] },""" +
            Floater("Load1", "Load", -21f, 0f) + "," + Floater("Load2", "Load", -19f, 0f) + "," + Floater("Leaver", "Load", -20f, 0.5f) + "," +
            Floater("Other", "Untagged", -22f, 0.5f));
        Play(2);
        Assert.Equal(3, Get<BlackHoleObjects>("Area").HeldObjects.Count);
        Find("Leaver").Transform.Position = new Vector2(-30f, 0f);
        Play(2);
        // Entries of one step come in the physics' order.
        Assert.Equal(["Load1", "Load2"], Get<BlackHoleObjects>("Area").HeldObjects.Select(o => o.Name).Order());

        DriveIntoHole();
        // Both were put on the exit + offset, on top of each other; the physics pushes them apart.
        var target = new Vector2(10f, 8f);
        Assert.True(Vector2.Distance(At("Load1"), target) < 1f, $"Load1 at {At("Load1")}");
        Assert.True(Vector2.Distance(At("Load2"), target) < 1f, $"Load2 at {At("Load2")}");
        Assert.Equal(new Vector2(-30f, 0f), At("Leaver"));
        Assert.Equal(new Vector2(-22f, 0.5f), At("Other"));
    }

    [Fact]
    public void A_hole_that_names_its_load_area_sends_only_that_areas_load_along()
    {
        const string area = """{ "name": "{0}", "position": [{1}, 0], "components": [ { "type": "BoxCollider2D", "isTrigger": true, "size": [4, 2] }, { "type": "BlackHoleObjects", "holdableObjTag": "Load" } ] }""";
        LoadObjects(Machine + "," +
            """
            { "name": "Hole", "components": [ { "type": "CircleCollider2D", "isTrigger": true, "radius": 0.5 },
                { "type": "BlackHole", "teg": "Car", "blackHoleOutput": "Out", "objOffset": [0, 3], "loadArea": "Second" } ] },
            { "name": "Out", "position": [10, 5] },
            """ +
            area.Replace("{0}", "First").Replace("{1}", "-20") + "," + area.Replace("{0}", "Second").Replace("{1}", "-30") + "," +
            Floater("Left", "Load", -20f, 0f) + "," + Floater("Taken", "Load", -30f, 0f));
        Play(2);
        DriveIntoHole();
        Assert.True(Vector2.Distance(At("Taken"), new Vector2(10f, 8f)) < 1f, $"Taken at {At("Taken")}");
        Assert.Equal(new Vector2(-20f, 0f), At("Left"));
    }

    [Fact]
    public void A_tagged_object_with_two_colliders_is_listed_twice_and_a_gone_one_is_skipped()
    {
        LoadObjects("""
            { "name": "Area", "components": [ { "type": "BoxCollider2D", "isTrigger": true, "size": [6, 2] }, { "type": "BlackHoleObjects", "holdableObjTag": "Load" } ] },
            { "name": "Twin", "tag": "Load", "components": [ { "type": "Rigidbody2D", "gravityScale": 0 }, { "type": "BoxCollider2D", "size": [0.4, 0.4] }, { "type": "CircleCollider2D", "radius": 0.2, "offset": [1, 0] } ] },
            """ + Floater("Doomed", "Load", 2f, 0f));
        Play(2);
        var area = Get<BlackHoleObjects>("Area");
        Assert.Equal(["Doomed", "Twin", "Twin"], area.HeldObjects.Select(o => o.Name).Order());
        var doomed = Find("Doomed");
        EngineObject.Destroy(doomed);
        Play(1);
        area.ShiftObjectsToBlackHoleOutput(new Vector2(50f, 50f));
        Assert.Equal(new Vector2(50f, 50f), At("Twin"));
    }

    private const string Bomb = """
        { "name": "Bomb", "position": [0, 0], "components": [ { "type": "Rigidbody2D", "gravityScale": 0 }, { "type": "CircleCollider2D", "radius": 0.3 },
            { "type": "BombDestroy", "bombDestructPrefab": "BombDebris", "effect": "BombBlast", "onDestroyInRange": [ { "target": "Effects", "component": "Tally", "method": "Add" } ] } ] }
        """;

    private static string Zone(string name, float x) =>
        $$"""{ "name": "{{name}}", "tag": "BombRange", "position": [{{F(x)}}, 0], "components": [ { "type": "BoxCollider2D", "isTrigger": true, "size": [2, 2] } ] }""";

    [Theory]
    [InlineData(0f, 1)]
    [InlineData(5f, 0)]
    public void A_bomb_leaves_its_wreck_and_blast_and_reports_a_blast_in_its_zone(float zoneX, int reported)
    {
        LoadObjects(Counter + "," + Bomb + "," + Zone("Zone", zoneX));
        Play(3);
        Get<BombDestroy>("Bomb").DestroyBomb();
        Assert.Equal(reported, Effects.count);
        Play(1);
        Assert.True(Gone("Bomb"));
        Assert.Equal(1, CountNamed("BombDebris"));
        Assert.Equal(1, CountNamed("BombBlast"));
        Assert.Equal(Vector2.Zero, Scenes.ActiveScene.RootObjects.First(o => o.Name == "BombBlast").Transform.Position);
    }

    [Fact]
    public void Leaving_one_of_two_overlapping_zones_clears_the_bomb_flag()
    {
        LoadObjects(Counter + "," + Bomb + "," + Zone("ZoneA", 0f) + "," + Zone("ZoneB", 1.5f));
        Play(3);
        var bomb = Get<BombDestroy>("Bomb");
        Assert.True(bomb.InRange);
        Find("Bomb").Transform.Position = new Vector2(1.8f, 0f); // out of A, still in B
        Play(3);
        Assert.False(bomb.InRange);
        bomb.DestroyBomb();
        Assert.Equal(0, Effects.count);
    }

    private static string Spring(float ux, float uy, float rest = 0f) => $$"""
        { "name": "Spring", "components": [ { "type": "BoxCollider2D", "isTrigger": true, "size": [2, 1] }, { "type": "SpringTrap", "upForce": [{{F(ux)}}, {{F(uy)}}], "restSeconds": {{F(rest)}} },
            { "type": "Animator", "controller": { "parameters": { "Run": false }, "states": { "Idle": {}, "Squeeze": {} },
                "transitions": [ { "from": "Idle", "to": "Squeeze", "when": "Run" }, { "from": "Squeeze", "to": "Idle", "whenNot": "Run" } ] } } ] }
        """;

    [Theory]
    [InlineData(1f, 1f, -0.6f, 2f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(0f, 0.5f, 0f, 1f)]
    public void A_spring_throws_a_tagged_body_for_one_step_and_runs_its_animation(float ux, float uy, float vx, float vy)
    {
        // 100 kg for one step of 0.02 s: (-3000 ux, 10000 uy) N gives (-0.6 ux, 2 uy) m/s.
        LoadObjects(Spring(ux, uy) + "," + Floater("Crate", "DetectableObject", 0f, 3f, mass: 100f));
        Play(1);
        Find("Crate").Transform.Position = new Vector2(0f, 0f);
        Play(4);
        var v = Body("Crate").Velocity;
        Assert.Equal(vx, v.X, 3);
        Assert.Equal(vy, v.Y, 3);
        Assert.True(Get<Animator>("Spring").GetBool("Run"));
    }

    [Fact]
    public void Any_object_leaving_stops_the_spring_animation_and_an_untagged_one_is_not_thrown()
    {
        LoadObjects(Spring(0f, 1f) + "," + Floater("Crate", "DetectableObject", 0f, 0f, mass: 100f) + "," + Floater("Stick", "Untagged", 0.6f, 0f));
        Play(2);
        Assert.True(Get<Animator>("Spring").GetBool("Run"));
        Assert.Equal(Vector2.Zero, Body("Stick").Velocity);
        Body("Crate").Velocity = Vector2.Zero;
        Find("Crate").Transform.Position = Vector2.Zero;
        Find("Stick").Transform.Position = new Vector2(20f, 0f);
        Play(2);
        Assert.True(Find("Crate").Transform.Position.Y < 0.5f);
        Assert.False(Get<Animator>("Spring").GetBool("Run"));
    }

    [Fact]
    public void A_loaded_spring_throws_a_load_only_once_it_has_lain_still_on_it()
    {
        LoadObjects(Spring(0f, 0.5f, rest: 0.5f) + "," + Floater("Crate", "DetectableObject", 0f, 3f, mass: 100f));
        Play(1);
        Find("Crate").Transform.Position = new Vector2(0f, 0f);
        Play(20); // 0.33 s on the spring: still waiting
        Assert.Equal(0f, Body("Crate").Velocity.Y, 3);
        Play(20); // past 0.5 s still: thrown, 1 m/s up
        Assert.Equal(1f, Body("Crate").Velocity.Y, 3);
        Assert.True(Get<Animator>("Spring").GetBool("Run"));
    }

    private static string LoadedSpring(float rest) => $$"""
        { "template": "SpringTrap", "name": "Spring", "position": [0, 0], "overrides": { ".": { "SpringTrap": { "upForce": [0, 0.05], "restSeconds": {{F(rest)}} } } } }
        """;

    private static string Crate(string name, float x, float y) =>
        $$"""{ "name": "{{name}}", "tag": "DetectableObject", "position": [{{F(x)}}, {{F(y)}}], "components": [ { "type": "Rigidbody2D" }, { "type": "BoxCollider2D", "size": [0.5, 0.5] } ] }""";

    private static bool Moving(string path) => Body(path).Velocity.Length() >= SpringTrap.RestSpeed;

    [Theory]
    [InlineData(2f, 2f)] // side by side, landing together
    [InlineData(2f, 4f)] // the second lands while the first has lain still for most of the wait
    public void A_loaded_spring_throws_two_loads_together_once_both_have_lain_still_for_the_wait(float leftY, float rightY)
    {
        LoadObjects(Ground + "," + LoadedSpring(0.5f) + "," + Crate("Left", -0.28f, leftY) + "," + Crate("Right", 0.28f, rightY));
        var lastMoving = 0;
        var thrownAt = -1;
        for (var frame = 1; frame <= 180 && thrownAt < 0; frame++)
        {
            Play(1);
            // Thrown: 1 kg at 10 m/s up, far above anything a landing does.
            if (Body("Left").Velocity.Y > 5f || Body("Right").Velocity.Y > 5f) thrownAt = frame;
            else if (Moving("Left") || Moving("Right")) lastMoving = frame;
        }
        Assert.True(thrownAt > 0, "the spring never threw");
        Assert.True(Body("Left").Velocity.Y > 5f && Body("Right").Velocity.Y > 5f,
            $"thrown apart: left {Body("Left").Velocity}, right {Body("Right").Velocity}");
        // The wait (30 frames of 1/60 s) from the last frame anything moved, and the few steps a
        // landing load takes to count as lying on the spring.
        Assert.InRange(thrownAt - lastMoving, 30, 35);
    }

    [Fact]
    public void A_load_still_moving_on_a_loaded_spring_keeps_the_still_one_waiting()
    {
        LoadObjects(Ground + "," + LoadedSpring(0.5f) + "," + Crate("Crate", -0.28f, 1.3f)
            + "," + Floater("Jiggler", "DetectableObject", 0.3f, 1.2f, size: 0.2f));
        for (var frame = 0; frame < 90; frame++)
        {
            Body("Jiggler").Velocity = new Vector2(frame % 20 < 10 ? 0.5f : -0.5f, 0f);
            Play(1);
        }
        Assert.True(Body("Crate").Velocity.Y < 1f, $"thrown while a load moved: {Body("Crate").Velocity}");
        Body("Jiggler").Velocity = Vector2.Zero;
        Play(40); // 0.67 s with both still: both thrown
        Assert.True(Body("Crate").Velocity.Y > 3f, $"crate {Body("Crate").Velocity}");
        Assert.True(Body("Jiggler").Velocity.Y > 3f, $"jiggler {Body("Jiggler").Velocity}");
    }
}
