namespace Gravelworks.Platform.Input;

/// <summary>
/// F11 and Alt+Enter (either Alt, either Enter) ask for full screen on or off. They are read
/// through the input layer like every other key, so an input script or a recording presses them
/// too; the window host acts on <see cref="ToggleRequested"/>, and without a window the requests
/// are only counted.
/// </summary>
public static class FullScreenKeys
{
    /// <summary>Raised in the frame the keys go down, before the game's code of that frame.</summary>
    public static event Action? ToggleRequested;

    /// <summary>Requests since the input layer was last reset.</summary>
    public static int Requests { get; private set; }

    /// <summary>The window fills the screen now; the window host keeps it up to date (false without a window).</summary>
    public static bool IsFullScreen { get; set; }

    /// <summary>Asks for full screen on or off as the keys do (the settings screen's button).</summary>
    public static void Request()
    {
        Requests++;
        ToggleRequested?.Invoke();
    }

    internal static void Read()
    {
        var alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
        if (!Input.GetKeyDown(Key.F11) && !(alt && (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.KeypadEnter)))) return;
        Request();
    }

    internal static void Reset() => Requests = 0;
}
