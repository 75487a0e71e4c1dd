using Gravelworks.Machines;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Physics;

namespace Gravelworks.Tests.PhysicsLayer;

public class CollisionDetecterTests : PhysicsTestWorld
{
    public enum Call { CollisionEnter, CollisionExit, TriggerEnter, TriggerExit }

    private static (CollisionDetecter Relay, List<string> Heard) Relay(string[] tags)
    {
        var relay = new SceneObject("Relay").AddComponent<CollisionDetecter>();
        relay.tags = tags;
        var heard = new List<string>();
        relay.onCollisionEnter2D.AddListener(() => heard.Add("plain"));
        relay.onCollisionExit2D.AddListener(() => heard.Add("plain"));
        relay.onTriggerEnter2D.AddListener(() => heard.Add("plain"));
        relay.onTriggerExit2D.AddListener(() => heard.Add("plain"));
        relay.onCollisionEnterCustom2D.AddListener(c => heard.Add("contact:" + c.SceneObject.Name));
        relay.onCollisionExitCustom2D.AddListener(c => heard.Add("contact:" + c.SceneObject.Name));
        relay.onTriggerEnterCustom2D.AddListener(c => heard.Add("collider:" + c.SceneObject.Name));
        relay.onTriggerExitCustom2D.AddListener(c => heard.Add("collider:" + c.SceneObject.Name));
        return (relay, heard);
    }

    private static void Notify(CollisionDetecter relay, Call call, Collider2D other)
    {
        var contact = new Collision2D(other, relay.GetComponent<Collider2D>() ?? other, Vector2.Zero);
        switch (call)
        {
            case Call.CollisionEnter: relay.OnCollisionEnter(contact); break;
            case Call.CollisionExit: relay.OnCollisionExit(contact); break;
            case Call.TriggerEnter: relay.OnTriggerEnter(other); break;
            case Call.TriggerExit: relay.OnTriggerExit(other); break;
        }
    }

    private static Collider2D Other(string tag)
    {
        var o = new SceneObject("Other") { Tag = tag };
        return o.AddComponent<BoxCollider2D>();
    }

    [Theory]
    // No tags: everything relays, the argument event first.
    [InlineData("", "Rock", Call.CollisionEnter, "contact:Other plain")]
    [InlineData("", "Rock", Call.CollisionExit, "contact:Other plain")]
    [InlineData("", "Rock", Call.TriggerEnter, "collider:Other plain")]
    [InlineData("", "Rock", Call.TriggerExit, "collider:Other plain")]
    // Listed tags: a beginning contact calls the plain event first, everything else the argument event first.
    [InlineData("Stone Coin", "Coin", Call.CollisionEnter, "plain contact:Other")]
    [InlineData("Stone Coin", "Coin", Call.CollisionExit, "contact:Other plain")]
    [InlineData("Stone Coin", "Coin", Call.TriggerEnter, "collider:Other plain")]
    [InlineData("Stone Coin", "Coin", Call.TriggerExit, "collider:Other plain")]
    [InlineData("Stone Coin", "Rock", Call.CollisionEnter, "")]
    [InlineData("Stone Coin", "Rock", Call.TriggerEnter, "")]
    // A tag listed twice relays twice.
    [InlineData("Coin Coin", "Coin", Call.CollisionEnter, "plain contact:Other plain contact:Other")]
    [InlineData("Coin Coin", "Coin", Call.TriggerExit, "collider:Other plain collider:Other plain")]
    public void Relays_in_the_order_of_the_contact_relays(string tags, string otherTag, Call call, string expected)
    {
        var (relay, heard) = Relay(tags.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        var other = Other(otherTag);
        Notify(relay, call, other);
        Assert.Equal(expected, string.Join(' ', heard));
        Assert.Same(other.Transform, relay.collidedObjTransform);
    }

    [Fact]
    public void A_contact_names_the_other_body_s_object_and_persisting_contacts_are_not_relayed()
    {
        const string text = """
            {
              "name": "Relays",
              "objects": [
                { "name": "Ground", "position": [0, -0.5],
                  "components": [
                    { "type": "BoxCollider2D", "size": [20, 1] },
                    { "type": "CollisionDetecter", "tags": ["Cart"],
                      "onCollisionEnter2D": [ { "target": "Flag", "method": "SetActive", "argument": false } ] }
                  ] },
                { "name": "Flag" },
                { "name": "Cart", "tag": "Cart", "position": [0, 2],
                  "components": [ { "type": "Rigidbody2D" } ],
                  "children": [
                    { "name": "Wheel", "tag": "Untagged", "position": [0, -0.5],
                      "components": [ { "type": "CircleCollider2D", "radius": 0.5 } ] }
                  ] }
              ]
            }
            """;
        var file = SceneFileLoader.Parse(text, "relays.json");
        Scenes.SetBuildList([new LoadedScene(file)]);
        Scenes.LoadSceneNow(0);
        var relay = SceneObject.Find("Ground")!.GetComponent<CollisionDetecter>()!;
        var entries = 0;
        relay.onCollisionEnterCustom2D.AddListener(c =>
        {
            entries++;
            Assert.Equal("Cart", c.SceneObject.Name);
            Assert.Equal("Wheel", c.Collider.SceneObject.Name);
        });
        Steps(100);

        Assert.Equal(1, entries);
        Assert.False(Scenes.ActiveScene.RootObjects.Single(o => o.Name == "Flag").ActiveSelf);
        Assert.Equal("Cart", relay.collidedObjTransform?.SceneObject.Name);
    }

    private sealed class LoadedScene(SceneFileLoader.SceneFile file) : SceneSource
    {
        public override string Name => file.Name;
        public override PreparedScene Prepare() => new(file.Roots);
    }
}
