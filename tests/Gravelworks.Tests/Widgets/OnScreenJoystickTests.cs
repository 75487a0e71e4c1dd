/*
 * Moves an on-screen joystick by mouse, keys and gamepad and checks the deflection it reports.
 * Most tests load one stick in the middle of the window through Scene, with the fields under test
 * written in as JSON, and then either call DragAt or set the devices and run a frame. Device state
 * persists between frames until a test changes it, so a drag goes on after DragAt returns and a
 * key stays held until it is removed. The tests cover snapping, the dead zone, the choice between
 * input sources, and what releases or centres the handle.
 */
using Gravelworks.Platform.Input;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Tests.Widgets;

public sealed class OnScreenJoystickTests : IDisposable
{
    private readonly WidgetWorld _world = new();

    // A 200-unit joystick in the middle of a 1920×1080 window: centre (960, 540), radius 100 px.
    private static string Scene(string fields) => WidgetWorld.CanvasScene($$"""
        { "name": "Stick", "components": [
            { "type": "RectTransform", "sizeDelta": [200, 200] },
            { "type": "OnScreenJoystick", {{fields}} } ] }
        """);

    public void Dispose() => _world.Dispose();

    /// <summary>Drags the handle to a direction given as degrees from straight up (clockwise) and a length in radii.</summary>
    private OnScreenJoystick DragAt(float degreesFromUp, float length)
    {
        var r = degreesFromUp * MathF.PI / 180f;
        // The press has to land on the base in a frame of its own, because a drag that starts
        // elsewhere does not move the stick. The mouse button is still down on return.
        _world.Devices.Mouse = new Vector2(960, 540);
        _world.Devices.MouseDown = true;
        _world.Frames();
        // Angles run clockwise from up, so sine gives x and cosine gives y; y is subtracted
        // because window coordinates grow downwards. For 90° and length 0.6 the mouse goes to
        // (1020, 540).
        _world.Devices.Mouse = new Vector2(960 + 100 * length * MathF.Sin(r), 540 - 100 * length * MathF.Cos(r));
        _world.Frames();
        return WidgetWorld.Get<OnScreenJoystick>("Stick");
    }

    /// <summary>
    /// With both axes snapped the circle falls into eight sectors of 45°, each centred on a main or
    /// diagonal direction. 20° is still straight up (0, 1), 25° to 65° is the diagonal (1, 1), and
    /// 70° is already straight right (1, 0).
    /// </summary>
    [Theory]
    // both axes, both snapped: the angle rule
    [InlineData("Both", true, true, 0f, 0f, 1f)]
    [InlineData("Both", true, true, 20f, 0f, 1f)]
    [InlineData("Both", true, true, 25f, 1f, 1f)]
    [InlineData("Both", true, true, 45f, 1f, 1f)]
    [InlineData("Both", true, true, 65f, 1f, 1f)]
    [InlineData("Both", true, true, 70f, 1f, 0f)]
    [InlineData("Both", true, true, 90f, 1f, 0f)]
    [InlineData("Both", true, true, 110f, 1f, 0f)]
    [InlineData("Both", true, true, 115f, 1f, -1f)]
    [InlineData("Both", true, true, 155f, 1f, -1f)]
    [InlineData("Both", true, true, 160f, 0f, -1f)]
    [InlineData("Both", true, true, 180f, 0f, -1f)]
    [InlineData("Both", true, true, -45f, -1f, 1f)]
    [InlineData("Both", true, true, -90f, -1f, 0f)]
    [InlineData("Both", true, true, -135f, -1f, -1f)]
    // one axis snapped, the other raw (0.8 × cos 45° = 0.566)
    [InlineData("Both", true, false, 45f, 1f, 0.566f)]
    [InlineData("Both", false, true, 45f, 0.566f, 1f)]
    [InlineData("Both", false, false, 90f, 0.8f, 0f)]
    // a one-axis control snaps to the sign however close to the other axis it points
    [InlineData("Horizontal", true, false, 10f, 1f, 0f)]
    [InlineData("Horizontal", true, false, -10f, -1f, 0f)]
    [InlineData("Vertical", false, true, 80f, 0f, 1f)]
    [InlineData("Vertical", false, true, 100f, 0f, -1f)]
    public void Snapping_follows_the_angle_table(string axes, bool snapX, bool snapY, float degrees, float h, float v)
    {
        // The flags are spelled out because C# formats a bool as True or False, which is not valid
        // JSON.
        _world.Load(Scene($"\"axisOptions\": \"{axes}\", \"snapX\": {(snapX ? "true" : "false")}, \"snapY\": {(snapY ? "true" : "false")}"));
        var stick = DragAt(degrees, 0.8f);
        // The tolerance leaves room for the rounded 0.566 in the table; the exact value is nearer
        // 0.5657.
        Assert.Equal(h, stick.Horizontal, 0.01f);
        Assert.Equal(v, stick.Vertical, 0.01f);
    }

