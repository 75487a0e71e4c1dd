using Gravelworks.Core;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Host;
using Gravelworks.Platform.Input;
using Gravelworks.Platform.Store;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Tests.Widgets;

/// <summary>Devices a test holds by hand: keys, the mouse, typed text, one gamepad.</summary>
internal sealed class TestDevices : IInputBackEnd
{
    public HashSet<Key> Keys { get; } = [];
    public Vector2 Mouse { get; set; }
    public bool MouseDown { get; set; }
    public string Typed { get; set; } = "";
    public Dictionary<GamepadAxis, float> Axes { get; } = [];

    public void Poll(InputSnapshot s)
    {
        foreach (var k in Keys) s.Keys[(int)k] = true;
        s.HasMouse = true;
        s.MousePosition = Mouse;
        s.MouseButtons[0] = MouseDown;
        s.AddTyped(Typed);
        Typed = "";
        s.GamepadConnected = Axes.Count > 0;
        foreach (var (a, v) in Axes) s.GamepadAxes[(int)a] = v;
    }
}

/// <summary>
/// A fresh engine with a scene built from scene-file text, and a frame loop as the host runs it:
/// widgets read input, then the engine ticks at 60 frames per second.
/// </summary>
internal sealed class WidgetWorld : IDisposable
{
    private sealed class TextSource(string text) : SceneSource
    {
        public override string Name => "Test";
        public override PreparedScene Prepare() => new(SceneFileLoader.Parse(text, "test.json").Roots);
    }

    public WidgetWorld(int width = 1920, int height = 1080)
    {
        Clear();
        Width = width;
        Height = height;
        Input.BackEnd = Devices;
    }

    public TestDevices Devices { get; } = new();
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>A scene of one canvas holding the given objects (JSON array items).</summary>
    public static string CanvasScene(string children) => $$"""
        { "name": "Test", "objects": [
          { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [ {{children}} ] }
        ] }
        """;

    public void Load(string sceneText)
    {
        Scenes.SetBuildList([new TextSource(sceneText)]);
        Scenes.LoadSceneNow(0);
    }

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Frame.Step(1f / 60f, Width, Height);
        }
    }

    public static T Get<T>(string path) where T : class =>
        (SceneObject.Find(path) ?? throw new InvalidOperationException($"no object '{path}'")).GetComponent<T>()
        ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    public static Rect RectOf(string path) =>
        WidgetLayout.ScreenRectOf(SceneObject.Find(path) ?? throw new InvalidOperationException($"no object '{path}'"));

    public void Dispose() => Clear();

    private static void Clear() => GameRun.Reset(new MemoryKeyValueStore(), TestWorld.TestClock());
}

/// <summary>Counts calls from scene events.</summary>
public sealed class ClickCounter : Component
{
    public int count;
    public List<string> texts = [];

    public void Count() => count++;

    public void Text(string value) => texts.Add(value);
}
