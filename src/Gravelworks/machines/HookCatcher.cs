using Gravelworks.Platform.Physics;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Machines;

/// <summary>
/// A crane hook: the last pickable object that entered its trigger area while the hook was empty
/// is its candidate; <see cref="PickOrDrop"/> takes hold of it (it then hangs <see cref="HoldDrop"/>
/// below the hook, placed there every frame, and the hook keeps it whatever else comes in) or lets
/// it go, after which only a pickable object that enters anew is the next candidate. An on-screen image shows the hook open or closed.
/// A hook on a layer of its own (not 0) does not knock against the load it holds: the load's
/// colliders pass through that layer until it is let go, so a swinging hook cannot kick it.
/// </summary>
public class HookCatcher : Component, ITriggerEnterListener
{
    /// <summary>How far below the hook's origin a held object hangs, metres.</summary>
    public const float HoldDrop = 0.7f;

    private bool _picked;
    private Transform? _followableTransform;
    private readonly List<(Collider2D Collider, int[] Layers)> _passing = [];
    private readonly List<Collider2D> _found = [];

    /// <summary>Sprite of the open hook.</summary>
    public string hookOpen = "";

    /// <summary>Sprite of the closed hook.</summary>
    public string hookClosed = "";

    /// <summary>The on-screen picture of the hook's state.</summary>
    public Image? hookPicture;

    /// <summary>Tag of the objects the hook can take.</summary>
    public string pickableObjTag = "Pickable";

    /// <summary>True while the hook holds its candidate.</summary>
    public bool IsHolding => _picked;

    /// <summary>The object the hook would take or holds; none when it has none (or it was destroyed).</summary>
    public SceneObject? Candidate => Alive(_followableTransform?.SceneObject) ? _followableTransform!.SceneObject : null;

    public void OnTriggerEnter(Collider2D other)
    {
        // A hook lowered with its load onto a heap brushes other crates: it keeps the one it holds.
        if (_picked) return;
        if (other.SceneObject.CompareTag(pickableObjTag)) _followableTransform = other.SceneObject.Transform;
    }

    protected override void Update()
    {
        var candidate = Candidate;
        if (candidate is null)
        {
            // The held object is gone: the hook is empty and open again, rather than closing at
            // once on the next pickable thing that brushes it.
            if (_picked) SetPicked(false);
            _followableTransform = null;
            return;
        }
        if (!_picked) return;
        candidate.Transform.Position = Transform.Position + new Vector2(0f, -HoldDrop);
        // It rides with the hook instead of gathering speed from gravity it never gets to fall by.
        var body = candidate.GetComponent<Rigidbody2D>();
        if (body is not null)
        {
            var hookBody = GetComponentInParent<Rigidbody2D>();
            body.Velocity = hookBody is not null ? hookBody.Velocity : Vector2.Zero;
            body.AngularVelocity = 0f;
        }
    }

    /// <summary>Takes hold of the candidate, or lets it go (and forgets it); nothing without a candidate.</summary>
    public void PickOrDrop()
    {
        if (Candidate is null) return;
        SetPicked(!_picked);
        if (!_picked) _followableTransform = null;
    }

    private void SetPicked(bool picked)
    {
        _picked = picked;
        if (Alive(hookPicture)) hookPicture.sprite = picked ? hookClosed : hookOpen;
        if (picked) PassThroughHook(Candidate!);
        else RestoreLayers();
    }

    private void PassThroughHook(SceneObject load)
    {
        var layer = SceneObject.Layer;
        if (layer == 0) return; // the level's own layer: passing through it would drop the load through the ground
        load.GetComponentsInChildren(_found, includeInactive: true);
        foreach (var collider in _found)
        {
            _passing.Add((collider, collider.ignoreLayers));
            collider.ignoreLayers = [.. collider.ignoreLayers ?? [], layer];
        }
        _found.Clear();
    }

    private void RestoreLayers()
    {
        foreach (var (collider, layers) in _passing)
            if (Alive(collider)) collider.ignoreLayers = layers;
        _passing.Clear();
    }
}
