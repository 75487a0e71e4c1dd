using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Input;
using Gravelworks.Platform.Widgets;
using Gravelworks.Tests.Widgets;

namespace Gravelworks.Tests.InputLayer;

/// <summary>The play panel, the pause panel and the machine switch of a level, in little.</summary>
public sealed class DragLevel : Component
{
    public SceneObject? playPanel;
    public SceneObject? pausePanel;
    public OnScreenJoystick? stick;

    protected override void OnEnable() => GamePause.PauseRequested += Pause;

    protected override void OnDisable() => GamePause.PauseRequested -= Pause;

    public void Pause() { playPanel!.SetActive(false); pausePanel!.SetActive(true); }

    public void Resume() { pausePanel!.SetActive(false); playPanel!.SetActive(true); }

    public void Switch() => stick!.Reset();

    public void Reload() => Scenes.LoadScene(0);
}

/// <summary>A mouse and one more finger, held by the test.</summary>
internal sealed class TwoHands : IInputBackEnd
{
    public Vector2 Mouse;
    public bool MouseDown;
    public Vector2? Finger;

    public void Poll(InputSnapshot s)
    {
        s.HasMouse = true;
        s.MousePosition = Mouse;
        s.MouseButtons[0] = MouseDown;
        if (Finger is { } f) s.AddTouch(1, f);
    }
}

/// <summary>A drag recorded through a pause, a resume, a machine switch or a scene change replays frame for frame.</summary>
public sealed class DragReplayTests : IDisposable
{
    private static string Button(string name, float x, float y, string method) => $$"""
        { "name": "{{name}}", "components": [
            { "type": "RectTransform", "sizeDelta": [200, 100], "anchoredPosition": [{{x}}, {{y}}] },
            { "type": "Button", "onClick": [ { "target": "Canvas/Level", "component": "DragLevel", "method": "{{method}}" } ] } ] }
        """;

    private static readonly string Scene = WidgetWorld.CanvasScene($$"""
        { "name": "Level", "components": [ { "type": "DragLevel", "playPanel": "Canvas/Play", "pausePanel": "Canvas/Paused", "stick": "Canvas/Play/Drive" } ] },
        { "name": "Play", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1] } ], "children": [
            { "name": "Drive", "components": [
                { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [0, 1], "sizeDelta": [300, 300], "anchoredPosition": [300, -300] },
                { "type": "OnScreenJoystick", "axisOptions": "Horizontal" } ] },
            {{Button("PauseButton", 600, 300, "Pause")}},
            {{Button("SwitchButton", 600, -300, "Switch")}},
            {{Button("ReloadButton", -600, -300, "Reload")}} ] },
        { "name": "Paused", "active": false, "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1] } ], "children": [
            {{Button("ResumeButton", 600, 0, "Resume")}} ] }
        """);

    private WidgetWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static float DriveX => SceneObject.FindObjectOfType<DragLevel>()!.stick!.Value.X;

    [Theory]
    [InlineData("PauseButton")]
    [InlineData("PauseButton", "ResumeButton")]
    [InlineData("SwitchButton")]
    [InlineData("ReloadButton")]
    public void A_drag_through_taps_of_another_finger_replays_the_same(params string[] taps)
    {
        _world.Load(Scene);
        var hands = new TwoHands();
        Input.BackEnd = hands;
        var text = new StringWriter();
        Input.Recorder = new InputRecorder(text);
        var live = new List<float>();
        void Frame(int n = 1) { for (var i = 0; i < n; i++) { _world.Frames(); live.Add(DriveX); } }

        Frame(2);
        var stickCentre = WidgetLayout.ScreenRectOf(SceneObject.Find("Drive")!).Center;
        hands.Mouse = stickCentre + new Vector2(120, 0); hands.MouseDown = true; Frame(10);
        foreach (var tap in taps)
        {
            // Found where it is shown now, tapped with the other finger.
            var at = WidgetLayout.ScreenRectOf(SceneObject.Find(tap)!).Center;
            hands.Finger = at; Frame();
            hands.Finger = null; Frame(3);
        }
        hands.Mouse = stickCentre + new Vector2(60, 0); Frame(10); // the finger on the stick moves on
        hands.MouseDown = false; Frame(3);
        if (taps is ["PauseButton"])
        {
            // Resumed with the mouse once the drag has ended.
            hands.Mouse = WidgetLayout.ScreenRectOf(SceneObject.Find("ResumeButton")!).Center; hands.MouseDown = true; Frame();
            hands.MouseDown = false; Frame(2);
        }
        hands.Mouse = stickCentre + new Vector2(120, 0); hands.MouseDown = true; Frame(10); // the same drag as at first
        hands.MouseDown = false; Frame(3);
        Input.Recorder.Dispose();
        Input.Recorder = null;

        _world.Dispose();
        _world = new WidgetWorld();
        _world.Load(Scene);
        WidgetSystem.PlayScript(InputScript.Parse(text.ToString(), "recorded"));
        var replay = new List<float>();
        for (var i = 0; i < live.Count; i++) { _world.Frames(); replay.Add(DriveX); }

        Assert.Contains(live, v => v > 0.7f);
        Assert.Equal(live, replay, (a, b) => MathF.Abs(a - b) <= 0.01f);
    }
    [Theory]
    [InlineData("3 tap SwitchButton", 0f)]                           // centred like a drag, still held
    [InlineData("3 tap PauseButton\n4 tap ResumeButton", 0f)]        // ended like a drag
    [InlineData("3 tap SwitchButton\n4 joystick Drive 0.5 0", 0.5f)] // moved again after the switch
    public void A_scripted_hold_goes_the_way_of_a_drag(string then, float after)
    {
        _world.Load(Scene);
        WidgetSystem.PlayScript(InputScript.Parse("1 joystick Drive 1 0\n" + then + "\n", "hand-written"));
        _world.Frames(2);
        Assert.Equal(1f, DriveX);
        _world.Frames(5);
        Assert.Equal(after, DriveX, 0.001f);
    }
    [Fact]
    public void A_recorded_loss_of_the_window_focus_pauses_the_replay_in_the_same_frame()
    {
        _world.Load(Scene);
        var hands = new TwoHands();
        Input.BackEnd = hands;
        var text = new StringWriter();
        Input.Recorder = new InputRecorder(text);
        var live = new List<(float, bool)>();
        static bool Paused() => SceneObject.Find("Paused") is not null;
        void Frame(int n = 1) { for (var i = 0; i < n; i++) { _world.Frames(); live.Add((DriveX, Paused())); } }

        Frame(2);
        hands.Mouse = WidgetLayout.ScreenRectOf(SceneObject.Find("Drive")!).Center + new Vector2(120, 0); hands.MouseDown = true; Frame(10);
        GamePause.RequestPause(); // the window lost the focus, between two frames
        Frame(5);
        hands.MouseDown = false; Frame(2);
        Input.Recorder.Dispose();
        Input.Recorder = null;
        Assert.Contains("13 focus lost", text.ToString(), StringComparison.Ordinal);

        _world.Dispose();
        _world = new WidgetWorld();
        _world.Load(Scene);
        WidgetSystem.PlayScript(InputScript.Parse(text.ToString(), "recorded"));
        var replay = new List<(float, bool)>();
        for (var i = 0; i < live.Count; i++) { _world.Frames(); replay.Add((DriveX, Paused())); }
        Assert.Equal(live, replay);
        Assert.True(live[^1].Item2);
    }
}
