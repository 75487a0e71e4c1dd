/*
 * Checks how renderers are listed for drawing and how their looks are worked out. The tests build
 * scene objects in the world that TestWorld supplies, or parse a small scene text, and then read
 * the result from RenderList, from a component's fields or from the load error. Draw order is
 * compared as a string of object names, back to front, so one assertion covers both which
 * renderers are drawn and in what order. Polygon and outline tests set a property and read the
 * value derived from it.
 */
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Rendering;

namespace Gravelworks.Tests.Rendering;

public class RendererTests : TestWorld
{
    /// <summary>
    /// Joins the names of the sorted list with spaces, so the last name is the one drawn on top. It
    /// asks RenderList anew on each call, and a change made between two calls shows in the second.
    /// </summary>
    private static string Order() => string.Join(" ", RenderList.Sorted().Select(r => r.Name));

    [Fact]
    public void Only_shown_and_enabled_renderers_are_drawn()
    {
        var parent = new SceneObject("Truck");
        var child = new SceneObject("Wheel");
        child.Transform.SetParent(parent.Transform);
        var box = parent.AddComponent<BoxRenderer>();
        var wheel = child.AddComponent<SpriteRenderer>();
        Assert.Equal("Truck Wheel", Order());

        // Only the parent is switched off, yet the wheel must vanish too: being active is
        // inherited down the transform tree.
        parent.SetActive(false);
        Assert.Empty(RenderList.Sorted());
        Assert.False(wheel.IsDrawn);

        parent.SetActive(true);
        // Enabled belongs to one component, so unlike SetActive it leaves the child's renderer in
        // the list.
        box.Enabled = false;
        Assert.Equal("Wheel", Order());

        EngineObject.Destroy(child);
        // The list is checked one frame after Destroy, so the removal has a frame in which to take
        // effect.
        Frames(1);
        Assert.Empty(RenderList.Sorted());
    }

    [Fact]
    public void Layers_then_orders_then_creation_decide_what_is_on_top()
    {
        SpriteRenderer Make(string name, SortingLayer layer, int order)
        {
            var r = new SceneObject(name).AddComponent<SpriteRenderer>();
            r.sortingLayer = layer;
            r.sortingOrder = order;
            return r;
        }
        Make("Coin", SortingLayer.Default, 20);
        Make("Ground", SortingLayer.Default, 0);
        Make("Bush", SortingLayer.Background, 5);
        Make("Dust", SortingLayer.Foreground, -10);
        var first = Make("BodyA", SortingLayer.Default, 10);
        Make("BodyB", SortingLayer.Default, 10);
        // The layer outweighs the order: Dust has -10 but lies in Foreground and comes last, while
        // Bush has 5 and comes first. BodyA and BodyB tie on layer and order, so the one made
        // first lies below.
        Assert.Equal("Bush Ground BodyA BodyB Coin Dust", Order());

        // Orders may change at any time; the next draw sees it.
        first.sortingOrder = 30;
        Assert.Equal("Bush Ground BodyB Coin BodyA Dust", Order());
    }

    [Fact]
    public void Scene_files_name_sprites_patterns_and_layers_by_text()
    {
        var file = SceneFileLoader.Parse("""
            { "name": "T", "objects": [
              { "name": "Coin", "components": [ { "type": "SpriteRenderer", "sprite": "coin", "size": [0.7, 0.7], "flipX": true, "sortingOrder": 20 } ] },
              { "name": "Ground", "components": [ { "type": "PolygonRenderer", "fill": "Earth", "color": "#A0703F",
                  "topEdgeColor": "#5DB83A", "points": [[0, 0], [4, 0], [4, 1], [0, 1]], "sortingLayer": "Background" } ] }
            ] }
            """, "T.json");
        // Roots keep the order of the file's objects, so index 0 is Coin and index 1 is Ground.
        var coin = file.Roots[0].GetComponent<SpriteRenderer>()!;
        Assert.Equal("coin", coin.sprite?.Name);
        Assert.True(coin.flipX);
        Assert.Equal(new Vector2(0.7f, 0.7f), coin.size);
        var ground = file.Roots[1].GetComponent<PolygonRenderer>()!;
        Assert.Equal(FillPattern.Earth, ground.fill);
        Assert.Equal(SortingLayer.Background, ground.sortingLayer);
        Assert.Equal(new Color(0x5D, 0xB8, 0x3A), ground.topEdgeColor);
    }

    [Fact]
    public void An_unknown_sprite_is_an_error_that_lists_the_known_ones()
    {
        var ex = Assert.Throws<SceneFormatException>(() => SceneFileLoader.Parse("""
            { "name": "T", "objects": [ { "name": "Coin", "components": [ { "type": "SpriteRenderer", "sprite": "coyn" } ] } ] }
            """, "T.json"));
        var error = Assert.Single(ex.Errors);
        Assert.Equal("Coin", error.ObjectPath);
        Assert.Contains("'coyn'", error.Message, StringComparison.Ordinal);
        Assert.Contains("coin", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_outline_left_clear_is_a_darker_shade_of_the_fill()
    {
        var box = new SceneObject("Cabin").AddComponent<BoxRenderer>();
        box.color = new Color(200, 100, 50);
        // Each channel is scaled by 0.55: 200 gives 110, 100 gives 55, and 50 gives 27.5, which
        // must come out as 28.
        Assert.Equal(new Color(110, 55, 28), box.EffectiveOutlineColor);
        box.outlineColor = Color.Black;
        Assert.Equal(Color.Black, box.EffectiveOutlineColor);
    }

    [Fact]
    public void A_new_points_array_makes_the_polygon_cut_again()
    {
        var p = new SceneObject("Ground").AddComponent<PolygonRenderer>();
        p.points = [new(0, 0), new(1, 0), new(0, 1)];
        // Triangles holds three point indices per triangle, and a simple outline of n points cuts
        // into n - 2: three points give 3 indices, four give 6.
        Assert.Equal(3, p.Triangles.Length);
        p.points = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        Assert.Equal(6, p.Triangles.Length);
    }
}
