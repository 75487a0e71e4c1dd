using Gravelworks.Platform.Physics;

namespace Gravelworks.Machines;

/// <summary>
/// Drives a machine's wheel joints from its vehicle joystick and brakes them when it is switched
/// off. The motors read the stick through a short ramp: pushing harder takes effect at once, but
/// letting go or pushing the other way eases the drive down to 0 over <see cref="releaseSeconds"/>
/// (from full), so the truck slows instead of standing on its nose. The motor is still written
/// every frame at the holding torque, and switching off still brakes at once.
/// </summary>
public class MotorController : Component
{
    public const float HoldingTorque = 10000f;

    /// <summary>The driven wheels.</summary>
    public WheelJoint2D?[] wheels = [];

    /// <summary>The owning machine; set by the machine before its first frame.</summary>
    [NotSceneField]
    public MachineController? machineController;

    /// <summary>Seconds the drive takes to fall from full to 0 when the stick is released or reversed.</summary>
    public float releaseSeconds = 0.45f;

    private JointMotor2D _runningMotor;
    private float _drive;
    private JointMotor2D _stopMotor;
    private bool _isActive;

    public JointMotor2D RunningMotor => _runningMotor;

    /// <summary>The ramped stick value the motors read, −1..1.</summary>
    public float Drive => _drive;

    public bool IsActive
    {
        get => _isActive;
        set
        {
            _isActive = value;
            if (!value) Stop();
        }
    }

    protected override void Update()
    {
        if (wheels.Length == 0 || !_isActive || !Alive(machineController)) return;
        var joystick = machineController!.vehicleJoystick;
        var h = Alive(joystick) ? joystick!.Horizontal : 0f;
        _drive = Ramp(_drive, h, releaseSeconds > 0f ? Time.DeltaTime / releaseSeconds : 2f);
        _runningMotor = new JointMotor2D(_drive * machineController.vehicleSpeed, HoldingTorque);
        Apply(_runningMotor);
    }

    /// <summary>
    /// One frame of the ramp from <paramref name="drive"/> towards the stick value
    /// <paramref name="stick"/>, falling by at most <paramref name="step"/>: the same way and harder
    /// at once; softer, released or reversed down towards 0 first (a reversal drives the new way
    /// from the frame the drive reaches 0).
    /// </summary>
    public static float Ramp(float drive, float stick, float step)
    {
        if (drive * stick >= 0f && MathF.Abs(stick) >= MathF.Abs(drive)) return stick;
        var target = drive * stick < 0f ? 0f : stick;
        return drive > target ? MathF.Max(target, drive - step) : MathF.Min(target, drive + step);
    }

    private void Stop()
    {
        _drive = 0f;
        _stopMotor = new JointMotor2D(0f, HoldingTorque);
        Apply(_stopMotor);
    }

    private void Apply(JointMotor2D motor)
    {
        foreach (var wheel in wheels)
        {
            if (!Alive(wheel)) continue;
            wheel!.Motor = motor; // also switches the motor on
        }
    }
}
