namespace Gravelworks.Platform.Physics;

/// <summary>
/// Maps points of a collider's own object (its local space, scale included) into the frame of the
/// solver body that carries it: that body's origin and rotation, without scale. Built from the local
/// values along the path between the two objects, so an unscaled collider on its body's own object
/// maps exactly, with no rounding.
/// </summary>
internal readonly struct ShapeFrame : IEquatable<ShapeFrame>
{
    // x' = A*x + C*y + Tx ; y' = B*x + D*y + Ty
    public readonly float A, B, C, D, Tx, Ty;

    private ShapeFrame(float a, float b, float c, float d, float tx, float ty)
    {
        A = a; B = b; C = c; D = d; Tx = tx; Ty = ty;
    }

    public static readonly ShapeFrame Identity = new(1, 0, 0, 1, 0, 0);

    /// <summary>The frame from <paramref name="collider"/> into the body object <paramref name="bodyObject"/> (an ancestor or itself).</summary>
    public static ShapeFrame Between(Transform collider, Transform bodyObject)
    {
        var f = Identity;
        for (var t = collider; t is not null && t != bodyObject; t = t.Parent)
            f = Local(t).Then(f);
        var s = WorldScale(bodyObject);
        return new ShapeFrame(s.X, 0, 0, s.Y, 0, 0).Then(f);
    }

    /// <summary>The object's scale in the world: the product of its own and its ancestors' scales.</summary>
    public static Vector2 WorldScale(Transform t)
    {
        var s = Vector2.One;
        for (var p = t; p is not null; p = p.Parent) s *= p.LocalScale;
        return s;
    }

    /// <summary>Sum of the local versions from the collider's object up to (not including) the body's object.</summary>
    public static long ChainStamp(Transform collider, Transform bodyObject)
    {
        long stamp = 0;
        for (var t = collider; t is not null && t != bodyObject; t = t.Parent) stamp += t.LocalVersion;
        return stamp;
    }

    private static ShapeFrame Local(Transform t)
    {
        var r = PhysicsMath.ToRadians(t.LocalRotation);
        float cos = r == 0f ? 1f : MathF.Cos(r), sin = r == 0f ? 0f : MathF.Sin(r);
        var s = t.LocalScale;
        var p = t.LocalPosition;
        return new ShapeFrame(cos * s.X, sin * s.X, -sin * s.Y, cos * s.Y, p.X, p.Y);
    }

    /// <summary>This frame applied after <paramref name="inner"/>.</summary>
    private ShapeFrame Then(ShapeFrame inner) => new(
        A * inner.A + C * inner.B,
        B * inner.A + D * inner.B,
        A * inner.C + C * inner.D,
        B * inner.C + D * inner.D,
        A * inner.Tx + C * inner.Ty + Tx,
        B * inner.Tx + D * inner.Ty + Ty);

    public Vector2 Apply(Vector2 p) => new(A * p.X + C * p.Y + Tx, B * p.X + D * p.Y + Ty);

    /// <summary>How much a circle's radius grows: the larger of the two axis stretches.</summary>
    public float RadiusScale => MathF.Max(MathF.Sqrt(A * A + B * B), MathF.Sqrt(C * C + D * D));

    public bool Equals(ShapeFrame other) =>
        A == other.A && B == other.B && C == other.C && D == other.D && Tx == other.Tx && Ty == other.Ty;

    public override bool Equals(object? obj) => obj is ShapeFrame f && Equals(f);

    public override int GetHashCode() => HashCode.Combine(A, B, C, D, Tx, Ty);

    public static bool operator ==(ShapeFrame a, ShapeFrame b) => a.Equals(b);

    public static bool operator !=(ShapeFrame a, ShapeFrame b) => !a.Equals(b);
}
