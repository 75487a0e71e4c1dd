/*
 * Checks that the physics layer keeps scene objects and solver bodies in step, in both directions.
 * BodyTests covers forces, velocity, teleports, hiding, layers and point queries, and ends with a
 * run whose poses must match to the last bit. ColliderMoveTests changes transforms, sizes and
 * visibility after creation and expects shapes, masses and contacts to follow. Tests build objects
 * with the helpers of PhysicsTestWorld and advance time with Steps, where one step is 0.02 s;
 * expected values are worked out from that step.
 */
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Physics;

namespace Gravelworks.Tests.PhysicsLayer;

public class BodyTests : PhysicsTestWorld
{
    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Gravity_scale_multiplies_the_fall(float scale)
    {
        var body = Box("Box", new Vector2(0f, 100f), gravityScale: scale);
        Steps(25);
        // 25 steps make 0.5 s, so scale 1 gives -4.905 and scale 2 gives -9.81.
        Assert.Equal(-9.81f * scale * 0.5f, body.Velocity.Y, 3);
        Assert.Equal(0f, body.Velocity.X);
        if (scale == 0f) Assert.Equal(100f, body.Transform.Position.Y);
    }

    [Fact]
    public void A_resting_box_lands_on_the_ground_and_its_object_follows_the_body()
    {
        Ground();
        var body = Box("Box", new Vector2(3f, 2f));
        Steps(100);
        // The box is 1 m high and the ground's top is at 0, so its centre rests at 0.5.
        Assert.Equal(0.5f, body.Transform.Position.Y, 1);
        Assert.Equal(3f, body.Transform.Position.X, 2);
        Assert.Equal(body.Position, body.Transform.Position);
    }

    /// <summary>
    /// A jump of the transform must move the body without being taken for motion, whether the
    /// object itself or a parent without a body was moved.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_teleported_body_keeps_its_velocity(bool moveTheParent)
    {
        var parent = new SceneObject("Machine");
        var body = Box("Part", new Vector2(0f, 0f), gravityScale: 0f);
        body.Transform.SetParent(parent.Transform);
        body.Velocity = new Vector2(3f, 0f);
        Steps(5);

        // The parent is neither turned nor scaled, so subtracting the child's local position puts
        // the child exactly on (10, 5). After five steps that local x is about 0.3, which sends
        // the parent to 9.7.
        if (moveTheParent) parent.Transform.Position = new Vector2(10f, 5f) - body.Transform.LocalPosition;
        else body.Transform.Position = new Vector2(10f, 5f);
        Steps(1);

        Assert.Equal(new Vector2(3f, 0f), body.Velocity);
        Assert.Equal(10f + 3f * 0.02f, body.Transform.Position.X, 4);
        Assert.Equal(5f, body.Transform.Position.Y, 4);
    }

    [Fact]
    public void A_force_acts_for_one_step_at_the_centre_of_mass()
    {
        // The collider sits off the object's origin, so a force at the origin would turn the body.
        var body = Box("Box", Vector2.Zero, mass: 2f, gravityScale: 0f);
        body.GetComponent<BoxCollider2D>()!.offset = new Vector2(1.5f, 0.5f);
        // Lets the body take up the shifted collider, and with it the new centre of mass, before
        // the force is applied.
        Steps(1);
        body.AddForce(new Vector2(10f, 0f));
        Steps(1);
        // 10 N on 2 kg for 0.02 s gives 0.1 m/s. The same value ten steps later shows that the
        // force was dropped after its one step.
        Assert.Equal(0.1f, body.Velocity.X, 5);
        Steps(10);
        Assert.Equal(0.1f, body.Velocity.X, 5);
        Assert.Equal(0f, body.AngularVelocity);
    }

    /// <summary>
    /// The parts carry colliders but no body of their own, so they attach to the nearest body
    /// above. The post has none above it and must stay where it is.
    /// </summary>
    [Fact]
    public void Colliders_below_a_body_make_one_compound_body_and_a_collider_without_one_is_static()
    {
        var root = new SceneObject("Cart");
        Engine.Construct(() =>
        {
            var body = root.AddComponent<Rigidbody2D>();
            body.useAutoMass = true;
            body.gravityScale = 0f;
            foreach (var x in new[] { -1f, 1f })
            {
                var part = new SceneObject("Part");
                part.Transform.SetParent(root.Transform);
                part.Transform.LocalPosition = new Vector2(x, 0f);
                part.AddComponent<BoxCollider2D>().density = 3f;
            }
        });
        var post = new SceneObject("Post").AddComponent<BoxCollider2D>();
        post.Transform.Position = new Vector2(0f, 10f);
        var cart = root.GetComponent<Rigidbody2D>()!;
        cart.Velocity = new Vector2(0f, 1f);
        Steps(10);

        // Two parts of 1 m² at density 3 weigh 6.
        Assert.Equal(6f, cart.Mass, 4);
        Assert.All(root.GetComponentsInChildren<Collider2D>(), c => Assert.Same(cart, c.AttachedBody));
        Assert.Null(post.AttachedBody);
        Assert.Equal(0.2f, root.Transform.Position.Y, 4);
        Assert.Equal(new Vector2(0f, 10f), post.Transform.Position);
    }

