namespace Gravelworks.Platform.Rendering;

/// <summary>
/// A short-lived effect in the world (a coin's sparkle, a puff of dust): over
/// <see cref="duration"/> seconds of scaled time it grows from <see cref="startScale"/> to
/// <see cref="endScale"/>, turns, drifts and fades out the renderers on its object and below it,
/// then removes its object. Placed by copying its template.
/// </summary>
public sealed class FadingEffect : Component
{
    /// <summary>Seconds from appearing to gone.</summary>
    public float duration = 0.6f;

    /// <summary>Scale of the object when it appears and when it ends.</summary>
    public float startScale = 0.5f;
    public float endScale = 1.5f;

    /// <summary>Turning speed, degrees per second (counter-clockwise).</summary>
    public float spin;

    /// <summary>Movement in metres per second (a sparkle that rises).</summary>
    public Vector2 drift;

    /// <summary>Share of the life spent at full strength before the fade begins, 0..1.</summary>
    public float holdFraction = 0.3f;

    private float _age;
    private Renderer[] _renderers = [];
    private byte[] _alphas = [];

    /// <summary>0 when it appears, 1 when it is over.</summary>
    public float Progress => duration > 0f ? Math.Clamp(_age / duration, 0f, 1f) : 1f;

    protected override void Awake()
    {
        _renderers = SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true);
        _alphas = new byte[_renderers.Length];
        for (var i = 0; i < _renderers.Length; i++) _alphas[i] = _renderers[i].color.A;
        Apply();
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        _age += dt;
        if (spin != 0f) Transform.LocalRotation += spin * dt;
        if (drift != Vector2.Zero) Transform.LocalPosition += drift * dt;
        Apply();
        if (_age >= duration) Destroy(SceneObject);
    }

    private void Apply()
    {
        var t = Progress;
        // Eases out: quick to open, slow to settle, as a flash does.
        var grow = 1f - (1f - t) * (1f - t);
        var s = startScale + (endScale - startScale) * grow;
        Transform.LocalScale = new Vector2(s, s);
        var hold = Math.Clamp(holdFraction, 0f, 0.99f);
        var fade = t <= hold ? 1f : 1f - (t - hold) / (1f - hold);
        for (var i = 0; i < _renderers.Length; i++)
        {
            var r = _renderers[i];
            if (!Alive(r)) continue;
            r.color = r.color with { A = (byte)MathF.Round(_alphas[i] * fade) };
        }
    }
}
