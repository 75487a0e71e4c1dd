using Gravelworks.Platform.Physics;
using Gravelworks.Platform.Widgets;

namespace Gravelworks.Level;

/// <summary>
/// A spring that throws what is tagged <see cref="detectableTag"/> when it enters the spring's
/// trigger area: one physics step of the force (−3000 × x, 10000 × y) of <see cref="upForce"/>,
/// up and to the left, on the nearest body at or above the entering collider. Its animator's
/// "Run" goes true on a throw and false when anything at all leaves the area.
/// </summary>
public class SpringTrap : Component, ITriggerEnterListener, ITriggerExitListener
{
    private static readonly int Run = Animator.StringToHash("Run");

    /// <summary>The tag of the objects the spring throws.</summary>
    public string detectableTag = "DetectableObject";

    /// <summary>Per-axis factors of the throw.</summary>
    public Vector2 upForce;

    private Animator? _animator;

    protected override void Start() =>
        // The animator may sit on a drawn part below, so that it squashes the coil and not the trigger area.
        _animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();

    public void OnTriggerEnter(Collider2D other)
    {
        if (!other.SceneObject.CompareTag(detectableTag)) return;
        var body = other.SceneObject.GetComponentInParent<Rigidbody2D>();
        body?.AddForce(new Vector2(-3000f * upForce.X, 10000f * upForce.Y), ForceMode2D.Force);
        if (Alive(_animator)) _animator.SetBool(Run, true);
    }

    public void OnTriggerExit(Collider2D other)
    {
        if (Alive(_animator)) _animator.SetBool(Run, false);
    }
}