    /// <summary>
    /// Hiding must freeze the body in place, take it out of queries and keep its velocity for
    /// later.
    /// </summary>
    [Fact]
    public void A_hidden_body_leaves_the_solver_and_comes_back_with_its_velocity()
    {
        var body = Box("Box", new Vector2(0f, 10f));
        Steps(10);
        var velocity = body.Velocity;
        var standing = body.Transform.Position;
        Assert.Same(body.GetComponent<Collider2D>(), Physics2D.OverlapPoint(standing));

        body.SceneObject.SetActive(false);
        Steps(10);
        Assert.Equal(standing, body.Transform.Position);
        Assert.Null(Physics2D.OverlapPoint(standing));

        body.SceneObject.SetActive(true);
        // Asked before any step runs: showing the object has to put its shape back at once.
        Assert.Same(body.GetComponent<Collider2D>(), Physics2D.OverlapPoint(standing));
        Steps(1);
        // One step of gravity on top of the kept velocity; the ten hidden steps must add nothing.
        Assert.Equal(velocity.Y - 9.81f * 0.02f, body.Velocity.Y, 4);
    }

    /// <summary>
    /// No step runs before the queries, so new colliders have to be findable straight away. The
    /// ball is hit off centre at a distance of about 0.36, and the last point lies between the
    /// shapes.
    /// </summary>
    [Fact]
    public void The_point_query_finds_the_collider_under_a_point()
    {
        Ground();
        var ball = Ball("Ball", new Vector2(5f, 3f), gravityScale: 0f);
        var area = Area("Area", new Vector2(-5f, 3f), new Vector2(2f, 2f));
        Assert.Same(ball.GetComponent<Collider2D>(), Physics2D.OverlapPoint(new Vector2(5.3f, 3.2f)));
        Assert.Same(area, Physics2D.OverlapPoint(new Vector2(-4.2f, 3.9f)));
        Assert.Equal("Ground", Physics2D.OverlapPoint(new Vector2(50f, -0.2f))?.SceneObject.Name);
        Assert.Null(Physics2D.OverlapPoint(new Vector2(0f, 3f)));
    }

    /// <summary>
    /// Either rule alone is enough to let the box through: the ground collider's own ignore list,
    /// or the world rule for the pair of layers. Stopped, the box rests at 0.5; passing through, it
    /// falls about 4.9 m in the 50 steps and ends well below 0.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Layers_that_ignore_each_other_pass_through(bool groundIgnoresLayer3, bool worldRule, bool expectStopped)
    {
        var ground = Ground();
        if (groundIgnoresLayer3) ground.GetComponent<BoxCollider2D>()!.ignoreLayers = [3];
        if (worldRule) Physics2D.IgnoreLayerCollision(0, 3);
        var box = Box("Box", new Vector2(0f, 1f));
        box.SceneObject.Layer = 3;
        Steps(50);
        Assert.Equal(expectStopped, box.Transform.Position.Y > 0f);
    }

    // FNV-1a over the bits of every body's position and rotation after the run below. A change in
    // solver results (the solver package, a setting, the order we hand things over) changes it.
    // When such a change is meant: run this test, check the scene still behaves (the truck drives,
    // the pile stands), and paste the hash the failure message reports here, saying why in the commit.
    private const string ExpectedPosesHash = "0x8ABFC498901ACDA0";

