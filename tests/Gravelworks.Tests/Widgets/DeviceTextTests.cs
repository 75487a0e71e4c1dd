using Gravelworks.Platform.Input;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Tests.Widgets;

/// <summary>A prompt speaks the device used last: "Press" after a key, "Press A" after the gamepad, "Click" after the mouse.</summary>
public sealed class DeviceTextTests : IDisposable
{
    private readonly WidgetWorld _world = new();

    public void Dispose() => _world.Dispose();

    private const string Prompt = """
        { "name": "Prompt", "components": [
          { "type": "TextLabel", "text": "" },
          { "type": "DeviceText", "pointer": "Click to start", "keyboard": "Press Enter to start", "gamepad": "Press A to start" } ] }
        """;

    private static string Shown => WidgetWorld.Get<TextLabel>("Canvas/Prompt").Text;

    [Fact]
    public void The_prompt_follows_whichever_device_was_used_last()
    {
        _world.Load(WidgetWorld.CanvasScene(Prompt));
        WidgetSystem.PlayScript(InputScript.Parse("""
            5 key press Enter
            10 pad press South
            15 pointer down 300 300
            16 pointer up 300 300
            20 key press Space
            25 axis LeftX 0.9
            """, "test script"));
        _world.Frames(1);
        Assert.Equal("Click to start", Shown); // no device used yet: the mouse's words
        (int Frame, string Text)[] steps =
        [
            (6, "Press Enter to start"),
            (11, "Press A to start"),
            (17, "Click to start"),
            (21, "Press Enter to start"),
            (26, "Press A to start"), // a stick pushed well over counts as the gamepad
        ];
        var frame = 1;
        foreach (var (at, text) in steps)
        {
            _world.Frames(at - frame);
            frame = at;
            Assert.True(text == Shown, $"frame {at}: '{Shown}', not '{text}'");
        }
    }

    [Theory]
    [InlineData(InputDevice.Keyboard, "Press Enter")]
    [InlineData(InputDevice.Gamepad, "Click")] // no gamepad words: the mouse's
    [InlineData(InputDevice.Pointer, "Click")]
    public void A_device_without_its_own_words_gets_the_mouses(InputDevice device, string expected)
    {
        _world.Load(WidgetWorld.CanvasScene("""
            { "name": "Prompt", "components": [ { "type": "TextLabel" }, { "type": "DeviceText", "pointer": "Click", "keyboard": "Press Enter" } ] }
            """));
        Assert.Equal(expected, WidgetWorld.Get<DeviceText>("Canvas/Prompt").TextFor(device));
    }
}
