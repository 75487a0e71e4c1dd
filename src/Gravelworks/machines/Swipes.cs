namespace Gravelworks.Machines;

/// <summary>The eight directions of a swipe, clockwise from straight up; None for a long press or a rejected swipe.</summary>
public enum SwipeDirection
{
    None = 0,
    Up = 1,
    UpRight = 2,
    Right = 3,
    DownRight = 4,
    Down = 5,
    DownLeft = 6,
    Left = 7,
    UpLeft = 8,
}

/// <summary>One touch being tracked by the swipe manager; handed to listeners as a copy.</summary>
public struct SwipeAction
{
    public SwipeDirection direction;

    /// <summary>End position − start position, screen pixels (y down).</summary>
    public Vector2 rawDirection;

    public Vector2 startPosition;
    public Vector2 endPosition;

    /// <summary>Game time the touch began, seconds.</summary>
    public float startTime;

    public float endTime;
    public float duration;
    public bool longPress;
    public float distance;

    /// <summary>The largest distance from the start seen since the touch began.</summary>
    public float longestDistance;

    /// <summary>
    /// The direction of a screen movement (y down), by its angle a to straight up on the screen:
    /// Up below 22.5 degrees, then the diagonals and sides in 45-degree bands, Down from 157.5 up
    /// to and with straight down; a movement with no x towards the right counts as left.
    /// </summary>
    public static SwipeDirection DirectionOf(Vector2 screenDelta)
    {
        var length = screenDelta.Length();
        // Straight up on the screen is −y in window pixels; a zero movement counts as up.
        var angle = length > 0f ? MathF.Acos(Math.Clamp(-screenDelta.Y / length, -1f, 1f)) * (180f / MathF.PI) : 0f;
        var right = screenDelta.X > 0f;
        if (angle < 22.5f) return SwipeDirection.Up;
        if (angle < 67.5f) return right ? SwipeDirection.UpRight : SwipeDirection.UpLeft;
        if (angle < 112.5f) return right ? SwipeDirection.Right : SwipeDirection.Left;
        if (angle < 157.5f) return right ? SwipeDirection.DownRight : SwipeDirection.DownLeft;
        return SwipeDirection.Down;
    }
}
