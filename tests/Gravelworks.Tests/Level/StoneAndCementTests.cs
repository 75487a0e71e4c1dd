using Gravelworks.Level;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Physics;
using Gravelworks.Tests.PhysicsLayer;

namespace Gravelworks.Tests.Level;

/// <summary>A roller whose hits a test hands it directly.</summary>
public sealed class HandRoller : StoneRoller
{
    public void Hit(Collider2D stone, Collider2D own) => OnCollisionEnter(new Collision2D(stone, own, Vector2.Zero));
}

public class StoneAndCementTests : PhysicsTestWorld
{
    private static StoneCounter Counter(int target, bool decrement = false)
    {
        var o = new SceneObject("Counter");
        var c = o.AddComponent<StoneCounter>();
        c.invokeAfterCount = target;
        c.decrementOnLeaveTrig = decrement;
        var tally = o.AddComponent<Tally>();
        c.function.AddBinding(tally, nameof(Tally.Add));
        return c;
    }

    private static int Fired(StoneCounter c) => c.GetComponent<Tally>()!.count;

    [Fact]
    public void A_counter_fires_once_at_its_target_and_not_again_after_a_fall()
    {
        var zero = Counter(0);
        Frames(1);
        Assert.Equal(1, Fired(zero)); // a target of 0 is met in the first frame
        zero.SceneObject.SetActive(false);

        var c = Counter(3);
        Frames(2);
        c.stones = 2;
        Frames(2);
        Assert.Equal(0, Fired(c));
        c.stones = 4;
        Frames(1);
        c.stones = 1;
        Frames(1);
        c.stones = 3;
        Frames(3);
        Assert.Equal(1, Fired(c));
    }

    [Theory]
    [InlineData(0.21f, 4)] // just below 0 after 3 hits, removed by the 4th
    [InlineData(0.07f, 2)] // exactly 0 after one hit
    [InlineData(0f, 1)]    // already flat
    [InlineData(0.3f, 6)]
    public void A_stone_is_removed_by_the_hit_after_the_one_that_flattens_it_and_counts_once(float startScale, int hits)
    {
        var counter = Counter(1);
        var stone = new SceneObject("Stone") { Tag = StoneRoller.StoneTag };
        stone.Transform.LocalScale = new Vector2(1.2f, startScale);
        var stoneCollider = stone.AddComponent<BoxCollider2D>();
        var drum = new SceneObject("Drum");
        var roller = drum.AddComponent<HandRoller>();
        var own = drum.AddComponent<CircleCollider2D>();
        Frames(1);
        for (var i = 1; i < hits; i++)
        {
            roller.Hit(stoneCollider, own);
            Frames(1);
            Assert.True(stone.IsAlive);
        }
        Assert.Equal(1.2f, stone.Transform.LocalScale.X);
        Assert.True(stone.Transform.LocalScale.Y <= 0f);
        roller.Hit(stoneCollider, own);
        roller.Hit(stoneCollider, own); // a second collider of the drum in the same step
        Frames(1);
        Assert.False(stone.IsAlive);
        Assert.Equal(1, counter.stones);
    }

    [Fact]
    public void A_dropped_drum_flattens_a_real_stone_hit_by_hit_and_other_tags_are_untouched()
    {
        var counter = Counter(5);
        Ground();
        var stone = Box("Stone", new Vector2(0f, 0.2f), size: 1f, mass: 5f);
        stone.SceneObject.Tag = StoneRoller.StoneTag;
        stone.Transform.LocalScale = new Vector2(1f, 0.25f);
        var rock = Box("Rock", new Vector2(6f, 0.5f));
        var drum = Ball("Drum", new Vector2(0f, 3f), radius: 0.6f);
        drum.SceneObject.AddComponent<StoneRoller>();
        var scales = new List<float>();
        for (var drop = 0; drop < 8 && stone.IsAlive; drop++)
        {
            drum.Transform.Position = new Vector2(stone.Transform.Position.X, 2.5f);
            drum.Velocity = Vector2.Zero;
            Steps(50);
            if (stone.IsAlive) scales.Add(stone.Transform.LocalScale.Y);
        }
        Assert.False(stone.IsAlive);
        // Each landing squashes it (a thinner stone lets the drum drop onto it again, so one landing
        // may be several hits): always by whole hits of 0.07, until a hit finds it flat.
        Assert.NotEmpty(scales);
        Assert.All(scales, s => Assert.Equal(0f, MathF.Round((0.25f - s) / 0.07f, 3) % 1f));
        Assert.Equal(scales.OrderByDescending(s => s), scales);
        Assert.Equal(1, counter.stones);

        drum.Transform.Position = new Vector2(6f, 3f);
        Steps(50);
        Assert.Equal(1f, rock.Transform.LocalScale.Y);
    }

