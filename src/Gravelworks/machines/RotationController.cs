using Gravelworks.Platform.Physics;

namespace Gravelworks.Machines;

/// <summary>
/// A turning arm on a hinge: sets the hinge motor from its joystick axis every frame while the
/// machine is active, and stops it when last frame's speed is taking the arm within
/// <see cref="StopMargin"/> degrees of the hinge limit it is heading for. The motor at speed 0
/// holds the arm against gravity and loads.
/// </summary>
public class RotationController : AxisDrivenPart
{
    /// <summary>Degrees per second per unit of force at full deflection.</summary>
    public const float SpeedFactor = 200f;

    /// <summary>Degrees short of a limit at which the arm stops.</summary>
    public const float StopMargin = 5f;

    public const float MaxTorque = 10000f;

    /// <summary>The arm's pivot; its motor is set, its limits watched.</summary>
    public HingeJoint2D? hingeJoint2D;

    private bool _heldWhileInactive;

    protected override void Update()
    {
        if (!Alive(hingeJoint2D)) return;
        if (!Working)
        {
            HoldWhileInactive();
            return;
        }
        _heldWhileInactive = false;
        var value = GetJoyStickValue();
        if (Alive(_audioSource)) _audioSource.Volume = MathF.Abs(value);
        var s = hingeJoint2D.Motor.motorSpeed;
        var angle = hingeJoint2D.JointAngle;
        var limits = hingeJoint2D.limits;
        var atLimit = (s < 0f && angle <= limits.min + StopMargin) || (s > 0f && angle >= limits.max - StopMargin);
        var speed = atLimit ? 0f : _movingPart!.force * SpeedFactor * value * _movingPart.Sign;
        hingeJoint2D.Motor = new JointMotor2D(speed, MaxTorque);
    }

    // A machine left while its arm was turning would go on turning it to the limit: once it is
    // no longer under control, the arm holds where it is.
    private void HoldWhileInactive()
    {
        if (_heldWhileInactive || !hingeJoint2D!.useMotor) return;
        _heldWhileInactive = true;
        hingeJoint2D.Motor = new JointMotor2D(0f, MaxTorque);
    }
}
