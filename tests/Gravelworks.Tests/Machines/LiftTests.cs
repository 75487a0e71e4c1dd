using Gravelworks.Level;
using Gravelworks.Machines;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Physics;
using Gravelworks.Platform.Rendering;
using Gravelworks.Tests.Level;
using Gravelworks.Tests.PhysicsLayer;

namespace Gravelworks.Tests.Machines;

public class LiftTests : PhysicsTestWorld
{
    private static T Platform<T>(Vector2 at, Action<T> set, BodyKind kind = BodyKind.Kinematic) where T : Component, new()
    {
        var o = new SceneObject("Platform");
        o.Transform.Position = at;
        T lift = null!;
        Engine.Construct(() =>
        {
            var body = o.AddComponent<Rigidbody2D>();
            body.bodyType = kind;
            o.AddComponent<BoxCollider2D>().size = new Vector2(2f, 0.3f);
            lift = o.AddComponent<T>();
            set(lift);
        });
        return lift;
    }

    private static Rigidbody2D BodyOf(Component c) => c.GetComponent<Rigidbody2D>()!;

    // ---- the timed lift ------------------------------------------------------------------------

    [Theory]
    [InlineData(0.02f, 5f)]        // 50 frames a second: moveSpeed in metres per second
    [InlineData(1f / 60f, 5f * 50f / 60f)]
    public void A_horizontal_timed_lift_pauses_goes_right_pauses_and_comes_back(float dt, float expectedSpeed)
    {
        var lift = Platform<LiftController>(Vector2.Zero, l => l.horizontal = true);
        var body = BodyOf(lift);
        float At(float seconds) { Frames((int)MathF.Round(seconds / dt), dt); return body.Velocity.X; }

        Assert.Equal(0f, At(1f));                          // first pause (2 s)
        Assert.Equal(expectedSpeed, At(1.5f), 3);          // right leg (3 s)
        Assert.Equal(0f, At(3f));                          // second pause
        Assert.Equal(-expectedSpeed, At(2f), 3);           // left leg
        Frames((int)MathF.Round(3f / dt), dt);
        Assert.Equal(0f, body.Velocity.X);                 // the cycle starts again with a pause
        Assert.Equal(0f, body.Transform.Position.X, 1);
    }

    [Theory]
    [InlineData(0.02f)]
    [InlineData(1f / 30f)]
    public void A_vertical_timed_lift_climbs_at_its_speed_whatever_the_frame_time(float dt)
    {
        var lift = Platform<LiftController>(Vector2.Zero, l => { l.vertical = true; l.moveSpeed = 2f; });
        Frames((int)MathF.Round(3f / dt), dt);
        Assert.Equal(new Vector2(0f, 2f), BodyOf(lift).Velocity);
        Frames((int)MathF.Round(5f / dt), dt);
        Assert.Equal(new Vector2(0f, -2f), BodyOf(lift).Velocity);
    }

    [Fact]
    public void A_vertical_lift_keeps_a_sideways_nudge_as_it_is()
    {
        var lift = Platform<LiftController>(Vector2.Zero, l => { l.vertical = true; l.moveSpeed = 1f; }, BodyKind.Dynamic);
        BodyOf(lift).gravityScale = 0f;
        Steps(110); // into the climb
        BodyOf(lift).Velocity = new Vector2(0.5f, 1f);
        Steps(3);
        Assert.Equal(0.5f, BodyOf(lift).Velocity.X, 3);
        Assert.Equal(1f, BodyOf(lift).Velocity.Y, 3);
    }

    [Fact]
    public void Both_axes_set_move_horizontally_and_neither_leaves_the_body_alone()
    {
        var both = Platform<LiftController>(Vector2.Zero, l => { l.horizontal = true; l.vertical = true; });
        var neither = Platform<LiftController>(new Vector2(10f, 0f), l => { }, BodyKind.Dynamic);
        BodyOf(neither).gravityScale = 0f;
        BodyOf(neither).Velocity = new Vector2(0.7f, 0f);
        Steps(120);
        Assert.Equal(5f, BodyOf(both).Velocity.X, 4);
        Assert.Equal(0f, BodyOf(both).Velocity.Y);
        Assert.Equal(0.7f, BodyOf(neither).Velocity.X, 3);
    }

