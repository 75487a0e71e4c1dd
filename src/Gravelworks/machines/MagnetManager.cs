using Gravelworks.Platform.Physics;

namespace Gravelworks.Machines;

/// <summary>
/// An electromagnet: while the machine is active its point effector's force follows the joystick
/// axis, −(<see cref="forceAdjustment"/> × value × force). Pushing the axis the positive way pulls
/// the bodies in the magnet's area towards it, the negative way pushes them off, centred lets go.
/// While the machine is not under control the last force stays on.
/// </summary>
public class MagnetManager : AxisDrivenPart
{
    /// <summary>Newtons of pull per unit of joystick value and part force.</summary>
    public float forceAdjustment = 500f;

    private PointEffector2D? _pointEffector2D;

    /// <summary>The effector this magnet drives.</summary>
    public PointEffector2D? Effector => _pointEffector2D;

    protected override void Start()
    {
        base.Start();
        _pointEffector2D = GetComponent<PointEffector2D>();
    }

    protected override void Update()
    {
        if (!Working) return;
        var j = GetJoyStickValue();
        if (Alive(_audioSource)) _audioSource.Volume = MathF.Abs(j);
        if (Alive(_pointEffector2D)) _pointEffector2D.forceMagnitude = -(forceAdjustment * (j * _movingPart!.force));
    }
}
