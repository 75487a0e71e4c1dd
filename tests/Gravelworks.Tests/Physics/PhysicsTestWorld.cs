using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Physics;

namespace Gravelworks.Tests.PhysicsLayer;

/// <summary>A fresh engine with builders for grounds, boxes, balls and a small two-wheeled truck.</summary>
public abstract class PhysicsTestWorld : TestWorld
{
    /// <summary>Runs n frames of exactly one physics step each.</summary>
    protected static void Steps(int n) => Frames(n, Time.FixedDeltaTime);

    protected static SceneObject Ground(float width = 200f, float top = 0f, float rotation = 0f, string name = "Ground")
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(TestGeometry.Rotate(new Vector2(0f, top - 0.5f), rotation), rotation);
        o.AddComponent<BoxCollider2D>().size = new Vector2(width, 1f);
        return o;
    }

    protected static Rigidbody2D Box(string name, Vector2 position, float size = 1f, float mass = 1f, float gravityScale = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        Rigidbody2D body = null!;
        Engine.Construct(() =>
        {
            body = o.AddComponent<Rigidbody2D>();
            body.mass = mass;
            body.gravityScale = gravityScale;
            o.AddComponent<BoxCollider2D>().size = new Vector2(size);
        });
        return body;
    }

    protected static Rigidbody2D Ball(string name, Vector2 position, float radius = 0.5f, float gravityScale = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        Rigidbody2D body = null!;
        Engine.Construct(() =>
        {
            body = o.AddComponent<Rigidbody2D>();
            body.gravityScale = gravityScale;
            o.AddComponent<CircleCollider2D>().radius = radius;
        });
        return body;
    }

    protected static BoxCollider2D Area(string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider2D>();
        c.size = size;
        c.isTrigger = true;
        return c;
    }

    /// <summary>A chassis body on the root with two wheels as child bodies, each held by a wheel joint on the chassis.</summary>
    protected static (Rigidbody2D Chassis, WheelJoint2D[] Wheels) Truck(Vector2 position, float rotation = 0f)
    {
        var root = new SceneObject("Truck");
        root.Transform.SetPositionAndRotation(position, rotation);
        var joints = new WheelJoint2D[2];
        Rigidbody2D chassis = null!;
        Engine.Construct(() =>
        {
            chassis = root.AddComponent<Rigidbody2D>();
            chassis.mass = 10f;
            var hull = root.AddComponent<BoxCollider2D>();
            hull.size = new Vector2(2f, 0.4f);
            hull.offset = new Vector2(0f, 0.6f);
            for (var i = 0; i < 2; i++)
            {
                var x = i == 0 ? -0.8f : 0.8f;
                var wheel = new SceneObject(i == 0 ? "RearWheel" : "FrontWheel");
                wheel.Transform.SetParent(root.Transform, worldPositionStays: false);
                wheel.Transform.LocalPosition = new Vector2(x, 0f);
                var wb = wheel.AddComponent<Rigidbody2D>();
                var tyre = wheel.AddComponent<CircleCollider2D>();
                tyre.radius = 0.4f;
                tyre.friction = 1f;
                var joint = root.AddComponent<WheelJoint2D>();
                joint.connectedBody = wb;
                joint.anchor = new Vector2(x, 0f);
                joint.suspensionFrequency = 8f;
                joints[i] = joint;
            }
        });
        return (chassis, joints);
    }

    protected static Vector2 Up(float degrees) => TestGeometry.Rotate(Vector2.UnitY, degrees);
}

internal static class TestGeometry
{
    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r) * v.X - MathF.Sin(r) * v.Y, MathF.Sin(r) * v.X + MathF.Cos(r) * v.Y);
    }
}

/// <summary>Writes every contact and trigger call it gets to the trace as "Object:Call:Other".</summary>
public sealed class ContactLog : Component,
    ICollisionEnterListener, ICollisionStayListener, ICollisionExitListener, ITriggerEnterListener, ITriggerStayListener, ITriggerExitListener
{
    public static readonly List<Vector2> RelativeVelocities = [];
    public static readonly List<ContactPoint2D> Points = [];

    private void Add(string call, Component other) => TraceLog.Lines.Add($"{SceneObject.Name}:{call}:{other.SceneObject.Name}");

    public void OnCollisionEnter(Collision2D c)
    {
        Add("CollisionEnter", c.Collider);
        RelativeVelocities.Add(c.RelativeVelocity);
        for (var i = 0; i < c.ContactCount; i++) Points.Add(c.GetContact(i));
    }

    public void OnCollisionStay(Collision2D c) => Add("CollisionStay", c.Collider);
    public void OnCollisionExit(Collision2D c) => Add("CollisionExit", c.Collider);
    public void OnTriggerEnter(Collider2D other) => Add("TriggerEnter", other);
    public void OnTriggerStay(Collider2D other) => Add("TriggerStay", other);
    public void OnTriggerExit(Collider2D other) => Add("TriggerExit", other);
}

/// <summary>Counts the solid contacts that begin; listens for nothing else.</summary>
public sealed class EntryCounter : Component, ICollisionEnterListener
{
    public int Entries { get; private set; }

    public void OnCollisionEnter(Collision2D collision) => Entries++;
}

/// <summary>Does something to whatever enters its trigger area, inside the call.</summary>
public sealed class TriggerAction : Component, ITriggerEnterListener
{
    public enum Act { Nothing, Destroy, Hide, SwitchToSolid }

    public Act act;

    public void OnTriggerEnter(Collider2D other)
    {
        switch (act)
        {
            case Act.Destroy: Destroy(other.SceneObject); break;
            case Act.Hide: other.SceneObject.SetActive(false); break;
            case Act.SwitchToSolid: GetComponent<Collider2D>()!.IsTrigger = false; break;
        }
    }
}
