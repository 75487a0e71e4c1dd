using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Physics;

namespace Gravelworks.Tests.PhysicsLayer;

public class JointTests : PhysicsTestWorld
{
    [Theory]
    [InlineData(150f, 1)]
    [InlineData(-150f, -1)]
    public void A_wheel_motor_drives_the_truck_forward_and_backward(float speed, int direction)
    {
        Ground();
        var (chassis, wheels) = Truck(new Vector2(0f, 0.41f));
        Steps(25); // settle on the suspension
        var start = chassis.Transform.Position.X;
        foreach (var w in wheels) w.Motor = new JointMotor2D(speed, 10000f);
        Steps(100);

        var travelled = chassis.Transform.Position.X - start;
        // 150°/s on a 0.4 m wheel rolls about 1 m/s.
        Assert.InRange(travelled * direction, 1.5f, 2.3f);
        Assert.All(wheels, w => Assert.Equal(speed, w.JointSpeed, 0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_motor_at_speed_0_and_torque_10000_holds_the_truck_on_a_10_degree_slope(bool braked)
    {
        Ground(width: 60f, rotation: 10f);
        var (chassis, wheels) = Truck(Up(10f) * 0.41f, rotation: 10f);
        foreach (var w in wheels)
        {
            w.useMotor = braked;
            w.motor = new JointMotor2D(0f, 10000f);
        }
        Steps(25);
        var settled = chassis.Transform.Position;
        Steps(150);

        var slid = Vector2.Distance(settled, chassis.Transform.Position);
        if (braked) Assert.True(slid < 0.02f, $"slid {slid} m while braked");
        else Assert.True(slid > 0.5f, $"rolled only {slid} m without a motor");
    }

    [Theory]
    [InlineData(90f, 45f)]
    [InlineData(-90f, -30f)]
    public void A_hinge_motor_stops_at_its_limit_and_reports_the_angle_in_degrees(float speed, float limit)
    {
        var arm = Box("Arm", Vector2.Zero, gravityScale: 0f);
        arm.GetComponent<BoxCollider2D>()!.size = new Vector2(2f, 0.2f);
        arm.GetComponent<BoxCollider2D>()!.offset = new Vector2(1f, 0f);
        var hinge = arm.SceneObject.AddComponent<HingeJoint2D>();
        hinge.Limits = new JointAngleLimits2D(-30f, 45f);
        hinge.Motor = new JointMotor2D(speed, 10000f);
        Steps(10);
        Assert.Equal(speed * 0.2f, hinge.JointAngle, 0);

        Steps(100);
        // The solver lets a limit give by up to 2 degrees under a motor pushing into it.
        Assert.InRange(hinge.JointAngle, limit - 2f, limit + 2f);
        Assert.Equal(hinge.JointAngle, arm.Transform.Rotation, 3);
        Assert.Equal(0f, hinge.JointSpeed, 0);
    }

    // A light arm (an excavator's bucket is 2 kg) pressed onto its stop by a 10000 N m motor for a
    // while, then driven the other way: it leaves the stop at the motor's speed, as a heavy one does.
    [Theory]
    [InlineData(2f, 90f, -30f)]
    [InlineData(2f, -90f, 45f)]
    [InlineData(40f, 90f, -30f)]
    public void A_hinge_pressed_onto_its_stop_leaves_it_when_the_motor_turns_the_other_way(float mass, float speed, float stop)
    {
        var arm = Box("Arm", Vector2.Zero, mass: mass, gravityScale: 0f);
        arm.GetComponent<BoxCollider2D>()!.size = new Vector2(2f, 0.2f);
        arm.GetComponent<BoxCollider2D>()!.offset = new Vector2(1f, 0f);
        var hinge = arm.SceneObject.AddComponent<HingeJoint2D>();
        hinge.Limits = new JointAngleLimits2D(-30f, 45f);
        hinge.Motor = new JointMotor2D(-speed, 10000f);
        Steps(150);
        Assert.InRange(hinge.JointAngle, stop - 2f, stop + 2f);

        hinge.Motor = new JointMotor2D(speed, 10000f);
        Steps(10);
        var left = (hinge.JointAngle - stop) * MathF.Sign(speed);
        Assert.True(left > 10f, $"{left:0.0}° off the stop after 1/6 s at {speed}°/s");
    }

    // A dump-truck bed: a heavy arm hinged to the world, resting on a stop (under gravity, or held
    // there by its motor) until it sleeps. A new motor speed, or torque given to a motor at speed,
    // must wake it: a player's key comes whenever it comes.
    [Theory]
    [InlineData(0f, 0f, 60f, 10000f)]      // resting on its low stop, motor at rest: raise
    [InlineData(60f, 10000f, -60f, 10000f)] // held up on its high stop: lower
    [InlineData(60f, 0f, 60f, 10000f)]      // the speed was set with no torque: the torque comes
    public void A_motor_change_wakes_a_sleeping_hinge(float speed, float torque, float newSpeed, float newTorque)
    {
        var bed = Box("Bed", new Vector2(1.5f, 0f), mass: 40f);
        bed.GetComponent<BoxCollider2D>()!.size = new Vector2(3f, 0.3f);
        var hinge = bed.SceneObject.AddComponent<HingeJoint2D>();
        hinge.anchor = new Vector2(-1.5f, 0f);
        hinge.Limits = new JointAngleLimits2D(-5f, 50f);
        hinge.Motor = new JointMotor2D(speed, torque);
        var steps = 0;
        do Steps(1); while (bed.IsAwake && ++steps < 600);
        Assert.False(bed.IsAwake, "the bed never fell asleep");
        var rested = hinge.JointAngle;

        Steps(7);
        hinge.Motor = new JointMotor2D(newSpeed, newTorque);
        Steps(20);

        var moved = (hinge.JointAngle - rested) * MathF.Sign(newSpeed);
        Assert.True(moved > 10f, $"the bed turned {moved:0.0}° in 1/3 s at {newSpeed}°/s from {rested:0.0}°");
    }

    // A parked truck asleep on the ground drives off when its wheel motors get a speed.
    [Fact]
    public void A_wheel_motor_change_wakes_a_sleeping_truck()
    {
        Ground();
        var (chassis, wheels) = Truck(new Vector2(0f, 0.41f));
        foreach (var w in wheels) w.Motor = new JointMotor2D(0f, 10000f);
        var steps = 0;
        do Steps(1); while (chassis.IsAwake && ++steps < 600);
        Assert.False(chassis.IsAwake, "the truck never fell asleep");
        var parked = chassis.Transform.Position.X;

        foreach (var w in wheels) w.Motor = new JointMotor2D(150f, 10000f);
        Steps(60);

        Assert.True(chassis.Transform.Position.X - parked > 0.5f, $"drove {chassis.Transform.Position.X - parked:0.00} m in 1 s");
    }

    [Fact]
    public void Joints_to_the_world_hold_a_rope_a_bar_and_a_weld()
    {
        var onRope = Box("OnRope", new Vector2(0f, 8f));
        var rope = onRope.SceneObject.AddComponent<RopeJoint2D>();
        rope.connectedAnchor = new Vector2(0f, 10f);
        rope.autoConfigureConnectedAnchor = false;
        var onBar = Box("OnBar", new Vector2(5f, 8f));
        var bar = onBar.SceneObject.AddComponent<DistanceJoint2D>();
        bar.connectedAnchor = new Vector2(7f, 8f);
        bar.autoConfigureConnectedAnchor = false;
        var welded = Box("Welded", new Vector2(-5f, 8f));
        welded.SceneObject.AddComponent<FixedJoint2D>();
        onRope.Velocity = new Vector2(0f, 6f); // thrown up: the rope goes slack, then catches it
        float ropeSlack = 0f, longestRope = 0f, barError = 0f, lowestOnBar = 8f;
        for (var i = 0; i < 150; i++)
        {
            Steps(1);
            var r = Vector2.Distance(onRope.Transform.Position, new Vector2(0f, 10f));
            ropeSlack = MathF.Max(ropeSlack, 2f - r);
            longestRope = MathF.Max(longestRope, r);
            barError = MathF.Max(barError, MathF.Abs(Vector2.Distance(onBar.Transform.Position, new Vector2(7f, 8f)) - 2f));
            lowestOnBar = MathF.Min(lowestOnBar, onBar.Transform.Position.Y);
        }

        Assert.Equal(2f, rope.maxLength, 4);
        Assert.True(ropeSlack > 1f, "the rope went slack");
        Assert.InRange(longestRope, 2f, 2.05f);
        Assert.InRange(barError, 0f, 0.05f);
        Assert.True(lowestOnBar < 6.5f, "the bar swings down");
        Assert.Equal(new Vector2(-5f, 8f), welded.Transform.Position);
        Assert.True(rope.IsConnected && bar.IsConnected);
    }

    [Fact]
    public void A_joint_whose_connected_body_is_destroyed_breaks()
    {
        var anchorBody = Box("Anchor", new Vector2(0f, 10f), gravityScale: 0f);
        anchorBody.bodyType = BodyKind.Kinematic;
        var hanging = Box("Hanging", new Vector2(0f, 8f));
        var rope = hanging.SceneObject.AddComponent<RopeJoint2D>();
        rope.connectedBody = anchorBody;
        Steps(10);
        Assert.True(rope.IsConnected);

        EngineObject.Destroy(anchorBody.SceneObject);
        Steps(30);
        Assert.True(rope.IsBroken);
        Assert.False(rope.IsConnected);
        Assert.True(hanging.Transform.Position.Y < 7f, "it falls once the rope is gone");
    }
}