    [Fact]
    public void A_lift_without_auto_run_is_held_until_started_and_a_second_start_runs_a_second_cycle()
    {
        var lift = Platform<LiftController>(Vector2.Zero, l => { l.horizontal = true; l.autoRun = false; });
        BodyOf(lift).Velocity = new Vector2(3f, 0f);
        Steps(300);
        Assert.Equal(Vector2.Zero, BodyOf(lift).Velocity);
        lift.MoveLift();
        Steps(101);
        Assert.True(lift.IsRight);
        Steps(50);
        lift.MoveLift(); // the new cycle's pause clears the flags the running one set
        Steps(1);
        Assert.False(lift.IsRight);
        Assert.Equal(Vector2.Zero, BodyOf(lift).Velocity);
    }

    [Fact]
    public void At_time_scale_zero_the_timed_lift_stands_and_its_time_table_waits()
    {
        var lift = Platform<LiftController>(Vector2.Zero, l => l.horizontal = true);
        Steps(110);
        Assert.True(lift.IsRight);
        Time.TimeScale = 0f;
        Frames(500);
        Assert.Equal(Vector2.Zero, BodyOf(lift).Velocity);
        Assert.True(lift.IsRight);
        Time.TimeScale = 1f;
    }

    // ---- the shuttle lift ------------------------------------------------------------------------

    [Fact]
    public void A_one_way_shuttle_stops_just_past_its_far_point_and_fires_once()
    {
        var lift = Platform<LiftManager>(Vector2.Zero, l => { l.horizontal = true; l.max = new Vector2(3f, 0f); });
        var tally = lift.SceneObject.AddComponent<Tally>();
        lift.onFirstRun.AddBinding(tally, nameof(Tally.Add));
        Steps(200);
        var x = lift.Transform.Position.X;
        Assert.InRange(x, 3f, 3f + 5f * 0.02f * 2f);
        Assert.Equal(1, tally.count);
        Assert.Equal(Vector2.Zero, BodyOf(lift).Velocity);
        Steps(600); // the pause ends, but a one-way lift stays done
        Assert.Equal(x, lift.Transform.Position.X);
        Assert.Equal(1, tally.count);
    }

    [Fact]
    public void A_looping_shuttle_pauses_at_each_end_and_fires_only_at_its_first_turn()
    {
        var lift = Platform<LiftManager>(new Vector2(1f, 2f), l => { l.vertical = true; l.loop = true; l.max = new Vector2(1f, 4f); l.waitTime = 1f; l.moveSpeed = -2f; });
        var tally = lift.SceneObject.AddComponent<Tally>();
        lift.onFirstRun.AddBinding(tally, nameof(Tally.Add));
        var ys = new List<float>();
        for (var i = 0; i < 900; i++) { Steps(1); ys.Add(lift.Transform.Position.Y); }
        Assert.Equal(1, tally.count);
        Assert.InRange(ys.Max(), 4f, 4.1f);
        Assert.InRange(ys.Min(), 1.9f, 2f);
        // Each leg of 2 m at 2 m/s takes 50 steps and each end holds still for its 1 s pause (50
        // steps): half of the time is spent standing.
        var still = 0;
        for (var i = 1; i < ys.Count; i++) if (ys[i] == ys[i - 1]) still++;
        Assert.InRange(still, 400, 460);
    }

    [Fact]
    public void Move_it_cuts_a_pause_short_and_the_pause_ending_later_changes_nothing()
    {
        var lift = Platform<LiftManager>(Vector2.Zero, l => { l.horizontal = true; l.loop = true; l.max = new Vector2(2f, 0f); l.waitTime = 5f; });
        while (lift.FirstRunPending) Steps(1);
        Assert.False(lift.autoRun);
        lift.MoveIt();
        Steps(1);
        Assert.Equal(-5f, BodyOf(lift).Velocity.X, 3);
        Steps(20); // back past the start: the second turn
        Steps(260);
        Assert.InRange(lift.Transform.Position.X, -0.3f, 2.3f);
    }

