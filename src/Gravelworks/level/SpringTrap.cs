using Gravelworks.Platform.Physics;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Level;

/// <summary>
/// A spring that throws what is tagged <see cref="detectableTag"/> when it enters the spring's
/// trigger area: one physics step of the force (−3000 × x, 10000 × y) of <see cref="upForce"/>,
/// up and to the left, on the nearest body at or above the entering collider. Its animator's
/// "Run" goes true on a throw and false when anything at all leaves the area. With
/// <see cref="restSeconds"/> the spring is loaded instead: it waits until everything tagged on it
/// has lain still together for that long, then throws it all in the same step, so every throw
/// starts from rest and flies the same way; a load landing on it, or one still moving on it, starts
/// the wait again for all.
/// </summary>
public class SpringTrap : Component, ITriggerEnterListener, ITriggerStayListener, ITriggerExitListener
{
    /// <summary>Speed in metres a second under which a load on the spring counts as lying still.</summary>
    public const float RestSpeed = 0.2f;

    private static readonly int Run = Animator.StringToHash("Run");

    /// <summary>The tag of the objects the spring throws.</summary>
    public string detectableTag = "DetectableObject";

    /// <summary>Per-axis factors of the throw.</summary>
    public Vector2 upForce;

    /// <summary>Seconds a load must lie still on the spring before it is thrown; 0: thrown as it arrives.</summary>
    public float restSeconds;

    private Animator? _animator;
    // The bodies whose tagged colliders lay in the area at the last physics step, each once (a body
    // may touch it with several colliders), and those of the step before: a load new on the spring
    // has just landed, whatever speed it shows, so it starts the wait again.
    private List<Rigidbody2D> _onSpring = [];
    private List<Rigidbody2D> _before = [];
    private float _stillFor;

    protected override void Start() =>
        // The animator may sit on a drawn part below, so that it squashes the coil and not the trigger area.
        _animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();

    public void OnTriggerEnter(Collider2D other)
    {
        if (restSeconds > 0f || !other.SceneObject.CompareTag(detectableTag)) return;
        Throw(other.SceneObject.GetComponentInParent<Rigidbody2D>());
    }

    public void OnTriggerStay(Collider2D other)
    {
        // A switched-off spring runs no fixed step to read the list, so it takes nothing in.
        if (restSeconds <= 0f || !Enabled || !other.SceneObject.CompareTag(detectableTag)) return;
        var body = other.SceneObject.GetComponentInParent<Rigidbody2D>();
        if (body is not null && !_onSpring.Contains(body)) _onSpring.Add(body);
    }

    // A loaded spring counts, once a step, how long everything on it has lain still together.
    protected override void FixedUpdate()
    {
        if (restSeconds <= 0f) return;
        var still = _onSpring.Count > 0;
        foreach (var body in _onSpring)
            if (!Alive(body) || body.Velocity.Length() >= RestSpeed || !_before.Contains(body)) still = false;
        _stillFor = still ? _stillFor + Time.FixedDeltaTime : 0f;
        if (_stillFor >= restSeconds)
        {
            foreach (var body in _onSpring) Throw(body);
            _stillFor = 0f;
            _onSpring.Clear(); // what lies on it after a throw is a new load
        }
        (_before, _onSpring) = (_onSpring, _before);
        _onSpring.Clear();
    }

    protected override void OnDisable()
    {
        _onSpring.Clear();
        _before.Clear();
        _stillFor = 0f;
    }

    private void Throw(Rigidbody2D? body)
    {
        body?.AddForce(new Vector2(-3000f * upForce.X, 10000f * upForce.Y), ForceMode2D.Force);
        if (Alive(_animator)) _animator.SetBool(Run, true);
    }

    public void OnTriggerExit(Collider2D other)
    {
        if (Alive(_animator)) _animator.SetBool(Run, false);
    }
}
