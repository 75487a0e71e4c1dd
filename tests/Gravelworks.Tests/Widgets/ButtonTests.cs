using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Input;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Tests.Widgets;

public sealed class ButtonTests : IDisposable
{
    private readonly WidgetWorld _world = new();

    public ButtonTests() => _world.Load(WidgetWorld.CanvasScene("""
        { "name": "Counter", "components": [ { "type": "ClickCounter" } ] },
        { "name": "Ok", "components": [
            { "type": "RectTransform", "sizeDelta": [300, 120] },
            { "type": "Image", "cornerRadius": 24 },
            { "type": "Button", "onClick": [ { "target": "Canvas/Counter", "component": "ClickCounter", "method": "Count" } ] } ],
          "children": [ { "name": "Caption", "components": [ { "type": "TextLabel", "text": "OK" } ] } ] }
        """));

    public void Dispose() => _world.Dispose();

    private static int Clicks => WidgetWorld.Get<ClickCounter>("Canvas/Counter").count;

    private void Play(string script)
    {
        var player = WidgetSystem.PlayScript(InputScript.Parse(script));
        _world.Frames(player.LastFrame + 1);
    }

    [Fact]
    public void A_press_that_lifts_over_the_button_clicks_it_once()
    {
        Play("""
            # the button's centre is the canvas centre
            2 pointer down 960 540
            3 pointer move 1000 560
            5 pointer up 1000 560
            """);
        Assert.Equal(1, Clicks);
    }

    [Fact]
    public void A_press_dragged_off_the_button_does_not_click()
    {
        Play("""
            2 pointer down 960 540
            3 pointer move 1500 540
            4 pointer up 1500 540
            """);
        Assert.Equal(0, Clicks);
    }

    [Fact]
    public void A_press_that_starts_beside_the_button_does_not_click()
    {
        Play("""
            2 pointer down 300 300
            3 pointer move 960 540
            4 pointer up 960 540
            """);
        Assert.Equal(0, Clicks);
    }

    [Fact]
    public void The_pressed_look_shows_while_held_over_the_button()
    {
        var ok = WidgetWorld.Get<Button>("Canvas/Ok");
        _world.Devices.Mouse = new Vector2(960, 540);
        _world.Frames();
        Assert.Equal(ButtonState.Hover, ok.State);
        _world.Devices.MouseDown = true;
        _world.Frames();
        Assert.Equal(ButtonState.Pressed, ok.State);
        _world.Devices.Mouse = new Vector2(100, 100);
        _world.Frames();
        Assert.Equal(ButtonState.Normal, ok.State);
        ok.Interactable = false;
        Assert.Equal(ButtonState.Disabled, ok.State);
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_presses_and_taps()
    {
        WidgetWorld.Get<Button>("Canvas/Ok").Interactable = false;
        Play("""
            2 pointer down 960 540
            3 pointer up 960 540
            5 tap Ok
            """);
        Assert.Equal(0, Clicks);
        Assert.Contains(Log.RecentLines(), l => l.Contains("'Ok' is not interactable", StringComparison.Ordinal));
    }

    [Fact]
    public void A_scripted_tap_clicks_and_shows_the_pressed_look()
    {
        Play("3 tap Ok");
        Assert.Equal(1, Clicks);
        Assert.Equal(ButtonState.Pressed, WidgetWorld.Get<Button>("Canvas/Ok").State);
    }

    [Fact]
    public void Tapping_a_missing_button_names_the_script_line()
    {
        WidgetSystem.PlayScript(InputScript.Parse("# tap\n\n4 tap Cancel", "drive.txt"));
        var ex = Assert.Throws<InputScriptException>(() => _world.Frames(4));
        Assert.Equal("drive.txt: line 3: frame 4: no shown object is named 'Cancel'", ex.Message);
    }

    private sealed class Pressable : IWorldPointQuery, IScreenToWorld
    {
        public SceneObject? Under { get; set; }
        public SceneObject? ObjectAt(Vector2 worldPoint) => Under;
        public bool TryScreenToWorld(Vector2 screenPixel, out Vector2 worldPoint)
        {
            worldPoint = screenPixel / 100f;
            return true;
        }
    }

    public sealed class PressProbe : Component, IPointerHandler
    {
        public List<string> seen = [];
        public void OnPointerDown(PointerEvent e) => seen.Add($"down {e.WorldPosition.X:0.#} {e.OnWidget}");
        public void OnPointerUp(PointerEvent e) => seen.Add("up");
    }

    [Fact]
    public void Presses_beside_widgets_reach_the_world_object_under_them()
    {
        var crate = new SceneObject("Crate");
        var probe = crate.AddComponent<PressProbe>();
        var world = new Pressable { Under = new SceneObject("Lid") };
        world.Under.Transform.SetParent(crate.Transform);
        WorldPointer.Query = world;
        WorldPointer.Camera = world;

        Play("""
            2 pointer down 300 300
            3 pointer up 300 300
            4 pointer down 960 540
            5 pointer up 960 540
            """);
        // The second press landed on the button: the world never heard of it.
        Assert.Equal(["down 3 False", "up"], probe.seen);
        Assert.Equal(1, Clicks);
    }

    [Fact]
    public void A_widget_with_a_pointer_handler_gets_the_press_too()
    {
        var probe = SceneObject.Find("Canvas/Ok")!.AddComponent<PressProbe>();
        Play("""
            2 pointer down 900 520
            3 pointer up 900 520
            """);
        Assert.Equal(["down 0 True", "up"], probe.seen);
        Assert.Equal(1, Clicks);
    }

    [Fact]
    public void A_press_on_a_collider_in_view_of_the_camera_reaches_its_object()
    {
        // The camera shows 10 m of height on 1080 px: 108 px a metre, centred on the origin.
        var camera = new SceneObject("Camera");
        camera.AddComponent<Platform.Rendering.Camera>().orthographicSize = 5f;
        var lever = new SceneObject("Lever");
        lever.Transform.Position = new Vector2(2f, 1f);
        lever.AddComponent<Platform.Physics.BoxCollider2D>();
        var probe = lever.AddComponent<PressProbe>();

        Play("""
            2 pointer down 1176 432
            3 pointer up 1176 432
            4 pointer down 1400 432
            5 pointer up 1400 432
            """);
        Assert.Equal(["down 2 False", "up"], probe.seen);
    }
}
