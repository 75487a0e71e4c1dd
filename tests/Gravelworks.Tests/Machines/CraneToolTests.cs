using Gravelworks.Machines;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Physics;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Tests.Machines;

public class CraneToolTests : PartRigWorld
{
    // ---- rope ----------------------------------------------------------------------------------

    private RopeExtender _reel = null!;
    private SceneObject _rope = null!;

    private void Rope(float startScale, float min, float max, bool inverse = false, float force = 25f, bool sound = true)
    {
        Level(root =>
        {
            var record = root.GetComponent<MachineController>()!.movingParts[0];
            record.inverse = inverse;
            record.force = force;
            _rope = Child(root, "Rope");
            _rope.Transform.LocalScale = new Vector2(0.5f, startScale);
            _reel = root.AddComponent<RopeExtender>();
            _reel.rope = _rope;
            _reel.minScale = min;
            _reel.maxScale = max;
            _reel.efficiency = 2f;
        }, sound: sound);
    }

    // A step is efficiency (2) x force (25) / 250 = 0.2 at full deflection.
    [Theory]
    [InlineData(1f, 1f, false, 1.2f)]
    [InlineData(1f, -0.5f, false, 0.9f)]
    [InlineData(1f, 1f, true, 0.8f)]   // inverse: up shortens
    [InlineData(2.9f, 1f, false, 3f)]  // clamped at the longest
    [InlineData(0.6f, -1f, false, 0.5f)] // and at the shortest
    [InlineData(7f, 0f, false, 3f)]    // placed beyond: the first frame brings it in
    public void Rope_scale_steps_per_frame_within_its_range(float start, float stick, bool inverse, float expected)
    {
        Rope(start, 0.5f, 3f, inverse);
        _rope.Transform.LocalScale = new Vector2(0.5f, start);
        Hold(0f, stick);
        QuickFrames(1);
        Assert.Equal(expected, _rope.Transform.LocalScale.Y, 4);
        Assert.Equal(0.5f, _rope.Transform.LocalScale.X);
    }

    [Fact]
    public void Rope_sound_follows_the_stick_only_while_it_plays_and_nothing_changes_while_off()
    {
        Rope(1f, 0.5f, 3f);
        var loop = _reel.PartAudioSource!;
        Assert.True(loop.IsPlaying); // started with the machine
        Hold(0f, 0.5f);
        QuickFrames(1);
        Assert.Equal(0.5f, loop.Volume, 4);
        loop.Stop();
        Hold(0f, 0.25f);
        QuickFrames(1);
        Assert.Equal(0.5f, loop.Volume, 4);

        Machine.IsActive = false;
        var scale = _rope.Transform.LocalScale.Y;
        Hold(0f, 1f);
        QuickFrames(3);
        Assert.Equal(scale, _rope.Transform.LocalScale.Y);
    }

    [Fact]
    public void A_machine_without_a_part_sound_reels_silently()
    {
        Rope(1f, 0.5f, 3f, sound: false);
        Hold(0f, 1f);
        QuickFrames(2);
        Assert.Null(_reel.PartAudioSource);
        Assert.Equal(1.4f, _rope.Transform.LocalScale.Y, 4);
    }

