/*
 * Tests LinearController, which slides a row of sections out and in one after another from a
 * single joystick axis. Arm builds the sections at given start positions on the PartRigWorld
 * machine and keeps them in fields; a test then holds the stick, runs a few frames and compares
 * Positions. Each frame moves a section by a fixed step, whatever the frame's length, so the
 * expected values are plain multiples of 0.025. A second call to Arm loads a fresh level and
 * replaces the fields.
 */
using Gravelworks.Machines;
using Gravelworks.Platform.Engine;

namespace Gravelworks.Tests.Machines;

public class SlidingArmTests : PartRigWorld
{
    private LinearController _arm = null!;
    private SceneObject[] _sections = [];

    /// <summary>
    /// Level creates the machine and its moving part records before it calls this builder, which is
    /// why movingParts[0] can be changed here.
    /// </summary>
    private void Arm(float[] starts, JoystickDirection direction = JoystickDirection.Vertical, bool inverse = false, MoveDirection axis = MoveDirection.X, float min = 0f, float max = 1f)
    {
        Level(root =>
        {
            root.GetComponent<MachineController>()!.movingParts[0].inverse = inverse;
            var armObject = Child(root, "Arm");
            // The sections are siblings under the arm, not nested, so moving one leaves the local
            // positions of the others alone. The coordinate across the slide starts at 0.5 to
            // reveal any stray change.
            _sections = [.. starts.Select((s, i) => Child(armObject, "Section" + i, axis == MoveDirection.X ? new Vector2(s, 0.5f) : new Vector2(0.5f, s)))];
            _arm = armObject.AddComponent<LinearController>();
            _arm.joystickDirection = direction;
            _arm.moveDirection = axis;
            _arm.parts = [.. _sections.Select(o => new LinearController.Part { objectReference = o, minValue = min, maxValue = max })];
        });
    }

    private float[] Positions(MoveDirection axis = MoveDirection.X) =>
        [.. _sections.Select(s => axis == MoveDirection.X ? s.Transform.LocalPosition.X : s.Transform.LocalPosition.Y)];

    /// <summary>
    /// Each row gives start positions, stick, inverse flag and the positions after one frame.
    /// Starting at 0.99, section 0 would reach 1.015, is clamped to 1 and so lets section 1 move
    /// 0.025 in that same frame. A section placed at 5 is clamped only once the stick moves: pulled
    /// in, it lands on 1, not on 0.975, so the centred frame that Level runs has left it at 5.
    /// </summary>
    public static TheoryData<string, float[], float, bool, float[]> Cascades => new()
    {
        // Full deflection moves a section 0.025 a frame (force 0.25 / 10).
        { "first section goes out first", [0f, 0f, 0f], 1f, false, [0.025f, 0f, 0f] },
        { "one step short: section 0 reaches its end and section 1 moves in the same frame", [0.99f, 0f, 0f], 1f, false, [1f, 0.025f, 0f] },
        { "the third follows the second", [1f, 1f, 0f], 1f, false, [1f, 1f, 0.025f] },
        { "only the first three move", [1f, 1f, 1f, 0f], 1f, false, [1f, 1f, 1f, 0f] },
        { "retracting, section 0 comes in first", [1f, 1f, 1f], -1f, false, [0.975f, 1f, 1f] },
        { "retracting, section 1 follows once section 0 is in", [0.01f, 1f, 1f], -1f, false, [0f, 0.975f, 1f] },
        { "inverse: pushing up retracts", [1f, 1f, 1f], 1f, true, [0.975f, 1f, 1f] },
        { "inverse: pushing down extends", [0f, 0f, 0f], -1f, true, [0.025f, 0f, 0f] },
        { "half deflection, half step", [0f, 0f, 0f], 0.5f, false, [0.0125f, 0f, 0f] },
        { "at rest nothing moves", [0.5f, 0.5f, 0.5f], 0f, false, [0.5f, 0.5f, 0.5f] },
        { "placed beyond its range, clamped in by its first move out", [5f, 0f, 0f], 1f, false, [1f, 0.025f, 0f] },
        { "placed beyond its range, clamped in by its first move in", [5f, 0f, 0f], -1f, false, [1f, 0f, 0f] },
        { "placed below its range, clamped in by its first move in", [-3f, 1f, 0f], -1f, false, [0f, 0.975f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Cascades))]
    public void One_frame_of_the_cascade(string why, float[] starts, float stick, bool inverse, float[] expected)
    {
        Arm(starts, inverse: inverse);
        Hold(0f, stick);
        QuickFrames(1);
        var got = Positions();
        for (var i = 0; i < expected.Length; i++) Assert.True(MathF.Abs(expected[i] - got[i]) < 1e-5f, $"{why}: section {i} at {got[i]}, expected {expected[i]}");
    }

