using Gravelworks.Platform.Input;
using Gravelworks.Platform.Widgets;
using Gravelworks.Tests.Widgets;

namespace Gravelworks.Tests.InputLayer;

/// <summary>F11 and Alt+Enter come through the input layer, so a script switches full screen as a player does.</summary>
public sealed class FullScreenKeyTests : IDisposable
{
    private readonly WidgetWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("1 key press F11", 1)]
    [InlineData("1 key hold F11\n30 key release F11", 1)]             // held down: one request
    [InlineData("1 key press F11\n5 key press F11", 2)]
    [InlineData("1 key hold LeftAlt\n2 key press Enter", 1)]
    [InlineData("1 key hold RightAlt\n2 key press KeypadEnter", 1)]
    [InlineData("1 key press Enter", 0)]                               // Enter alone is the game's
    [InlineData("1 key hold LeftAlt", 0)]
    public void A_scripted_key_asks_the_window_for_full_screen(string script, int requests)
    {
        _world.Load(WidgetWorld.CanvasScene("""{ "name": "Nothing" }"""));
        var seen = 0;
        void Seen() => seen++;
        FullScreenKeys.ToggleRequested += Seen;
        try
        {
            WidgetSystem.PlayScript(InputScript.Parse(script + "\n", "keys"));
            _world.Frames(40);
        }
        finally { FullScreenKeys.ToggleRequested -= Seen; }
        Assert.Equal(requests, seen);
        Assert.Equal(requests, FullScreenKeys.Requests);
    }
}
