namespace Gravelworks.Machines;

/// <summary>
/// Shows a machine's own joysticks and buttons (its arm, rope and hook controls) only while the
/// machine is under control, so a parked machine or a paused level shows none of them.
/// </summary>
public class MachineControls : Component
{
    /// <summary>The object holding the controls.</summary>
    public SceneObject? controls;

    private MachineController? _machine;

    protected override void Awake() => _machine = GetComponentInParent<MachineController>();

    protected override void Start() => Show();

    protected override void Update() => Show();

    private void Show()
    {
        if (!Alive(controls)) return;
        var on = Alive(_machine) && _machine.IsActive;
        if (controls.ActiveSelf != on) controls.SetActive(on);
    }
}
