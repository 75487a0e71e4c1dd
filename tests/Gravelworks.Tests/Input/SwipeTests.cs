/*
 * Checks how touches become swipes, long presses and page turns. SwipeTests either feeds
 * SwipeManager.Track made-up touches with explicit times, or puts a fake mouse behind
 * Input.BackEnd and lets frames carry it to the manager; SwipeController turns the outcome into
 * right and left events, which land in _events. HintPagingTests makes the gesture with pointer
 * scripts in a loaded level and watches HintPager. Scene must run first in a test that uses
 * _manager, since that is where the field is assigned.
 */
using Gravelworks.Machines;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Input;
using Gravelworks.Tests.Level;
using Gravelworks.UI;

namespace Gravelworks.Tests.InputLayer;

/// <summary>Swipes and long presses of the first touch, fed frame by frame.</summary>
public class SwipeTests : TestWorld
{
    private SwipeManager _manager = null!;
    private readonly List<string> _events = [];

    /// <summary>
    /// Collects the events of one manager and controller as words in _events. The scene's builder
    /// assigns _manager, so the long-press listener is added after the frame, when the field is
    /// set.
    /// </summary>
    private void Scene()
    {
        UseScenes(("Swipes", () =>
        {
            var o = new SceneObject("Swipes");
            _manager = o.AddComponent<SwipeManager>();
            var controller = o.AddComponent<SwipeController>();
            controller.swipedRight.AddListener(() => _events.Add("right"));
            controller.swipedLeft.AddListener(() => _events.Add("left"));
        }
        ));
        Frames(1);
        _manager.onLongPress.Add(a => _events.Add("long"));
    }

    /// <summary>
    /// Passes a zero movement, so an expected direction or length has to come from the positions
    /// and not from the touch's own delta.
    /// </summary>
    private static Touch T(TouchPhase phase, float x, float y, int finger = 0) => new(finger, new Vector2(x, y), Vector2.Zero, phase);

    // A drag from (500, 500) along a straight line; screen y points down.
    private void Drag(Vector2 delta, float seconds = 0.2f)
    {
        _manager.Track(T(TouchPhase.Began, 500, 500), 10f);
        var mid = new Vector2(500, 500) + delta * 0.5f;
        _manager.Track(T(TouchPhase.Moved, mid.X, mid.Y), 10f + seconds / 2);
        _manager.Track(T(TouchPhase.Ended, 500 + delta.X, 500 + delta.Y), 10f + seconds);
    }

