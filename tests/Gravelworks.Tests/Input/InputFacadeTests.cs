using Gravelworks.Platform.Input;
using Gravelworks.Tests.Widgets;

namespace Gravelworks.Tests.InputLayer;

public sealed class InputFacadeTests : IDisposable
{
    private readonly WidgetWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void The_mouse_is_finger_zero_with_touch_phases()
    {
        var d = _world.Devices;
        var seen = new List<(TouchPhase, Vector2, Vector2)>();
        void Frame()
        {
            _world.Frames();
            foreach (var t in Input.Touches) seen.Add((t.Phase, t.Position, t.DeltaPosition));
            Assert.All(Input.Touches.ToArray(), t => Assert.Equal(Input.MouseFinger, t.FingerId));
        }

        d.Mouse = new Vector2(10, 10);
        Frame();
        d.MouseDown = true;
        Frame();
        Assert.True(Input.GetMouseButtonDown(0));
        Frame();
        Assert.True(Input.GetMouseButton(0) && !Input.GetMouseButtonDown(0));
        d.Mouse = new Vector2(30, 15);
        Frame();
        d.MouseDown = false;
        d.Mouse = new Vector2(35, 15);
        Frame();
        Assert.True(Input.GetMouseButtonUp(0));
        Frame();

        Assert.Equal(
        [
            (TouchPhase.Began, new Vector2(10, 10), Vector2.Zero),
            (TouchPhase.Stationary, new Vector2(10, 10), Vector2.Zero),
            (TouchPhase.Moved, new Vector2(30, 15), new Vector2(20, 5)),
            (TouchPhase.Ended, new Vector2(35, 15), new Vector2(5, 0)),
        ], seen);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void Keys_go_down_once_and_escape_is_the_back_key()
    {
        _world.Devices.Keys.Add(Key.Escape);
        _world.Frames();
        Assert.True(Input.BackKeyDown && Input.GetKey(Key.Escape));
        _world.Frames();
        Assert.False(Input.BackKeyDown);
        Assert.True(Input.GetKey(Key.Escape));
        _world.Devices.Keys.Clear();
        _world.Frames();
        Assert.True(Input.GetKeyUp(Key.Escape));
    }

    [Fact]
    public void A_held_key_repeats_after_a_delay()
    {
        _world.Devices.Keys.Add(Key.Backspace);
        var repeats = 0;
        for (var i = 0; i < 60; i++)
        {
            _world.Frames();
            if (Input.GetKeyRepeat(Key.Backspace)) repeats++;
        }
        // The press, then one repeat every 0.035 s from 0.45 s to 1 s: about 16.
        Assert.InRange(repeats, 14, 18);
    }

    [Fact]
    public void A_script_press_and_release_in_one_frame_is_still_seen()
    {
        Platform.Widgets.WidgetSystem.PlayScript(InputScript.Parse("""
            2 key hold Space
            2 key release Space
            """));
        _world.Frames(2);
        Assert.True(Input.GetKeyDown(Key.Space));
        _world.Frames();
        Assert.True(Input.GetKeyUp(Key.Space));
    }
}
