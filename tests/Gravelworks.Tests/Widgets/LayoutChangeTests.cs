/*
 * Changes one thing at a time in a settled scene and counts WidgetSystem.LayoutPasses to see
 * whether the layout was worked out again. The constructor loads the scene and runs it until it is
 * at rest; Apply then makes a named change, and the draw list is compared with rectangles computed
 * separately by WidgetLayout. The opposite case is covered too: frames in which nothing relevant
 * changed must leave both the counter and the draw list as they were. Hit tests after a move check
 * that presses follow the same new places.
 */
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Tests.Widgets;

/// <summary>The layout is worked out again when something it reads changes, and only then.</summary>
public sealed class LayoutChangeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every row of the theory
    /// starts from an unchanged scene.
    /// </summary>
    private readonly WidgetWorld _world = new();

    public LayoutChangeTests()
    {
        _world.Load("""
            { "name": "Test", "objects": [
              { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Panel", "components": [ { "type": "RectTransform", "sizeDelta": [800, 400] } ], "children": [
                  { "name": "Ok", "components": [ { "type": "RectTransform", "anchorMin": [1, 1], "anchorMax": [1, 1], "pivot": [1, 1], "sizeDelta": [120, 60] },
                    { "type": "Image" }, { "type": "Button" } ] },
                  { "name": "Title", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "sizeDelta": [0, 80] },
                    { "type": "TextLabel", "text": "Ready" } ] }
                ] },
                { "name": "Grid", "components": [ { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 200] },
                  { "type": "GridLayout", "cellSize": [150, 150], "spacing": [10, 10] } ], "children": [
                  { "name": "C1", "components": [ { "type": "Image" } ] },
                  { "name": "C2", "components": [ { "type": "Image" } ] }
                ] },
                { "name": "Plate", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [100, 100] },
                  { "type": "Image" } ] }
              ] },
              { "name": "Overlay", "components": [ { "type": "Canvas", "sortingOrder": 5 } ] }
            ] }
            """);
        // The first layouts must be over before a test reads LayoutPasses, or they would be
        // counted as the effect of its change.
        _world.Frames(2);
    }

    public void Dispose() => _world.Dispose();

    private static RectTransform Rt(string path) => WidgetWorld.Get<RectTransform>(path);

    /// <summary>
    /// Throws on a wrong path, so a mistyped name fails with the path in the message instead of a
    /// null reference later.
    /// </summary>
    private static SceneObject Obj(string path) => SceneObject.Find(path) ?? throw new InvalidOperationException($"no object '{path}'");

    /// <summary>
    /// Each name must match a case label in Apply; a new kind of change needs an entry in both
    /// places.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "anchored position", "size", "anchors", "pivot", "scale", "fade",
        "hidden", "shown again", "re-parented", "sibling order", "widget added", "widget removed", "widget disabled",
        "grid spacing", "grid columns", "canvas reference", "canvas order", "raycast target", "button target image", "window size",
    ];

    private void Apply(string change)
    {
        switch (change)
        {
            case "anchored position": Rt("Canvas/Panel/Ok").anchoredPosition = new Vector2(-10, -10); break;
            case "size": Rt("Canvas/Panel").sizeDelta = new Vector2(900, 400); break;
            case "anchors": Rt("Canvas/Panel/Title").anchorMax = new Vector2(0.5f, 0); break;
            case "pivot": Rt("Canvas/Panel/Ok").pivot = new Vector2(0, 0); break;
            case "scale": Rt("Canvas/Panel").scale = new Vector2(0.5f, 0.5f); break;
            // Zero alpha hides Ok and Title along with the panel, since Collect multiplies alpha
            // down the tree.
            case "fade": Rt("Canvas/Panel").alpha = 0f; break;
            case "hidden": Obj("Canvas/Panel/Ok").SetActive(false); break;
            case "shown again":
                var cell = Obj("Canvas/Grid/C1");
                // The hiding gets its own frame and draw list first, so that only the showing is
                // still pending when Apply returns. Without them the cell would go off and on
                // again between two layouts, and the hidden state would never be laid out.
                cell.SetActive(false);
                _world.Frames();
                WidgetSystem.PrepareDraw(_world.Width, _world.Height);
                cell.SetActive(true);
                break;
            case "re-parented": Obj("Canvas/Plate").Transform.SetParent(Obj("Canvas/Panel").Transform); break;
            // Cells are 150 wide with a gap of 10, so C2 moving to the front swaps places that lie
            // 160 apart, without any size changing.
            case "sibling order": Obj("Canvas/Grid/C2").Transform.SetAsFirstSibling(); break;
            case "widget added": Obj("Canvas/Panel").AddComponent<Image>(); break;
            // Only the picture goes; the Plate object stays in the scene with nothing to draw.
            case "widget removed": EngineObject.Destroy(WidgetWorld.Get<Image>("Canvas/Plate")); break;
            case "widget disabled": WidgetWorld.Get<TextLabel>("Canvas/Panel/Title").Enabled = false; break;
            case "grid spacing": WidgetWorld.Get<GridLayout>("Canvas/Grid").spacing = new Vector2(40, 10); break;
            case "grid columns": WidgetWorld.Get<GridLayout>("Canvas/Grid").columns = 1; break;
            case "canvas reference": WidgetWorld.Get<Canvas>("Canvas").referenceResolution = new Vector2(1280, 720); break;
            case "canvas order": WidgetWorld.Get<Canvas>("Canvas").sortingOrder = 9; break;
            case "raycast target": WidgetWorld.Get<Image>("Canvas/Plate").raycastTarget = false; break;
            case "button target image": WidgetWorld.Get<Button>("Canvas/Panel/Ok").targetImage = WidgetWorld.Get<Image>("Canvas/Plate"); break;
            // Nothing is told of the new size here; it arrives with the next Frame.Step and
            // PrepareDraw, which are handed these two values.
            case "window size": _world.Width = 1280; _world.Height = 720; break;
            // A name listed in Changes without a case fails here rather than running the test with
            // no change made.
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_lays_out_again_once_and_the_draw_list_follows_it(string change)
    {
        Apply(change);
        // Read after the change, so a setter that laid out at once would already be in this number
        // and the check for one more pass would fail.
        var before = WidgetSystem.LayoutPasses;
        _world.Frames();
        var items = WidgetSystem.PrepareDraw(_world.Width, _world.Height);
        // Both the frame and PrepareDraw have run by now; exactly one pass means the second reused
        // the layout of the first.
        Assert.Equal(before + 1, WidgetSystem.LayoutPasses);
        AssertMatchesFreshLayout(items);
    }

    [Fact]
    public void Frames_without_a_change_keep_the_layout_and_its_draw_list()
    {
        // The copy keeps the comparison below meaningful even if PrepareDraw hands out the same
        // list again.
        var items = WidgetSystem.PrepareDraw(_world.Width, _world.Height).ToArray();
        var before = WidgetSystem.LayoutPasses;
        // The text is read when drawing, not by the layout: a new text needs no new layout.
        WidgetWorld.Get<TextLabel>("Canvas/Panel/Title").Text = "Steady";
        // Writing the value a field already has changes nothing either.
        Rt("Canvas/Panel").sizeDelta = new Vector2(800, 400);
        for (var i = 0; i < 5; i++)
        {
            _world.Frames();
            Assert.Equal(items, WidgetSystem.PrepareDraw(_world.Width, _world.Height));
        }
        Assert.Equal(before, WidgetSystem.LayoutPasses);
        // The array was taken before the text changed, yet it shows the new text because its items
        // refer to the live label.
        Assert.Contains(items, i => i.Widget is TextLabel { Text: "Steady" });
    }

    [Fact]
    public void Presses_after_a_change_in_the_same_frame_find_the_new_places()
    {
        var plate = Obj("Canvas/Plate");
        // Plate covers 0 to 100 on both axes; moved by 500 it covers 500 to 600 across, so (50,
        // 50) misses and (550, 50) hits.
        Assert.Equal(plate, WidgetSystem.HitTest(new Vector2(50, 50)));
        Rt("Canvas/Plate").anchoredPosition = new Vector2(500, 0);
        _world.Frames();
        Assert.Null(WidgetSystem.HitTest(new Vector2(50, 50)));
        Assert.Equal(plate, WidgetSystem.HitTest(new Vector2(550, 50)));
    }

    // Every shown picture and label is drawn once, at the rectangle worked out from scratch.
    private static void AssertMatchesFreshLayout(IReadOnlyList<WidgetDrawItem> items)
    {
        var expected = new List<Component>();
        foreach (var root in SceneObject.Find("Canvas")!.Scene!.RootObjects) Collect(root, 1f, expected);
        // Both sides are sorted by path and type name, so this compares which widgets are drawn
        // and how often, not their drawing order. Draw items for other kinds of widget are left
        // out here, but their rectangles are still checked below.
        Assert.Equal(expected.OrderBy(c => c.SceneObject.Path).ThenBy(c => c.GetType().Name),
            items.Select(i => i.Widget).Where(w => w is Image or TextLabel).OrderBy(c => c.SceneObject.Path).ThenBy(c => c.GetType().Name));
        foreach (var item in items)
        {
            var fresh = WidgetLayout.ScreenRectOf(item.Widget.SceneObject);
            Assert.Equal(fresh, item.Rect);
        }
    }

    /// <summary>
    /// Walks the tree independently of the draw list, so the expected widgets do not come from the
    /// code under test. An object that is inactive, being destroyed or faded out ends the walk for
    /// its whole subtree.
    /// </summary>
    private static void Collect(SceneObject o, float alpha, List<Component> into)
    {
        if (!o.ActiveInHierarchy || o.IsBeingDestroyed) return;
        alpha *= o.GetComponent<RectTransform>()?.alpha ?? 1f;
        // The product counts, not the single value: 0.03 on a parent and 0.03 on its child give
        // 0.0009, and the child is dropped.
        if (alpha <= 0.001f) return;
        // The type pattern binds before the &&, so Enabled and IsBeingDestroyed are tested for
        // pictures and labels alike.
        foreach (var c in o.Components)
            if (c is Image or TextLabel && c.Enabled && !c.IsBeingDestroyed) into.Add(c);
        for (var i = 0; i < o.Transform.ChildCount; i++) Collect(o.Transform.GetChild(i).SceneObject, alpha, into);
    }
}
