using Gravelworks.Platform.Rendering;

namespace Gravelworks.Machines;

/// <summary>
/// Lays a lift's rails along the path it will travel, so a player sees where the platform goes.
/// Each rail is a line starting at its own object (place the rail objects beside the platform's
/// start) and running the length of the path, a little past both ends. The path comes from the
/// lift's own settings: a timed <see cref="LiftController"/> travels <c>moveSpeed</c> ×
/// <c>moveTime</c> the positive way; a <see cref="LiftManager"/> runs to its far point (on two
/// axes, the diagonal it really takes).
/// </summary>
public class LiftRails : Component
{
    /// <summary>The platform object carrying the lift component.</summary>
    public SceneObject? lift;

    /// <summary>The rail lines; their points are set before the first frame.</summary>
    public LineRenderer?[] rails = [];

    /// <summary>Metres the rails reach past each end of the path.</summary>
    public float overhang = 0.3f;

    /// <summary>The travel from the platform's start, world metres (zero when the lift goes nowhere).</summary>
    public Vector2 Path { get; private set; }

    protected override void Start()
    {
        if (!Alive(lift)) return;
        Path = PathOf(lift);
        var length = Path.Length();
        var along = length > 0f ? Path / length : Vector2.UnitY;
        foreach (var rail in rails)
        {
            if (!Alive(rail)) continue;
            var t = rail.Transform;
            rail.points =
            [
                t.InverseTransformVector(-along * overhang),
                t.InverseTransformVector(Path + along * overhang),
            ];
        }
    }

    private static Vector2 PathOf(SceneObject lift)
    {
        var timed = lift.GetComponent<LiftController>();
        if (timed is not null)
        {
            var axis = timed.horizontal ? Vector2.UnitX : timed.vertical ? Vector2.UnitY : Vector2.Zero;
            return axis * (timed.moveSpeed * timed.moveTime);
        }
        var shuttle = lift.GetComponent<LiftManager>();
        if (shuttle is null) return Vector2.Zero;
        var d = shuttle.max - lift.Transform.Position;
        if (shuttle.horizontal && shuttle.vertical)
        {
            var reach = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
            return new Vector2(MathF.Sign(d.X) * reach, MathF.Sign(d.Y) * reach);
        }
        if (shuttle.horizontal) return new Vector2(d.X, 0f);
        if (shuttle.vertical) return new Vector2(0f, d.Y);
        return Vector2.Zero;
    }
}
