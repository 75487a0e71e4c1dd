/*
 * Tests RotationController, which turns a hinged part by writing a motor speed to its HingeJoint2D
 * each frame from the stick. Beam builds one heavy beam on the PartRigWorld machine and keeps
 * controller, hinge and body in fields. Tests of the speed rule use QuickFrames, so no physics
 * step changes the angle between frames; tests of the resulting motion use Frames and let the
 * solver run. Near a limit the controller looks at the speed already on the motor, so the outcome
 * depends on the frame before.
 */
using Gravelworks.Machines;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Physics;

namespace Gravelworks.Tests.Machines;

public class TurningArmTests : PartRigWorld
{
    private RotationController _arm = null!;
    private HingeJoint2D _hinge = null!;
    private Rigidbody2D _body = null!;

    /// <summary>A 3 m, 40 kg beam hinged to the world at its left end, lying level.</summary>
    private void Beam(float min, float max, float presetSpeed = 0f, bool inverse = false, float gravity = 1f, float force = 0.25f)
    {
        Level(root =>
        {
            var record = root.GetComponent<MachineController>()!.movingParts[0];
            record.inverse = inverse;
            record.force = force;
            var beam = Child(root, "Beam", new Vector2(0f, 2f));
            _body = beam.AddComponent<Rigidbody2D>();
            _body.mass = 40f;
            _body.gravityScale = gravity;
            var box = beam.AddComponent<BoxCollider2D>();
            box.size = new Vector2(3f, 0.3f);
            // Half the beam's length, so the box starts at the hinge and reaches 3 m to the right.
            box.offset = new Vector2(1.5f, 0f);
            _hinge = beam.AddComponent<HingeJoint2D>();
            // The joint has no connected body, so this is a world point; it equals the beam's own
            // position and the joint starts at angle 0.
            _hinge.connectedAnchor = new Vector2(0f, 2f);
            _hinge.autoConfigureConnectedAnchor = false;
            _hinge.useMotor = true;
            _hinge.motor = new JointMotor2D(presetSpeed, 10000f);
            _hinge.Limits = new JointAngleLimits2D(min, max);
            _arm = root.AddComponent<RotationController>();
            _arm.hingeJoint2D = _hinge;
            _arm.joystickDirection = JoystickDirection.Horizontal;
        });
    }

    /// <summary>
    /// With the default force of 0.25 a full push gives 0.25 * 200 = 50 degrees a second and half a
    /// push 25; inverse flips the sign. The torque must stay at the 10000 set in Beam, and limits
    /// of 80 keep angle 0 clear of the stopping margin.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 50f)]
    [InlineData(-1f, false, -50f)]
    [InlineData(0.5f, false, 25f)]
    [InlineData(1f, true, -50f)]
    [InlineData(0f, false, 0f)]
    public void Motor_speed_is_force_times_200_times_the_stick(float stick, bool inverse, float speed)
    {
        Beam(-80f, 80f, inverse: inverse);
        Hold(stick, 0f);
        QuickFrames(1);
        Assert.Equal(new JointMotor2D(speed, 10000f), _hinge.Motor);
        Assert.Equal(MathF.Abs(stick), _arm.PartAudioSource!.Volume, 4);
    }

    // The beam stands at joint angle 0; the limit test reads last frame's motor speed.
    [Theory]
    [InlineData(-5f, 30f, -20f, -1f, 0f, -50f)]   // exactly lower + 5 with a negative speed: stopped, then driven again
    [InlineData(-30f, 5f, 20f, 1f, 0f, 50f)]      // exactly upper - 5 with a positive speed
    [InlineData(-5f, 30f, 20f, -1f, -50f, 0f)]     // moving away from the limit is not stopped
    [InlineData(-5.01f, 30f, -20f, -1f, -50f, -50f)] // just outside the margin
    public void Stops_short_of_the_limit_it_is_heading_for(float min, float max, float preset, float stick, float first, float second)
    {
        Beam(min, max, presetSpeed: preset, gravity: 0f);
        // The first frame of the level already ran with the stick centred; start again from the preset.
        _hinge.motor = new JointMotor2D(preset, 10000f);
        // In the first row angle 0 equals -5 + 5 and the motor has -20 on it, so frame one writes
        // 0. Frame two reads that 0, sees no movement towards the limit and drives at -50 again.
        // In the third row the preset points away, so the order is reversed.
        Hold(stick, 0f);
        QuickFrames(1);
        Assert.Equal(first, _hinge.Motor.motorSpeed);
        QuickFrames(1);
        Assert.Equal(second, _hinge.Motor.motorSpeed);
    }

