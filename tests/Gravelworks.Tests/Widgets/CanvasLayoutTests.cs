using Gravelworks.Platform.Widgets;

namespace Gravelworks.Tests.Widgets;

public sealed class CanvasLayoutTests : IDisposable
{
    private readonly WidgetWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static string Placed(string fields) => WidgetWorld.CanvasScene($$"""
        { "name": "W", "components": [ { "type": "RectTransform", {{fields}} } ] }
        """);

    private const string CornerBadge = "\"anchorMin\": [1, 1], \"anchorMax\": [1, 1], \"pivot\": [1, 1], \"anchoredPosition\": [-40, -40], \"sizeDelta\": [200, 100]";
    private const string TopBar = "\"anchorMin\": [0, 0], \"anchorMax\": [1, 0], \"pivot\": [0.5, 0], \"anchoredPosition\": [0, 40], \"sizeDelta\": [-80, 120]";
    private const string Centred = "\"sizeDelta\": [300, 200], \"anchoredPosition\": [100, 0]";

    [Theory]
    // the reference size: canvas units are pixels
    [InlineData(1920, 1080, CornerBadge, 1680f, 940f, 200f, 100f)]
    [InlineData(1920, 1080, TopBar, 40f, 40f, 1840f, 120f)]
    [InlineData(1920, 1080, Centred, 910f, 440f, 300f, 200f)]
    // same aspect, smaller window: everything scales by 2/3
    [InlineData(1280, 720, CornerBadge, 1120f, 626.667f, 133.333f, 66.667f)]
    [InlineData(1280, 720, TopBar, 26.667f, 26.667f, 1226.667f, 80f)]
    [InlineData(1280, 720, Centred, 606.667f, 293.333f, 200f, 133.333f)]
    // a wider window: scale √(4/3) blends width and height; the badge keeps its corner
    [InlineData(2560, 1080, CornerBadge, 2282.87f, 918.34f, 230.94f, 115.47f)]
    public void Anchors_offsets_and_pivot_for_window_sizes(int w, int h, string fields, float x, float y, float width, float height)
    {
        _world.Width = w;
        _world.Height = h;
        _world.Load(Placed(fields));
        _world.Frames();
        var r = WidgetWorld.RectOf("Canvas/W");
        Assert.Equal(x, r.X, 0.01f);
        Assert.Equal(y, r.Y, 0.01f);
        Assert.Equal(width, r.Width, 0.01f);
        Assert.Equal(height, r.Height, 0.01f);
    }

    [Theory]
    [InlineData(0f, 1920, 1080, 1f)]
    [InlineData(1f, 1920, 1080, 1f)]
    [InlineData(0f, 3840, 1080, 2f)]
    [InlineData(1f, 3840, 1080, 1f)]
    [InlineData(0.5f, 3840, 1080, 1.41421f)]
    public void Scale_blends_width_and_height(float match, int w, int h, float expected) =>
        Assert.Equal(expected, Canvas.ComputeScale(new Vector2(w, h), new Vector2(1920, 1080), match), 0.0001f);

    [Fact]
    public void Children_are_placed_in_the_parent_and_scaled_about_its_pivot()
    {
        _world.Load(WidgetWorld.CanvasScene("""
            { "name": "Panel", "components": [ { "type": "RectTransform", "sizeDelta": [800, 400], "scale": [0.5, 0.5] } ],
              "children": [
                { "name": "Close", "components": [ { "type": "RectTransform", "anchorMin": [1, 0], "anchorMax": [1, 0], "pivot": [1, 0], "sizeDelta": [100, 100] } ] }
              ] }
            """));
        _world.Frames();
        // The panel, 800×400 around the centre, is drawn at half size: 400×200 from (760, 440).
        Assert.Equal(new Rect(760, 440, 400, 200), WidgetWorld.RectOf("Canvas/Panel"));
        // Its top-right child, 100×100 in panel units, ends up 50×50 in the panel's drawn corner.
        Assert.Equal(new Rect(1110, 440, 50, 50), WidgetWorld.RectOf("Canvas/Panel/Close"));
    }

    [Fact]
    public void A_grid_places_shown_children_in_rows_and_skips_hidden_ones()
    {
        _world.Load(WidgetWorld.CanvasScene("""
            { "name": "Grid", "components": [
                { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [700, 600] },
                { "type": "GridLayout", "cellSize": [200, 100], "spacing": [20, 10], "padding": [10, 10] } ],
              "children": [
                { "name": "L1" }, { "name": "L2" }, { "name": "Hidden", "active": false }, { "name": "L3" }, { "name": "L4" }
              ] }
            """));
        _world.Frames();
        // 700 wide, padded by 10: three 200-wide cells with 20 between fit on a row.
        Assert.Equal(new Rect(10, 10, 200, 100), WidgetWorld.RectOf("Canvas/Grid/L1"));
        Assert.Equal(new Rect(230, 10, 200, 100), WidgetWorld.RectOf("Canvas/Grid/L2"));
        Assert.Equal(new Rect(450, 10, 200, 100), WidgetWorld.RectOf("Canvas/Grid/L3"));
        Assert.Equal(new Rect(10, 120, 200, 100), WidgetWorld.RectOf("Canvas/Grid/L4"));
    }

    [Fact]
    public void Draw_order_is_hierarchy_order_and_canvases_go_by_sorting_order()
    {
        _world.Load("""
            { "name": "Test", "objects": [
              { "name": "Top", "components": [ { "type": "Canvas", "sortingOrder": 5 } ], "children": [
                { "name": "Dialog", "components": [ { "type": "Image" } ] } ] },
              { "name": "Hud", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Back", "components": [ { "type": "Image" } ], "children": [
                  { "name": "Label", "components": [ { "type": "TextLabel", "text": "3" } ] } ] },
                { "name": "Faded", "components": [ { "type": "RectTransform", "alpha": 0 }, { "type": "Image" } ] },
                { "name": "Front", "components": [ { "type": "Image" } ] } ] }
            ] }
            """);
        var items = WidgetSystem.PrepareDraw(1920, 1080);
        Assert.Equal(["Back", "Label", "Front", "Dialog"], items.Select(i => i.Widget.Name));
        // The topmost widget under a point takes the press.
        Assert.Equal("Dialog", WidgetSystem.HitTest(new Vector2(960, 540))?.Name);
    }
}
