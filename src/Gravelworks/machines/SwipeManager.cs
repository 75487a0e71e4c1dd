using Gravelworks.Platform.Input;

namespace Gravelworks.Machines;

/// <summary>
/// Watches the first touch on the screen (the mouse counts as one) and turns it, when it lifts,
/// into a swipe with one of eight directions, or into a long press when it stays put. Times are
/// game time: while the game is paused no long press is recognised, swipes still are by length.
/// </summary>
public class SwipeManager : Component, ICheckedSceneValues
{
    /// <summary>Called with a copy of the action when a swipe completes; filled in code.</summary>
    [NotSceneField]
    public readonly List<Action<SwipeAction>> onSwipe = [];

    /// <summary>Called with a copy of the action when a touch becomes a long press; filled in code.</summary>
    [NotSceneField]
    public readonly List<Action<SwipeAction>> onLongPress = [];

    /// <summary>Shortest swipe in screen pixels; also the most a finger may move in a long press.</summary>
    public float minSwipeLength = 100f;

    /// <summary>Seconds after which a touch that has not moved far enough is a long press.</summary>
    public float longPressDuration = 0.5f;

    [NotSceneField]
    public Vector2 currentSwipe;

    [NotSceneField]
    public SwipeAction currentSwipeAction;

    private readonly List<Touch> _touches = [];

    // The finger whose beginning was seen; -1 while none is tracked. A touch that was already on
    // the screen when this screen came up (the tap that opened it) is not a swipe.
    private int _trackedFinger = -1;

    public void CheckSceneValues(List<string> problems)
    {
        if (!(minSwipeLength >= 0f) || !float.IsFinite(minSwipeLength)) problems.Add($"minSwipeLength must be 0 or more, not {minSwipeLength}");
        if (!(longPressDuration >= 0f) || !float.IsFinite(longPressDuration)) problems.Add($"longPressDuration must be 0 or more, not {longPressDuration}");
    }

    protected override void OnDisable() => _trackedFinger = -1;

    protected override void Update()
    {
        InputHelper.GetTouches(_touches);
        if (_touches.Count == 0) return;
        Track(_touches[0], (float)Time.ElapsedTime);
    }

    /// <summary>One frame of the first touch at game time <paramref name="now"/> (Update calls it).</summary>
    public void Track(Touch touch, float now)
    {
        if (touch.Phase == TouchPhase.Began)
        {
            _trackedFinger = touch.FingerId;
            currentSwipeAction.distance = 0f;
            currentSwipeAction.longestDistance = 0f;
            currentSwipeAction.duration = 0f;
            currentSwipeAction.longPress = false;
            currentSwipeAction.startPosition = touch.Position;
            currentSwipeAction.endPosition = touch.Position;
            currentSwipeAction.startTime = now;
            currentSwipeAction.endTime = now;
            return;
        }
        if (touch.FingerId != _trackedFinger) return;
        if (touch.Phase is TouchPhase.Moved or TouchPhase.Stationary)
        {
            UpdateAction(touch, now);
            if (!currentSwipeAction.longPress && currentSwipeAction.duration > longPressDuration && currentSwipeAction.longestDistance < minSwipeLength)
            {
                currentSwipeAction.longPress = true;
                currentSwipeAction.direction = SwipeDirection.None;
                Raise(onLongPress);
            }
            return;
        }
        if (touch.Phase != TouchPhase.Ended) return;
        _trackedFinger = -1;
        UpdateAction(touch, now);
        if (currentSwipeAction.distance < minSwipeLength || currentSwipeAction.longPress)
        {
            currentSwipeAction.direction = SwipeDirection.None;
            return;
        }
        Raise(onSwipe);
    }

    private void UpdateAction(Touch touch, float now)
    {
        currentSwipeAction.endPosition = touch.Position;
        currentSwipeAction.endTime = now;
        currentSwipeAction.duration = now - currentSwipeAction.startTime;
        currentSwipe = currentSwipeAction.endPosition - currentSwipeAction.startPosition;
        currentSwipeAction.rawDirection = currentSwipe;
        currentSwipeAction.direction = SwipeAction.DirectionOf(currentSwipe);
        currentSwipeAction.distance = currentSwipe.Length();
        if (currentSwipeAction.distance > currentSwipeAction.longestDistance) currentSwipeAction.longestDistance = currentSwipeAction.distance;
    }

    private void Raise(List<Action<SwipeAction>> listeners)
    {
        // A listener may add or remove listeners; the ones there when the swipe ended are called.
        var count = listeners.Count;
        for (var i = 0; i < count && i < listeners.Count; i++) listeners[i](currentSwipeAction);
    }
}
