using System.Collections;
using Gravelworks.Platform.Physics;

namespace Gravelworks.Machines;

/// <summary>
/// Carries a platform from where it stands at the start to <see cref="max"/> (a world point), turns
/// at each end wherever it has got to and pauses there. Without <see cref="loop"/> it stops for
/// good at its first arrival at the far point. It only sets the velocity of the body on its own
/// object, once a frame; on two axes both move at the same speed, so the path is a diagonal.
/// </summary>
public class LiftManager : Component
{
    /// <summary>Travel speed; only its size counts.</summary>
    public float moveSpeed = 5f;

    private float _speedX;
    private float _speedY;

    /// <summary>Seconds of the pause at each end.</summary>
    public float waitTime = 2f;

    public bool horizontal;
    public bool vertical;

    /// <summary>The start point: always the platform's own position at the start.</summary>
    public Vector2 min;

    /// <summary>The far point, in world metres.</summary>
    public Vector2 max;

    /// <summary>The lift moves only while this is set; <see cref="MoveIt"/> sets it.</summary>
    public bool autoRun = true;

    /// <summary>Keep shuttling; otherwise stop after the first arrival at <see cref="max"/>.</summary>
    public bool loop;

    /// <summary>Fired once, at the first arrival at <see cref="max"/>.</summary>
    public SceneEvent onFirstRun = new();

    private bool _firstRun = true;
    private Rigidbody2D? _rigidbody2D;
    private bool _waitNeeded;
    private Vector2 _pos;

    /// <summary>Signed speeds along x and y; their signs point at the current target.</summary>
    public Vector2 Speed => new(_speedX, _speedY);

    /// <summary>False once the first turn has happened.</summary>
    public bool FirstRunPending => _firstRun;

    protected override void Start()
    {
        var p = Transform.Position;
        min = p;
        _rigidbody2D = GetComponent<Rigidbody2D>();
        var s = MathF.Abs(moveSpeed);
        _speedX = min.X <= max.X ? s : -s;
        _speedY = min.Y <= max.Y ? s : -s;
    }

    /// <summary>Sets the lift going (also cuts a pause short).</summary>
    public void MoveIt() => autoRun = true;

    protected override void Update()
    {
        if (!autoRun) return;
        if (!loop && !_firstRun) return;
        _pos = Transform.Position;
        var dt = Time.DeltaTime;
        if (horizontal && vertical)
        {
            if (Beyond(min.X, max.X, _pos.X) && Beyond(min.Y, max.Y, _pos.Y) && _waitNeeded) Turn(true, true);
            else
            {
                SetVelocity(new Vector2(_speedX * dt * 50f, _speedY * dt * 50f));
                if (Between(min.X, max.X, _pos.X) && Between(min.Y, max.Y, _pos.Y)) _waitNeeded = true;
            }
        }
        else if (horizontal)
        {
            if (Beyond(min.X, max.X, _pos.X) && _waitNeeded) Turn(true, false);
            else
            {
                SetVelocity(new Vector2(_speedX * dt * 50f, CurrentVelocity.Y));
                if (Between(min.X, max.X, _pos.X)) _waitNeeded = true;
            }
        }
        else if (vertical)
        {
            if (Beyond(min.Y, max.Y, _pos.Y) && _waitNeeded) Turn(false, true);
            else
            {
                SetVelocity(new Vector2(CurrentVelocity.X, _speedY * dt * 50f));
                if (Between(min.Y, max.Y, _pos.Y)) _waitNeeded = true;
            }
        }
    }

    private Vector2 CurrentVelocity => Alive(_rigidbody2D) ? _rigidbody2D.Velocity : Vector2.Zero;

    private void SetVelocity(Vector2 v)
    {
        if (Alive(_rigidbody2D)) _rigidbody2D.Velocity = v;
    }

    // Outside the stretch between the two points on this axis (never when they coincide).
    private static bool Beyond(float lo, float hi, float p) =>
        (lo < hi && (p < lo || p > hi)) || (hi < lo && (p > lo || p < hi));

    private static bool Between(float a, float b, float p) => (a < p && p < b) || (b < p && p < a);

    private void Turn(bool x, bool y)
    {
        if (_firstRun)
        {
            _firstRun = false;
            onFirstRun.Invoke();
        }
        _waitNeeded = false;
        if (x) _speedX = -_speedX;
        if (y) _speedY = -_speedY;
        SetVelocity(Vector2.Zero);
        StartRoutine(Wait());
    }

    private IEnumerator Wait()
    {
        autoRun = false;
        yield return new WaitForSeconds(waitTime);
        autoRun = true;
    }
}
