/*
 * Checks that input recorded by InputRecorder and read back through InputScript drives the same
 * widgets again. A test hangs a recorder on the static Input.Recorder, moves a fake mouse and
 * keyboard frame by frame, disposes the recorder and parses the text it wrote. One test replays
 * the script in a second world of another size, the other compares the parsed lines.
 * Input.Recorder is shared state, so both set it back to null before going on.
 */
using Gravelworks.Platform.Input;
using Gravelworks.Platform.Widgets;
using Gravelworks.Tests.Widgets;

namespace Gravelworks.Tests.InputLayer;

public sealed class RecordingTests : IDisposable
{
    /// <summary>
    /// Sizes are in canvas units, 1920 × 1080 to the full screen. At 1280 × 720 the scale is 2/3:
    /// the joystick's 300 units become 200 px, and its offset (300, -300) from the bottom left
    /// corner gives (200, 720 - 200) = (200, 520).
    /// </summary>
    private const string Scene = """
        { "name": "Counter", "components": [ { "type": "ClickCounter" } ] },
        { "name": "Drive", "components": [
            { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [0, 1], "sizeDelta": [300, 300], "anchoredPosition": [300, -300] },
            { "type": "OnScreenJoystick", "axisOptions": "Horizontal", "keyLeft": "A", "keyRight": "D" } ] },
        { "name": "Next", "components": [
            { "type": "RectTransform", "sizeDelta": [200, 100] },
            { "type": "Button", "onClick": [ { "target": "Canvas/Counter", "component": "ClickCounter", "method": "Count" } ] } ] }
        """;

    /// <summary>
    /// Replaced halfway through the replay test, which disposes the first world itself; Dispose
    /// then closes whichever world is current.
    /// </summary>
    private WidgetWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static float DriveX => WidgetWorld.Get<OnScreenJoystick>("Canvas/Drive").Value.X;

    [Fact]
    public void A_recorded_session_replays_to_the_same_joystick_values_and_clicks()
    {
        // Played by hand at 1280×720: the joystick's centre is at (200, 520) px, radius 100 px.
        _world.Width = 1280;
        _world.Height = 720;
        _world.Load(WidgetWorld.CanvasScene(Scene));
        var text = new StringWriter();
        Input.Recorder = new InputRecorder(text);
        var d = _world.Devices;
        var live = new List<float>();
        // Takes one joystick sample per frame, so live.Count is also the number of frames the
        // replay has to run.
        void Frame(int n = 1) { for (var i = 0; i < n; i++) { _world.Frames(); live.Add(DriveX); } }

        Frame(3);
        d.Mouse = new Vector2(200, 520); d.MouseDown = true; Frame();
        // 50 px right of the centre over a radius of 100 px gives about 0.5; the next position,
        // 200 px out, lies beyond the radius.
        d.Mouse = new Vector2(250, 530); Frame(5);
        d.Mouse = new Vector2(400, 500); Frame(5);
        d.MouseDown = false; Frame(2);
        d.Keys.Add(Key.A); Frame(4);
        d.Keys.Clear(); Frame();
        d.Mouse = new Vector2(640, 360); d.MouseDown = true; Frame();
        d.MouseDown = false; Frame(2);
        var clicks = WidgetWorld.Get<ClickCounter>("Canvas/Counter").count;
        Input.Recorder.Dispose();
        Input.Recorder = null;

        var script = InputScript.Parse(text.ToString(), "recorded");
        Assert.Contains(script.Commands, c => c is { Kind: InputCommandKind.JoystickHold, Name: "Drive" });
        Assert.Contains(script.Commands, c => c is { Kind: InputCommandKind.Tap, Name: "Next" });
        Assert.DoesNotContain(script.Commands, c => c.Kind == InputCommandKind.PointerDown); // both presses landed on widgets

        // Replayed headless at the reference size.
        _world.Dispose();
        _world = new WidgetWorld();
        _world.Load(WidgetWorld.CanvasScene(Scene));
        WidgetSystem.PlayScript(script);
        var replay = new List<float>();
        for (var i = 0; i < live.Count; i++) { _world.Frames(); replay.Add(DriveX); }

        Assert.Equal(1, clicks);
        Assert.Equal(clicks, WidgetWorld.Get<ClickCounter>("Canvas/Counter").count);
        Assert.Equal(live, replay, (a, b) => MathF.Abs(a - b) <= 0.01f);
        Assert.Contains(live, v => v == -1f);
        Assert.Contains(live, v => v is > 0.4f and < 0.6f);
    }

    [Fact]
    public void Presses_on_nothing_are_recorded_as_pointer_lines_in_canvas_units()
    {
        _world.Width = 960;
        _world.Height = 540;
        _world.Load(WidgetWorld.CanvasScene(Scene));
        var text = new StringWriter();
        Input.Recorder = new InputRecorder(text);
        _world.Devices.Mouse = new Vector2(900, 50);
        _world.Devices.MouseDown = true;
        _world.Frames();
        _world.Devices.Mouse = new Vector2(910, 60);
        _world.Frames();
        _world.Devices.MouseDown = false;
        _world.Frames();
        Input.Recorder.Dispose();
        Input.Recorder = null;

        // The window is half the reference size, so pixels double: (900, 50) becomes 1800 100 and
        // (910, 60) becomes 1820 120. Each line opens with its frame, counted from 1.
        Assert.Equal(
            ["1 pointer down 1800 100", "2 pointer move 1820 120", "3 pointer up 1820 120"],
            InputScript.Parse(text.ToString()).Commands.Select(c => c.ToLine()));
    }
}
