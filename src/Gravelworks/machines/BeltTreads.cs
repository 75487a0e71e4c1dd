using Gravelworks.Platform.Rendering;

namespace Gravelworks.Machines;

/// <summary>
/// The look of a moving belt: scrolls the pattern of its tread renderers and turns its rollers at
/// the speed of the <see cref="RunningLift"/>, so a player sees which way the belt runs.
/// </summary>
public class BeltTreads : Component
{
    /// <summary>The belt whose speed is shown; none: the one on this object.</summary>
    public RunningLift? belt;

    /// <summary>Shapes whose pattern runs along the belt.</summary>
    public ShapeRenderer?[] treads = [];

    /// <summary>Rollers turned as the belt runs.</summary>
    public SceneObject?[] rollers = [];

    /// <summary>Radius of the rollers, metres.</summary>
    public float rollerRadius = 0.3f;

    protected override void Start()
    {
        if (!Alive(belt)) belt = GetComponent<RunningLift>();
    }

    protected override void Update()
    {
        if (!Alive(belt)) return;
        var step = belt.xAxisForce * Time.DeltaTime;
        foreach (var t in treads)
        {
            if (!Alive(t)) continue;
            // Wrapped at one repeat so the offset never grows large.
            var x = (t.patternOffset.X + step) % t.patternScale;
            t.patternOffset = new Vector2(x, t.patternOffset.Y);
        }
        if (rollerRadius <= 0f) return;
        var turn = -step / rollerRadius * 180f / MathF.PI;
        foreach (var r in rollers)
            if (Alive(r)) r.Transform.LocalRotation = (r.Transform.LocalRotation + turn) % 360f;
    }
}
