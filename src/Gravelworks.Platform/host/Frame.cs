using Gravelworks.Platform.Widgets;

namespace Gravelworks.Platform.Host;

/// <summary>
/// The one frame step of the game: the widgets' frame start (input read, presses, joysticks and
/// typing routed), then the engine's frame. The window, the headless runner, the bench and the
/// tests all run their frames through it.
/// </summary>
public static class Frame
{
    /// <summary>A frame of <paramref name="deltaTime"/> seconds at the canvases' reference size (no window).</summary>
    public static void Step(float deltaTime) =>
        Step(deltaTime, (int)WidgetSystem.ReferenceSize.X, (int)WidgetSystem.ReferenceSize.Y);

    /// <summary>A frame of <paramref name="deltaTime"/> seconds in a window of the given size in pixels.</summary>
    public static void Step(float deltaTime, int screenWidth, int screenHeight)
    {
        WidgetSystem.BeginFrame(screenWidth, screenHeight);
        Engine.Engine.Tick(deltaTime);
    }
}
