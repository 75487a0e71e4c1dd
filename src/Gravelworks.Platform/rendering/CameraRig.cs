namespace Gravelworks.Platform.Rendering;

/// <summary>
/// A camera shot: where the world camera should look and how much it should show. The camera
/// rig frames the shown virtual camera of highest <see cref="priority"/> (ties: the one shown
/// last). The game switches shots only by showing and hiding these cameras' objects.
/// </summary>
public sealed class VirtualCamera : Component
{
    private static readonly List<VirtualCamera> Shown = [];
    private static long _showCounter;

    /// <summary>The object to keep in view; none: the shot stays at this object's own position.</summary>
    public SceneObject? follow;

    /// <summary>Added to the followed position, in world metres.</summary>
    public Vector2 offset;

    /// <summary>Half the visible height in metres for this shot.</summary>
    public float orthographicSize = 5f;

    /// <summary>Seconds the camera takes to close about two thirds of the gap to this shot (0: at once).</summary>
    public float damping = 0.25f;

    public int priority = 10;

    /// <summary>Increases each time a virtual camera is shown; the later shown wins a tie.</summary>
    public long ShownOrder { get; private set; }

    /// <summary>Where this shot looks now.</summary>
    public Vector2 TargetPosition
    {
        get
        {
            var basePos = Alive(follow) && follow.ActiveInHierarchy ? follow.Transform.Position : Transform.Position;
            return basePos + offset;
        }
    }

    /// <summary>The shot the rig frames: highest priority, ties to the one shown last; null when none is shown.</summary>
    public static VirtualCamera? Live
    {
        get
        {
            VirtualCamera? best = null;
            foreach (var v in Shown)
            {
                if (best is null || v.priority > best.priority || (v.priority == best.priority && v.ShownOrder > best.ShownOrder))
                    best = v;
            }
            return best;
        }
    }

    protected override void OnEnable()
    {
        ShownOrder = ++_showCounter;
        if (!Shown.Contains(this)) Shown.Add(this);
    }

    protected override void OnDisable() => Shown.Remove(this);
}

/// <summary>
/// Moves the world camera to the live virtual camera in LateUpdate, after everything it may
/// follow has moved. Damped by the live shot's damping, in unscaled time so the view still
/// settles while the level is paused. The first frame, and after <see cref="Snap"/>, it jumps.
/// </summary>
public sealed class CameraRig : Component
{
    /// <summary>The camera moved; none: the camera on this object.</summary>
    public Camera? camera;

    private bool _placed;

    /// <summary>The shot being framed this frame (null when no virtual camera is shown).</summary>
    public VirtualCamera? Current { get; private set; }

    /// <summary>Jump to the live shot on the next frame instead of gliding (a level restart).</summary>
    public void Snap() => _placed = false;

    protected override void Awake()
    {
        camera ??= GetComponent<Camera>();
    }

    protected override void LateUpdate() => Frame(Time.UnscaledDeltaTime);

    /// <summary>One framing step of <paramref name="dt"/> seconds (LateUpdate calls it).</summary>
    public void Frame(float dt)
    {
        var live = VirtualCamera.Live;
        Current = live;
        if (live is null || !Alive(camera)) return;
        var ct = camera.Transform;
        var target = live.TargetPosition;
        var size = MathF.Max(0.01f, live.orthographicSize);
        if (!_placed)
        {
            _placed = true;
            ct.Position = target;
            camera.orthographicSize = size;
            return;
        }
        var k = DampFactor(live.damping, dt);
        ct.Position = Vector2.Lerp(ct.Position, target, k);
        camera.orthographicSize += (size - camera.orthographicSize) * k;
    }

    /// <summary>Share of the remaining gap closed in <paramref name="dt"/> seconds: 1 − e^(−dt/damping); 1 with no damping.</summary>
    public static float DampFactor(float damping, float dt)
    {
        if (damping <= 0f || !float.IsFinite(damping)) return 1f;
        if (dt <= 0f) return 0f;
        return 1f - MathF.Exp(-dt / damping);
    }
}
