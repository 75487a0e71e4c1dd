using Gravelworks.Platform.Physics;

namespace Gravelworks.Machines;

/// <summary>A container that snaps each object tagged "Magnet" to its own position as it comes in; it may move off again.</summary>
public class ContainerMagnet : Component, ITriggerEnterListener
{
    public const string MagnetTag = "Magnet";

    private Transform? _transform;

    protected override void Start() => _transform = Transform;

    public void OnTriggerEnter(Collider2D other)
    {
        if (_transform is null || !other.SceneObject.CompareTag(MagnetTag)) return;
        other.SceneObject.Transform.Position = _transform.Position;
        Log.Info("Detect Object");
    }
}
