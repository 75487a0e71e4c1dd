namespace Gravelworks.Machines;

/// <summary>
/// Reels a crane's rope in and out with the vertical axis of its joystick while the machine is
/// active: the rope's length is its object's vertical scale, changed a fixed step per frame (not
/// scaled by the frame time) and kept within <see cref="minScale"/>..<see cref="maxScale"/>. The
/// rope's collider and the joint hanging the hook from its end follow the scale.
/// </summary>
public class RopeExtender : MachinePart
{
    /// <summary>The shortest rope: lowest vertical scale.</summary>
    public float minScale;

    /// <summary>The longest rope: highest vertical scale.</summary>
    public float maxScale;

    /// <summary>Multiplies the reeling rate.</summary>
    public float efficiency = 1f;

    /// <summary>The rope object whose vertical scale is the rope's length.</summary>
    public SceneObject? rope;

    protected override void Awake()
    {
        base.Awake();
        TakeRecord();
    }

    protected override void Update()
    {
        if (!Working || !Alive(rope)) return;
        var stick = _movingPart!.movementJoystick;
        var v = Alive(stick) ? stick.Vertical : 0f;
        if (Alive(_audioSource) && _audioSource.IsPlaying) _audioSource.Volume = MathF.Abs(v);
        var scale = rope.Transform.LocalScale;
        var s = scale.Y + efficiency * (_movingPart.force / 250f) * v * _movingPart.Sign;
        s = MathF.Min(MathF.Max(s, minScale), maxScale);
        if (s != scale.Y) rope.Transform.LocalScale = new Vector2(scale.X, s);
    }
}
