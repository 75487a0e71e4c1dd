using Gravelworks.Platform.Physics;

namespace Gravelworks.Level;

/// <summary>
/// A floor button pressed by bodies tagged "btnHit": every such contact puts it down at the local
/// height <c>_btnYAxisPressed</c>, marks it pressed and fires <see cref="onBtnPressed"/>. It never
/// comes back up.
/// </summary>
public class RedButton : Component, ICollisionEnterListener
{
    public const string HitTag = "btnHit";

    /// <summary>The button's local y when pressed down.</summary>
    [SceneField] internal float _btnYAxisPressed = 0.04f;

    /// <summary>Fired at every press.</summary>
    public SceneEvent onBtnPressed = new();

    /// <summary>True once pressed; nothing resets it.</summary>
    public bool ButtonIsPressed { get; private set; }

    public void OnCollisionEnter(Collision2D collision)
    {
        if (!collision.SceneObject.CompareTag(HitTag)) return;
        Transform.LocalPosition = Transform.LocalPosition with { Y = _btnYAxisPressed };
        ButtonIsPressed = true;
        onBtnPressed.Invoke();
    }
}
