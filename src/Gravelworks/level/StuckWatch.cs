using Gravelworks.Core;
using Gravelworks.Machines;
using Gravelworks.Platform.Physics;

namespace Gravelworks.Level;

/// <summary>
/// Tells the level's play model when the player is stuck: the machine under control has not got
/// <see cref="moveDistance"/> anywhere in <see cref="stillSeconds"/> of play with its drive pushed,
/// it lies turned over, or the goal object is gone or rests below the level's lost line
/// (<see cref="LevelGoal.lostBelow"/>). A machine that falls out of the world (below the world's
/// floor) starts the level again by itself after <see cref="restartSeconds"/>. Timers run in game
/// time, so a pause holds them.
/// </summary>
public class StuckWatch : Component
{
    /// <summary>Metres the machine must get from where it stood to count as moving.</summary>
    public float moveDistance = 0.2f;

    /// <summary>Seconds of play with the stick pushed and no headway before the help shows.</summary>
    public float stillSeconds = 6f;

    /// <summary>Degrees of tilt past which a machine lies on its side or roof.</summary>
    public float turnedOverAngle = 100f;

    /// <summary>Seconds a machine must lie turned over (or a load rest lost) before the help shows: a bounce is no fault.</summary>
    public float settleSeconds = 1f;

    /// <summary>Seconds from a machine falling out of the world to the level starting again.</summary>
    public float restartSeconds = 2f;

    /// <summary>Metres below the world's floor at which a machine has left the world.</summary>
    public float floorMargin = 1f;

    private float _floor = float.NegativeInfinity;
    private Component? _machine;
    private Rigidbody2D? _body;
    private Vector2 _anchor;
    private float _still;
    private float _over;
    private float _lost;
    private float _out;

    protected override void Start() => _floor = LevelGoal.WorldFloor() - floorMargin;

    protected override void Update()
    {
        var play = LevelPlay.Current;
        if (play.IsFinished || play.IsShowing)
        {
            play.ReportStuck(StuckKind.None);
            return;
        }
        if (!play.IsInPlay) return;
        var dt = Time.DeltaTime;
        var machine = play.ActiveMachine as MachineController;
        if (!ReferenceEquals(machine, _machine)) Follow(machine);
        var kind = StuckKind.None;
        if (Alive(_body))
        {
            var at = _body!.Position;
            if (at.Y < _floor)
            {
                kind = StuckKind.MachineLost;
                _out += dt;
                if (_out >= restartSeconds)
                {
                    _out = float.NegativeInfinity;
                    LevelPlay.Restart();
                }
            }
            else if (Held(ref _over, TurnedOver(_body.Rotation), dt)) kind = StuckKind.TurnedOver;
            else if (NoHeadway(machine!, at, dt)) kind = StuckKind.NotMoving;
        }
        if (kind == StuckKind.None && Held(ref _lost, GoalLost(), dt)) kind = StuckKind.LoadLost;
        play.ReportStuck(kind);
    }

    private void Follow(MachineController? machine)
    {
        _machine = machine;
        _body = null;
        if (Alive(machine)) _body = machine!.GetComponent<Rigidbody2D>() ?? machine.GetComponentInChildren<Rigidbody2D>();
        if (Alive(_body)) _anchor = _body!.Position;
        _still = 0f;
        _over = 0f;
    }

    private bool TurnedOver(float rotation)
    {
        var r = rotation % 360f;
        if (r > 180f) r -= 360f;
        else if (r < -180f) r += 360f;
        return MathF.Abs(r) > turnedOverAngle;
    }

    // Time with the stick pushed counts; letting go holds the count, getting somewhere starts it again.
    private bool NoHeadway(MachineController machine, Vector2 at, float dt)
    {
        if (Vector2.Distance(at, _anchor) > moveDistance)
        {
            _anchor = at;
            _still = 0f;
            return false;
        }
        if (Pushed(machine)) _still += dt;
        return _still >= stillSeconds;
    }

    // Only the drive counts: an arm worked by a machine standing still (digging, tipping, a magnet
    // held over its load) is work, not a machine that cannot get anywhere.
    private static bool Pushed(MachineController machine) =>
        Alive(machine.vehicleJoystick) && machine.vehicleJoystick!.Value.X != 0f;

    // A load the level needs: gone from the world (removed, or fallen below its floor), or at rest below the lost line.
    private bool GoalLost()
    {
        var goal = LevelGoal.Instance;
        if (!Alive(goal) || goal!.goalObject is null) return false;
        if (!Alive(goal.goalObject) || !goal.goalObject!.ActiveInHierarchy) return true;
        var body = goal.goalObject.GetComponent<Rigidbody2D>() ?? goal.goalObject.GetComponentInChildren<Rigidbody2D>();
        if (!Alive(body)) return false;
        return body!.Position.Y < _floor || (goal.IsLost(body) && body.Velocity.Length() < 0.5f);
    }

    private bool Held(ref float timer, bool now, float dt)
    {
        timer = now ? timer + dt : 0f;
        return now && timer >= settleSeconds;
    }
}