    /// <summary>
    /// Two full steps of 0.025 give 0.05 along y, while x keeps its 0.5.
    /// </summary>
    [Fact]
    public void Along_y_the_other_coordinate_stays()
    {
        Arm([0f, 0f], axis: MoveDirection.Y);
        Hold(0f, 1f);
        QuickFrames(2);
        Assert.Equal(new Vector2(0.5f, 0.05f), _sections[0].Transform.LocalPosition);
    }

    [Fact]
    public void Sound_follows_the_stick_even_at_the_end_and_an_unnamed_axis_moves_nothing()
    {
        Arm([1f, 1f, 1f]);
        Hold(0f, 0.6f);
        QuickFrames(1);
        Assert.Equal(0.6f, _arm.PartAudioSource!.Volume, 4);
        Assert.Same(_arm.PartAudioSource, Machine.movingParts[0].audioSource);

        // Zero matches neither named direction, so no section moves, yet the volume still follows
        // how far the stick is pushed.
        Arm([0f, 0f, 0f], direction: (JoystickDirection)0);
        Hold(0f, -0.4f);
        QuickFrames(3);
        Assert.Equal(0.4f, _arm.PartAudioSource!.Volume, 4);
        Assert.Equal([0f, 0f, 0f], Positions());
    }

    /// <summary>
    /// The stick held at (1, 1) is cut to length 1, so its y is about 0.707. Sixty frames then give
    /// about 1.061 and thirty about 0.530, although both runs last one second.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 60)]
    [InlineData(1f / 30f, 30)]
    public void A_frame_is_a_fixed_step_whatever_its_length(float dt, int frames)
    {
        // The range reaches to 10 so that the clamp can't hide a difference in distance.
        Arm([0f], max: 10f);
        Hold(1f, 1f);
        Frames(frames, dt);
        Assert.Equal(frames * 0.025f * MathF.Sqrt(0.5f), Positions()[0], 3);
    }

    [Fact]
    public void Nothing_moves_while_the_machine_is_off_and_a_machine_without_a_part_sound_moves_silently()
    {
        Arm([0f, 0f, 0f]);
        Machine.IsActive = false;
        Hold(0f, 1f);
        QuickFrames(5);
        Assert.Equal([0f, 0f, 0f], Positions());

        // With no part sound on the machine the controller makes no audio source, and the section
        // must still move: 4 frames of 0.025 give 0.1.
        Level(root =>
        {
            var section = Child(root, "Section");
            var arm = root.AddComponent<LinearController>();
            arm.joystickDirection = JoystickDirection.Horizontal;
            arm.parts = [new LinearController.Part { objectReference = section, maxValue = 1f }];
        }, sound: false);
        Hold(1f, 0f);
        QuickFrames(4);
        Assert.Null(Machine.GetComponent<LinearController>()!.PartAudioSource);
        Assert.Equal(0.1f, SceneObject.Find("Machine/Section")!.Transform.LocalPosition.X, 4);
    }
}
