namespace Gravelworks.Platform.Engine;

/// <summary>
/// How the platform asks the game to pause (the window lost focus). The level's menu listens and
/// pauses as its pause button would; with no listener nothing happens.
/// </summary>
public static class GamePause
{
    public static event Action? PauseRequested;

    public static void RequestPause() => PauseRequested?.Invoke();

    internal static void Reset() => PauseRequested = null;
}
