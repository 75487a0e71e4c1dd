/*
 * Checks where a bad number in a scene is caught. Scene wraps one component in a two-level level
 * text, and SceneFileLoader.Parse must reject values outside the range with an error that names
 * object and field, yet accept both ends of it. The last test sets a volume from code, which skips
 * the loader, and expects the audio source to be capped instead.
 */
using Gravelworks.Machines;
using Gravelworks.Platform.Audio;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Tests.Machines;

/// <summary>Scene values outside what the game can use are caught when the file loads, never once a frame.</summary>
public class SceneValueRangeTests : TestWorld
{
    /// <summary>
    /// The nesting is deliberate: the expected error path "Yard/Truck" comes from these two names.
    /// </summary>
    private static string Scene(string component) =>
        $$"""{ "name": "Level", "objects": [ { "name": "Yard", "children": [ { "name": "Truck", "components": [ {{component}} ] } ] } ] }""";

    [Theory]
    [InlineData("""{ "type": "MachineController", "engineVolume": 1.2 }""", "engineVolume")]
    [InlineData("""{ "type": "MachineController", "engineVolume": -0.1 }""", "engineVolume")]
    [InlineData("""{ "type": "BoxRenderer", "size": [-1, 1] }""", "size")]
    [InlineData("""{ "type": "BoxRenderer", "cornerRadius": -0.2 }""", "cornerRadius")]
    public void Out_of_range_values_are_load_errors_naming_the_object_and_field(string component, string field)
    {
        var ex = Assert.Throws<SceneFormatException>(() => SceneFileLoader.Parse(Scene(component), "level.json"));
        // One bad value must give exactly one error, not a chain of follow-up errors.
        var error = Assert.Single(ex.Errors);
        Assert.Equal("Yard/Truck", error.ObjectPath);
        Assert.Contains(field, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void The_ends_of_the_range_load(float volume)
    {
        var text = Scene($$"""{ "type": "MachineController", "engineVolume": {{volume}} }""");
        Assert.NotNull(SceneFileLoader.Parse(text, "level.json"));
    }

    /// <summary>
    /// Code can assign 1.2 without passing the loader's check, so the limit has to hold again where
    /// the volume reaches the source.
    /// </summary>
    [Fact]
    public void An_engine_volume_above_one_set_by_code_runs_at_full_volume_without_an_error()
    {
        UseScenes(("Level", () =>
        {
            var stick = new SceneObject("Stick").AddComponent<OnScreenJoystick>();
            var machine = new SceneObject("Truck").AddComponent<MachineController>();
            machine.vehicleJoystick = stick;
            machine.engineSound = new SoundClip("engine", 22050, new short[22050]);
            machine.engineVolume = 1.2f;
        }));
        Frames(3);
        var engine = SceneObject.FindObjectOfType<MachineController>()!.EngineAudioSource!;
        Assert.Equal(1f, engine.Volume);
    }
}
