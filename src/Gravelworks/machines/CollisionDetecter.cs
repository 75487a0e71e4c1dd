using Gravelworks.Platform.Physics;

namespace Gravelworks.Machines;

/// <summary>A scene event whose listeners receive the contact.</summary>
public sealed class CustomCollisionEvents : SceneEvent<Collision2D>;

/// <summary>A scene event whose listeners receive the other collider.</summary>
public sealed class CustomColliderEvents : SceneEvent<Collider2D>;

/// <summary>
/// Passes the contacts and trigger entries and exits of this object's collider on to scene events,
/// for the objects whose tag is listed (every object when the list is empty). Each notification
/// goes to two events: the one with the contact or collider first, the plain one after; only a
/// beginning contact with listed tags calls the plain one first. A tag listed twice relays twice.
/// </summary>
public class CollisionDetecter : Component, ICollisionEnterListener, ICollisionExitListener, ITriggerEnterListener, ITriggerExitListener
{
    public string[] tags = [];
    public SceneEvent onCollisionEnter2D = new();
    public SceneEvent onCollisionExit2D = new();
    public SceneEvent onTriggerEnter2D = new();
    public SceneEvent onTriggerExit2D = new();
    public CustomCollisionEvents onCollisionEnterCustom2D = new();
    public CustomCollisionEvents onCollisionExitCustom2D = new();
    public CustomColliderEvents onTriggerEnterCustom2D = new();
    public CustomColliderEvents onTriggerExitCustom2D = new();

    /// <summary>The other object of the latest notification, whether its tag is listed or not.</summary>
    public Transform? collidedObjTransform;

    public void OnCollisionEnter(Collision2D collision)
    {
        var other = collision.SceneObject;
        collidedObjTransform = other.Transform;
        if (tags.Length == 0)
        {
            onCollisionEnterCustom2D.Invoke(collision);
            onCollisionEnter2D.Invoke();
            return;
        }
        foreach (var tag in tags)
        {
            if (!other.CompareTag(tag)) continue;
            onCollisionEnter2D.Invoke();
            onCollisionEnterCustom2D.Invoke(collision);
        }
    }

    public void OnCollisionExit(Collision2D collision)
    {
        var other = collision.SceneObject;
        collidedObjTransform = other.Transform;
        var times = Matches(other);
        for (var i = 0; i < times; i++)
        {
            onCollisionExitCustom2D.Invoke(collision);
            onCollisionExit2D.Invoke();
        }
    }

    public void OnTriggerEnter(Collider2D other)
    {
        collidedObjTransform = other.Transform;
        var times = Matches(other.SceneObject);
        for (var i = 0; i < times; i++)
        {
            onTriggerEnterCustom2D.Invoke(other);
            onTriggerEnter2D.Invoke();
        }
    }

    public void OnTriggerExit(Collider2D other)
    {
        collidedObjTransform = other.Transform;
        var times = Matches(other.SceneObject);
        for (var i = 0; i < times; i++)
        {
            onTriggerExitCustom2D.Invoke(other);
            onTriggerExit2D.Invoke();
        }
    }

    // How many relays an object gets: once with no tags listed, else once per listed tag it carries.
    private int Matches(SceneObject other)
    {
        if (tags.Length == 0) return 1;
        var n = 0;
        foreach (var tag in tags)
            if (other.CompareTag(tag)) n++;
        return n;
    }
}
