using System.Collections;
using Gravelworks.Platform.Physics;

namespace Gravelworks.Machines;

/// <summary>
/// Runs a platform on a fixed time table, for ever: pause, travel the positive way (right or up)
/// for <see cref="moveTime"/>, pause, travel back for the same time. It only sets the velocity of
/// the body on its own object, once a frame.
/// </summary>
public class LiftController : Component
{
    public float moveTime = 3f;
    public float waitTime = 2f;
    public float moveSpeed = 5f;

    /// <summary>Travels along x; wins over <see cref="vertical"/> when both are set.</summary>
    public bool horizontal;

    public bool vertical;

    private Rigidbody2D? _rb;
    private bool _isRight;
    private bool _isLeft;

    /// <summary>Starts the time table before the first frame; otherwise a scene event calls <see cref="MoveLift"/>.</summary>
    public bool autoRun = true;

    /// <summary>The current leg goes the positive way.</summary>
    public bool IsRight => _isRight;

    /// <summary>The current leg goes the negative way.</summary>
    public bool IsLeft => _isLeft;

    protected override void Start()
    {
        _rb = GetComponent<Rigidbody2D>();
        if (autoRun) StartRoutine(MovePlatform());
    }

    /// <summary>Starts a new run of the time table; a run already going on keeps going too.</summary>
    public void MoveLift() => StartRoutine(MovePlatform());

    private IEnumerator MovePlatform()
    {
        _isRight = false;
        _isLeft = false;
        yield return new WaitForSeconds(waitTime);
        _isRight = true;
        _isLeft = false;
        yield return new WaitForSeconds(moveTime);
        _isRight = false;
        _isLeft = false;
        yield return new WaitForSeconds(waitTime);
        _isRight = false;
        _isLeft = true;
        yield return new WaitForSeconds(moveTime);
        StartRoutine(MovePlatform());
    }

    protected override void Update()
    {
        if (!Alive(_rb)) return;
        var dt = Time.DeltaTime;
        if (horizontal)
        {
            var v = _rb.Velocity;
            if (_isRight) _rb.Velocity = new Vector2(moveSpeed * dt * 50f, v.Y);
            else if (_isLeft) _rb.Velocity = new Vector2(moveSpeed * dt * -50f, v.Y);
            else _rb.Velocity = Vector2.Zero;
        }
        else if (vertical)
        {
            // The climb is moveSpeed itself, whatever the frame time. Any sideways drift is kept as
            // it is: multiplying it by the frame time over a tiny constant each frame would make a
            // nudged platform fly off.
            var v = _rb.Velocity;
            if (_isRight) _rb.Velocity = new Vector2(v.X, moveSpeed);
            else if (_isLeft) _rb.Velocity = new Vector2(v.X, -moveSpeed);
            else _rb.Velocity = Vector2.Zero;
        }
    }
}
