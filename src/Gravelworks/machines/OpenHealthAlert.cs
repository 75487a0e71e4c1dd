namespace Gravelworks.Machines;

/// <summary>Behind the control that opens the level's machine health panel.</summary>
public class OpenHealthAlert : Component
{
    public void OpenAlert()
    {
        var panel = MachineHealthAlert.Instance;
        if (Alive(panel)) panel!.SceneObject.SetActive(true);
    }
}
