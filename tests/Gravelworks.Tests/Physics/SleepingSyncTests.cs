using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Physics;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;

namespace Gravelworks.Tests.PhysicsLayer;

/// <summary>
/// The sync skips bodies and colliders with nothing written since the last step; a write to a
/// sleeping box (which the solver would otherwise never look at again) still reaches the solver
/// before the next step.
/// </summary>
public class SleepingSyncTests : PhysicsTestWorld
{
    public static TheoryData<string> Writes() =>
    [
        "friction", "bounciness", "size", "offset", "trigger", "layer", "ignored layers",
        "gravity scale", "mass", "body type", "damping", "moved", "scaled",
    ];

    [Theory]
    [MemberData(nameof(Writes))]
    public void A_write_to_a_sleeping_box_reaches_the_solver_at_the_next_step(string write)
    {
        Ground();
        var box = Box("Box", new Vector2(0f, 0.5f));
        var shape = box.GetComponent<BoxCollider2D>()!;
        Steps(100);
        Assert.False(box.IsAwake);

        switch (write)
        {
            case "friction": shape.friction = 0.9f; break;
            case "bounciness": shape.bounciness = 0.3f; break;
            case "size": shape.size = new Vector2(2f, 1f); break;
            case "offset": shape.offset = new Vector2(0.5f, 0f); break;
            case "trigger": shape.isTrigger = true; break;
            case "layer": box.SceneObject.Layer = 3; break;
            case "ignored layers": shape.ignoreLayers = [0]; break;
            case "gravity scale": box.gravityScale = 0f; break;
            case "mass": box.mass = 5f; break;
            case "body type": box.bodyType = BodyKind.Kinematic; break;
            case "damping": box.linearDamping = 2f; break;
            case "moved": box.Transform.Position = new Vector2(4f, 3f); break;
            case "scaled": box.Transform.LocalScale = new Vector2(2f, 1f); break;
        }
        Steps(1);

        var fixture = shape._fixture!;
        var body = box._body!;
        var xs = ((PolygonShape)fixture.Shape).Vertices.Select(v => v.X).ToArray();
        switch (write)
        {
            case "friction": Assert.Equal(0.9f, fixture.Friction); break;
            case "bounciness": Assert.Equal(0.3f, fixture.Restitution); break;
            case "size" or "scaled": Assert.Equal(2f, xs.Max() - xs.Min(), 4); break;
            case "offset": Assert.Equal(1f, xs.Max(), 4); break;
            case "trigger": Assert.True(fixture.IsSensor); break;
            case "layer": Assert.Equal((Category)(1 << 3), fixture.CollisionCategories); break;
            case "ignored layers": Assert.False(fixture.CollidesWith.HasFlag(Category.Cat1)); break;
            case "gravity scale": Assert.True(body.IgnoreGravity); break;
            case "mass": Assert.Equal(5f, body.Mass); break;
            case "body type": Assert.Equal(BodyType.Kinematic, body.BodyType); break;
            case "damping": Assert.Equal(2f, body.LinearDamping); break;
            case "moved": Assert.Equal(new Vector2(4f, 3f), box.Position, new Vector2Within(0.2f)); break;
        }
    }

    // A sliding arm's section is a collider of its machine's body placed by hand. Moved on a
    // machine asleep on the ground, it must push the sleeping crate in its way (run out), or let
    // the sleeping crate resting on it fall (run in), not pass into it or leave it in the air.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_section_slid_on_a_sleeping_machine_moves_the_sleeping_crate_it_meets(bool outwards)
    {
        Ground();
        var machine = Box("Machine", new Vector2(0f, 0.5f), mass: 20f);
        var section = new SceneObject("Section");
        Engine.Construct(() =>
        {
            section.Transform.SetParent(machine.Transform, worldPositionStays: false);
            section.Transform.LocalPosition = new Vector2(outwards ? 0.5f : 1f, 0.3f);
            section.AddComponent<BoxCollider2D>().size = new Vector2(1f, 0.2f);
        });
        // In the section's way beside the machine, or on the section where it sticks out.
        var crate = Box("Crate", outwards ? new Vector2(1.6f, 0.5f) : new Vector2(1.25f, 1.15f), size: outwards ? 1f : 0.5f);
        var steps = 0;
        do Steps(1); while ((machine.IsAwake || crate.IsAwake) && ++steps < 600);
        Assert.False(machine.IsAwake || crate.IsAwake, "the machine and the crate never fell asleep");
        var start = crate.Transform.Position;

        for (var i = 0; i < 40; i++)
        {
            section.Transform.LocalPosition += new Vector2(outwards ? 0.025f : -0.025f, 0f);
            Steps(1);
        }
        Steps(30);

        // Run out, the section's tip goes from 1.0 to 2.0 m past the crate's near side at 1.1 m;
        // run in, it leaves the crate 0.9 m above the ground.
        var moved = outwards ? crate.Transform.Position.X - start.X : start.Y - crate.Transform.Position.Y;
        Assert.True(moved > 0.7f, $"the crate moved {moved:0.00} m");
    }

    [Fact]
    public void A_box_that_falls_asleep_shows_where_the_solver_left_it()
    {
        Ground();
        var box = Box("Box", new Vector2(0.3f, 2f));
        box.Transform.Rotation = 20f;
        Steps(1);
        var steps = 0;
        while (box.IsAwake && steps++ < 600) Steps(1);

        Assert.False(box.IsAwake);
        var body = box._body!;
        Assert.Equal(PhysicsMath.ToGame(body.Position), box.Transform.Position);
        Assert.Equal(PhysicsMath.ToDegrees(body.Rotation), box.Transform.Rotation, 4);
    }

    [Fact]
    public void A_box_woken_after_a_query_took_another_out_of_the_list_shows_its_own_pose()
    {
        Ground();
        var gone = Box("Gone", new Vector2(-3f, 0.5f));
        var still = Box("Still", new Vector2(0f, 0.5f));
        var woken = Box("Woken", new Vector2(3f, 0.5f));
        Steps(100);
        Assert.False(woken.IsAwake);

        EngineObject.Destroy(gone.SceneObject);
        Frames(1, 0f); // the end of the frame takes it out
        Assert.Null(Physics2D.OverlapPoint(new Vector2(50f, 50f))); // a query brings the solver up to date first
        woken.Velocity = new Vector2(0f, 3f); // wakes the body in the solver; nothing for the sync
        Steps(2);

        Assert.Equal(PhysicsMath.ToGame(woken._body!.Position), woken.Transform.Position);
        Assert.True(woken.Transform.Position.Y > 0.55f);
        Assert.Equal(PhysicsMath.ToGame(still._body!.Position), still.Transform.Position);
    }

    [Fact]
    public void Points_changed_in_place_on_a_sleeping_body_reach_the_solver()
    {
        Ground();
        var o = new SceneObject("Wedge");
        o.Transform.Position = new Vector2(0f, 0.5f);
        PolygonCollider2D wedge = null!;
        Engine.Construct(() =>
        {
            o.AddComponent<Rigidbody2D>();
            wedge = o.AddComponent<PolygonCollider2D>();
            wedge.points = [new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f)];
        });
        Steps(100);
        Assert.False(o.GetComponent<Rigidbody2D>()!.IsAwake);

        wedge.points[2] = new Vector2(1.5f, 0.5f);
        Steps(1);
        Assert.Equal(1.5f, ((PolygonShape)wedge._fixture!.Shape).Vertices.Max(v => v.X), 4);
    }

    private sealed class Vector2Within(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector2 v) => 0;
    }
}
