using Gravelworks.Platform.Input;
using Input = Gravelworks.Platform.Input.Input;

namespace Gravelworks.UI;

/// <summary>
/// Fires <see cref="onTouchScreen"/> once, at the first new tap, mouse click, key press or gamepad
/// button after it is created: walkthrough and tutorial screens move on or close with it. A finger
/// or a key already down does not count.
/// </summary>
public class WalkThroughSkip : Component
{
    public SceneEvent onTouchScreen = new();

    private bool _invoked;

    public bool Invoked => _invoked;

    protected override void Update()
    {
        if (_invoked) return;
        var tapped = Input.TouchCount == 1 && Input.GetTouch(0).Phase == TouchPhase.Began;
        var pressed = Input.KeyWentDown != Key.None || Input.ButtonWentDown != GamepadButton.None;
        if (!tapped && !pressed && !Input.GetMouseButtonDown(0)) return;
        _invoked = true;
        onTouchScreen.Invoke();
    }
}