    [Fact]
    public void The_same_scene_stepped_twice_gives_bit_identical_poses_with_a_known_hash()
    {
        static List<int> Run()
        {
            // Both runs have to start from an empty engine, or objects left by the first would
            // change the second.
            Engine.Reset();
            Ground();
            // Stacks a pyramid of 21 boxes, six in the bottom row from x = -2.5 to 2.5 and one on
            // top at y = 5.5. Its many contacts make the result sensitive to solver order.
            for (var row = 0; row < 6; row++)
                for (var i = 0; i < 6 - row; i++)
                    Box($"Box{row}.{i}", new Vector2(i - (5 - row) * 0.5f, 0.5f + row));
            var (chassis, wheels) = Truck(new Vector2(-8f, 0.45f));
            foreach (var w in wheels) w.Motor = new JointMotor2D(200f, 10000f);
            Ball("Ball", new Vector2(-3f, 9f)).Velocity = new Vector2(2f, 0f);
            Steps(150);
            var bits = new List<int>();
            // The walk through roots and children sets the order of the list, so creating the same
            // objects in another order changes the hash as well.
            foreach (var root in Scenes.ActiveScene.RootObjects)
                foreach (var b in root.GetComponentsInChildren<Rigidbody2D>())
                {
                    // Raw bits are stored instead of floats, so that no tolerance or rounding can
                    // hide a difference.
                    bits.Add(BitConverter.SingleToInt32Bits(b.Transform.Position.X));
                    bits.Add(BitConverter.SingleToInt32Bits(b.Transform.Position.Y));
                    bits.Add(BitConverter.SingleToInt32Bits(b.Transform.Rotation));
                }
            Assert.True(chassis.Transform.Position.X > -7f); // the truck did drive
            return bits;
        }

        var first = Run();
        // If this fails, two runs in one process disagree; if just the hash below fails, the runs
        // agree with each other but the results have changed.
        Assert.Equal(first, Run());
        Assert.Equal(ExpectedPosesHash, $"0x{Fnv1a(first):X16}");
    }

    /// <summary>
    /// Feeds each word in as four bytes, lowest first, and lets the 64-bit product wrap.
    /// </summary>
    private static ulong Fnv1a(List<int> words)
    {
        var hash = 14695981039346656037UL;
        foreach (var w in words)
            for (var shift = 0; shift < 32; shift += 8)
            {
                // The shift copies the sign bit of a negative word, and the mask cuts that off: -1
                // shifted by 24 still yields the byte 0xFF.
                hash ^= (uint)(w >> shift) & 0xFF;
                hash *= 1099511628211UL;
            }
        return hash;
    }
}

