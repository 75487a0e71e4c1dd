/*
 * Types, edits, pastes and submits in a text box limited to 12 characters, using the same kind of
 * hand-held devices as a player would. The constructor loads the scene for each test; most tests
 * then click the middle of the window to focus the box before sending keys or text. The box
 * reports changes and submits to a ClickCounter, which shows how often each event fired and with
 * what text. A joystick bound to letter keys shares the scene to check that typing does not drive
 * it.
 */
using Gravelworks.Platform.Input;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Tests.Widgets;

public sealed class TextInputTests : IDisposable
{
    private readonly WidgetWorld _world = new();

    public TextInputTests() => _world.Load(WidgetWorld.CanvasScene("""
        { "name": "Counter", "components": [ { "type": "ClickCounter" } ] },
        { "name": "Comment", "components": [
            { "type": "RectTransform", "sizeDelta": [600, 80] },
            { "type": "TextInput", "maxLength": 12,
              "onChanged": [ { "target": "Canvas/Counter", "component": "ClickCounter", "method": "Text", "passArgument": true } ],
              "onSubmit": [ { "target": "Canvas/Counter", "component": "ClickCounter", "method": "Count" } ] } ] },
        { "name": "Stick", "components": [
            { "type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [0, 1], "sizeDelta": [200, 200], "anchoredPosition": [200, -200] },
            { "type": "OnScreenJoystick", "keyLeft": "A", "keyRight": "D" } ] }
        """));

    public void Dispose() => _world.Dispose();

    private static TextInput Box => WidgetWorld.Get<TextInput>("Canvas/Comment");
    private static ClickCounter Counter => WidgetWorld.Get<ClickCounter>("Canvas/Counter");

    /// <summary>
    /// Takes a frame down and a frame up. The box is 600 by 80 around (960, 540), so a click there
    /// focuses it.
    /// </summary>
    private void Click(Vector2 at)
    {
        _world.Devices.Mouse = at;
        _world.Devices.MouseDown = true;
        _world.Frames();
        _world.Devices.MouseDown = false;
        _world.Frames();
    }

    private void Press(Key key, params Key[] held)
    {
        _world.Devices.Keys.UnionWith(held);
        _world.Devices.Keys.Add(key);
        _world.Frames();
        // Clears every held key, not just the ones passed in.
        _world.Devices.Keys.Clear();
        _world.Frames();
    }

    /// <summary>
    /// One frame is enough: TestDevices hands the text over once and empties it, so nothing has to
    /// be released.
    /// </summary>
    private void Type(string text)
    {
        _world.Devices.Typed = text;
        _world.Frames();
    }

    [Fact]
    public void Typing_editing_and_the_caret()
    {
        Click(new Vector2(960, 540));
        Assert.True(Box.IsFocused);
        Type("helo");
        Press(Key.Left);
        Type("l");
        // Left moves the caret from 4 to 3; the l goes in there and moves it back to 4.
        Assert.Equal(("hello", 4), (Box.Text, Box.CaretIndex));
        Press(Key.End);
        Press(Key.Backspace);
        Press(Key.Home);
        Press(Key.Delete);
        Assert.Equal(("ell", 0), (Box.Text, Box.CaretIndex));
        // Each frame that changed the text told onChanged once, with the whole text.
        Assert.Equal(["helo", "hello", "hell", "ell"], Counter.texts);
    }

    [Fact]
    public void Paste_and_the_length_limit()
    {
        Click(new Vector2(960, 540));
        Input.Clipboard.SetText("two\nlines");
        // The line break in the clipboard becomes a space, since the box ends up with one line.
        Press(Key.V, Key.LeftControl);
        Assert.Equal("two lines", Box.Text);
        // Nine characters are in the box, so only three of the six fit.
        Type("abcdef");
        Assert.Equal("two linesabc", Box.Text); // cut at 12
        Type("x");
        Assert.Equal("two linesabc", Box.Text);
        // The x changed nothing in a full box, so it fired no event.
        Assert.Equal(["two lines", "two linesabc"], Counter.texts);
    }

    [Fact]
    public void A_scripted_paste_uses_the_script_text()
    {
        Click(new Vector2(960, 540));
        WidgetSystem.PlayScript(InputScript.Parse("1 paste \"not good\""));
        _world.Frames();
        Assert.Equal("not good", Box.Text);
    }

    [Fact]
    public void Enter_submits_and_a_press_elsewhere_takes_the_keyboard_away()
    {
        Click(new Vector2(960, 540));
        Type("ok");
        Press(Key.Enter);
        // Enter both submits and gives up the focus, which is why the next step clicks the box
        // again.
        Assert.Equal(1, Counter.count);
        Assert.False(Box.IsFocused);

        Click(new Vector2(960, 540));
        Click(new Vector2(1700, 900));
        Assert.False(Box.IsFocused);
        Type("zz");
        Assert.Equal("ok", Box.Text);
    }

    [Fact]
    public void Joystick_keys_do_not_drive_while_typing()
    {
        var stick = WidgetWorld.Get<OnScreenJoystick>("Canvas/Stick");
        Click(new Vector2(960, 540));
        _world.Devices.Keys.Add(Key.D);
        _world.Frames();
        Assert.Equal(0f, stick.Horizontal);
        // D has been held all along; the stick picks it up once the box loses the focus, without a
        // new press.
        Box.Unfocus();
        _world.Frames();
        Assert.Equal(1f, stick.Horizontal);
    }

    [Fact]
    public void Setting_the_text_from_code_keeps_the_limit_and_stays_quiet()
    {
        Box.Text = "a much longer comment";
        // The setter cuts to 12 characters at once, with neither a frame nor the focus needed.
        Assert.Equal("a much longe", Box.Text);
        Assert.Empty(Counter.texts);
    }
}
