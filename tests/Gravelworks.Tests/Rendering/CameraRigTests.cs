/*
 * Checks which virtual camera the CameraRig picks and how it moves the real camera there.
 * MakeCamera puts the camera and the rig on one object, and Shot builds a virtual camera on an
 * object of its own. Most tests step the whole world with Frames; those that measure damping call
 * rig.Frame directly, to choose the time step themselves.
 */
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Rendering;

namespace Gravelworks.Tests.Rendering;

public class CameraRigTests : TestWorld
{
    private static (Camera Camera, CameraRig Rig) MakeCamera()
    {
        var o = new SceneObject("Main Camera");
        var cam = o.AddComponent<Camera>();
        var rig = o.AddComponent<CameraRig>();
        return (cam, rig);
    }

    /// <summary>
    /// Damping is zero, so the camera lands on the shot within one frame; a test that wants a glide
    /// sets its own. SetActive comes last, so a shot made inactive is hidden before any frame runs.
    /// </summary>
    private static VirtualCamera Shot(string name, int priority, Vector2 at, bool active = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var v = o.AddComponent<VirtualCamera>();
        v.priority = priority;
        v.damping = 0f;
        o.SetActive(active);
        return v;
    }

    // Shots are shown in the listed order; "-" marks one hidden after all were shown.
    [Theory]
    [InlineData("A:10 B:20", "B")]
    [InlineData("B:20 A:10", "B")]
    [InlineData("A:10 B:10", "B")]        // a tie goes to the one shown last
    [InlineData("B:10 A:10", "A")]
    [InlineData("A:10 B:20 -B", "A")]     // hiding the winner hands back to the next
    [InlineData("A:10 B:10 C:10 -C", "B")]
    [InlineData("A:5", "A")]
    public void The_rig_frames_the_shown_shot_of_highest_priority(string shots, string expected)
    {
        var (cam, rig) = MakeCamera();
        var made = new Dictionary<string, VirtualCamera>();
        var x = 0f;
        foreach (var token in shots.Split(' '))
        {
            // A token such as -B looks up a shot made earlier, so it must come after B's own token
            // or the lookup throws.
            if (token.StartsWith('-')) { made[token[1..]].SceneObject.SetActive(false); continue; }
            var parts = token.Split(':');
            // Each shot stands 10 further right than the one before, so the position check can
            // tell them apart: the first at 10, the second at 20.
            made[parts[0]] = Shot(parts[0], int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), new Vector2(x += 10, 0));
        }
        Frames(1);
        Assert.Equal(expected, rig.Current?.Name);
        Assert.Equal(made[expected].TargetPosition, cam.Transform.Position);
    }

    [Fact]
    public void Showing_an_earlier_shot_again_makes_it_win_the_tie()
    {
        var (_, rig) = MakeCamera();
        var a = Shot("A", 10, new Vector2(1, 0));
        Shot("B", 10, new Vector2(2, 0));
        Frames(1);
        Assert.Equal("B", rig.Current?.Name);
        // No frame runs between hiding and showing, so the new order must come from the act of
        // showing, not from what the rig saw in a frame.
        a.SceneObject.SetActive(false);
        a.SceneObject.SetActive(true);
        Frames(1);
        Assert.Equal("A", rig.Current?.Name);
    }

    [Fact]
    public void With_no_shot_shown_the_camera_stays_where_it_is()
    {
        var (cam, rig) = MakeCamera();
        cam.Transform.Position = new Vector2(3, 4);
        Shot("A", 10, new Vector2(50, 50), active: false);
        Frames(3);
        Assert.Null(rig.Current);
        Assert.Equal(new Vector2(3, 4), cam.Transform.Position);
    }

    [Fact]
    public void A_shot_follows_its_target_with_its_offset_and_sets_the_size()
    {
        var (cam, _) = MakeCamera();
        var truck = new SceneObject("Truck");
        var v = Shot("Follow", 10, Vector2.Zero);
        v.follow = truck;
        v.offset = new Vector2(2, 1.5f);
        v.orthographicSize = 7f;
        truck.Transform.Position = new Vector2(10, 0);
        Frames(1);
        // The target's place plus the offset gives 10 + 2 = 12 across and 0 + 1.5 up.
        Assert.Equal(new Vector2(12, 1.5f), cam.Transform.Position);
        Assert.Equal(7f, cam.orthographicSize);

        // A destroyed target leaves the shot at its own place.
        EngineObject.Destroy(truck);
        Frames(2);
        // The offset still counts: the shot's own place is zero, which leaves (2, 1.5).
        Assert.Equal(new Vector2(2, 1.5f), cam.Transform.Position);
    }

    [Fact]
    public void The_first_frame_jumps_then_damping_closes_the_gap_exponentially()
    {
        var (cam, rig) = MakeCamera();
        var v = Shot("A", 10, Vector2.Zero);
        v.damping = 0.5f;
        rig.Frame(1f / 60f);
        Assert.Equal(Vector2.Zero, cam.Transform.Position); // first framing: no glide from nowhere

        v.Transform.Position = new Vector2(10, 0);
        for (var i = 0; i < 30; i++) rig.Frame(1f / 60f); // half a second: one time constant
        // Each step leaves exp(-dt / damping) of the gap. Thirty of them multiply to exp(-1), so
        // about 6.32 of the 10 is covered.
        Assert.Equal(10f * (1f - MathF.Exp(-1f)), cam.Transform.Position.X, 2);
        for (var i = 0; i < 150; i++) rig.Frame(1f / 60f); // 3 s in all: within 0.3 % of the target
        // 180 steps make six time constants, and exp(-6) of 10 is about 0.025, so x is near 9.975.
        Assert.InRange(cam.Transform.Position.X, 9.97f, 10f);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void Damping_does_not_depend_on_the_frame_rate(int fps)
    {
        var (cam, rig) = MakeCamera();
        var v = Shot("A", 10, Vector2.Zero);
        v.damping = 0.3f;
        rig.Frame(1f / fps);
        v.Transform.Position = new Vector2(0, 8);
        // As many steps as there are frames in a second add up to one second at every rate, so y
        // must end near 7.71 each time.
        for (var i = 0; i < fps; i++) rig.Frame(1f / fps);
        Assert.Equal(8f * (1f - MathF.Exp(-1f / 0.3f)), cam.Transform.Position.Y, 3);
    }

    /// <summary>
    /// Damping of zero or less gives the full factor 1, a jump, and no elapsed time gives 0. When
    /// the time equals the damping, the factor is 1 - exp(-1).
    /// </summary>
    [Theory]
    [InlineData(0f, 0.016f, 1f)]
    [InlineData(-1f, 0.016f, 1f)]
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(0.5f, 0.5f, 0.6321206f)]
    public void Damp_factor_edges(float damping, float dt, float expected) =>
        Assert.Equal(expected, CameraRig.DampFactor(damping, dt), 5);

    [Fact]
    public void Snap_makes_the_next_frame_jump()
    {
        var (cam, rig) = MakeCamera();
        var v = Shot("A", 10, Vector2.Zero);
        v.damping = 2f;
        Frames(1);
        v.Transform.Position = new Vector2(100, 0);
        // With a damping of 2, one frame of 1/60 s would cover less than 1 of the 100, so landing
        // exactly on the shot shows that the glide was skipped.
        rig.Snap();
        Frames(1);
        Assert.Equal(new Vector2(100, 0), cam.Transform.Position);
    }
}
