using System.Numerics;
using Gravelworks.Platform.Engine;

namespace Gravelworks.Platform.Physics;

public enum BodyKind { Dynamic, Kinematic, Static }

/// <summary>A rigid body; its colliders are those on its object and below it.</summary>
public class Rigidbody2D : Component
{
    public BodyKind bodyType = BodyKind.Dynamic;

    public virtual Vector2 Velocity { get; set; }
}
