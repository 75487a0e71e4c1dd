namespace Gravelworks.Machines;

/// <summary>Keeps its object level with a camera object horizontally (a backdrop strip, a sky).</summary>
public class FollowCamera : Component
{
    /// <summary>The object whose local x this one copies every frame.</summary>
    public SceneObject? Camera;

    protected override void Update()
    {
        if (!Alive(Camera)) return;
        Transform.LocalPosition = new Vector2(Camera!.Transform.LocalPosition.X, Transform.LocalPosition.Y);
    }
}
