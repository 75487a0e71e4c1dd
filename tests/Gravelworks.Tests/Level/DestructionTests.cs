/*
 * Checks the ways objects leave a level: crates worn down by hits, walls broken into debris, timed
 * removal, and the direct hide, show and destroy operations. Scenes are written as JSON fragments
 * and loaded with LoadObjects, after which Play steps the frames and lets physics and timers act.
 * Most crate tests share Hit, which sends a ball at the crate; the outcome is read from the
 * crate's health, its loading bar, the Tally called Effects and the debris.
 */
using Gravelworks.Level;
using Gravelworks.Platform.Engine;
using Gravelworks.UI;

namespace Gravelworks.Tests.Level;

public sealed class DestructionTests : ObjectWorld
{
    // A static crate at the origin with a bar, and a floating ball that the test sends at it.
    private static string Crate(float health) => $$"""
        { "name": "Crate", "components": [ { "type": "BoxCollider2D", "size": [1, 1] },
            { "type": "DestructObject", "health": {{F(health)}}, "destructPrefab": "CrateDebris", "loadingBar": "Bar",
              "onLow": [ { "target": "Effects", "component": "Tally", "method": "Add" } ] } ] },
        { "name": "Bar", "components": [ { "type": "LoadingBar", "percentage": 100 } ] }
        """;

    /// <summary>
    /// Uses a crate of 10 health. The ball gets its speed after loading, since its body does not
    /// exist before.
    /// </summary>
    private static void Hit(string tag, float speed)
    {
        LoadObjects(Counter + "," + Crate(10f) + "," + Floater("Ball", tag, -3f, 0f, size: 0.4f, mass: 50f));
        Body("Ball").Velocity = new Vector2(speed, 0f);
        Play(80);
    }

    [Theory]
    [InlineData(0.9f, 10f, 100f)]   // slower than neglectMagnitude: no harm, the bar untouched
    [InlineData(3.9f, 0.25f, 0.25f)] // 3.9 × 2.5 off 10
    public void A_destructer_hit_takes_speed_times_intensity_off_the_health(float speed, float left, float bar)
    {
        Hit(DestructObject.DestructerTag, speed);
        var crate = Get<DestructObject>("Crate");
        // In the 3.9 case 9.75 is lost and 0.25 stays. The bar receives the health figure itself,
        // 0.25, and not its share of the starting 10.
        Assert.Equal(left, crate.health, 3);
        Assert.Equal(bar, Get<LoadingBar>("Bar").percentage, 3);
        Assert.Equal(0, Effects.count);
    }

    [Fact]
    public void A_hit_that_brings_health_to_zero_replaces_the_object_by_its_debris()
    {
        // 4 × 2.5 = 10 takes the whole health, so exactly zero already destroys: onLow fires once
        // and one debris object replaces the crate.
        Hit(DestructObject.DestructerTag, 4f);
        Assert.True(Gone("Crate"));
        Assert.Equal(1, Effects.count);
        Assert.Equal(0f, Get<LoadingBar>("Bar").percentage);
        Assert.Equal(1, CountNamed("CrateDebris"));
    }

    [Fact]
    public void Bodies_with_another_tag_do_no_harm_however_fast()
    {
        Hit("Untagged", 30f);
        Assert.Equal(10f, Get<DestructObject>("Crate").health);
    }

    [Fact]
    public void Health_falls_hit_after_hit()
    {
        LoadObjects(Counter + "," + Crate(100f) + "," + Floater("Ball", DestructObject.DestructerTag, -3f, 0f, size: 0.4f, mass: 50f));
        var healths = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            // Ball back to its start with a fresh speed, so that each round brings the same 4 ×
            // 2.5 = 10 damage.
            Find("Ball").Transform.Position = new Vector2(-3f, 0f);
            Body("Ball").Velocity = new Vector2(4f, 0f);
            Play(60);
            healths.Add(Get<DestructObject>("Crate").health);
        }
        Assert.Equal([90f, 80f, 70f], healths.Select(h => MathF.Round(h, 2)));
    }

    [Fact]
    public void Breaking_a_wall_leaves_debris_at_each_piece_and_keeps_the_wall()
    {
        // Five pieces stacked 0.6 apart, with centres from 0.3 to 2.7 above the wall's origin; the
        // debris is expected at these heights and at the wall's x of 4.
        var pieces = string.Join(",", Enumerable.Range(0, 5).Select(i =>
            $$"""{ "name": "P{{i}}", "position": [0, {{F(i * 0.6f + 0.3f)}}], "components": [ { "type": "BoxCollider2D", "size": [0.9, 0.6] } ] }"""));
        LoadObjects($$"""
            { "name": "Wall", "position": [4, 0], "components": [ { "type": "WallDestroyer", "destructPrefab": "WallDebris" } ], "children": [ {{pieces}} ] }
            """);
        Play(1);
        Get<WallDestroyer>("Wall").DestroyWall();
        Play(1);
        Assert.Equal(0, Find("Wall").Transform.ChildCount);
        var debris = Scenes.ActiveScene.RootObjects.Where(o => o.Name == "WallDebris" && o.IsAlive).ToList();
        Assert.Equal(5, debris.Count);
        Assert.Equal([0.3f, 0.9f, 1.5f, 2.1f, 2.7f], debris.Select(d => MathF.Round(d.Transform.Position.Y, 2)).Order());
        Assert.All(debris, d => Assert.Equal(4f, d.Transform.Position.X));
    }

    [Theory]
    [InlineData(0f, 10f, false)]
    [InlineData(-1f, 10f, false)]
    [InlineData(1f, 0.9f, false)]
    [InlineData(1f, 1.1f, true)]
    public void A_timed_removal_waits_its_seconds_and_zero_never_removes(float wait, float seconds, bool gone)
    {
        LoadObjects($$"""{ "name": "Smoke", "components": [ { "type": "Destroyer", "waitTime": {{F(wait)}} } ] }""");
        // Sixty frames make a second: 0.9 gives 54 frames, short of the 60, and 1.1 gives 66. A
        // wait of 0 or less survives 600 frames.
        Play((int)MathF.Round(seconds * 60f));
        Assert.Equal(gone, Gone("Smoke"));
    }

    [Fact]
    public void A_timed_removal_stands_still_while_the_game_is_paused()
    {
        LoadObjects("""{ "name": "Smoke", "components": [ { "type": "Destroyer", "waitTime": 1 } ] }""");
        Play(30);
        Time.TimeScale = 0f;
        Play(120);
        Assert.False(Gone("Smoke"));
        Time.TimeScale = 1f;
        // 30 frames before the pause and 40 after it make 70, past the 60 needed; the 120 paused
        // frames count for nothing.
        Play(40);
        Assert.True(Gone("Smoke"));
    }

    [Fact]
    public void The_scene_operations_destroy_hide_and_show_the_chosen_object()
    {
        LoadObjects("""
            { "name": "Tools", "components": [ { "type": "Destroyer" } ] },
            { "name": "Door" }, { "name": "Lamp" }
            """);
        var tools = Get<Destroyer>("Tools");
        var lamp = Find("Lamp");
        tools.DeActiveObj(lamp);
        Assert.False(lamp.ActiveSelf);
        tools.ActiveObj(lamp);
        Assert.True(lamp.ActiveSelf);
        tools.DestroyAObject(Find("Door"));
        // Removal is checked after a frame, while hiding and showing take effect at once.
        Play(1);
        Assert.True(Gone("Door"));
    }
}