    /// <summary>A movement of 200 pixels at <paramref name="degrees"/> clockwise from straight up on the screen.</summary>
    private static Vector2 At(float degrees)
    {
        // Sine goes to x and minus cosine to y because y grows downwards: 0 gives (0, -200),
        // straight up, and 90 gives (200, 0), to the right.
        var a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Sin(a), -MathF.Cos(a)) * 200f;
    }

    /// <summary>
    /// The sectors are 45 degrees wide and centred on their directions, so borders lie at 22.5,
    /// 67.5, 112.5 and 157.5; the whole degrees on both sides of these are tested. -170 is within
    /// 22.5 of 180 and so counts as Down.
    /// </summary>
    [Theory]
    [InlineData(0, SwipeDirection.Up)]
    [InlineData(22, SwipeDirection.Up)]
    [InlineData(23, SwipeDirection.UpRight)]
    [InlineData(67, SwipeDirection.UpRight)]
    [InlineData(68, SwipeDirection.Right)]
    [InlineData(112, SwipeDirection.Right)]
    [InlineData(113, SwipeDirection.DownRight)]
    [InlineData(157, SwipeDirection.DownRight)]
    [InlineData(158, SwipeDirection.Down)]
    [InlineData(180, SwipeDirection.Down)]
    [InlineData(-23, SwipeDirection.UpLeft)]
    [InlineData(-90, SwipeDirection.Left)]
    [InlineData(-135, SwipeDirection.DownLeft)]
    [InlineData(-170, SwipeDirection.Down)]
    public void The_eight_directions_by_the_angle_to_straight_up(float degrees, SwipeDirection expected) =>
        Assert.Equal(expected, SwipeAction.DirectionOf(At(degrees)));

    /// <summary>
    /// Right fires for Right and DownRight, left for Left and UpLeft: 120 lies in the DownRight
    /// sector and fires right, -60 in UpLeft and fires left, while 60 (UpRight) and -120 (DownLeft)
    /// fire neither event.
    /// </summary>
    [Theory]
    [InlineData(90, "right")]
    [InlineData(120, "right")]
    [InlineData(-90, "left")]
    [InlineData(-60, "left")]
    [InlineData(60, "")]
    [InlineData(-120, "")]
    [InlineData(0, "")]
    [InlineData(180, "")]
    public void Right_takes_the_downward_diagonal_left_the_upward_one(float degrees, string expected)
    {
        Scene();
        Drag(At(degrees));
        Assert.Equal(expected, string.Join(",", _events));
    }

    [Theory]
    [InlineData(99, "")]
    [InlineData(100, "right")]
    public void A_swipe_needs_a_hundred_pixels(float length, string expected)
    {
        Scene();
        Drag(new Vector2(length, 0));
        Assert.Equal(expected, string.Join(",", _events));
        Assert.Equal(length, _manager.currentSwipeAction.distance, 3);
    }

    [Fact]
    public void A_finger_held_still_past_half_a_second_is_a_long_press_and_then_no_swipe_however_far_it_goes()
    {
        Scene();
        _manager.Track(T(TouchPhase.Began, 500, 500), 10f);
        // Exactly 0.5 seconds is still too early; at 0.51 the press fires, and a drift of 10
        // pixels does not spoil it.
        _manager.Track(T(TouchPhase.Stationary, 500, 500), 10.5f);
        Assert.Empty(_events);
        _manager.Track(T(TouchPhase.Stationary, 510, 500), 10.51f);
        Assert.Equal(["long"], _events);
        Assert.Equal(SwipeDirection.None, _manager.currentSwipeAction.direction);
        _manager.Track(T(TouchPhase.Moved, 900, 500), 10.6f);
        _manager.Track(T(TouchPhase.Ended, 900, 500), 10.7f);
        Assert.Equal(["long"], _events);
        Assert.Equal(SwipeDirection.None, _manager.currentSwipeAction.direction);
    }

    [Fact]
    public void A_finger_that_went_a_hundred_pixels_away_never_becomes_a_long_press_even_back_at_its_start()
    {
        Scene();
        _manager.Track(T(TouchPhase.Began, 500, 500), 10f);
        _manager.Track(T(TouchPhase.Moved, 600, 500), 10.1f);
        _manager.Track(T(TouchPhase.Moved, 500, 500), 10.2f);
        // Held for 0.8 seconds at its starting point, but longestDistance remembers the 100 pixels
        // reached at 10.1, and that rules the long press out. The touch ends where it began, so
        // there is no swipe either.
        _manager.Track(T(TouchPhase.Stationary, 500, 500), 11f);
        _manager.Track(T(TouchPhase.Ended, 500, 500), 11.1f);
        Assert.Empty(_events);
        Assert.Equal(100f, _manager.currentSwipeAction.longestDistance);
    }

    [Fact]
    public void A_touch_whose_beginning_was_not_seen_is_no_swipe()
    {
        Scene();
        // Without a Began there is no start position to measure from, so even 600 pixels of
        // movement produce nothing.
        _manager.Track(T(TouchPhase.Moved, 300, 500), 10f);
        _manager.Track(T(TouchPhase.Ended, 900, 500), 10.1f);
        Assert.Empty(_events);
    }

    private sealed class Mouse : IInputBackEnd
    {
        public Vector2 Position;
        public bool Down;
        public Vector2? Finger;

        public void Poll(InputSnapshot s)
        {
            s.HasMouse = true;
            s.MousePosition = Position;
            s.MouseButtons[0] = Down;
            if (Finger is { } f) s.AddTouch(1, f);
        }
    }

    [Fact]
    public void A_mouse_drag_is_a_swipe_counted_once_and_a_second_finger_is_not_tracked()
    {
        Scene();
        var mouse = new Mouse { Position = new Vector2(900, 500) };
        Input.BackEnd = mouse;
        // A frame with the button up comes first, so that the next one sees it go down and the
        // touch begins at (900, 500).
        Frames(1);
        mouse.Down = true;
        Frames(1);
        var touches = InputHelper.GetTouches();
        Assert.Equal(TouchPhase.Began, Assert.Single(touches).Phase);
        // A second finger swipes the other way at the same time.
        mouse.Finger = new Vector2(100, 800);
        Frames(1);
        for (var x = 800; x >= 600; x -= 50)
        {
            mouse.Position = new Vector2(x, 510);
            // Runs from 400 to 600 while the mouse goes from 800 to 600; tracking this finger
            // would add a right swipe.
            mouse.Finger = new Vector2(1000 - x + 200, 800);
            Frames(1);
        }
        mouse.Down = false;
        mouse.Finger = null;
        Frames(1);
        Assert.Equal(["left"], _events);
        Assert.Equal(new Vector2(900, 500), _manager.currentSwipeAction.startPosition);
        Assert.Equal(new Vector2(600, 510), _manager.currentSwipeAction.endPosition);
    }

    [Fact]
    public void While_the_game_is_paused_no_long_press_but_swipes_by_their_length()
    {
        Scene();
        var mouse = new Mouse { Position = new Vector2(500, 500) };
        Input.BackEnd = mouse;
        // Game time stands still, so 60 frames of holding leave the duration at 0 and the half
        // second is not reached. The length of a swipe does not depend on time, so 200 pixels
        // still count.
        Time.TimeScale = 0f;
        mouse.Down = true;
        Frames(60);
        Assert.Empty(_events);
        Assert.Equal(0f, _manager.currentSwipeAction.duration);
        mouse.Position = new Vector2(700, 500);
        Frames(1);
        mouse.Down = false;
        Frames(1);
        Assert.Equal(["right"], _events);
    }

    [Fact]
    public void The_mouse_touch_begins_moves_and_ends_with_the_button()
    {
        // The calls build on each other: the helper keeps the last mouse touch, and a movement is
        // the new position minus that one, as in (40, 25) - (15, 20) = (25, 5). After the end the
        // next call returns null and LastFakeTouch is empty.
        var began = InputHelper.UpdateFakeTouch(wentDown: true, wentUp: false, held: true, new Vector2(10, 20));
        var moved = InputHelper.UpdateFakeTouch(wentDown: false, wentUp: false, held: true, new Vector2(15, 20));
        var ended = InputHelper.UpdateFakeTouch(wentDown: false, wentUp: true, held: false, new Vector2(40, 25));
        var none = InputHelper.UpdateFakeTouch(wentDown: false, wentUp: false, held: false, new Vector2(40, 25));
        Assert.Equal(new Touch(0, new Vector2(10, 20), Vector2.Zero, TouchPhase.Began), began);
        Assert.Equal(new Touch(0, new Vector2(15, 20), new Vector2(5, 0), TouchPhase.Moved), moved);
        Assert.Equal(new Touch(0, new Vector2(40, 25), new Vector2(25, 5), TouchPhase.Ended), ended);
        Assert.Null(none);
        Assert.Null(InputHelper.LastFakeTouch);
    }
}

