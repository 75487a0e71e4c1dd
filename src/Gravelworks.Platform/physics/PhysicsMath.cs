/*
 * Stateless helpers that convert vectors and angles between game and solver, and do plane geometry
 * in which counter-clockwise is positive.
 */
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Gravelworks.Platform.Physics;

/// <summary>The one place where game units (degrees, our vectors) meet the solver's (radians, its vectors).</summary>
internal static class PhysicsMath
{
    public const float DegreesToRadians = MathF.PI / 180f;
    public const float RadiansToDegrees = 180f / MathF.PI;

    public static AVector2 ToSolver(Vector2 v) => new(v.X, v.Y);

    public static Vector2 ToGame(AVector2 v) => new(v.X, v.Y);

    public static float ToRadians(float degrees) => degrees * DegreesToRadians;

    public static float ToDegrees(float radians) => radians * RadiansToDegrees;

    /// <summary>
    /// Takes radians, so degrees go through ToRadians first; (1, 0) turned by π/2 gives about (0,
    /// 1).
    /// </summary>
    public static Vector2 Rotate(Vector2 v, float radians)
    {
        if (radians == 0f) return v;
        var c = MathF.Cos(radians);
        var s = MathF.Sin(radians);
        return new Vector2(c * v.X - s * v.Y, s * v.X + c * v.Y);
    }

    /// <summary>Twice the signed area: positive when the points run counter-clockwise.</summary>
    public static float SignedArea2(ReadOnlySpan<Vector2> points)
    {
        var sum = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            // The modulo pairs the last point with the first, closing the outline; the unit square
            // from (0, 0) counter-clockwise sums to 2.
            var b = points[(i + 1) % points.Length];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return sum;
    }

    /// <summary>
    /// Positive when b points counter-clockwise of a, zero when parallel; swapping the arguments
    /// flips the sign.
    /// </summary>
    public static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
