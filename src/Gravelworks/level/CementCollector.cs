using Gravelworks.Platform.Physics;

namespace Gravelworks.Level;

/// <summary>
/// A pit that fills with cement: counts the drops tagged "CementDrop" falling into its trigger
/// area, grows its height scale towards <see cref="maxYAxis"/> in proportion, and when the last
/// needed drop arrives fires <see cref="onFull"/> and (with <see cref="convertTrigger"/>) turns
/// its box solid so machines can drive over it. The fill only grows.
/// </summary>
public class CementCollector : Component, ITriggerEnterListener
{
    public const string DropTag = "CementDrop";

    /// <summary>Drops are counted only while this is set.</summary>
    public bool isActive = true;

    /// <summary>When full, the box collider stops being a trigger and becomes solid.</summary>
    public bool convertTrigger = true;

    /// <summary>Height scale of the full collector.</summary>
    public float maxYAxis;

    /// <summary>Drops needed to be full (at least 1; with 0 the collector never fills).</summary>
    public int maxCementDrops;

    public SceneEvent onFull = new();

    /// <summary>Growth of the fill per frame, as a share of its current target.</summary>
    public float upSpeed = 0.3f;

    private int _currentDrops;

    /// <summary>The height scale before the first frame: the empty look.</summary>
    public float minY;

    public int CurrentDrops => _currentDrops;

    public bool IsFull => maxCementDrops > 0 && _currentDrops >= maxCementDrops;

    public void SetActive(bool active) => isActive = active;

    protected override void Start() => minY = Transform.LocalScale.Y;

    public void OnTriggerEnter(Collider2D other)
    {
        if (!other.SceneObject.CompareTag(DropTag)) return;
        if (_currentDrops >= maxCementDrops || !isActive) return;
        _currentDrops++;
        if (_currentDrops != maxCementDrops) return;
        onFull.Invoke();
        if (!convertTrigger) return;
        var box = GetComponent<BoxCollider2D>();
        if (Alive(box)) box.IsTrigger = false;
    }

    protected override void Update()
    {
        // No drops needed means nothing to fill (and no division by zero).
        if (maxCementDrops <= 0) return;
        var target = maxYAxis * _currentDrops / (float)maxCementDrops;
        if (target <= minY) return;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector2(s.X, Math.Clamp(s.Y + target * upSpeed, minY, target));
    }
}
