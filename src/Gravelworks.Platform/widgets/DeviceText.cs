using Gravelworks.Platform.Input;

namespace Gravelworks.Platform.Widgets;

using Input = Gravelworks.Platform.Input.Input;

/// <summary>
/// A prompt that speaks the player's device: the text label on its object shows
/// <see cref="pointer"/>, <see cref="keyboard"/> or <see cref="gamepad"/> after whichever was used
/// last ("Click anywhere", "Press Enter", "Press A"). An empty text falls back to the pointer's.
/// </summary>
public sealed class DeviceText : Component
{
    public string pointer = "";
    public string keyboard = "";
    public string gamepad = "";

    private TextLabel? _label;

    /// <summary>The text for <paramref name="device"/>.</summary>
    public string TextFor(InputDevice device)
    {
        var text = device switch
        {
            InputDevice.Keyboard => keyboard,
            InputDevice.Gamepad => gamepad,
            _ => pointer,
        };
        return text.Length > 0 ? text : pointer;
    }

    protected override void Awake()
    {
        _label = GetComponent<TextLabel>();
        Show();
    }

    protected override void OnEnable() => Show();

    protected override void Update() => Show();

    private void Show()
    {
        if (_label is not null && _label.IsAlive) _label.Text = TextFor(Input.LastDevice);
    }
}