    [Fact]
    public void A_two_axis_shuttle_runs_the_diagonal_and_turns_when_both_axes_are_past()
    {
        var lift = Platform<LiftManager>(Vector2.Zero, l => { l.horizontal = true; l.vertical = true; l.max = new Vector2(1f, 3f); });
        var path = new List<Vector2>();
        while (lift.FirstRunPending) { Steps(1); path.Add(lift.Transform.Position); }
        Assert.All(path, p => Assert.Equal(p.X, p.Y, 3));
        Assert.InRange(path[^1].Y, 3f, 3.2f);
    }

    [Theory]
    [InlineData(true, false, 0f, 0f)]  // far point at the start along x
    [InlineData(true, true, 3f, 0f)]   // equal on one axis of two
    public void A_shuttle_whose_far_point_equals_its_start_on_a_moving_axis_never_turns(bool h, bool v, float maxX, float maxY)
    {
        var lift = Platform<LiftManager>(Vector2.Zero, l => { l.horizontal = h; l.vertical = v; l.max = new Vector2(maxX, maxY); });
        Steps(200);
        Assert.True(lift.FirstRunPending);
        Assert.True(lift.Transform.Position.X > 10f);
    }

    [Fact]
    public void A_shuttle_without_auto_run_stands_until_move_it()
    {
        var lift = Platform<LiftManager>(Vector2.Zero, l => { l.horizontal = true; l.autoRun = false; l.max = new Vector2(3f, 0f); });
        BodyOf(lift).Velocity = new Vector2(0f, 0.5f);
        Steps(100);
        Assert.Equal(new Vector2(0f, 0.5f), BodyOf(lift).Velocity);
        lift.MoveIt();
        Steps(1);
        Assert.Equal(5f, BodyOf(lift).Velocity.X, 4);
        Assert.Equal(0.5f, BodyOf(lift).Velocity.Y);
    }

    // ---- button lifts ----------------------------------------------------------------------------

    private static SmallBtnLift Gate(Vector2 local, Action<SmallBtnLift> set)
    {
        var frame = new SceneObject("Frame");
        frame.Transform.Position = new Vector2(5f, 5f);
        var o = new SceneObject("Gate");
        o.Transform.SetParent(frame.Transform, worldPositionStays: false);
        o.Transform.LocalPosition = local;
        var lift = o.AddComponent<SmallBtnLift>();
        set(lift);
        return lift;
    }

    [Theory]
    // axes, steps, limits, start -> end (local)
    [InlineData(true, false, 0.1f, 0f, 1f, 0f, 0f, 0f, 1f, 0f)]          // to the limit, within one step
    [InlineData(true, false, 0.3f, 0f, 1f, 0f, 0f, 0f, 1.2f, 0f)]        // the last step overshoots
    [InlineData(true, false, 0f, 0f, 1f, 0f, 0f, 0f, 0f, 0f)]            // no step: no move
    [InlineData(false, true, 0f, -0.1f, 0f, -2f, 0f, -3f, 0f, -3f)]      // already beyond its limit
    [InlineData(true, true, 0.1f, 0.05f, 1f, 2f, 0f, 0f, 1f, 2f)]        // diagonal, each axis stops on its own
    public void A_released_button_lift_steps_each_frame_to_its_limit(bool x, bool y, float sx, float sy, float limX, float limY, float x0, float y0, float x1, float y1)
    {
        var lift = Gate(new Vector2(x0, y0), l => { l.isXAxis = x; l.isYAxis = y; l.moveSpeed = sx; l.moveSpeedY = sy; l.upperLiftMaxAxis = limX; l.upperLiftMaxYAxis = limY; });
        Frames(5);
        Assert.Equal(new Vector2(x0, y0), lift.Transform.LocalPosition);
        lift.MoveLift();
        Frames(100);
        // The last step may carry it past its limit by less than one step; an axis that does not move stays exact.
        AssertStop(lift.Transform.LocalPosition.X, x0, x1, sx);
        AssertStop(lift.Transform.LocalPosition.Y, y0, y1, sy);
    }

    private static void AssertStop(float actual, float start, float expected, float step)
    {
        if (expected == start) { Assert.Equal(start, actual); return; }
        var past = (actual - expected) * MathF.Sign(step);
        Assert.True(past > -1e-4f && past < MathF.Abs(step), $"stopped {past} past its limit");
    }

