namespace Gravelworks.Machines;

/// <summary>A machine's petrol consumer. For now it only follows the machine's on/off switch.</summary>
public class MachineEfficiency : Component
{
    private bool _isActive;

    public bool IsConsuming => _isActive;

    public void Activated() => _isActive = true;

    public void Deactivated() => _isActive = false;
}