    [Theory]
    [InlineData(0.21f)] // about -1.5e-8 after three hits
    [InlineData(0.14f)]
    [InlineData(0.07f)] // exactly 0 after one
    public void A_stone_squashed_to_nothing_still_has_a_collider_and_goes_at_its_next_hit(float startScale)
    {
        var counter = Counter(1);
        Ground();
        var stone = Box("Stone", new Vector2(0f, 0.2f), size: 1f, mass: 5f);
        stone.SceneObject.Tag = StoneRoller.StoneTag;
        stone.Transform.LocalScale = new Vector2(1f, startScale);
        var drum = Ball("Drum", new Vector2(0f, 3f), radius: 0.6f);
        drum.SceneObject.AddComponent<StoneRoller>();
        var drops = 0;
        for (; drops < 8 && stone.IsAlive; drops++)
        {
            drum.Transform.Position = new Vector2(stone.Transform.Position.X, 2.5f);
            drum.Velocity = Vector2.Zero;
            Steps(50);
            if (stone.IsAlive) Assert.True(stone.Transform.Position.Y > -0.1f, $"the stone fell through the ground at scale {stone.Transform.LocalScale.Y}");
        }
        Assert.False(stone.IsAlive);
        Assert.Equal(1, counter.stones);
        Assert.True(drum.Transform.Position.Y > 0f, "the drum fell through");
    }

    [Theory]
    [InlineData(false, 3, 0)]
    [InlineData(true, 1, 0)]
    public void A_counting_area_counts_stones_in_and_where_set_out(bool decrement, int whileInside, int afterLeaving)
    {
        var counter = Counter(99, decrement);
        var area = Area("Area", new Vector2(0f, 0f), new Vector2(2f, 2f));
        area.SceneObject.AddComponent<StoneCounterIncrement>();
        var stone = Ball("Boulder", new Vector2(5f, 0f), radius: 0.3f, gravityScale: 0f);
        stone.SceneObject.Tag = StoneCounterIncrement.CountedTag;
        var other = Ball("Ball", new Vector2(0f, 0f), radius: 0.3f, gravityScale: 0f);
        Steps(2);
        for (var i = 0; i < 3; i++)
        {
            stone.Transform.Position = Vector2.Zero;
            Steps(2);
            if (i == 2) Assert.Equal(whileInside, counter.stones);
            stone.Transform.Position = new Vector2(5f, 0f);
            Steps(2);
        }
        Assert.Equal(decrement ? afterLeaving : 3, counter.stones);
        Assert.True(other.IsAlive);
    }

    [Fact]
    public void Two_areas_add_into_the_one_counter_and_a_level_without_one_counts_nothing()
    {
        var counter = Counter(2);
        foreach (var x in new[] { 0f, 10f })
        {
            Area("Area" + x, new Vector2(x, 0f), new Vector2(2f, 2f)).SceneObject.AddComponent<StoneCounterIncrement>();
            var s = Ball("Stone" + x, new Vector2(x, 3f), radius: 0.3f);
            s.SceneObject.Tag = StoneCounterIncrement.CountedTag;
        }
        Steps(30);
        Assert.Equal(2, counter.stones);
        Assert.Equal(1, Fired(counter));
    }

    // ---- cement ----------------------------------------------------------------------------------

    private static CementCollector Pit(int drops, float maxY, bool convert = true)
    {
        var o = new SceneObject("Fill");
        o.Transform.LocalScale = new Vector2(1f, 0.1f);
        CementCollector c = null!;
        Engine.Construct(() =>
        {
            var box = o.AddComponent<BoxCollider2D>();
            box.size = new Vector2(4f, 1f);
            box.offset = new Vector2(0f, 0.5f);
            box.isTrigger = true;
            c = o.AddComponent<CementCollector>();
            c.maxCementDrops = drops;
            c.maxYAxis = maxY;
            c.convertTrigger = convert;
            var tally = o.AddComponent<Tally>();
            c.onFull.AddBinding(tally, nameof(Tally.Add));
        });
        return c;
    }

    private static Rigidbody2D Drop(int i, Vector2 at)
    {
        var d = Ball("Drop" + i, at, radius: 0.1f, gravityScale: 0f);
        d.SceneObject.Tag = CementCollector.DropTag;
        return d;
    }

