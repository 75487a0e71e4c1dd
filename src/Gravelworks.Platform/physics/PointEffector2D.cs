namespace Gravelworks.Platform.Physics;

/// <summary>How a point effector's force changes with the distance from its centre.</summary>
public enum EffectorForceMode
{
    /// <summary>The same force everywhere in the area.</summary>
    Constant,

    /// <summary>The force divided by the distance (times <see cref="PointEffector2D.distanceScale"/>).</summary>
    InverseLinear,

    /// <summary>The force divided by the square of the distance (times <see cref="PointEffector2D.distanceScale"/>).</summary>
    InverseSquared,
}

/// <summary>
/// A magnet or a blower: each physics step it pushes every body inside its trigger area (the trigger
/// colliders of its own object) along the line from its centre (its object's position) to the body's
/// centre of mass. A positive <see cref="forceMagnitude"/> pushes away, a negative one pulls in.
/// </summary>
public sealed class PointEffector2D : Component, ICheckedSceneValues
{
    /// <summary>Newtons (for the falloff modes, at a scaled distance of 1 m); negative pulls towards the centre.</summary>
    public float forceMagnitude;

    public EffectorForceMode forceMode = EffectorForceMode.Constant;

    /// <summary>Multiplies the distance (metres) used by the falloff modes; no unit.</summary>
    public float distanceScale = 1f;

    /// <summary>Extra slowing of bodies inside the area, per second (0: none).</summary>
    public float drag;

    /// <summary>Only bodies whose collider's object carries one of these tags (empty: any tag).</summary>
    public string[] tags = [];

    /// <summary>Only colliders on these layers (empty: any layer).</summary>
    public int[] layers = [];

    internal PhysicsWorld? _world;
    internal long _order;

    public void CheckSceneValues(List<string> problems)
    {
        if (!float.IsFinite(forceMagnitude)) problems.Add("forceMagnitude must be a finite number");
        if (!(distanceScale > 0f)) problems.Add($"distanceScale must be more than 0, not {distanceScale}");
        if (!(drag >= 0f)) problems.Add($"drag must be 0 or more, not {drag}");
        foreach (var layer in layers ?? [])
            if (layer is < 0 or > 31) problems.Add($"layers holds {layer}; layers are 0 to 31");
    }

    internal bool Accepts(SceneObject o)
    {
        if (tags is { Length: > 0 })
        {
            var found = false;
            foreach (var t in tags)
                if (o.CompareTag(t)) { found = true; break; }
            if (!found) return false;
        }
        if (layers is { Length: > 0 }) return Array.IndexOf(layers, o.Layer) >= 0;
        return true;
    }

    internal float Falloff(float distance) => forceMode switch
    {
        EffectorForceMode.InverseLinear => 1f / MathF.Max(distance * distanceScale, MinDistance),
        EffectorForceMode.InverseSquared => 1f / MathF.Max(distance * distance * distanceScale * distanceScale, MinDistance * MinDistance),
        _ => 1f,
    };

    // Closer than this a falloff stops growing, so a body at the centre is not flung away.
    private const float MinDistance = 0.1f;

    protected override void OnEnable() => PhysicsWorld.Current.AddEffector(this);

    protected override void OnDisable() => _world?.RemoveEffector(this);
}
