namespace Gravelworks.Platform.Input;

/// <summary>The kinds of device a player plays with, for prompts that name what to press.</summary>
public enum InputDevice
{
    /// <summary>The mouse or a finger: "Click", "Tap".</summary>
    Pointer,

    /// <summary>The keyboard: "Press Enter".</summary>
    Keyboard,

    /// <summary>A gamepad: "Press A".</summary>
    Gamepad,
}
