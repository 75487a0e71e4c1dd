using Gravelworks.Platform.Physics;

namespace Gravelworks.Machines;

/// <summary>
/// A moving belt: every body resting on it is given the horizontal velocity
/// <see cref="xAxisForce"/> (and no vertical one) at each physics step of the contact, whatever
/// its mass. The push ends with the contact.
/// </summary>
public class RunningLift : Component, ICollisionStayListener
{
    /// <summary>Metres per second given to bodies on the belt; positive to the right.</summary>
    public float xAxisForce = 2f;

    public void OnCollisionStay(Collision2D collision)
    {
        var body = collision.Rigidbody;
        if (Alive(body)) body.Velocity = new Vector2(xAxisForce, 0f);
    }
}