    /// <summary>
    /// The margin starts at -35, and at 50 degrees a second the beam gets there in about 42 frames.
    /// </summary>
    [Fact]
    public void Held_towards_a_limit_it_runs_at_full_speed_then_alternates_stop_and_drive_in_the_margin()
    {
        Beam(-40f, 40f, gravity: 0f);
        Hold(-1f, 0f);
        var speeds = new List<(float Angle, float Speed)>();
        for (var i = 0; i < 120; i++)
        {
            Frames(1);
            speeds.Add((_hinge.JointAngle, _hinge.Motor.motorSpeed));
        }
        // Stops looking one degree before the margin, since a frame moves the beam by about 0.8
        // degrees.
        Assert.All(speeds.TakeWhile(s => s.Angle > -35f + 1f), s => Assert.Equal(-50f, s.Speed));
        // The last 20 frames lie well inside the margin, where stop and drive must take turns
        // without a repeat.
        var late = speeds.Skip(100).Select(s => s.Speed).ToArray();
        Assert.Contains(0f, late);
        for (var i = 1; i < late.Length; i++) Assert.NotEqual(late[i - 1], late[i]);
        Assert.InRange(_hinge.JointAngle, -40.5f, -34f);
    }

    /// <summary>
    /// Beam and load pull with roughly 590 + 765 = 1355 N m about the hinge, far below the motor's
    /// 10000, so a motor at speed 0 can hold them. The load rests at 2 + 0.15 + 0.3 = 2.45.
    /// </summary>
    [Fact]
    public void Released_the_motor_holds_a_loaded_arm_against_gravity()
    {
        Beam(-60f, 60f);
        var load = new SceneObject("Load");
        load.Transform.Position = new Vector2(2.6f, 2.5f);
        load.AddComponent<Rigidbody2D>().mass = 30f;
        load.AddComponent<BoxCollider2D>().size = new Vector2(0.6f, 0.6f);
        Frames(150);
        Assert.InRange(_hinge.JointAngle, -1f, 1f);
        Assert.InRange(load.Transform.Position.Y, 2.3f, 2.5f); // still on the beam
    }

    [Fact]
    public void Driven_up_under_load_it_lifts_the_load()
    {
        Beam(-60f, 60f);
        var load = new SceneObject("Load");
        load.Transform.Position = new Vector2(1f, 2.5f);
        load.AddComponent<Rigidbody2D>().mass = 20f;
        load.AddComponent<BoxCollider2D>().size = new Vector2(0.6f, 0.6f);
        Frames(20);
        Hold(1f, 0f);
        Frames(24); // 0.4 s at 50°/s
        // 24 frames at 50 degrees a second make 20 degrees at most; the lower end leaves room for
        // the motor to get the load moving.
        Assert.InRange(_hinge.JointAngle, 14f, 22f);
        Assert.True(load.Transform.Position.Y > 2.6f, $"load at {load.Transform.Position.Y}");
    }

    [Fact]
    public void Switched_off_while_turning_the_arm_holds_where_it_is()
    {
        Beam(-80f, 80f, gravity: 0f);
        Hold(1f, 0f);
        Frames(10);
        Machine.IsActive = false;
        // The controller needs a frame to react to the switch, so the angle to hold is read after
        // it.
        Frames(1);
        var angle = _hinge.JointAngle;
        Frames(60);
        Assert.Equal(0f, _hinge.Motor.motorSpeed);
        Assert.InRange(_hinge.JointAngle, angle - 1f, angle + 1f);
    }
}
