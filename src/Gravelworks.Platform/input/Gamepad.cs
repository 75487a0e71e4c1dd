namespace Gravelworks.Platform.Input;

/// <summary>
/// Axes of the first gamepad. Sticks read −1..1 with y pointing up (pushing a stick forward is
/// positive); triggers read 0..1. <see cref="None"/> reads 0, for joysticks without a gamepad axis.
/// </summary>
public enum GamepadAxis
{
    None = 0,
    LeftX,
    LeftY,
    RightX,
    RightY,
    LeftTrigger,
    RightTrigger,
}

/// <summary>Buttons of the first gamepad, named by position (South is A on an Xbox pad, Cross on a PlayStation pad).</summary>
public enum GamepadButton
{
    None = 0,
    South,
    East,
    West,
    North,
    LeftShoulder,
    RightShoulder,
    Select,
    Start,
    LeftStick,
    RightStick,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
}

internal static class GamepadTables
{
    public static readonly int AxisCount = Enum.GetValues<GamepadAxis>().Max(a => (int)a) + 1;
    public static readonly int ButtonCount = Enum.GetValues<GamepadButton>().Max(b => (int)b) + 1;
}
