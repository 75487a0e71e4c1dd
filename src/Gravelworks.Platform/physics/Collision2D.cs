namespace Gravelworks.Platform.Physics;

/// <summary>One touching point of a contact, in world metres; the normal points from the other collider towards this side.</summary>
public readonly record struct ContactPoint2D(Vector2 Point, Vector2 Normal);

/// <summary>
/// What a component learns about a contact: the other collider, its body and object, the touching
/// points and the relative velocity. The physics layer reuses one record per contact and side: read
/// it inside the call and keep what you need, not the record.
/// </summary>
public sealed class Collision2D
{
    /// <summary>The other collider of the contact.</summary>
    public Collider2D Collider { get; internal set; } = null!;

    /// <summary>This side's collider.</summary>
    public Collider2D OtherCollider { get; internal set; } = null!;

    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody2D? Rigidbody { get; internal set; }

    /// <summary>The other side's object: its body's object, or the collider's own when it has no body.</summary>
    public SceneObject SceneObject => Rigidbody is not null ? Rigidbody.SceneObject : Collider.SceneObject;

    public Transform Transform => SceneObject.Transform;

    /// <summary>Velocity of the other side relative to this side at the contact, m/s.</summary>
    public Vector2 RelativeVelocity { get; internal set; }

    internal ContactPoint2D[] PointBuffer { get; } = new ContactPoint2D[2];
    public int ContactCount { get; internal set; }
    public ContactPoint2D GetContact(int index) => PointBuffer[index];

    internal Collision2D() { }

    /// <summary>Builds a contact by hand, for tests and for game code that relays contacts.</summary>
    public Collision2D(Collider2D collider, Collider2D otherCollider, Vector2 relativeVelocity, params ContactPoint2D[] points)
    {
        Collider = collider;
        OtherCollider = otherCollider;
        Rigidbody = collider.AttachedBody;
        RelativeVelocity = relativeVelocity;
        ContactCount = Math.Min(points.Length, PointBuffer.Length);
        for (var i = 0; i < ContactCount; i++) PointBuffer[i] = points[i];
    }

    public override string ToString() => $"contact of {OtherCollider} with {Collider}, relative velocity {RelativeVelocity}";
}
