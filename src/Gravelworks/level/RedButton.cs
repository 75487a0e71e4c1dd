using Gravelworks.Platform.Physics;

namespace Gravelworks.Level;

/// <summary>
/// A floor button pressed down by an object tagged "btnHit": it drops to its pressed height,
/// stays pressed for the level and fires <see cref="onBtnPressed"/> at every press.
/// </summary>
public class RedButton : Component
{
    /// <summary>The button's local y when pressed down.</summary>
    public float _btnYAxisPressed;

    public SceneEvent onBtnPressed = new();

    /// <summary>True once the button has been pressed; nothing resets it.</summary>
    public bool ButtonIsPressed { get; private set; }

    protected override void OnCollisionEnter(Collision2D collision)
    {
        if (!collision.SceneObject.CompareTag("btnHit")) return;
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector2(p.X, _btnYAxisPressed);
        ButtonIsPressed = true;
        onBtnPressed.Invoke();
    }
}
