using Gravelworks.Platform.Audio;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Machines;

/// <summary>One joystick-driven moving part of a machine (an arm, a hinge, a magnet, a rope).</summary>
[Serializable]
public sealed class MovingParts
{
    /// <summary>The joystick that drives this part.</summary>
    public OnScreenJoystick? movementJoystick;

    /// <summary>Strength and speed factor; each kind of part scales it its own way.</summary>
    public float force = 0.25f;

    /// <summary>Reverses the direction in which the joystick drives the part.</summary>
    public bool inverse;

    /// <summary>The part's sound loop, made by the part's component when the machine has a part sound.</summary>
    [NotSceneField]
    public AudioSource? audioSource;

    /// <summary>The value of the named axis of this part's joystick (the vertical one for any other number).</summary>
    public float GetJoyStickValue(JoystickDirection direction)
    {
        if (movementJoystick is null || !movementJoystick.IsAlive) return 0f;
        return direction == JoystickDirection.Horizontal ? movementJoystick.Horizontal : movementJoystick.Vertical;
    }

    /// <summary>+1, or -1 when the part is reversed.</summary>
    public float Sign => inverse ? -1f : 1f;
}
