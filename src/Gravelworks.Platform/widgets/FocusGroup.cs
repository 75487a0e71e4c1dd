namespace Gravelworks.Platform.Widgets;

/// <summary>
/// Makes the buttons of a panel reachable without a pointer: while the panel is on top, the
/// arrow keys and the gamepad's d-pad or left stick move a focused button among its buttons that
/// a click could reach, Enter or the gamepad's A (South) presses it, and Escape or B (East) presses
/// <see cref="backButton"/>. Of several shown groups, the one whose reachable button is drawn on
/// top leads. A button belongs to its nearest group above it.
/// </summary>
public sealed class FocusGroup : Component
{
    /// <summary>The button focused when the group comes to the front; none: its first reachable button.</summary>
    public Button? firstSelected;

    /// <summary>The button Escape and the gamepad's B press; none: the group leaves the Back key to the game.</summary>
    public Button? backButton;

    protected override void OnEnable() => WidgetSystem.Register(this);

    protected override void OnDisable() => WidgetSystem.Unregister(this);
}
