namespace Gravelworks.Platform.Physics;

/// <summary>The physics world's settings and queries, for game code.</summary>
public static class Physics2D
{
    /// <summary>Acceleration of gravity, m/s² (default 9.81 down).</summary>
    public static Vector2 Gravity
    {
        get => PhysicsWorld.Current.Gravity;
        set => PhysicsWorld.Current.Gravity = value;
    }

    /// <summary>The collider under a world point in metres (a pointer press), or null.</summary>
    public static Collider2D? OverlapPoint(Vector2 point) => PhysicsWorld.Current.OverlapPoint(point);

    /// <summary>Every collider under a world point in metres, added to <paramref name="results"/>; returns how many.</summary>
    public static int OverlapPointAll(Vector2 point, List<Collider2D> results) => PhysicsWorld.Current.OverlapPointAll(point, results);

    /// <summary>Makes colliders on the two layers pass through each other (or, with false, touch again).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) =>
        PhysicsWorld.Current.IgnoreLayerCollision(layerA, layerB, ignore);
}
