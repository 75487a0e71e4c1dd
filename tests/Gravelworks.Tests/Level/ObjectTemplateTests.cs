using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Tests.Level;

/// <summary>Each level-object template placed in a small scene on the ground runs, and the pieces that work together do.</summary>
public sealed class ObjectTemplateTests : ObjectWorld
{
    [Theory]
    [InlineData("BlackHole", """, "overrides": { ".": { "BlackHole": { "blackHoleOutput": "Exit" } } }""")]
    [InlineData("BlackHoleExit", "")]
    [InlineData("BlackHoleLoad", "")]
    [InlineData("Bomb", "")]
    [InlineData("BombZone", "")]
    [InlineData("BombBlast", "")]
    [InlineData("BombDebris", "")]
    [InlineData("CrateDebris", "")]
    [InlineData("WallDebris", "")]
    [InlineData("WallDust", "")]
    [InlineData("BreakableCrate", "")]
    [InlineData("BrickWall", "")]
    [InlineData("SpringTrap", "")]
    [InlineData("FloorButton", "")]
    [InlineData("WreckingBall", "")]
    [InlineData("HintArrow", "")]
    [InlineData("TargetSpot", "")]
    [InlineData("CollectArea", "")]
    [InlineData("Caption", "")]
    public void A_placed_template_runs(string template, string overrides)
    {
        LoadObjects(Ground + """, { "name": "Exit", "position": [12, 4] }, { "template": "DigbyCanvas" }, """ +
            $$"""{ "template": "{{template}}", "name": "Placed", "position": [0, 0.6]{{overrides}} }""");
        Play(240);
        // A component that fails throws here; anything else the template got wrong is logged.
        Assert.Empty(Log.RecentLines());
    }

    [Fact]
    public void A_wrecking_ball_breaks_a_crate_into_planks_that_go_after_a_while()
    {
        LoadObjects(Ground + """
            , { "template": "BreakableCrate", "name": "Crate", "position": [0, 0.5], "overrides": { ".": { "DestructObject": { "health": 10 } }, "Health": { "LoadingBar": { "percentage": 10 } } } }
            , { "template": "WreckingBall", "name": "Ball", "position": [-4, 0.6] }
            """);
        Play(2);
        Body("Ball").Velocity = new Vector2(8f, 0f);
        Play(60);
        Assert.True(Gone("Crate"));
        Assert.Equal(1, CountNamed("CrateDebris"));
        Play(60 * 6);
        Assert.Equal(0, CountNamed("CrateDebris"));
    }

    [Fact]
    public void A_wall_hit_hard_enough_falls_into_a_pile_of_debris()
    {
        LoadObjects(Ground + """
            , { "template": "BrickWall", "name": "Wall", "position": [0, 0], "overrides": { ".": { "DestructObject": { "health": 20 } } } }
            , { "template": "WreckingBall", "name": "Ball", "position": [-4, 1.2] }
            """);
        Play(2);
        Body("Ball").Velocity = new Vector2(10f, 0f);
        Play(60);
        Assert.True(Gone("Wall"));
        Assert.Equal(5, CountNamed("WallDebris"));
        Assert.Equal(1, CountNamed("WallDust"));
    }

    [Fact]
    public void A_truck_driving_into_the_black_hole_comes_out_at_its_exit_with_its_load()
    {
        LoadObjects(Ground + """
            , { "name": "Exit", "position": [30, 2] }
            , { "template": "BlackHole", "name": "Hole", "position": [6, 0.6], "overrides": { ".": { "BlackHole": { "blackHoleOutput": "Exit" } } } }
            , { "template": "BlackHoleLoad", "name": "Load", "position": [0, 1.2] }
            , { "name": "Crate", "tag": "Load", "position": [0, 1.2], "components": [ { "type": "Rigidbody2D", "gravityScale": 0 }, { "type": "BoxCollider2D", "size": [0.5, 0.5] } ] }
            , { "name": "Truck", "position": [2, 0.8], "components": [ { "type": "Rigidbody2D", "mass": 5 }, { "type": "BoxCollider2D", "size": [1.4, 0.5] } ],
                "children": [ { "name": "Nose", "tag": "End", "position": [0.8, 0], "components": [ { "type": "BoxCollider2D", "size": [0.2, 0.4] } ] } ] }
            """);
        Play(2);
        Body("Truck").Velocity = new Vector2(6f, 0f);
        Play(40);
        Assert.True(At("Truck").X > 25f, $"truck at {At("Truck")}");
        Assert.True(Vector2.Distance(At("Crate"), new Vector2(30f, 3.5f)) < 1.5f, $"crate at {At("Crate")}");
    }

    [Fact]
    public void The_spring_trap_throws_a_crate_and_squeezes_its_coil()
    {
        LoadObjects(Ground + """
            , { "template": "SpringTrap", "name": "Spring", "position": [0, 0] }
            , { "name": "Crate", "tag": "DetectableObject", "position": [0, 2], "components": [ { "type": "Rigidbody2D" }, { "type": "BoxCollider2D", "size": [0.5, 0.5] } ] }
            """);
        var highest = 0f;
        var squeezed = false;
        for (var i = 0; i < 90; i++)
        {
            Play(1);
            highest = MathF.Max(highest, At("Crate").Y);
            squeezed |= Get<Animator>("Spring/Coil").IsInState("Squeeze");
        }
        // Higher than it was dropped from: the throw beat the fall.
        Assert.True(highest > 3f, $"the crate rose to {highest}");
        Assert.True(squeezed);
    }

    [Fact]
    public void Every_turn_of_a_looping_turn_clip_spins_the_object()
    {
        LoadObjects("""
            { "name": "Swirl", "components": [ { "type": "Animator", "controller": { "states": { "Spin": { "duration": 1, "loop": true, "turn": { "from": 0, "to": -360 } } } } } ] }
            """);
        Play(15);
        Assert.Equal(-90f, Find("Swirl").Transform.LocalRotation, 0);
        Play(30);
        Assert.Equal(-270f, Find("Swirl").Transform.LocalRotation, 0);
    }
}