    [Fact]
    public void A_button_pressed_by_a_btn_hit_body_releases_the_lift_and_sets_the_caption_once()
    {
        Ground();
        var button = new SceneObject("Button");
        button.Transform.Position = new Vector2(0f, 0.1f);
        button.AddComponent<BoxCollider2D>().size = new Vector2(1f, 0.2f);
        var red = button.AddComponent<RedButton>();
        red._btnYAxisPressed = 0.02f;
        var caption = new SceneObject("Sign").AddComponent<TextFollow>();
        caption.description = "Press the button";
        var lift = Gate(Vector2.Zero, l => { l.redBtnScript = red; l.isYAxis = true; l.moveSpeedY = 0.05f; l.upperLiftMaxYAxis = 2f; l.textFollow = caption; l.digbyText = "The gate is open"; });

        var other = Box("Crate", new Vector2(3f, 2f), 0.5f);
        Steps(60);
        Assert.False(red.ButtonIsPressed);
        Assert.Equal(0f, lift.Transform.LocalPosition.Y);

        var weight = Box("Weight", new Vector2(0f, 2f), 0.5f);
        weight.SceneObject.Tag = "btnHit";
        Steps(60);
        Assert.True(red.ButtonIsPressed);
        Assert.Equal(0.02f, button.Transform.LocalPosition.Y);
        Assert.Equal("The gate is open", caption.description);
        Assert.True(lift.isDoorOpened);

        caption.description = "Drive through";
        weight.Transform.Position = new Vector2(0f, 2f);
        Steps(60); // pressed again
        Assert.Equal("Drive through", caption.description);
        Assert.InRange(lift.Transform.LocalPosition.Y, 2f, 2.05f);
        Assert.True(other.IsAlive);
    }

    // ---- belts ----------------------------------------------------------------------------------

    [Fact]
    public void A_belt_carries_light_and_heavy_loads_at_its_speed_and_lets_go_when_they_leave()
    {
        var belt = new SceneObject("Belt");
        belt.Transform.Position = new Vector2(0f, -0.25f);
        belt.AddComponent<BoxCollider2D>().size = new Vector2(8f, 0.5f);
        belt.AddComponent<RunningLift>().xAxisForce = 1.5f;
        var light = Box("Light", new Vector2(-3f, 0.6f), 0.5f, mass: 1f);
        var heavy = Box("Heavy", new Vector2(-1f, 0.6f), 0.8f, mass: 200f);
        Steps(40);
        Assert.Equal(1.5f, light.Velocity.X, 2);
        Assert.Equal(1.5f, heavy.Velocity.X, 2);

        light.Transform.Position = new Vector2(-3f, 10f); // off the belt, in the air
        light.Velocity = Vector2.Zero;
        Steps(5);
        Assert.Equal(0f, light.Velocity.X, 3);
    }

    [Fact]
    public void Belt_treads_run_with_the_belt_and_wrap_at_one_repeat()
    {
        var belt = new SceneObject("Belt");
        Engine.Construct(() =>
        {
            belt.AddComponent<RunningLift>().xAxisForce = -2f;
            var tread = belt.AddComponent<BoxRenderer>();
            tread.patternScale = 0.5f;
            var roller = new SceneObject("Roller");
            roller.Transform.SetParent(belt.Transform, false);
            var look = belt.AddComponent<BeltTreads>();
            look.treads = [tread];
            look.rollers = [roller];
            look.rollerRadius = 0.25f;
        });
        Frames(2, 0.02f);
        var r = belt.GetComponent<BoxRenderer>()!;
        var before = r.patternOffset.X;
        Frames(5, 0.02f);
        Assert.InRange(r.patternOffset.X, -0.5f, 0f);
        Assert.Equal(-0.2f, ((r.patternOffset.X - before) % 0.5f + 0.5f) % 0.5f - 0.5f, 3); // ran 0.2 m leftwards
        Assert.True(belt.Transform.Find("Roller")!.LocalRotation > 0f); // a leftward belt turns its rollers anticlockwise
    }
}
