using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Tests.Widgets;

public sealed class AnimatorTests : IDisposable
{
    private readonly WidgetWorld _world = new();

    // A dialog that slides in while "open" is true, pops on a trigger and slides out again.
    private const string Controller = """
        {
          "parameters": { "open": false, "pop": "trigger" },
          "defaultState": "Hidden",
          "states": {
            "Hidden": { "duration": 0.2, "move": { "to": [0, 600] }, "fade": { "to": 0 } },
            "Shown":  { "duration": 0.2, "move": { "from": [0, 600], "to": [0, 0] }, "fade": { "from": 0, "to": 1 } },
            "Pop":    { "duration": 0.1, "scale": { "from": 1, "to": 1.2 }, "pingPong": true, "sprites": ["star1", "star2"] }
          },
          "transitions": [
            { "from": "Hidden", "to": "Shown", "when": "open" },
            { "from": "*", "to": "Pop", "when": "pop" },
            { "from": "Pop", "to": "Shown", "afterClip": true },
            { "from": "Shown", "to": "Hidden", "whenNot": "open" }
          ]
        }
        """;

    public AnimatorTests() => _world.Load(WidgetWorld.CanvasScene($$"""
        { "name": "Dialog", "components": [
            { "type": "RectTransform", "sizeDelta": [800, 500], "anchoredPosition": [0, 600] },
            { "type": "Image", "sprite": "star0" },
            { "type": "Animator", "unscaledTime": true, "controller": {{Controller}} } ] }
        """));

    public void Dispose() => _world.Dispose();

    private static Animator Anim => WidgetWorld.Get<Animator>("Canvas/Dialog");
    private static RectTransform Place => WidgetWorld.Get<RectTransform>("Canvas/Dialog");

    [Fact]
    public void A_boolean_moves_between_states_and_the_clip_plays_over_its_duration()
    {
        _world.Frames(15);
        Assert.True(Anim.IsInState("Hidden"));
        Assert.Equal(0f, Place.alpha);

        Anim.SetBool("open", true);
        _world.Frames();
        Assert.True(Anim.IsInState("Shown"));
        _world.Frames(6); // 0.1 s of 0.2
        Assert.Equal(300f, Place.anchoredPosition.Y, 1f);
        Assert.Equal(0.5f, Place.alpha, 0.02f);
        _world.Frames(10);
        Assert.Equal(Vector2.Zero, Place.anchoredPosition);
        Assert.Equal(1f, Place.alpha);

        Anim.SetBool(Animator.StringToHash("open"), false);
        _world.Frames(20);
        Assert.True(Anim.IsInState("Hidden"));
        Assert.Equal(600f, Place.anchoredPosition.Y);
    }

    [Fact]
    public void A_trigger_fires_once_and_the_state_returns_after_its_clip()
    {
        Anim.SetBool("open", true);
        _world.Frames(15);
        Anim.SetTrigger("pop");
        _world.Frames();
        Assert.True(Anim.IsInState("Pop"));
        _world.Frames(3); // 0.05 s: the top of the ping-pong
        Assert.Equal(1.2f, Place.scale.X, 0.01f);
        Assert.Equal("star2", WidgetWorld.Get<Image>("Canvas/Dialog").sprite);
        _world.Frames(4);
        Assert.True(Anim.IsInState("Shown"));
        Assert.Equal(1f, Place.scale.X, 0.01f);
        _world.Frames(10);
        Assert.True(Anim.IsInState("Shown")); // the trigger was used up
    }

    [Fact]
    public void Unscaled_animators_play_while_the_game_is_paused()
    {
        Time.TimeScale = 0f;
        Anim.SetBool("open", true);
        _world.Frames(20);
        Assert.Equal(Vector2.Zero, Place.anchoredPosition);
    }

    [Fact]
    public void Showing_the_object_starts_again_at_the_default_state()
    {
        var anim = Anim;
        anim.SetBool("open", true);
        _world.Frames(20);
        anim.SceneObject.SetActive(false);
        anim.SceneObject.SetActive(true);
        Assert.True(anim.IsInState("Hidden"));
        _world.Frames();
        Assert.True(anim.IsInState("Shown")); // "open" kept its value
    }

    [Fact]
    public void An_unknown_parameter_is_reported_once_and_changes_nothing()
    {
        Anim.SetBool("opne", true);
        Anim.SetBool("opne", true);
        Assert.Single(Log.RecentLines(), l => l.Contains("no parameter 'opne'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("""{ "states": { "A": {} }, "transitions": [ { "from": "A", "to": "B", "afterClip": true } ] }""", "transitions[0]", "no state named 'B'")]
    [InlineData("""{ "states": { "A": {} }, "transitions": [ { "from": "A", "to": "A", "when": "go" } ] }""", "transitions[0]", "no parameter named 'go'")]
    [InlineData("""{ "parameters": { "t": "trigger" }, "states": { "A": {} }, "transitions": [ { "from": "*", "to": "A", "whenNot": "t" } ] }""", "transitions[0]", "'t' is a trigger")]
    [InlineData("""{ "states": { "A": {} }, "transitions": [ { "from": "A", "to": "A" } ] }""", "transitions[0]", "needs a condition")]
    [InlineData("""{ "states": { "A": { "duration": -1 } } }""", "states.A.duration", "0 or more seconds")]
    [InlineData("""{ "states": { "A": { "move": [0, 1] } } }""", "states.A.move", "with \"to\"")]
    [InlineData("""{ "states": { "A": { "ease": "Bounce" } } }""", "states.A.ease", "'Bounce' is not one of")]
    [InlineData("""{ "states": { "A": { "spin": 3 } } }""", "states.A", "unknown key 'spin'")]
    [InlineData("""{ "parameters": { "n": 3 }, "states": { "A": {} } }""", "parameters.n", "a boolean with its starting value")]
    [InlineData("""{ "states": {}, "defaultState": "A" }""", "defaultState", "no state named 'A'")]
    public void Broken_controllers_are_load_errors_naming_the_field(string controller, string field, string message)
    {
        var scene = WidgetWorld.CanvasScene($$"""{ "name": "D", "components": [ { "type": "Animator", "controller": {{controller}} } ] }""");
        var ex = Assert.Throws<SceneFormatException>(() => SceneFileLoader.Parse(scene, "level.json"));
        Assert.Contains(ex.Errors, e => e.ObjectPath == "Canvas/D" && e.Field == "Animator.controller." + field && e.Message.Contains(message, StringComparison.Ordinal));
    }
}
