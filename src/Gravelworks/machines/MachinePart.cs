using Gravelworks.Platform.Audio;

namespace Gravelworks.Machines;

/// <summary>
/// A joystick-driven moving part of a machine (an arm, a hinge, a rope, a magnet): it finds the
/// machine above it, owns one record of the machine's <see cref="MachineController.movingParts"/>,
/// and plays the machine's moving-part loop, which the machine starts and stops with its other sounds.
/// </summary>
public abstract class MachinePart : Component
{
    /// <summary>Index of this part's record in the machine's moving parts.</summary>
    public int partIndexAtMachineController;

    private protected MachineController? _machineController;
    private protected MovingParts? _movingPart;
    private protected AudioSource? _audioSource;

    /// <summary>The machine this part belongs to.</summary>
    public MachineController? Machine => _machineController;

    /// <summary>The part's record: joystick, force, direction, sound.</summary>
    public MovingParts? Record => _movingPart;

    /// <summary>The part's sound loop; none when the machine has no moving-part sound.</summary>
    public AudioSource? PartAudioSource => _audioSource;

    protected override void Awake()
    {
        _machineController = GetComponentInParent<MachineController>();
        var machine = _machineController;
        if (machine is null || machine.movingPartSound is null) return;
        _audioSource = AddComponent<AudioSource>();
        _audioSource.Loop = true;
        _audioSource.playOnAwake = false;
        _audioSource.Clip = machine.movingPartSound;
        var record = RecordOf(machine);
        if (record is not null) record.audioSource = _audioSource;
    }

    protected override void Start() => TakeRecord();

    /// <summary>Takes this part's record from the machine.</summary>
    private protected void TakeRecord()
    {
        if (Alive(_machineController)) _movingPart = RecordOf(_machineController);
    }

    private MovingParts? RecordOf(MachineController machine)
    {
        var parts = machine.movingParts;
        if (partIndexAtMachineController >= 0 && partIndexAtMachineController < parts.Length) return parts[partIndexAtMachineController];
        Log.Info($"{SceneObject.Path}: the machine has no moving part {partIndexAtMachineController}");
        return null;
    }

    /// <summary>True while the part's machine is under control and the part has its record.</summary>
    private protected bool Working => _movingPart is not null && Alive(_machineController) && _machineController.IsActive;
}

/// <summary>A moving part driven by one named axis of its joystick.</summary>
public abstract class AxisDrivenPart : MachinePart
{
    /// <summary>The joystick axis that drives the part; any other number reads the vertical axis.</summary>
    public JoystickDirection joystickDirection;

    /// <summary>The value of this part's axis, −1..1 (snapped when the joystick snaps it).</summary>
    public float GetJoyStickValue() => _movingPart?.GetJoyStickValue(joystickDirection) ?? 0f;
}
