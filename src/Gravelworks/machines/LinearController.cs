namespace Gravelworks.Machines;

/// <summary>
/// A telescopic arm: up to three sections sliding along one local axis, each within its range,
/// moved a fixed step per frame (not scaled by the frame time) while the machine is active. They
/// move in a cascade, first section first in both directions: the next one moves only once the
/// one before it is at its end in the direction of motion, in the same frame it gets there.
/// A section is placed directly; as a collider of the machine's body it pushes what it meets.
/// </summary>
public class LinearController : AxisDrivenPart
{
    /// <summary>The local axis along which the sections slide.</summary>
    public MoveDirection moveDirection;

    /// <summary>The sections in cascade order; only the first three ever move.</summary>
    public Part[] parts = [];

    protected override void Update()
    {
        if (!Working) return;
        var v = GetJoyStickValue();
        if (Alive(_audioSource)) _audioSource.Volume = MathF.Abs(v);
        var d = v * _movingPart!.Sign;
        // Only the two named axes move the arm; its sound above follows any axis.
        if (joystickDirection is not (JoystickDirection.Horizontal or JoystickDirection.Vertical)) return;
        if (d > 0f) HandleWork(d, extending: true);
        else if (d < 0f) HandleWork(d, extending: false);
    }

    /// <summary>The cascade: section 0 moves, and each next one once the one before is at its end.</summary>
    private void HandleWork(float d, bool extending)
    {
        var n = parts.Length;
        if (n == 0) return;
        var p0 = Move(parts[0], d);
        if (n < 2 || !AtEnd(p0, parts[0], extending)) return;
        var p1 = Move(parts[1], d);
        if (n < 3 || !AtEnd(p1, parts[1], extending)) return;
        Move(parts[2], d);
    }

    private static bool AtEnd(float position, Part part, bool extending) =>
        extending ? position >= part.maxValue : position <= part.minValue;

    private float Move(Part part, float d) => moveDirection == MoveDirection.X ? MoveObjectX(part, d) : MoveObjectY(part, d);

    private float MoveObjectX(Part part, float d)
    {
        var t = part.objectReference;
        if (!Alive(t)) return float.NaN;
        var p = t.Transform.LocalPosition;
        var x = Step(p.X, part, d);
        t.Transform.LocalPosition = new Vector2(x, p.Y);
        return x;
    }

    private float MoveObjectY(Part part, float d)
    {
        var t = part.objectReference;
        if (!Alive(t)) return float.NaN;
        var p = t.Transform.LocalPosition;
        var y = Step(p.Y, part, d);
        t.Transform.LocalPosition = new Vector2(p.X, y);
        return y;
    }

    // Raised to the minimum first, then lowered to the maximum.
    private float Step(float from, Part part, float d) =>
        MathF.Min(MathF.Max(from + (_movingPart!.force / 10f) * part.efficiency * d, part.minValue), part.maxValue);

    /// <summary>One section of a sliding arm.</summary>
    [Serializable]
    public sealed class Part
    {
        /// <summary>The section; its local position along the arm's axis is what moves.</summary>
        public SceneObject? objectReference;

        /// <summary>Lowest local coordinate along the axis.</summary>
        public float minValue;

        /// <summary>Highest local coordinate along the axis.</summary>
        public float maxValue;

        /// <summary>The section's speed factor.</summary>
        public float efficiency = 1f;
    }
}