    [Fact]
    public void A_collector_fills_in_steps_fires_once_when_full_and_turns_solid()
    {
        var pit = Pit(4, 2f);
        Steps(1);
        var targets = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            Drop(i, new Vector2(i * 0.5f - 1.5f, 0.1f));
            Steps(30);
            targets.Add(pit.Transform.LocalScale.Y);
        }
        Assert.Equal([0.5f, 1f, 1.5f, 2f, 2f, 2f], targets);
        Assert.Equal(4, pit.CurrentDrops);
        Assert.Equal(1, pit.GetComponent<Tally>()!.count);
        Assert.False(pit.GetComponent<BoxCollider2D>()!.IsTrigger);
        Assert.Equal(0.1f, pit.minY);
    }

    [Fact]
    public void A_body_sunk_in_the_fill_keeps_it_wet_until_it_is_gone()
    {
        var pit = Pit(1, 1f);
        var truck = Ball("Truck", new Vector2(1f, 0.3f), radius: 0.2f, gravityScale: 0f);
        Steps(1);
        Drop(0, new Vector2(0f, 0.1f));
        Steps(30);
        Assert.Equal(1, pit.GetComponent<Tally>()!.count);
        Assert.True(pit.GetComponent<BoxCollider2D>()!.IsTrigger);
        EngineObject.Destroy(truck.SceneObject);
        Steps(CementCollector.ClearFramesToSet + 2);
        Assert.False(pit.GetComponent<BoxCollider2D>()!.IsTrigger);
    }

    [Fact]
    public void Targets_at_or_below_the_empty_look_change_nothing_and_the_fill_grows_a_share_a_frame()
    {
        var pit = Pit(10, 0.5f); // one drop: 0.05, below the empty 0.1
        Steps(1);
        Drop(0, new Vector2(0f, 0.05f));
        Steps(5);
        Assert.Equal(0.1f, pit.Transform.LocalScale.Y);
        Drop(1, new Vector2(0.5f, 0.05f));
        Drop(2, new Vector2(-0.5f, 0.05f));
        Steps(1); // target 0.15: up by 0.3 × 0.15 a frame, then held at the target
        Assert.Equal(0.145f, pit.Transform.LocalScale.Y, 4);
        Steps(1);
        Assert.Equal(0.15f, pit.Transform.LocalScale.Y, 4);
    }

    [Fact]
    public void Drops_while_switched_off_pass_uncounted_and_without_conversion_a_full_collector_stays_a_trigger()
    {
        var pit = Pit(1, 1f, convert: false);
        var other = Ball("Pebble", new Vector2(1f, 0.1f), radius: 0.1f, gravityScale: 0f);
        Steps(1);
        pit.SetActive(false);
        Drop(0, new Vector2(0f, 0.1f));
        Steps(3);
        Assert.Equal(0, pit.CurrentDrops);
        pit.SetActive(true);
        Drop(1, new Vector2(0.5f, 0.1f));
        Steps(3);
        Assert.Equal(1, pit.CurrentDrops);
        Assert.True(pit.GetComponent<BoxCollider2D>()!.IsTrigger);
        Assert.True(other.IsAlive);
    }

    [Fact]
    public void A_collector_needing_no_drops_never_fills()
    {
        var pit = Pit(0, 1f);
        Drop(0, new Vector2(0f, 0.1f));
        Steps(10);
        Assert.Equal(0.1f, pit.Transform.LocalScale.Y);
        Assert.Equal(0, pit.GetComponent<Tally>()!.count);
    }

    [Theory]
    [InlineData(1, 6)]
    [InlineData(2, 6)]
    [InlineData(5, 6)]
    public void A_generator_pours_a_drop_every_interval_under_itself_and_a_second_start_pours_nothing_more(int starts, int expected)
    {
        var proto = new SceneObject("CementDrop") { Tag = CementCollector.DropTag };
        proto.Transform.LocalPosition = new Vector2(0f, -0.5f);
        Templates.Register(new Template("TestDrop", proto));
        proto.SetActive(false);
        var mixer = new SceneObject("Mixer");
        mixer.Transform.Position = new Vector2(3f, 6f);
        var gen = mixer.AddComponent<CementGenerator>();
        gen.cementDrop = Templates.Get("TestDrop");
        gen.waitInstantiate = 0.5f;
        Steps(20);
        Assert.Equal(0, mixer.Transform.ChildCount);
        for (var i = 0; i < starts; i++) gen.StartCement();
        Steps(140); // 2.8 s: the first drops now, then one every half second
        Assert.Equal(expected, mixer.Transform.ChildCount);
        var first = mixer.Transform.GetChild(0);
        Assert.Equal(new Vector2(3f, 5.5f), first.Position);
        Assert.True(first.SceneObject.CompareTag(CementCollector.DropTag));
    }
}
