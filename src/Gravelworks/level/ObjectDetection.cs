using Gravelworks.Platform.Physics;

namespace Gravelworks.Level;

/// <summary>
/// Fires <see cref="onObjectFit"/> once, when the last object tagged "DetectableObject" that entered
/// its trigger area comes within <see cref="tolerance"/> of the detector's position (the sum of the
/// coordinate differences, taken absolutely). The object is watched from its entry on, also after
/// it leaves the area.
/// </summary>
public class ObjectDetection : Component, ITriggerEnterListener
{
    public const string DetectableTag = "DetectableObject";

    private SceneObject? _objToDetect;

    /// <summary>Greatest allowed |dx| + |dy|, metres.</summary>
    public float tolerance;

    public SceneEvent onObjectFit = new();

    private bool _funcNotRun = true;

    public void OnTriggerEnter(Collider2D other)
    {
        if (other.SceneObject.CompareTag(DetectableTag)) _objToDetect = other.SceneObject;
    }

    protected override void Update()
    {
        if (!_funcNotRun || !Alive(_objToDetect)) return;
        var d = _objToDetect.Transform.Position - Transform.Position;
        if (MathF.Abs(d.X) + MathF.Abs(d.Y) > tolerance) return;
        _funcNotRun = false;
        onObjectFit.Invoke();
    }
}
