using Gravelworks.Level;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Rendering;

namespace Gravelworks.Tests.Level;

public sealed class ObjectBehaviourTests : ObjectWorld
{
    private static string Detector(float tolerance) => $$"""
        { "name": "Spot", "position": [5, 2], "components": [ { "type": "CircleCollider2D", "isTrigger": true, "radius": 0.5 },
            { "type": "ObjectDetection", "tolerance": {{F(tolerance)}}, "onObjectFit": [ { "target": "Effects", "component": "Tally", "method": "Add" } ] } ] }
        """;

    [Theory]
    [InlineData(0f, 0f, 1)]
    [InlineData(0f, 0.01f, 0)]
    [InlineData(0.3f, 0.2f, 1)]
    public void The_detector_fires_once_the_object_is_within_its_tolerance(float tolerance, float miss, int fired)
    {
        LoadObjects(Counter + "," + Detector(tolerance) + "," + Floater("Piece", ObjectDetection.DetectableTag, 5.3f, 2f, size: 0.2f));
        Play(2);
        Find("Piece").Transform.Position = new Vector2(5f + miss, 2f);
        Body("Piece").Velocity = Vector2.Zero;
        Play(2);
        Assert.Equal(fired, Effects.count);
    }

    [Fact]
    public void An_object_that_left_the_area_is_still_watched_and_fires_only_once()
    {
        // The area lies 5 m above the spot, so an object can enter it, leave, and come to the spot
        // without entering again.
        LoadObjects(Counter + "," + """
            { "name": "Spot", "position": [5, 2], "components": [ { "type": "CircleCollider2D", "isTrigger": true, "radius": 0.5, "offset": [0, 5] },
                { "type": "ObjectDetection", "tolerance": 0.3, "onObjectFit": [ { "target": "Effects", "component": "Tally", "method": "Add" } ] } ] }
            """ + "," + Floater("Piece", ObjectDetection.DetectableTag, 3f, 7f, size: 0.2f) + "," + Floater("Other", "Untagged", 5f, 2f, size: 0.2f));
        Play(2);
        Assert.Equal(0, Effects.count); // an untagged object on the spot is not looked at
        Body("Piece").Velocity = new Vector2(20f, 0f);
        Play(30); // through the area and out
        Body("Piece").Velocity = Vector2.Zero;
        Assert.Equal(0, Effects.count);
        Find("Piece").Transform.Position = new Vector2(5.1f, 1.9f);
        Play(2);
        Assert.Equal(1, Effects.count);
        Find("Piece").Transform.Position = new Vector2(5f, 10f);
        Play(2);
        Find("Piece").Transform.Position = new Vector2(5f, 2f);
        Play(2);
        Assert.Equal(1, Effects.count);
    }

    [Fact]
    public void Looping_passes_each_entry_in_order_and_an_empty_list_nothing()
    {
        LoadObjects("""{ "name": "Bin", "components": [ { "type": "ObjectsLoop" } ] }, { "name": "A" }, { "name": "B" }""");
        var bin = Get<ObjectsLoop>("Bin");
        var seen = new List<string>();
        bin.inLoop.AddListener(o => seen.Add(o.Name));
        bin.LoopObjects();
        Assert.Empty(seen);
        bin.AddGameObjectToList(Find("A"));
        bin.AddGameObjectToList(Find("B"));
        bin.AddGameObjectToList(Find("A"));
        bin.LoopObjects();
        Assert.Equal(["A", "B", "A"], seen);
        Assert.Equal(3, bin.ListLength);
    }

    [Fact]
    public void The_collect_area_lists_what_enters_and_its_loop_hides_them()
    {
        LoadObjects("""
            { "template": "CollectArea", "name": "Bin",
              "overrides": { ".": { "ObjectsLoop": { "inLoop": [ { "target": "Bin", "component": "ObjectsLoop", "method": "DisableGo", "passArgument": true } ] } } } },
            """ + Floater("Gold", "Collectable", 0f, 0.8f, size: 0.3f) + "," + Floater("Rock", "Untagged", 0.5f, 0.8f, size: 0.3f));
        Play(2);
        var bin = Get<ObjectsLoop>("Bin");
        Assert.Equal(["Gold"], bin.listOfGameObjects.Select(o => o!.Name));
        bin.LoopObjects();
        Assert.False(FindAny("Gold").ActiveSelf);
        Assert.True(FindAny("Rock").ActiveSelf);
    }

    // A cap already at its pressed height, so that a press moves nothing and each drop is one contact.
    private const string Button = """
        { "name": "Cap", "position": [0, 0], "components": [ { "type": "BoxCollider2D", "size": [1, 0.2] },
            { "type": "RedButton", "_btnYAxisPressed": 0, "onBtnPressed": [ { "target": "Effects", "component": "Tally", "method": "Add" } ] } ] }
        """;

