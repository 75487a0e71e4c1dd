using Gravelworks.Platform.Input;

namespace Gravelworks.Level;

/// <summary>Runs <see cref="function"/> when the player presses on its object (a collider of it or below it, or a widget).</summary>
public class OnMouseDownScript : Component, IPointerHandler
{
    public SceneEvent function = new();

    public void OnPointerDown(PointerEvent e) => function.Invoke();
}
