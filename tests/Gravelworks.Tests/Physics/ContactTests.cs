using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Physics;

namespace Gravelworks.Tests.PhysicsLayer;

public class ContactTests : PhysicsTestWorld
{
    public ContactTests()
    {
        ContactLog.RelativeVelocities.Clear();
        ContactLog.Points.Clear();
    }

    private static List<string> Calls(string prefix) =>
        Trace.Where(l => l.StartsWith(prefix + ":", StringComparison.Ordinal) && !l.Contains("Stay", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_body_falling_through_a_trigger_is_reported_once_in_and_once_out_on_both_sides()
    {
        var area = Area("Area", new Vector2(0f, 5f), new Vector2(4f, 2f));
        area.SceneObject.AddComponent<ContactLog>();
        Ball("Ball", new Vector2(0f, 8f), radius: 0.25f).SceneObject.AddComponent<ContactLog>();
        Steps(120);

        Assert.Equal(["Area:TriggerEnter:Ball", "Ball:TriggerEnter:Area", "Area:TriggerExit:Ball", "Ball:TriggerExit:Area"], Calls("Area").Concat(Calls("Ball")).OrderBy(l => l.Contains("Exit", StringComparison.Ordinal)).ThenBy(l => l, StringComparer.Ordinal));
        var stays = Trace.Count(l => l == "Area:TriggerStay:Ball");
        Assert.InRange(stays, 5, 60);
        Assert.Equal(stays, Trace.Count(l => l == "Ball:TriggerStay:Area"));
    }

    [Fact]
    public void A_trigger_switched_to_solid_and_back_during_contact_reports_each_change_once()
    {
        var area = Area("Area", Vector2.Zero, new Vector2(2f, 2f));
        var log = area.SceneObject.AddComponent<ContactLog>();
        var ball = Ball("Ball", Vector2.Zero, radius: 0.3f, gravityScale: 0f);
        Steps(2);
        area.IsTrigger = false;
        Steps(2);
        area.IsTrigger = true;
        Steps(2);

        Assert.Equal(["Area:TriggerEnter:Ball", "Area:TriggerExit:Ball", "Area:CollisionEnter:Ball", "Area:CollisionExit:Ball", "Area:TriggerEnter:Ball"], Calls("Area"));
        Assert.True(ball.SceneObject.IsAlive && log.IsAlive);
    }

    [Fact]
    public void A_trigger_that_turns_solid_inside_its_own_entry_call_reports_the_exit_once()
    {
        var area = Area("Area", Vector2.Zero, new Vector2(2f, 2f));
        area.SceneObject.AddComponent<ContactLog>();
        area.SceneObject.AddComponent<TriggerAction>().act = TriggerAction.Act.SwitchToSolid;
        Ball("Ball", Vector2.Zero, radius: 0.3f, gravityScale: 0f);
        Steps(4);
        Assert.Equal(["Area:TriggerEnter:Ball", "Area:TriggerExit:Ball", "Area:CollisionEnter:Ball"], Calls("Area"));
    }

    [Theory]
    [InlineData(TriggerAction.Act.Destroy)]
    [InlineData(TriggerAction.Act.Hide)]
    public void An_object_destroyed_or_hidden_inside_the_entry_call_leaves_once(TriggerAction.Act act)
    {
        var area = Area("Area", new Vector2(0f, 5f), new Vector2(4f, 2f));
        area.SceneObject.AddComponent<ContactLog>();
        area.SceneObject.AddComponent<TriggerAction>().act = act;
        var coin = Ball("Coin", new Vector2(0f, 6.5f), radius: 0.25f, gravityScale: 0f);
        coin.SceneObject.AddComponent<ContactLog>();
        coin.Velocity = new Vector2(0f, -2f);
        Steps(60);

        Assert.Equal(["Area:TriggerEnter:Coin", "Area:TriggerExit:Coin"], Calls("Area"));
        // The coin hears nothing once it is gone, not even its own entry when the area's call came first.
        Assert.DoesNotContain(Calls("Coin"), l => l.Contains("Exit", StringComparison.Ordinal));
        Assert.Equal(act == TriggerAction.Act.Hide, coin.SceneObject.IsAlive);

        if (act == TriggerAction.Act.Hide)
        {
            Trace.Clear();
            area.SceneObject.GetComponent<TriggerAction>()!.act = TriggerAction.Act.Nothing;
            coin.SceneObject.SetActive(true); // shown inside the area again: a new entry
            Steps(2);
            Assert.Equal(["Area:TriggerEnter:Coin"], Calls("Area"));
        }
    }

    [Fact]
    public void A_4_m_per_s_impact_reports_a_relative_velocity_of_about_4()
    {
        Ground().AddComponent<ContactLog>();
        var ball = Ball("Ball", new Vector2(0f, 1.5f), gravityScale: 0f);
        ball.SceneObject.AddComponent<ContactLog>();
        ball.Velocity = new Vector2(0f, -4f);
        Steps(30);

        Assert.Equal(["Ground:CollisionEnter:Ball"], Calls("Ground"));
        Assert.Equal(["Ball:CollisionEnter:Ground"], Calls("Ball"));
        // Each side sees the other one's velocity relative to itself.
        var seen = ContactLog.RelativeVelocities;
        Assert.Equal(2, seen.Count);
        Assert.Equal(4f, seen[0].Length(), 1);
        Assert.Equal(-seen[0], seen[1]);
        Assert.Contains(seen, v => v.Y > 3.9f);
        // The ball lands on its lowest point; its normal points up, away from the ground.
        Assert.Contains(ContactLog.Points, p => MathF.Abs(p.Point.X) < 0.01f && MathF.Abs(p.Point.Y) < 0.05f && p.Normal.Y > 0.99f);
    }

    [Fact]
    public void A_resting_contact_stays_every_step_and_ends_when_the_body_leaves()
    {
        Ground().AddComponent<ContactLog>();
        var box = Box("Box", new Vector2(0f, 0.5f));
        Steps(1);
        Steps(10);
        Assert.Equal(10, Trace.Count(l => l == "Ground:CollisionStay:Box"));

        box.Transform.Position = new Vector2(0f, 20f);
        Steps(2);
        Assert.Equal(["Ground:CollisionEnter:Box", "Ground:CollisionExit:Box"], Calls("Ground"));
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(typeof(TriggerAction), 0)] // listens for trigger entries only
    [InlineData(typeof(EntryCounter), 1)]
    [InlineData(typeof(ContactLog), 1)]
    public void Only_contacts_with_a_listener_for_their_kind_are_followed(Type? listener, int followed)
    {
        var ground = Ground();
        if (listener is not null) ground.AddComponent(listener);
        Box("Box", new Vector2(0f, 0.5f));
        Steps(10);

        Assert.Equal(followed, PhysicsWorld.Current.FollowedContactCount);
        // An entry-only listener hears the entry once, and nothing while the box rests.
        if (ground.GetComponent<EntryCounter>() is { } counter) Assert.Equal(1, counter.Entries);
    }

    [Fact]
    public void A_body_object_hears_the_contacts_of_its_child_colliders()
    {
        Ground();
        var root = new SceneObject("Cart");
        root.Transform.Position = new Vector2(0f, 1f);
        Engine.Construct(() =>
        {
            root.AddComponent<Rigidbody2D>();
            root.AddComponent<ContactLog>();
            var wheel = new SceneObject("Wheel");
            wheel.Transform.SetParent(root.Transform);
            wheel.Transform.LocalPosition = new Vector2(0f, -0.5f);
            wheel.AddComponent<CircleCollider2D>().radius = 0.25f;
        });
        Steps(60);
        Assert.Equal(["Cart:CollisionEnter:Ground"], Calls("Cart"));
    }

    [Theory]
    [InlineData(-20f, "", true)]
    [InlineData(20f, "", false)]
    [InlineData(-20f, "Magnet", true)]
    [InlineData(-20f, "Other", null)]
    public void A_point_effector_pulls_or_pushes_the_bodies_in_its_area(float magnitude, string onlyTag, bool? closer)
    {
        var magnet = new SceneObject("Magnet");
        Engine.Construct(() =>
        {
            var area = magnet.AddComponent<CircleCollider2D>();
            area.radius = 5f;
            area.isTrigger = true;
            var effector = magnet.AddComponent<PointEffector2D>();
            effector.forceMagnitude = magnitude;
            if (onlyTag.Length > 0) effector.tags = [onlyTag];
        });
        var load = Box("Load", new Vector2(3f, 0f), gravityScale: 0f);
        load.SceneObject.Tag = "Magnet";
        var outside = Box("Outside", new Vector2(8f, 0f), gravityScale: 0f);
        Steps(20);

        var d = load.Transform.Position.X;
        if (closer is null) Assert.Equal(3f, d);
        else if (closer.Value) Assert.True(d < 2.8f, $"at {d}");
        else Assert.True(d > 3.2f, $"at {d}");
        Assert.Equal(8f, outside.Transform.Position.X);
        Assert.Equal(0f, load.Transform.Position.Y);
    }
}