    /// <summary>
    /// Each axis is zero within 22.5° of the other axis: horizontal up to 22.5° and from 157.5°,
    /// vertical between 67.5° and 112.5°.
    /// </summary>
    [Theory]
    // just inside and outside each snap-to-zero zone (angle from straight up)
    [InlineData(22.4f, true, 0f)]
    [InlineData(22.6f, true, 1f)]
    [InlineData(157.4f, true, 1f)]
    [InlineData(157.6f, true, 0f)]
    [InlineData(67.4f, false, 1f)]
    [InlineData(67.6f, false, 0f)]
    [InlineData(112.4f, false, 0f)]
    [InlineData(112.6f, false, -1f)]
    public void Snap_zone_edges(float degrees, bool horizontal, float expected)
    {
        var r = degrees * MathF.PI / 180f;
        // SnapAxis is called directly with y pointing up, so no pixel positions come into angles
        // only 0.2° apart. At 112.6° the y part is about -0.38, which snaps to -1.
        var dir = new Vector2(MathF.Sin(r), MathF.Cos(r));
        Assert.Equal(expected, OnScreenJoystick.SnapAxis(horizontal ? dir.X : dir.Y, dir, horizontal, AxisOptions.Both));
    }

    [Fact]
    public void Snapping_keeps_zero_at_rest()
    {
        _world.Load(Scene("\"snapX\": true, \"snapY\": true"));
        _world.Frames();
        var stick = WidgetWorld.Get<OnScreenJoystick>("Stick");
        Assert.Equal((0f, 0f), (stick.Horizontal, stick.Vertical));
    }

    /// <summary>
    /// The dead zone cuts off small values but does not stretch the rest: with a zone of 0.2, a
    /// length of 0.3 stays 0.3 and does not become 0.125.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0f)]     // inside the dead zone
    [InlineData(0.2f, 0f)]      // on its edge: still inside
    [InlineData(0.3f, 0.3f)]
    [InlineData(2.5f, 1f)]      // beyond the base: cut back to 1
    public void Dead_zone_and_range(float length, float expectedX)
    {
        _world.Load(Scene("\"deadZone\": 0.2"));
        var stick = DragAt(90f, length);
        Assert.Equal(expectedX, stick.Value.X, 0.001f);
        Assert.Equal(0f, stick.Value.Y, 0.001f);
    }

    [Fact]
    public void A_diagonal_beyond_the_base_gives_less_than_one_on_each_axis()
    {
        _world.Load(Scene("\"snapX\": false"));
        // The handle is pulled to about (2.12, 2.12). The limit applies to the length, not to each
        // axis, so both parts shrink to 0.7071 instead of stopping at 1.
        var stick = DragAt(45f, 3f);
        Assert.Equal(1f, stick.Value.Length(), 0.001f);
        Assert.Equal(0.7071f, stick.Horizontal, 0.001f);
        Assert.Equal(0.7071f, stick.Vertical, 0.001f);
    }

