/*
 * Measures a frame of the widget system without a window, on a scene built as JSON text in memory.
 * Run resets the game onto a memory store, loads that scene through TextSource, starts the input
 * script and then calls StepAndDraw repeatedly, first to warm up and then under the clock. The
 * script and the scene depend on each other: the held keys and the joystick name in Script must
 * match those in SceneText. A second reset at the end keeps this scene's game state from reaching
 * whatever runs next.
 */
using System.Diagnostics;
using System.Text;
using Gravelworks.Core;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Host;
using Gravelworks.Platform.Input;
using Gravelworks.Platform.Store;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Bench;

/// <summary>
/// The widgets' own cost per frame: a level's screen (three joysticks held by keys and a script,
/// six buttons, labels, a looping animator) over a 30-button level grid, with the mouse moving
/// across it. Each frame reads input, routes it, ticks the engine and builds the draw list, as
/// the window does. Figures: time per frame and managed bytes allocated per frame.
/// </summary>
internal static class WidgetBench
{
    private const int Frames = 3600;

    public static void Run(TextWriter output)
    {
        GameRun.Reset(new MemoryKeyValueStore(), new SystemClock());
        var text = SceneText();
        // The build list holds this one scene, so index 0 in the next line refers to it.
        Scenes.SetBuildList([new TextSource(text)]);
        Scenes.LoadSceneNow(0);
        WidgetSystem.PlayScript(InputScript.Parse(Script()));
        var widgets = 0;
        // Keeps the count from the last warm-up frame for the report; the timed loop ignores it.
        for (var i = 0; i < 120; i++) widgets = StepAndDraw(); // warm up

        var samples = new double[Frames];
        // Read after the samples array is allocated, so the array does not count towards the bytes
        // per frame.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            StepAndDraw();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        var (median, p99, worst) = Stats.Summarise(samples);
        output.WriteLine($"widgets: {widgets} widgets drawn, {Frames} frames: median {Stats.F(median)} us, p99 {Stats.F(p99)} us, worst {Stats.F(worst)} us per frame; {Stats.F(bytes)} bytes allocated per frame");
        GameRun.Reset(new MemoryKeyValueStore(), new SystemClock());
    }

    /// <summary>
    /// One frame as measured: the engine step comes first, so the draw list is built from the state
    /// that step left. Returns the length of that list for a 1920×1080 screen.
    /// </summary>
    private static int StepAndDraw()
    {
        Frame.Step(1f / 60f);
        return WidgetSystem.PrepareDraw(1920, 1080).Count;
    }

    /// <summary>
    /// Builds the input lines, each starting with its frame number. D pushes the Drive stick right
    /// and W the Arm stick up, as their keyRight and keyUp say; Bucket is set by name.
    /// </summary>
    private static string Script()
    {
        var sb = new StringBuilder();
        sb.AppendLine("1 key hold D");
        sb.AppendLine("1 key hold W");
        sb.AppendLine("1 joystick Bucket 0.3 0.8");
        // The mouse sweeps over the grid's buttons, hovering one after another.
        for (var f = 2; f < 4000; f += 7)
            sb.AppendLine(FormattableString.Invariant($"{f} pointer move {200 + f * 13 % 1500} {300 + f * 7 % 500}"));
        return sb.ToString();
    }

    private static string SceneText()
    {
        // With two dollar signs, single braces are plain JSON and double braces insert a value.
        // The cells carry no position of their own; the parent's GridLayout places them.
        var cells = string.Join(",\n", Enumerable.Range(1, 30).Select(i => $$"""
            { "name": "Level{{i}}", "components": [ { "type": "Image", "color": "#F2A51E", "cornerRadius": 24 }, { "type": "Button" } ],
              "children": [ { "name": "N", "components": [ { "type": "TextLabel", "text": "{{i}}", "fontSize": 48, "bold": true } ] } ] }
            """));
        // These have no layout parent, so each gets its own x: 130 for the first, 780 for the
        // sixth, leaving 20 between neighbours 110 wide.
        var buttons = string.Join(",\n", Enumerable.Range(1, 6).Select(i => $$"""
            { "name": "B{{i}}", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [0, 0], "anchoredPosition": [{{i * 130}}, 60], "sizeDelta": [110, 110] },
              { "type": "Image", "cornerRadius": 30 }, { "type": "Button" } ] }
            """));
        return $$"""
            { "name": "Bench", "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
              { "name": "Grid", "components": [ { "type": "RectTransform", "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-200, -300] },
                { "type": "GridLayout", "cellSize": [180, 140], "spacing": [24, 24], "alignment": "Center" } ], "children": [ {{cells}} ] },
              {{buttons}},
              { "name": "Coins", "components": [ { "type": "RectTransform", "anchorMin": [1, 0], "anchorMax": [1, 0], "anchoredPosition": [-200, 60], "sizeDelta": [300, 90] },
                { "type": "TextLabel", "text": "1250", "fontSize": 52 },
                { "type": "Animator", "controller": { "states": { "Pulse": { "duration": 0.8, "loop": true, "pingPong": true, "scale": { "from": 1, "to": 1.1 } } } } } ] },
              { "name": "Drive", "components": [ { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [0, 1], "anchoredPosition": [260, -230], "sizeDelta": [280, 280] },
                { "type": "OnScreenJoystick", "axisOptions": "Horizontal", "keyLeft": "A", "keyRight": "D", "gamepadX": "LeftX" } ] },
              { "name": "Arm", "components": [ { "type": "RectTransform", "anchorMin": [1, 1], "anchorMax": [1, 1], "anchoredPosition": [-540, -230], "sizeDelta": [240, 240] },
                { "type": "OnScreenJoystick", "axisOptions": "Vertical", "snapY": true, "keyUp": "W", "keyDown": "S" } ] },
              { "name": "Bucket", "components": [ { "type": "RectTransform", "anchorMin": [1, 1], "anchorMax": [1, 1], "anchoredPosition": [-220, -230], "sizeDelta": [240, 240] },
                { "type": "OnScreenJoystick", "snapX": true, "snapY": true, "keyUp": "I", "keyDown": "K" } ] }
            ] } ] }
            """;
    }

    /// <summary>
    /// Feeds the JSON text to the scene system in place of a file. Prepare parses it anew on each
    /// call, so every load gets its own roots.
    /// </summary>
    private sealed class TextSource(string text) : SceneSource
    {
        public override string Name => "Bench";
        public override PreparedScene Prepare() => new(SceneFileLoader.Parse(text, "bench.json").Roots);
    }
}
