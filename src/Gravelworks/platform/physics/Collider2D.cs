using Gravelworks.Platform.Engine;

namespace Gravelworks.Platform.Physics;

/// <summary>A collision shape on a scene object; the physics layer puts it into the solver.</summary>
public abstract class Collider2D : Component
{
    /// <summary>A trigger area reports entries and exits but does not push bodies.</summary>
    public bool isTrigger;

    public virtual bool IsTrigger { get => isTrigger; set => isTrigger = value; }

    /// <summary>The body this collider belongs to (nearest on its object or above), or null when static.</summary>
    public virtual Rigidbody2D? AttachedBody => SceneObject.GetComponentInParent<Rigidbody2D>();
}
