namespace Gravelworks.Platform.Input;

/// <summary>Where a touch is in its life. A touch is reported Ended in the frame it lifts, then dropped.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>
/// One finger on the screen this frame. Positions are window pixels, x right, y down. The mouse
/// is finger 0 while its first button is held.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
