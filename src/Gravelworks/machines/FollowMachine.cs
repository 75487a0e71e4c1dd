using Gravelworks.Platform.Physics;

namespace Gravelworks.Machines;

/// <summary>
/// Records the follow-range area (an object tagged "FollowVahicleRange") that its machine is in.
/// Nothing reads the record yet; it is kept for views that frame a machine's surroundings.
/// </summary>
public class FollowMachine : Component, ITriggerEnterListener, ITriggerExitListener
{
    public const string RangeTag = "FollowVahicleRange";

    /// <summary>The follow-range area the machine is in, or none.</summary>
    public SceneObject? toFollow;

    public Vector2 offset;

    private MachineController? _machineController;

    /// <summary>The machine on the parent object, taken before the first frame.</summary>
    public MachineController? Machine => _machineController;

    protected override void Start()
    {
        var parent = Transform.Parent;
        _machineController = parent is null ? null : parent.SceneObject.GetComponent<MachineController>();
    }

    public void OnTriggerEnter(Collider2D other)
    {
        if (!other.SceneObject.CompareTag(RangeTag)) return;
        Log.Info("follow range found");
        toFollow = other.SceneObject;
    }

    // Any collider leaving clears the record, also one that is no range: the record is coarse.
    public void OnTriggerExit(Collider2D other)
    {
        Log.Info("Exit From range");
        toFollow = null;
    }
}