/// <summary>The hint pages of the pause panel page by swipe, by the arrow buttons and their keys.</summary>
public class HintPagingTests : LevelWorld
{
    [Fact]
    public void A_mouse_swipe_to_the_left_shows_the_next_page_to_the_right_the_previous_and_paging_stops_at_both_ends()
    {
        StartLevel("Level1");
        Script("""
            1 pointer down 960 540
            2 pointer up 960 540
            5 tap PauseButton
            8 tap HintsButton
            """);
        Play(12);
        var pager = Find("LevelHud/PausePanel/HintsPanel").GetComponent<HintPager>()!;
        Assert.Equal(0, pager.Current);
        Assert.Equal(3, pager.PageCount);
        Assert.Equal("1 / 3", pager.pageLabel!.Text);

        static string Swipe(int from, int to) => $"""
            1 pointer down {from} 600
            3 pointer move {(from + to) / 2} 610
            5 pointer move {to} 620
            6 pointer up {to} 620
            """;
        Script(Swipe(1300, 900));
        Play(10);
        Assert.Equal(1, pager.Current);
        Assert.True(Shown("LevelHud/PausePanel/HintsPanel/Card/Pages/Look"));
        Assert.False(Shown("LevelHud/PausePanel/HintsPanel/Card/Pages/Drive"));

        // A short drag and a click are no swipes.
        Script(Swipe(1000, 920));
        Play(10);
        Assert.Equal(1, pager.Current);

        // The second press finds the pager on the last page, index 2, and changes nothing.
        Script("1 key press Right\n4 key press Right");
        Play(8);
        Assert.Equal(2, pager.Current);
        Assert.Equal("3 / 3", pager.pageLabel.Text);

        // Three swipes to the right from index 2 go to 1, to 0 and then stay at 0.
        Script(Swipe(600, 1100) + "\n12 pointer down 600 600\n14 pointer move 1100 620\n15 pointer up 1100 620\n20 pointer down 600 600\n22 pointer move 1100 620\n23 pointer up 1100 620");
        Play(30);
        Assert.Equal(0, pager.Current);

        // Closed and opened again, the pages start from the first.
        Script("1 key press Right\n4 tap CloseHints\n8 tap HintsButton");
        Play(12);
        Assert.Equal(0, pager.Current);
    }
}
