using Gravelworks.Platform.Physics;

namespace Gravelworks.Level;

/// <summary>
/// Sends the pieces of a debris copy flying when it appears: every body below its object gets a
/// velocity away from the object's centre (and <see cref="lift"/> up) and a spin. Only for looks.
/// </summary>
public class DebrisBurst : Component
{
    /// <summary>Outward speed in metres per second.</summary>
    public float speed = 3f;

    /// <summary>Extra upward speed in metres per second.</summary>
    public float lift = 2f;

    /// <summary>Spin in degrees per second; pieces alternate direction.</summary>
    public float spin = 180f;

    protected override void Start()
    {
        var bodies = SceneObject.GetComponentsInChildren<Rigidbody2D>();
        var centre = Transform.Position;
        for (var i = 0; i < bodies.Length; i++)
        {
            var b = bodies[i];
            var away = b.Transform.Position - centre;
            var dir = away.LengthSquared() > 1e-6f ? Vector2.Normalize(away) : Vector2.UnitY;
            b.Velocity = dir * speed + new Vector2(0f, lift);
            b.AngularVelocity = i % 2 == 0 ? spin : -spin;
        }
    }
}
