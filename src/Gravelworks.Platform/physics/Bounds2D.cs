/*
 * Stores a box as two corners and derives the rest from them; Around orders the corners, the
 * constructor takes them as given.
 */
namespace Gravelworks.Platform.Physics;

/// <summary>An axis-aligned box in world metres.</summary>
public readonly record struct Bounds2D(Vector2 Min, Vector2 Max)
{
    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;

    /// <summary>The smallest box holding the points.</summary>
    public static Bounds2D Around(ReadOnlySpan<Vector2> points)
    {
        // No points give a zero-size box at the world origin, as points[0] below would throw.
        if (points.IsEmpty) return default;
        var min = points[0];
        var max = points[0];
        for (var i = 1; i < points.Length; i++)
        {
            min = Vector2.Min(min, points[i]);
            max = Vector2.Max(max, points[i]);
        }
        return new Bounds2D(min, max);
    }
}
