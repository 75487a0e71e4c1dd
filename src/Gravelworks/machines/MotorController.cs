using Gravelworks.Platform.Physics;

namespace Gravelworks.Machines;

/// <summary>Drives a machine's wheel joints from its vehicle joystick and brakes them when it is switched off.</summary>
public class MotorController : Component
{
    public const float HoldingTorque = 10000f;

    /// <summary>The driven wheels.</summary>
    public WheelJoint2D?[] wheels = [];

    /// <summary>The owning machine; set by the machine before its first frame.</summary>
    [NotSceneField]
    public MachineController? machineController;

    private JointMotor2D _runningMotor;
    private JointMotor2D _stopMotor;
    private bool _isActive;

    public JointMotor2D RunningMotor => _runningMotor;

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
        _runningMotor = new JointMotor2D(h * machineController.vehicleSpeed, HoldingTorque);
        Apply(_runningMotor);
    }

    private void Stop()
    {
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