    /// <summary>
    /// Sources are compared by size without the sign, and the winner keeps its own sign; they are
    /// not added up. A drag of -0.5 against key D gives 1, not 0.5.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, "D", 0f, 1f)]        // keys deflect further than the drag
    [InlineData(-1f, "D", 0f, -1f)]         // equal: the drag keeps it
    [InlineData(0.5f, "", 0.3f, 0.5f)]      // drag beats a smaller gamepad push
    [InlineData(0.3f, "", -0.9f, -0.9f)]    // gamepad beats a smaller drag
    [InlineData(0f, "A", 0f, -1f)]
    [InlineData(0f, "", 0.1f, 0f)]          // inside the gamepad's own dead zone
    public void The_larger_deflection_wins(float dragX, string key, float padX, float expected)
    {
        _world.Load(Scene("\"keyLeft\": \"A\", \"keyRight\": \"D\", \"gamepadX\": \"LeftX\""));
        if (key.Length > 0) _world.Devices.Keys.Add(Enum.Parse<Key>(key));
        // With no axis entry TestDevices also reports the gamepad as not connected, so rows with 0
        // run without a gamepad.
        if (padX != 0) _world.Devices.Axes[GamepadAxis.LeftX] = padX;
        // A drag of 0 means no mouse press at all, only a frame. Otherwise the sign picks the
        // side, right or left, and the size becomes the length.
        var stick = dragX == 0 ? Frame() : DragAt(dragX > 0 ? 90f : -90f, MathF.Abs(dragX));
        Assert.Equal(expected, stick.Horizontal, 0.001f);

        OnScreenJoystick Frame() { _world.Frames(); return WidgetWorld.Get<OnScreenJoystick>("Stick"); }
    }

    [Fact]
    public void Of_two_shown_sticks_on_one_gamepad_stick_the_one_shown_last_takes_it()
    {
        // A machine's arm stick, and the look-around stick shown over it later on the same pad stick.
        _world.Load(WidgetWorld.CanvasScene("""
            { "name": "Arm", "components": [ { "type": "RectTransform", "anchoredPosition": [-600, 0], "sizeDelta": [200, 200] },
              { "type": "OnScreenJoystick", "gamepadX": "RightX", "gamepadY": "RightY" } ] },
            { "name": "Look", "components": [ { "type": "RectTransform", "anchoredPosition": [600, 0], "sizeDelta": [200, 200] },
              { "type": "OnScreenJoystick", "gamepadX": "RightX", "gamepadY": "RightY" } ] },
            { "name": "Drive", "components": [ { "type": "RectTransform", "sizeDelta": [200, 200] },
              { "type": "OnScreenJoystick", "gamepadX": "LeftX" } ] }
            """));
        _world.Devices.Axes[GamepadAxis.RightX] = 0.8f;
        _world.Devices.Axes[GamepadAxis.LeftX] = -0.6f;
        var arm = WidgetWorld.Get<OnScreenJoystick>("Arm");
        var look = WidgetWorld.Get<OnScreenJoystick>("Look");
        var drive = WidgetWorld.Get<OnScreenJoystick>("Drive");
        // Look is hidden before the first frame, so Arm has the right pad stick to itself.
        look.SceneObject.SetActive(false);
        _world.Frames();
        Assert.Equal(0.8f, arm.Horizontal, 0.001f);

        look.SceneObject.SetActive(true);
        _world.Frames();
        // Arm gives up the pad stick completely rather than sharing it. Drive listens to LeftX and
        // keeps its -0.6, so the rule works per pad stick and not for the whole gamepad.
        Assert.Equal(0f, arm.Horizontal);
        Assert.Equal(0.8f, look.Horizontal, 0.001f);
        Assert.Equal(-0.6f, drive.Horizontal, 0.001f);

        look.SceneObject.SetActive(false);
        // Hiding Look is enough to hand the pad stick back; Arm needs no input of its own.
        _world.Frames();
        Assert.Equal(0.8f, arm.Horizontal, 0.001f);
    }