    [Fact]
    public void A_hook_hangs_at_the_end_of_the_rope_as_it_is_reeled_out_and_in()
    {
        // A rope body hinged under a fixed jib, 1 m long at scale 1, the hook hinged at its far end.
        Level(root =>
        {
            root.GetComponent<MachineController>()!.movingParts[0].force = 25f;
            var jib = Child(root, "Jib", new Vector2(0f, 8f));
            var jibBody = jib.AddComponent<Rigidbody2D>();
            jibBody.bodyType = BodyKind.Static;
            _rope = Child(jib, "Rope");
            var ropeBody = _rope.AddComponent<Rigidbody2D>();
            ropeBody.mass = 0.5f;
            var line = _rope.AddComponent<BoxCollider2D>();
            line.size = new Vector2(0.05f, 1f);
            line.offset = new Vector2(0f, -0.5f);
            line.isTrigger = true;
            var top = _rope.AddComponent<HingeJoint2D>();
            top.connectedBody = jibBody;
            var hook = Child(root, "Hook", new Vector2(0f, 7f));
            var hookBody = hook.AddComponent<Rigidbody2D>();
            hookBody.mass = 2f;
            hook.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.4f);
            var end = _rope.AddComponent<HingeJoint2D>();
            end.anchor = new Vector2(0f, -1f);
            end.connectedBody = hookBody;
            end.autoConfigureConnectedAnchor = false;
            _reel = root.AddComponent<RopeExtender>();
            _reel.rope = _rope;
            _reel.minScale = 0.5f;
            _reel.maxScale = 5f;
        });
        var hookObject = SceneObject.Find("Machine/Hook")!;
        Hold(0f, 1f);
        Frames(30); // 0.1 a frame: out to 4 m
        Assert.Equal(4f, _rope.Transform.LocalScale.Y, 3);
        Hold(0f, 0f);
        Frames(60);
        Assert.InRange(hookObject.Transform.Position.Y, 8f - 4.1f, 8f - 3.9f);
        Assert.InRange(hookObject.Transform.Position.X, -0.1f, 0.1f);
        Hold(0f, -1f);
        Frames(25);
        Hold(0f, 0f);
        Frames(60);
        Assert.Equal(1.5f, _rope.Transform.LocalScale.Y, 3);
        Assert.InRange(hookObject.Transform.Position.Y, 8f - 1.6f, 8f - 1.4f);
    }

    // ---- magnet --------------------------------------------------------------------------------

    private MagnetManager _magnet = null!;
    private PointEffector2D _effector = null!;

    private void Magnet(JoystickDirection direction = JoystickDirection.Vertical, float force = 0.25f, bool withArea = false)
    {
        Level(root =>
        {
            var record = root.GetComponent<MachineController>()!.movingParts[0];
            record.force = force;
            var head = Child(root, "Magnet", new Vector2(0f, 3f));
            if (withArea)
            {
                var area = head.AddComponent<CircleCollider2D>();
                area.isTrigger = true;
                area.radius = 3f;
            }
            _effector = head.AddComponent<PointEffector2D>();
            _effector.tags = [ContainerMagnet.MagnetTag];
            _magnet = head.AddComponent<MagnetManager>();
            _magnet.joystickDirection = direction;
        });
    }

    [Theory]
    [InlineData(JoystickDirection.Vertical, 0f, 1f, -125f)]    // up pulls
    [InlineData(JoystickDirection.Vertical, 0f, -1f, 125f)]    // down pushes away
    [InlineData(JoystickDirection.Vertical, 0f, 0.5f, -62.5f)]
    [InlineData(JoystickDirection.Horizontal, 0.6f, -0.8f, -75f)]
    [InlineData((JoystickDirection)0, 0.6f, -0.8f, 100f)]      // no named axis: the vertical one
    [InlineData(JoystickDirection.Vertical, 0f, 0f, 0f)]
    public void Magnet_force_is_minus_500_times_the_stick_times_the_force(JoystickDirection direction, float x, float y, float expected)
    {
        Magnet(direction);
        Hold(x, y);
        QuickFrames(1);
        Assert.Equal(expected, _effector.forceMagnitude, 3);
        Assert.Equal(MathF.Abs(_magnet.GetJoyStickValue()), _magnet.PartAudioSource!.Volume, 4);
    }

    [Fact]
    public void Switched_off_the_magnet_keeps_its_last_pull()
    {
        Magnet();
        Hold(0f, 1f);
        QuickFrames(1);
        Machine.IsActive = false; // also centres the stick
        QuickFrames(5);
        Assert.Equal(-125f, _effector.forceMagnitude);
        Machine.IsActive = true;
        QuickFrames(1);
        Assert.Equal(0f, _effector.forceMagnitude);
    }

    [Fact]
    public void The_magnet_lifts_a_steel_load_and_lets_it_fall_when_released()
    {
        Magnet(force: 0.8f, withArea: true); // 400 N against a 20 kg load
        var ground = new SceneObject("Ground");
        ground.Transform.Position = new Vector2(0f, -0.5f);
        ground.AddComponent<BoxCollider2D>().size = new Vector2(20f, 1f);
        var head = SceneObject.Find("Machine/Magnet")!;
        head.AddComponent<Rigidbody2D>().bodyType = BodyKind.Static;
        head.AddComponent<BoxCollider2D>().size = new Vector2(1.2f, 0.4f);
        var steel = new SceneObject("Steel") { Tag = ContainerMagnet.MagnetTag };
        steel.Transform.Position = new Vector2(0.3f, 0.4f);
        steel.AddComponent<Rigidbody2D>().mass = 20f;
        steel.AddComponent<BoxCollider2D>().size = new Vector2(1f, 0.8f);
        var plain = new SceneObject("Crate");
        plain.Transform.Position = new Vector2(-1.5f, 0.4f);
        plain.AddComponent<Rigidbody2D>().mass = 2f;
        plain.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.8f);
        Frames(20);
        Hold(0f, 1f);
        Frames(90);
        Assert.InRange(steel.Transform.Position.Y, 2.2f, 2.5f); // up against the magnet's face
        Assert.InRange(plain.Transform.Position.Y, 0.35f, 0.45f); // not steel: stays
        Hold(0f, 0f);
        Frames(90);
        Assert.InRange(steel.Transform.Position.Y, 0.35f, 0.45f);
    }

    // ---- hook ----------------------------------------------------------------------------------

    private HookCatcher _hook = null!;
    private Image _picture = null!;

    private SceneObject Crate(string name, Vector2 at, string tag = "Pickable")
    {
        var crate = new SceneObject(name) { Tag = tag };
        crate.Transform.Position = at;
        crate.AddComponent<Rigidbody2D>().mass = 5f;
        crate.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.8f);
        return crate;
    }

    private void HookLevel()
    {
        UseScenes(("Level", () =>
        {
            var ground = new SceneObject("Ground");
            ground.Transform.Position = new Vector2(0f, -0.5f);
            ground.AddComponent<BoxCollider2D>().size = new Vector2(40f, 1f);
            var hook = new SceneObject("Hook");
            hook.Transform.Position = new Vector2(0f, 3f);
            var body = hook.AddComponent<Rigidbody2D>();
            body.bodyType = BodyKind.Kinematic;
            var area = Child(hook, "Catch", new Vector2(0f, -0.5f)).AddComponent<BoxCollider2D>();
            area.isTrigger = true;
            area.size = new Vector2(1f, 0.6f);
            _picture = new SceneObject("HookPicture").AddComponent<Image>();
            _picture.sprite = "open";
            _hook = hook.AddComponent<HookCatcher>();
            _hook.hookPicture = _picture;
            _hook.hookOpen = "open";
            _hook.hookClosed = "closed";
        }
        ));
        Frames(1);
    }

    private static void Steps(int n) => Frames(n, Time.FixedDeltaTime);

    [Fact]
    public void Picks_a_crate_that_came_in_carries_it_and_drops_it()
    {
        HookLevel();
        var crate = Crate("Crate", new Vector2(0.2f, 5f));
        Crate("Other", new Vector2(5f, 0.4f), tag: "Untagged");
        Steps(60); // falls through the catch area onto the ground
        Assert.Same(crate, _hook.Candidate);
        _hook.PickOrDrop();
        Assert.Equal("closed", _picture.sprite);
        var hookBody = _hook.GetComponent<Rigidbody2D>()!;
        hookBody.Velocity = new Vector2(2f, 1f);
        Steps(50); // 1 s: 2 m along, 1 m up
        Assert.True(_hook.IsHolding);
        Assert.Equal(_hook.Transform.Position.X, crate.Transform.Position.X, 1);
        Assert.Equal(_hook.Transform.Position.Y - 0.7f, crate.Transform.Position.Y, 1);
        Assert.InRange(crate.Transform.Position.X, 1.9f, 2.3f);
        hookBody.Velocity = Vector2.Zero;
        Steps(2);
        _hook.PickOrDrop();
        Assert.Equal("open", _picture.sprite);
        Assert.Null(_hook.Candidate);
        Steps(100);
        Assert.InRange(crate.Transform.Position.Y, 0.35f, 0.45f); // fell and settled, no hurled landing
        Assert.InRange(crate.Transform.Position.X, 1.9f, 2.4f);
    }

    [Fact]
    public void A_candidate_that_moved_away_is_still_taken_from_where_it_is()
    {
        HookLevel();
        var crate = Crate("Crate", new Vector2(6f, 0.4f));
        _hook.OnTriggerEnter(crate.GetComponent<BoxCollider2D>()!);
        _hook.PickOrDrop();
        Frames(1);
        Assert.Equal(new Vector2(0f, 2.3f), crate.Transform.Position);
    }

    // A hook lowered with its load onto a heap brushes other crates: it keeps the one it holds
    // until it lets go, and only a crate that comes in after that is the next to take.
    [Fact]
    public void A_hook_holding_a_crate_keeps_it_when_another_comes_in()
    {
        HookLevel();
        var first = Crate("First", new Vector2(6f, 0.4f));
        var second = Crate("Second", new Vector2(-6f, 0.4f));
        _hook.OnTriggerEnter(first.GetComponent<BoxCollider2D>()!);
        _hook.PickOrDrop();
        Frames(3); // the held crate comes into the catch area: an entry of its own
        _hook.OnTriggerEnter(second.GetComponent<BoxCollider2D>()!);
        Steps(30);
        Assert.True(_hook.IsHolding);
        Assert.Same(first, _hook.Candidate);
        Assert.Equal(new Vector2(0f, 2.3f), first.Transform.Position, new Vector2Tolerance(0.01f));
        Assert.Equal(new Vector2(-6f, 0.4f), second.Transform.Position, new Vector2Tolerance(0.05f));

        _hook.PickOrDrop();
        Assert.False(_hook.IsHolding);
        Assert.Null(_hook.Candidate);
        _hook.OnTriggerEnter(second.GetComponent<BoxCollider2D>()!);
        _hook.PickOrDrop();
        Frames(1);
        Assert.Equal(new Vector2(0f, 2.3f), second.Transform.Position, new Vector2Tolerance(0.01f));
        Steps(60);
        Assert.InRange(first.Transform.Position.Y, 0.35f, 0.45f); // let fall under the hook
    }

    [Fact]
    public void Pick_or_drop_without_a_candidate_changes_nothing()
    {
        HookLevel();
        _hook.OnTriggerEnter(Crate("Plain", new Vector2(4f, 0.4f), tag: "Untagged").GetComponent<BoxCollider2D>()!);
        _hook.PickOrDrop();
        Assert.False(_hook.IsHolding);
        Assert.Equal("open", _picture.sprite);
    }

    [Fact]
    public void When_the_held_crate_is_destroyed_the_hook_opens_and_does_not_grab_the_next_by_itself()
    {
        HookLevel();
        var crate = Crate("Crate", new Vector2(4f, 0.4f));
        _hook.OnTriggerEnter(crate.GetComponent<BoxCollider2D>()!);
        _hook.PickOrDrop();
        Frames(1);
        EngineObject.Destroy(crate);
        Frames(2);
        Assert.False(_hook.IsHolding);
        Assert.Equal("open", _picture.sprite);
        var next = Crate("Next", new Vector2(-4f, 0.4f));
        _hook.OnTriggerEnter(next.GetComponent<BoxCollider2D>()!);
        Frames(2);
        Assert.False(_hook.IsHolding);
        Assert.Equal(new Vector2(-4f, 0.4f), next.Transform.Position, new Vector2Tolerance(0.05f));
    }

    // ---- container -----------------------------------------------------------------------------

    [Fact]
    public void A_container_snaps_each_magnet_load_to_its_centre_once_per_entry()
    {
        UseScenes(("Level", () =>
        {
            var container = new SceneObject("Container");
            container.Transform.Position = new Vector2(5f, 1f);
            var area = container.AddComponent<BoxCollider2D>();
            area.isTrigger = true;
            area.size = new Vector2(3f, 2f);
            container.AddComponent<ContainerMagnet>();
        }
        ));
        Frames(1);
        Log.ClearRecent();
        var steel = new SceneObject("Steel") { Tag = ContainerMagnet.MagnetTag };
        steel.Transform.Position = new Vector2(3.9f, 1.7f);
        var body = steel.AddComponent<Rigidbody2D>();
        body.gravityScale = 0f;
        steel.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        var crate = new SceneObject("Crate");
        crate.Transform.Position = new Vector2(6.1f, 1.7f);
        crate.AddComponent<Rigidbody2D>().gravityScale = 0f;
        crate.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
        Steps(1);
        Assert.Equal(new Vector2(5f, 1f), steel.Transform.Position);
        Assert.Equal(new Vector2(6.1f, 1.7f), crate.Transform.Position);
        Assert.Contains("Detect Object", Log.RecentLines());
        body.Velocity = new Vector2(0f, 3f);
        Steps(25); // moves off through the top and stays free
        Assert.True(steel.Transform.Position.Y > 2.4f);
    }
}

/// <summary>Compares points within a distance.</summary>
public sealed class Vector2Tolerance(float tolerance) : IEqualityComparer<Vector2>
{
    public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
    public int GetHashCode(Vector2 v) => 0;
}