public class ColliderMoveTests : PhysicsTestWorld
{
    /// <summary>
    /// Covers a collider without a body, and one on a child object inside a body, which must move
    /// without dragging the body along.
    /// </summary>
    [Fact]
    public void Moving_or_scaling_a_collider_s_object_moves_its_shape_static_or_inside_a_body()
    {
        var post = new SceneObject("Post").AddComponent<BoxCollider2D>();
        var cart = Box("Cart", new Vector2(10f, 0f), gravityScale: 0f);
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(cart.Transform);
        arm.Transform.LocalPosition = new Vector2(1f, 0f);
        var armShape = arm.AddComponent<CircleCollider2D>();
        armShape.radius = 0.25f;
        Steps(1);
        Assert.Same(post, Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Same(armShape, Physics2D.OverlapPoint(new Vector2(11f, 0f)));

        post.Transform.Position = new Vector2(0f, 5f);
        arm.Transform.LocalPosition = new Vector2(0f, 2f);
        arm.Transform.LocalScale = new Vector2(2f, 2f);
        Steps(1);

        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Assert.Same(post, Physics2D.OverlapPoint(new Vector2(0f, 5.4f)));
        // The radius of 0.25 doubles with the scale to 0.5 around (10, 2). This point is 0.45 from
        // the centre, so it is hit only if both the move and the scale arrived.
        Assert.Same(armShape, Physics2D.OverlapPoint(new Vector2(10.45f, 2f)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(11f, 0f)));
        Assert.Equal(new Vector2(10f, 0f), cart.Transform.Position);
    }

    // A shelf of 1 x 0.2 m under its body, made 6 m wide reaching from x = -1 to 5: by scale and a
    // slide (a boom section), by its size and offset, or from tilted by 30 degrees in its body to flat.
    public enum ShelfChange { ScaledAndSlid, Resized, TurnedFlatInItsBody }

    /// <summary>
    /// Two shelves get the same change: the kinematic one stays put to catch a box, and the dynamic
    /// one shows the mass. At density 1 the mass is the area, so it goes from 1 x 0.2 = 0.2 to 6 x
    /// 0.2 = 1.2.
    /// </summary>
    [Theory]
    [InlineData(ShelfChange.ScaledAndSlid)]
    [InlineData(ShelfChange.Resized)]
    [InlineData(ShelfChange.TurnedFlatInItsBody)]
    public void A_collider_reshaped_inside_its_body_collides_and_weighs_at_its_new_size(ShelfChange change)
    {
        var (_, carrierShelf) = ShelfOnBody("Carrier", Vector2.Zero, BodyKind.Kinematic, change);
        var (weight, weightShelf) = ShelfOnBody("Weight", new Vector2(50f, 0f), BodyKind.Dynamic, change);
        weight.gravityScale = 0f;
        Steps(1);
        Assert.Equal(0.2f, weight.Mass, 4);

        foreach (var shelf in new[] { carrierShelf, weightShelf }) Reshape(shelf, change);
        Steps(1);
        Assert.Equal(1.2f, weight.Mass, 4);
        // The widened shelf ends at 50 + 2 + 3 = 55; before the change it ended at 50.5.
        Assert.Same(weightShelf, Physics2D.OverlapPoint(new Vector2(54.9f, 0f)));

        // Dropped where only the wider shelf reaches, the box comes to rest on it.
        var box = Box("Box", new Vector2(4.4f, 2f));
        Steps(120);
        // Half the shelf's 0.2 plus half the 1 m box gives 0.6.
        Assert.Equal(0.6f, box.Transform.Position.Y, 1);
        Assert.Equal(4.4f, box.Transform.Position.X, 1);
    }

    private static (Rigidbody2D Body, BoxCollider2D Shelf) ShelfOnBody(string name, Vector2 position, BodyKind kind, ShelfChange change)
    {
        var root = new SceneObject(name);
        root.Transform.Position = position;
        Rigidbody2D body = null!;
        BoxCollider2D collider = null!;
        Engine.Construct(() =>
        {
            body = root.AddComponent<Rigidbody2D>();
            body.bodyType = kind;
            body.useAutoMass = true;
            var shelf = new SceneObject(name + "Shelf");
            // Keeps the shelf's local pose at zero, so it sits on its body; the Weight body is
            // already at x = 50 when the shelf is attached.
            shelf.Transform.SetParent(root.Transform, worldPositionStays: false);
            collider = shelf.AddComponent<BoxCollider2D>();
            collider.size = new Vector2(1f, 0.2f);
            if (change == ShelfChange.TurnedFlatInItsBody) shelf.Transform.LocalRotation = 30f;
        });
        return (body, collider);
    }

    /// <summary>
    /// Each branch must end in the same shape, 6 m wide with its centre 2 to the right, because the
    /// test checks one set of numbers for the three ways.
    /// </summary>
    private static void Reshape(BoxCollider2D collider, ShelfChange change)
    {
        var shelf = collider.SceneObject;
        switch (change)
        {
            case ShelfChange.ScaledAndSlid:
                shelf.Transform.LocalScale = new Vector2(6f, 1f);
                shelf.Transform.LocalPosition = new Vector2(2f, 0f);
                break;
            case ShelfChange.Resized:
                collider.size = new Vector2(6f, 0.2f);
                collider.offset = new Vector2(2f, 0f);
                break;
            // Handles TurnedFlatInItsBody; the turn back to 0 degrees undoes the tilt that
            // ShelfOnBody gave.
            default:
                collider.size = new Vector2(6f, 0.2f);
                shelf.Transform.LocalRotation = 0f;
                shelf.Transform.LocalPosition = new Vector2(2f, 0f);
                break;
        }
    }

    [Fact]
    public void A_hidden_platform_lets_a_box_fall_and_is_solid_again_when_shown()
    {
        var platform = Ground(width: 4f, top: 0f, name: "Platform");
        var box = Box("Box", new Vector2(0f, 0.5f));
        Steps(100);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        Assert.False(box.IsAwake); // asleep on the platform: hiding it must wake the box

        platform.SetActive(false);
        Steps(40);
        Assert.True(box.Transform.Position.Y < -1f, $"box at {box.Transform.Position}");

        // Put below the falling box while still hidden, so the platform becomes solid in its new
        // place and not where it was hidden.
        platform.Transform.Position = new Vector2(0f, box.Transform.Position.Y - 2f);
        platform.SetActive(true);
        Steps(60);
        // Half the platform's thickness and half the box, 0.5 each, add up to 1.
        Assert.Equal(platform.Transform.Position.Y + 1f, box.Transform.Position.Y, 1);
    }

    /// <summary>
    /// The pusher covers 2 m in 100 steps and must ignore gravity, so its y stays exactly 0. Its
    /// front face ends at 2.5, which puts the pushed box's centre at about 3.
    /// </summary>
    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_only_and_pushes_a_dynamic_one()
    {
        var pusher = Box("Pusher", new Vector2(0f, 0f));
        pusher.bodyType = BodyKind.Kinematic;
        pusher.Velocity = new Vector2(1f, 0f);
        var pushed = Box("Pushed", new Vector2(2f, 0f), gravityScale: 0f);
        Steps(100);
        Assert.Equal(2f, pusher.Transform.Position.X, 2);
        Assert.Equal(0f, pusher.Transform.Position.Y);
        Assert.True(pushed.Transform.Position.X > 2.9f, $"pushed to {pushed.Transform.Position.X}");
    }
}
