using Gravelworks.Core;
using Gravelworks.Platform.Physics;

namespace Gravelworks.Level;

/// <summary>
/// A place something must be brought to and left at: once one of <see cref="targets"/> has lain
/// still inside the box (<see cref="size"/> about the object's position moved by
/// <see cref="offset"/>) for <see cref="holdTime"/> seconds of game time, it ticks the sandbox
/// task <see cref="task"/> (if it names one) and runs <see cref="onHeld"/>, once. A load or a
/// machine that passes through, or still rolls, does not count (a level's weighbridge).
/// </summary>
public sealed class TaskSpot : Component, ICheckedSceneValues
{
    /// <summary>The sandbox task ticked; empty: none (the spot only runs <see cref="onHeld"/>).</summary>
    public string task = "";

    /// <summary>Runs once, when a target has lain still in the box for <see cref="holdTime"/>.</summary>
    public SceneEvent onHeld = new();

    public SceneObject?[] targets = [];

    public Vector2 size = new(2f, 1f);

    public Vector2 offset;

    /// <summary>Seconds a target must stay in the box, moving slower than <see cref="restSpeed"/>.</summary>
    public float holdTime = 1f;

    /// <summary>Metres a second under which a target counts as lying still.</summary>
    public float restSpeed = 0.3f;

    private float _held;

    private bool _done;

    protected override void Update()
    {
        if (_done || (task.Length > 0 && SandboxTasks.IsDone(task))) return;
        if (!AnyTargetResting())
        {
            _held = 0f;
            return;
        }
        _held += Time.DeltaTime;
        if (_held < holdTime) return;
        _done = true;
        if (task.Length > 0) SandboxTasks.Tick(task);
        onHeld.Invoke();
    }

    /// <summary>Whether <paramref name="point"/> (world) lies inside the box.</summary>
    public bool Contains(Vector2 point)
    {
        var centre = Transform.Position + offset;
        return MathF.Abs(point.X - centre.X) <= size.X / 2f && MathF.Abs(point.Y - centre.Y) <= size.Y / 2f;
    }

    private bool AnyTargetResting()
    {
        foreach (var target in targets)
        {
            if (!Alive(target) || !Contains(target!.Transform.Position)) continue;
            var body = target.GetComponent<Rigidbody2D>();
            if (body is null || body.Velocity.Length() < restSpeed) return true;
        }
        return false;
    }

    public void CheckSceneValues(List<string> problems)
    {
        if (targets.Length == 0) problems.Add("targets: a task spot names the objects it waits for");
        if (!(size.X > 0f && size.Y > 0f)) problems.Add($"size: a task spot's box is wider and taller than 0, not {size}");
        if (!(holdTime >= 0f)) problems.Add($"holdTime: seconds, 0 or more, not {holdTime}");
    }
}
