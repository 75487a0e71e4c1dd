namespace Gravelworks.Machines;

/// <summary>The joystick axis a moving part listens to.</summary>
public enum JoystickDirection
{
    Horizontal = 1,
    Vertical = 2,
}

/// <summary>The local axis along which a sliding arm moves its sections.</summary>
public enum MoveDirection
{
    X = 0,
    Y = 1,
}
