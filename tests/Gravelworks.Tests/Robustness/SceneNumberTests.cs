using Gravelworks.Core;
using Gravelworks.Platform.Engine;
using Gravelworks.Platform.Input;

namespace Gravelworks.Tests.Robustness;

/// <summary>Numbers and names in content are what they say, or a load error naming the object and the field.</summary>
public class SceneNumberTests : TestWorld
{
    private static SceneFormatException Refused(string objectJson) =>
        Assert.Throws<SceneFormatException>(() => SceneFileLoader.Parse($$"""{ "name": "T", "objects": [ {{objectJson}} ] }""", "content/scenes/T.json"));

    [Theory]
    // The coin trigger of 1e400 that collected every coin.
    [InlineData("""{ "name": "Coin", "components": [ { "type": "CircleCollider2D", "isTrigger": true, "offset": [1e400, 0] } ] }""", "Coin", "CircleCollider2D.offset", "beyond any number")]
    [InlineData("""{ "name": "A", "position": [0, -1e400] }""", "A", "position", "beyond any number")]
    [InlineData("""{ "name": "A", "rotation": 1e39 }""", "A", "rotation", "too large")]         // a double, but an infinity as a float
    [InlineData("""{ "name": "A", "scale": 1e400 }""", "A", "scale", "beyond any number")]
    [InlineData("""{ "name": "A", "position": [200000, 0] }""", "A", "position", "at most 100,000")]
    [InlineData("""{ "name": "A", "components": [ { "type": "Rigidbody2D", "mass": 1e400 } ] }""", "A", "Rigidbody2D.mass", "beyond any number")]
    [InlineData("""{ "name": "A", "components": [ { "type": "CircleCollider2D", "radius": 50000 } ] }""", "A", "CircleCollider2D", "at most 10000 m")]
    [InlineData("""{ "name": "A", "components": [ { "type": "BoxCollider2D", "size": [20000, 1] } ] }""", "A", "BoxCollider2D", "at most 10000 m")]
    [InlineData("""{ "name": "A", "components": [ { "type": "BoxRenderer", "color": [1e400, 0, 0] } ] }""", "A", "BoxRenderer.color", "beyond any number")]
    [InlineData("""{ "name": "A", "layer": 1e400 }""", "A", "layer", "out of range")]
    public void A_number_past_a_double_or_past_the_solver_is_a_load_error(string objectJson, string objectPath, string field, string message)
    {
        var ex = Refused(objectJson);
        Assert.Contains(ex.Errors, e => e.File == "content/scenes/T.json" && e.ObjectPath == objectPath && e.Field == field && e.Message.Contains(message, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Dynamic,Static")]  // a list of members, read by the framework as their sum
    [InlineData(" Dynamic")]
    [InlineData("1")]
    [InlineData("dynamic")]         // scene files name members exactly
    public void An_enumeration_is_one_member_named_exactly(string text)
    {
        var ex = Refused($$"""{ "name": "A", "components": [ { "type": "Rigidbody2D", "bodyType": "{{text}}" } ] }""");
        Assert.Contains(ex.Errors, e => e.Field == "Rigidbody2D.bodyType" && e.Message.Contains("is not one of", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("A,B", false)]   // A|B is the value of C
    [InlineData("3", false)]
    [InlineData(" A", false)]
    [InlineData("", false)]
    [InlineData("a", true)]
    [InlineData("LeftControl", true)]
    public void Key_names_are_read_strictly(string text, bool known)
    {
        Assert.Equal(known, KeyNames.TryParse(text, out var key));
        Assert.Equal(known, key != Key.None);
    }

    [Theory]
    [InlineData(int.MaxValue, 5, int.MaxValue)]
    [InlineData(int.MaxValue - 2, int.MaxValue, int.MaxValue)]
    [InlineData(10, -20, 0)]        // a gain never takes the wallet below 0
    [InlineData(-3, 5, 2)]          // an old wallet below 0 still gains
    [InlineData(-3, -5, -3)]
    [InlineData(735, 50, 785)]
    public void The_wallet_saturates(int wallet, int gain, int expected) =>
        Assert.Equal(expected, CloudVariables.Saturated(wallet, gain));
}