    private static string Dropper(string tag) =>
        $$"""{ "name": "Weight", "tag": "{{tag}}", "position": [0, 3], "components": [ { "type": "Rigidbody2D" }, { "type": "BoxCollider2D", "size": [0.4, 0.4] } ] }""";

    [Fact]
    public void A_button_fires_at_every_press_by_btnHit()
    {
        LoadObjects(Counter + "," + Button + "," + Dropper(RedButton.HitTag));
        for (var i = 0; i < 3; i++)
        {
            Find("Weight").Transform.Position = new Vector2(0f, 3f);
            Body("Weight").Velocity = Vector2.Zero;
            Play(60);
        }
        Assert.Equal(3, Effects.count);
        Assert.True(Get<RedButton>("Cap").ButtonIsPressed);
    }

    [Theory]
    [InlineData(RedButton.HitTag, true)]
    [InlineData("Untagged", false)]
    public void The_floor_button_goes_down_for_btnHit_only(string tag, bool pressed)
    {
        LoadObjects(Ground + "," + """{ "template": "FloorButton", "name": "Button" }""" + "," + Dropper(tag));
        Play(90);
        var cap = Get<RedButton>("Button/Cap");
        Assert.Equal(pressed, cap.ButtonIsPressed);
        Assert.Equal(pressed ? 0.1f : 0.2f, cap.Transform.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData(0.2f, 0.9f)]
    [InlineData(0.6f, 0.6f)]
    public void Blinking_swaps_the_opacity_in_game_time_and_keeps_the_colour(float min, float max)
    {
        LoadObjects($$"""
            { "name": "Arrow", "components": [ { "type": "BoxRenderer", "color": "#FF8000" },
                { "type": "ObjectBlinking", "minAlpha": {{F(min)}}, "maxAlpha": {{F(max)}}, "waitToMin": 0.5, "waitToMax": 0.25 } ] }
            """);
        var box = Get<BoxRenderer>("Arrow");
        var seen = new List<byte>();
        foreach (var frames in new[] { 15, 30, 15, 30 }) // 0.25 s, 0.75 s, 1 s, 1.5 s
        {
            Play(frames);
            seen.Add(box.color.A);
        }
        byte A(float a) => Color.White.WithAlpha(a).A;
        Assert.Equal([A(max), A(min), A(max), A(min)], seen);
        Assert.Equal((byte)0xFF, box.color.R);
        Assert.Equal((byte)0x80, box.color.G);
    }

    [Fact]
    public void A_press_on_the_bomb_sets_it_off()
    {
        LoadObjects("""
            { "name": "Camera", "position": [0, 0], "components": [ { "type": "Camera", "orthographicSize": 5 } ] },
            { "template": "Bomb", "name": "Bomb", "position": [0, 0], "overrides": { ".": { "Rigidbody2D": { "gravityScale": 0 } } } }
            """);
        Script("""
            3 pointer down 960 540
            4 pointer up 960 540
            """);
        Play(6);
        Assert.True(Gone("Bomb"));
        Assert.Equal(1, CountNamed("BombBlast"));
    }

    [Fact]
    public void A_caption_floats_over_its_pivot_and_follows_it()
    {
        LoadObjects("""
            { "template": "DigbyCanvas" },
            { "name": "Lift", "position": [3, 1], "children": [
                { "template": "Caption", "name": "Caption", "overrides": { ".": { "TextFollow": { "heading": "Lift", "description": "Press the button", "descriptionFontSize": 30, "offset": [0, -1] } } } } ] }
            """);
        Play(1);
        var follow = Get<TextFollow>("Lift/Caption");
        var caption = follow.Caption!;
        Assert.Equal("DigbyCanvas", caption.Transform.Parent!.SceneObject.Name);
        Assert.Equal("Lift", caption.GetComponent<TextRenderer>()!.text);
        var description = caption.Transform.Find("Discription")!.SceneObject.GetComponent<TextRenderer>()!;
        Assert.Equal("Press the button", description.text);
        Assert.Equal(0.3f, description.size, 4);
        Assert.Equal(new Vector2(3.1f, 2.44f), caption.Transform.Position);

        Find("Lift").Transform.Position = new Vector2(10f, 4f);
        follow.SetDescription("Going up");
        Play(1);
        Assert.Equal(10.1f, caption.Transform.Position.X, 4);
        Assert.Equal(5.44f, caption.Transform.Position.Y, 4);
        Assert.Equal("Going up", description.text);

        // The caption outlives its object.
        EngineObject.Destroy(Find("Lift"));
        Play(2);
        Assert.True(caption.IsAlive);
    }
}