    [Fact]
    public void Both_keys_of_an_axis_cancel_and_diagonal_keys_stay_within_length_one()
    {
        _world.Load(Scene("\"keyLeft\": \"A\", \"keyRight\": \"D\", \"keyUp\": \"W\", \"keyDown\": \"S\""));
        _world.Devices.Keys.UnionWith([Key.A, Key.D, Key.W]);
        _world.Frames();
        var stick = WidgetWorld.Get<OnScreenJoystick>("Stick");
        // A and D add up to nothing across, which leaves W alone.
        Assert.Equal(new Vector2(0, 1), stick.Value);

        _world.Devices.Keys.Remove(Key.A);
        _world.Frames();
        // D and W together would be (1, 1) with a length of 1.414; cut to length one, each part is
        // 0.7071.
        Assert.Equal(0.7071f, stick.Value.X, 0.001f);
        Assert.Equal(0.7071f, stick.Value.Y, 0.001f);
    }

    [Fact]
    public void Reset_centres_the_handle_until_the_drag_moves_again()
    {
        _world.Load(Scene(""));
        var stick = DragAt(90f, 0.6f);
        Assert.Equal(0.6f, stick.Value.X, 0.001f);

        stick.Reset();
        // No frame has run since Reset, so the value and the handle are cleared by the call
        // itself.
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.Equal(Vector2.Zero, stick.HandleOffset);
        _world.Frames(); // the finger stays still: still centred
        Assert.Equal(Vector2.Zero, stick.Value);

        // The mouse goes from 1020 to 1030. The result is 0.7 because the offset is still measured
        // from the centre of the base; measured from where Reset happened it would be 0.1.
        _world.Devices.Mouse += new Vector2(10, 0);
        _world.Frames();
        Assert.Equal(0.7f, stick.Value.X, 0.001f);

        _world.Devices.MouseDown = false;
        _world.Frames();
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.False(stick.IsDragged);
    }

    [Fact]
    public void Hiding_the_joystick_releases_and_centres_it()
    {
        _world.Load(Scene(""));
        var stick = DragAt(0f, 1f);
        stick.SceneObject.SetActive(false);
        // The mouse is still down and no frame has run, so the hiding itself ends the drag.
        Assert.Equal(Vector2.Zero, stick.Value);
        Assert.False(stick.IsDragged);
    }

    [Fact]
    public void A_drag_that_starts_outside_the_base_does_not_move_it()
    {
        _world.Load(Scene(""));
        // 1200 is 240 px right of the centre, well outside the radius of 100. The later point,
        // 980, lies inside and would give 0.2 if the drag were picked up on the way in.
        _world.Devices.Mouse = new Vector2(1200, 540);
        _world.Devices.MouseDown = true;
        _world.Frames();
        _world.Devices.Mouse = new Vector2(980, 540);
        _world.Frames();
        Assert.Equal(Vector2.Zero, WidgetWorld.Get<OnScreenJoystick>("Stick").Value);
    }

    [Fact]
    public void Key_captions_follow_rebinding()
    {
        _world.Load(Scene("\"axisOptions\": \"Horizontal\", \"bindingName\": \"Vehicle\", \"keyLeft\": \"A\", \"keyRight\": \"D\""));
        var stick = WidgetWorld.Get<OnScreenJoystick>("Stick");
        Assert.Equal(("A", "D"), (stick.KeyCaption(stick.ActionLeft), stick.KeyCaption(stick.ActionRight)));
        // A horizontal stick defines no actions for the axis it does not use, even though it has a
        // binding name.
        Assert.False(KeyBindings.IsDefined("Vehicle.Up"));

        KeyBindings.Rebind("Vehicle.Right", Key.Right);
        // The caption is looked up from the current binding, and the arrow key shows as a sign
        // instead of its name.
        Assert.Equal("\u2192", stick.KeyCaption(stick.ActionRight));
        _world.Devices.Keys.Add(Key.Right);
        _world.Frames();
        // The rebound key also drives the stick, so caption and input follow the same binding.
        Assert.Equal(1f, stick.Horizontal);
    }
}
