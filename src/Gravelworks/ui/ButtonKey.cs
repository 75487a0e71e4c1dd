using Gravelworks.Platform.Input;
using Gravelworks.Platform.Widgets;
using Input = Gravelworks.Platform.Input.Input;

namespace Gravelworks.UI;

/// <summary>
/// A key that presses the button on its object (Escape for pause, Enter for the next level). The
/// key only reaches a button that a click could reach: one covered by a panel or a dialog ignores
/// it, so one key press never works two screens at once.
/// </summary>
public class ButtonKey : Component
{
    public Key key = Key.None;

    private Button? _button;

    protected override void Start() => _button = GetComponent<Button>();

    protected override void Update()
    {
        if (key == Key.None || !Input.GetKeyDown(key) || !Alive(_button) || !_button!.interactable) return;
        if (!IsOnTop()) return;
        _button.Tap();
    }

    private bool IsOnTop()
    {
        if (!WidgetLayout.TryLocate(SceneObject, out var frame)) return false;
        var hit = WidgetSystem.HitTest(frame.ScreenRect.Center);
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (t.SceneObject == SceneObject) return true;
        return false;
    }
}
