using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Joints;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Gravelworks.Platform.Physics;

/// <summary>
/// A joint motor: a target speed and the largest torque it may use to reach it. The sign of the
/// speed is the joint's own, and the two joints with motors differ, as their machines expect:
/// <list type="bullet">
/// <item><see cref="WheelJoint2D"/>: a positive speed turns the wheel clockwise relative to the
/// body, which drives an upright machine towards +x (its <see cref="WheelJoint2D.JointSpeed"/>
/// reads the same way).</item>
/// <item><see cref="HingeJoint2D"/>: a positive speed turns this body counter-clockwise relative to
/// the connected body (or the world), raising <see cref="HingeJoint2D.JointAngle"/>.</item>
/// </list>
/// Joints with a motor refer here rather than restate it.
/// </summary>
[Serializable]
public struct JointMotor2D : IEquatable<JointMotor2D>
{
    /// <summary>Target speed, degrees per second; its sign as the joint defines it (see above).</summary>
    public float motorSpeed;

    /// <summary>The largest torque the motor may use, newton metres (0 or more).</summary>
    public float maxMotorTorque;

    /// <param name="speed">Target speed, degrees per second.</param>
    /// <param name="maxTorque">Largest torque, newton metres.</param>
    public JointMotor2D(float speed, float maxTorque)
    {
        motorSpeed = speed;
        maxMotorTorque = maxTorque;
    }

    public readonly bool Equals(JointMotor2D other) => motorSpeed == other.motorSpeed && maxMotorTorque == other.maxMotorTorque;
    public override readonly bool Equals(object? obj) => obj is JointMotor2D m && Equals(m);
    public override readonly int GetHashCode() => HashCode.Combine(motorSpeed, maxMotorTorque);
    public static bool operator ==(JointMotor2D a, JointMotor2D b) => a.Equals(b);
    public static bool operator !=(JointMotor2D a, JointMotor2D b) => !a.Equals(b);
    public override readonly string ToString() => $"motor {motorSpeed}°/s, at most {maxMotorTorque} N·m";
}

/// <summary>The lowest and highest joint angle of a hinge (<see cref="HingeJoint2D.JointAngle"/>).</summary>
[Serializable]
public struct JointAngleLimits2D : IEquatable<JointAngleLimits2D>
{
    /// <summary>Lowest joint angle, degrees.</summary>
    public float min;

    /// <summary>Highest joint angle, degrees.</summary>
    public float max;

    /// <param name="lowest">Lowest joint angle, degrees.</param>
    /// <param name="highest">Highest joint angle, degrees.</param>
    public JointAngleLimits2D(float lowest, float highest)
    {
        min = lowest;
        max = highest;
    }

    public readonly bool Equals(JointAngleLimits2D other) => min == other.min && max == other.max;
    public override readonly bool Equals(object? obj) => obj is JointAngleLimits2D l && Equals(l);
    public override readonly int GetHashCode() => HashCode.Combine(min, max);
    public static bool operator ==(JointAngleLimits2D a, JointAngleLimits2D b) => a.Equals(b);
    public static bool operator !=(JointAngleLimits2D a, JointAngleLimits2D b) => !a.Equals(b);
}

/// <summary>
/// A joint between the body of this object (the nearest body on it or above it) and
/// <see cref="connectedBody"/>, or the world when that is empty. Anchors are points in the local
/// space of this object and of the connected body's object (a world point for the world). A joint
/// whose connected body is destroyed breaks and stays broken.
/// </summary>
public abstract class Joint2D : Component, ICheckedSceneValues
{
    /// <summary>The other body; none joins this body to the world.</summary>
    public Rigidbody2D? connectedBody;

    /// <summary>When false (the default) the two joined bodies pass through each other.</summary>
    public bool enableCollision;

    internal PhysicsWorld? _world;
    internal long _order;
    internal bool _listed;
    internal Joint? _joint;
    internal Rigidbody2D? _ownBody;
    internal Rigidbody2D? _builtConnected;
    internal bool _hadConnectedBody;
    internal bool _appliedEnableCollision;
    internal Rigidbody2D? _attached;            // AttachedBody as last found, while nothing above it changed
    internal int _attachedBodies = -1, _attachedVersion;

    /// <summary>The body this joint moves: the nearest one on its object or above.</summary>
    public Rigidbody2D? AttachedBody => SceneObject.GetComponentInParent<Rigidbody2D>();

    /// <summary>True while the joint acts in the solver.</summary>
    public bool IsConnected => _joint?.World is not null;

    /// <summary>True once the connected body was destroyed: the joint holds nothing any more.</summary>
    public bool IsBroken => _hadConnectedBody && !Alive(connectedBody);

    public virtual void CheckSceneValues(List<string> problems) { }

    /// <summary>Makes the solver joint between the two solver bodies (the other may be the world's).</summary>
    internal abstract Joint Create(Body own, Body other, Transform? otherObject);

    /// <summary>True when a value changed that needs a new solver joint.</summary>
    internal virtual bool NeedsRebuild() => _appliedEnableCollision != enableCollision;

    /// <summary>Hands the values that can change in place (motors, limits, springs) to the solver joint.</summary>
    internal abstract void Apply(Joint joint);

    internal virtual void Remember() => _appliedEnableCollision = enableCollision;

    protected override void OnEnable() => PhysicsWorld.Current.AddJoint(this);

    protected override void OnDisable() => _world?.RemoveJoint(this);

    // ---- anchor helpers ------------------------------------------------------------------------

    /// <summary>A point of this object's local space in the world.</summary>
    internal Vector2 WorldPoint(Vector2 local) => Transform.TransformPoint(local);

    /// <summary>A point given in the other object's local space (or in the world when there is none) in the world.</summary>
    internal static Vector2 OtherWorldPoint(Transform? otherObject, Vector2 point) =>
        otherObject is null ? point : otherObject.TransformPoint(point);

    internal static Vector2 OtherLocalPoint(Transform? otherObject, Vector2 world) =>
        otherObject is null ? world : otherObject.InverseTransformPoint(world);

    internal static AVector2 S(Vector2 v) => PhysicsMath.ToSolver(v);
}

/// <summary>A joint with an anchor on each side, the one on the connected side found by itself unless told.</summary>
public abstract class AnchoredJoint2D : Joint2D
{
    /// <summary>The joint point in this object's local space, metres.</summary>
    public Vector2 anchor;

    /// <summary>The joint point in the connected body's object, metres (a world point when joined to the world).</summary>
    public Vector2 connectedAnchor;

    /// <summary>When true, the connected anchor is put where the anchor is at the moment the joint is made.</summary>
    public bool autoConfigureConnectedAnchor = true;

    private Vector2 _appliedAnchor, _appliedConnectedAnchor;

    internal override bool NeedsRebuild() =>
        base.NeedsRebuild() || _appliedAnchor != anchor || _appliedConnectedAnchor != connectedAnchor;

    internal override void Remember()
    {
        base.Remember();
        _appliedAnchor = anchor;
        _appliedConnectedAnchor = connectedAnchor;
    }

    // Where the anchors sat in the two solver bodies' frames when last handed over.
    private ShapeFrame _ownFrame = ShapeFrame.Identity, _otherFrame = ShapeFrame.Identity;

    /// <summary>
    /// Keeps the solver's anchors on their objects: when the joint's object moves or scales within
    /// its body (a joint on a sliding section, a rope lengthened by its scale), or the connected
    /// object scales, the joint points move with them.
    /// </summary>
    private protected void FollowObjects(Joint joint)
    {
        var own = _ownBody;
        if (own is null || !Alive(own)) return;
        var ownFrame = ShapeFrame.Between(Transform, own.Transform);
        var other = _builtConnected;
        var otherFrame = other is not null && Alive(other) ? ShapeFrame.Between(other.Transform, other.Transform) : ShapeFrame.Identity;
        if (ownFrame == _ownFrame && otherFrame == _otherFrame) return;
        _ownFrame = ownFrame;
        _otherFrame = otherFrame;
        SetLocalAnchors(joint, S(ownFrame.Apply(anchor)), other is null ? S(connectedAnchor) : S(otherFrame.Apply(connectedAnchor)));
    }

    /// <summary>Puts the anchors, given in each solver body's own frame, on the solver joint.</summary>
    private protected abstract void SetLocalAnchors(Joint joint, AVector2 own, AVector2 other);

    /// <summary>World points of the two anchors; settles the connected anchor first when it configures itself.</summary>
    internal (Vector2 Own, Vector2 Other) Anchors(Transform? otherObject)
    {
        var own = WorldPoint(anchor);
        if (autoConfigureConnectedAnchor) connectedAnchor = OtherLocalPoint(otherObject, own);
        var ownBody = AttachedBody;
        _ownFrame = ownBody is null ? ShapeFrame.Identity : ShapeFrame.Between(Transform, ownBody.Transform);
        _otherFrame = otherObject is null ? ShapeFrame.Identity : ShapeFrame.Between(otherObject, otherObject);
        return (own, OtherWorldPoint(otherObject, connectedAnchor));
    }
}

/// <summary>
/// A wheel on a suspension: the connected body (the wheel) turns freely about the anchor and slides
/// along the suspension axis on a spring. Put it on the machine's body. The motor turns the wheel
/// (the sign of its speed: <see cref="JointMotor2D"/>).
/// </summary>
public sealed class WheelJoint2D : AnchoredJoint2D
{
    /// <summary>Direction of the suspension in this object's frame, degrees (90: straight up).</summary>
    public float suspensionAngle = 90f;

    /// <summary>Springiness of the suspension, in hertz (more than 0).</summary>
    public float suspensionFrequency = 2f;

    /// <summary>0: bounces for ever, 1: settles without bouncing.</summary>
    public float suspensionDampingRatio = 0.7f;

    public bool useMotor;

    /// <summary>Speed in degrees per second, torque in newton metres; the sign of the speed: <see cref="JointMotor2D"/>.</summary>
    public JointMotor2D motor = new(0f, 10000f);

    private float _appliedAngle;

    /// <summary>Setting the motor also switches it on.</summary>
    public JointMotor2D Motor
    {
        get => motor;
        set { motor = value; useMotor = true; }
    }

    /// <summary>The wheel's turning speed relative to the body, degrees per second, signed as the motor's.</summary>
    public float JointSpeed => _joint is WheelJoint w ? -PhysicsMath.ToDegrees(w.JointSpeed) : 0f;

    public override void CheckSceneValues(List<string> problems)
    {
        if (!(suspensionFrequency > 0f)) problems.Add($"suspensionFrequency must be more than 0 (hertz), not {suspensionFrequency}");
        if (!(suspensionDampingRatio >= 0f)) problems.Add($"suspensionDampingRatio must be 0 or more, not {suspensionDampingRatio}");
        if (!(motor.maxMotorTorque >= 0f)) problems.Add($"motor.maxMotorTorque must be 0 or more, not {motor.maxMotorTorque}");
    }

    internal override Joint Create(Body own, Body other, Transform? otherObject)
    {
        var (ownPoint, wheelPoint) = Anchors(otherObject);
        var axis = PhysicsMath.Rotate(Vector2.UnitX, PhysicsMath.ToRadians(Transform.Rotation + suspensionAngle));
        var j = new WheelJoint(own, other, S(wheelPoint), S(axis), useWorldCoordinates: true)
        {
            LocalAnchorA = own.GetLocalPoint(S(ownPoint)),
        };
        return j;
    }

    internal override bool NeedsRebuild() => base.NeedsRebuild() || _appliedAngle != suspensionAngle;

    internal override void Remember()
    {
        base.Remember();
        _appliedAngle = suspensionAngle;
    }

    private protected override void SetLocalAnchors(Joint joint, AVector2 own, AVector2 other)
    {
        var w = (WheelJoint)joint;
        w.LocalAnchorA = own;
        w.LocalAnchorB = other;
    }

    // As a hinge's: a changed motor value wakes both bodies, an unchanged one is left alone.
    internal override void Apply(Joint joint)
    {
        var w = (WheelJoint)joint;
        FollowObjects(joint);
        if (w.Frequency != suspensionFrequency) w.Frequency = MathF.Max(suspensionFrequency, 0.01f);
        if (w.DampingRatio != suspensionDampingRatio) w.DampingRatio = suspensionDampingRatio;
        var speed = -PhysicsMath.ToRadians(motor.motorSpeed);
        if (w.MotorEnabled != useMotor) w.MotorEnabled = useMotor;
        if (w.MotorSpeed != speed) w.MotorSpeed = speed;
        if (w.MaxMotorTorque != motor.maxMotorTorque) w.MaxMotorTorque = motor.maxMotorTorque;
    }
}

/// <summary>
/// A hinge: this body turns about the anchor relative to the connected body (or the world). The
/// joint angle is this body's turn since the hinge was made, degrees counter-clockwise (the motor's
/// sign: <see cref="JointMotor2D"/>). The limits hold the angle between
/// <see cref="JointAngleLimits2D.min"/> and <see cref="JointAngleLimits2D.max"/> when
/// <see cref="useLimits"/> is on.
/// </summary>
public sealed class HingeJoint2D : AnchoredJoint2D
{
    public bool useMotor;

    /// <summary>Speed in degrees per second, torque in newton metres; the sign of the speed: <see cref="JointMotor2D"/>.</summary>
    public JointMotor2D motor = new(0f, 10000f);

    public bool useLimits;

    /// <summary>Joint angles in degrees.</summary>
    public JointAngleLimits2D limits;

    /// <summary>Setting the motor also switches it on.</summary>
    public JointMotor2D Motor
    {
        get => motor;
        set { motor = value; useMotor = true; }
    }

    /// <summary>Setting the limits also switches them on.</summary>
    public JointAngleLimits2D Limits
    {
        get => limits;
        set { limits = value; useLimits = true; }
    }

    /// <summary>The current joint angle: this body's turn since the hinge was made, degrees counter-clockwise.</summary>
    public float JointAngle => _joint is RevoluteJoint r ? PhysicsMath.ToDegrees(r.JointAngle) : 0f;

    /// <summary>The current turning speed of the joint, degrees per second, signed as the joint angle.</summary>
    public float JointSpeed => _joint is RevoluteJoint r ? PhysicsMath.ToDegrees(r.JointSpeed) : 0f;

    public override void CheckSceneValues(List<string> problems)
    {
        if (!(motor.maxMotorTorque >= 0f)) problems.Add($"motor.maxMotorTorque must be 0 or more, not {motor.maxMotorTorque}");
        if (limits.min > limits.max) problems.Add($"limits.min ({limits.min}) is above limits.max ({limits.max})");
    }

    internal override Joint Create(Body own, Body other, Transform? otherObject)
    {
        var (ownPoint, otherPoint) = Anchors(otherObject);
        return new RevoluteJoint(other, own, other.GetLocalPoint(S(otherPoint)), own.GetLocalPoint(S(ownPoint)));
    }

    private protected override void SetLocalAnchors(Joint joint, AVector2 own, AVector2 other)
    {
        var r = (RevoluteJoint)joint;
        r.LocalAnchorA = other;
        r.LocalAnchorB = own;
    }

    // The solver's motor and limit setters wake both bodies, so a hinge asleep on its stop answers
    // a new speed or torque at once; each is set only when it changed, so a still one sleeps on.
    internal override void Apply(Joint joint)
    {
        var r = (RevoluteJoint)joint;
        FollowObjects(joint);
        var speed = PhysicsMath.ToRadians(motor.motorSpeed);
        if (r.MotorEnabled != useMotor) r.MotorEnabled = useMotor;
        if (r.MotorSpeed != speed)
        {
            if (r.LimitEnabled && LeavesStop(r, speed)) ReleaseStop(r);
            r.MotorSpeed = speed;
        }
        if (r.MaxMotorTorque != motor.maxMotorTorque) r.MaxMotorTorque = motor.maxMotorTorque;
        if (r.LimitEnabled != useLimits) r.LimitEnabled = useLimits;
        float lo = PhysicsMath.ToRadians(MathF.Min(limits.min, limits.max)), hi = PhysicsMath.ToRadians(MathF.Max(limits.min, limits.max));
        if (r.LowerLimit != lo || r.UpperLimit != hi) r.SetLimits(lo, hi);
    }

    /// <summary>How near its stop a hinge counts as resting on it, in radians (1°).</summary>
    private const float StopReach = MathF.PI / 180f;

    // The motor now turns the hinge away from the stop it rests on.
    private static bool LeavesStop(RevoluteJoint r, float speed) =>
        (speed > 0f && r.JointAngle <= r.LowerLimit + StopReach) || (speed < 0f && r.JointAngle >= r.UpperLimit - StopReach);

    // Pressed onto its stop by its motor, a light arm gathers a large limit impulse that the solver
    // carries from step to step; driven off the stop, that impulse would hold it there for good.
    // Switching the limit off and on drops it.
    private static void ReleaseStop(RevoluteJoint r)
    {
        r.LimitEnabled = false;
        r.LimitEnabled = true;
    }
}

/// <summary>Holds this body fixed to the connected body (or the world) as they stand when it is made.</summary>
public sealed class FixedJoint2D : AnchoredJoint2D
{
    /// <summary>0: rigid; more than 0 lets the joint give like a spring of this many hertz.</summary>
    public float frequency;

    /// <summary>Damping of that spring, no unit: 0 bounces for ever, 1 settles without bouncing.</summary>
    public float dampingRatio;

    internal override Joint Create(Body own, Body other, Transform? otherObject)
    {
        var (ownPoint, otherPoint) = Anchors(otherObject);
        var j = new WeldJoint(other, own, S(otherPoint), S(ownPoint), useWorldCoordinates: true);
        return j;
    }

    private protected override void SetLocalAnchors(Joint joint, AVector2 own, AVector2 other)
    {
        var w = (WeldJoint)joint;
        w.LocalAnchorA = other;
        w.LocalAnchorB = own;
    }

    internal override void Apply(Joint joint)
    {
        var w = (WeldJoint)joint;
        FollowObjects(joint);
        if (w.FrequencyHz != frequency) w.FrequencyHz = frequency;
        if (w.DampingRatio != dampingRatio) w.DampingRatio = dampingRatio;
    }
}

/// <summary>Keeps the two anchors at <see cref="distance"/> metres from each other: a rigid bar, or a spring.</summary>
public sealed class DistanceJoint2D : AnchoredJoint2D
{
    /// <summary>When true, the distance is the one between the anchors when the joint is made.</summary>
    public bool autoConfigureDistance = true;

    /// <summary>Metres between the anchors.</summary>
    public float distance = 1f;

    /// <summary>0: rigid; more than 0 makes it a spring of this many hertz.</summary>
    public float frequency;

    /// <summary>Damping of that spring, no unit: 0 bounces for ever, 1 settles without bouncing.</summary>
    public float dampingRatio;

    public override void CheckSceneValues(List<string> problems)
    {
        if (!autoConfigureDistance && !(distance > 0f)) problems.Add($"distance must be more than 0, not {distance}");
    }

    internal override Joint Create(Body own, Body other, Transform? otherObject)
    {
        var (ownPoint, otherPoint) = Anchors(otherObject);
        var j = new DistanceJoint(other, own, S(otherPoint), S(ownPoint), useWorldCoordinates: true);
        if (autoConfigureDistance) distance = j.Length;
        return j;
    }

    private protected override void SetLocalAnchors(Joint joint, AVector2 own, AVector2 other)
    {
        var d = (DistanceJoint)joint;
        d.LocalAnchorA = other;
        d.LocalAnchorB = own;
    }

    internal override void Apply(Joint joint)
    {
        var d = (DistanceJoint)joint;
        FollowObjects(joint);
        if (d.Length != distance) d.Length = MathF.Max(distance, 0.001f);
        if (d.Frequency != frequency) d.Frequency = frequency;
        if (d.DampingRatio != dampingRatio) d.DampingRatio = dampingRatio;
    }
}

/// <summary>A rope between the anchors: they may come closer but never part further than <see cref="maxLength"/> metres.</summary>
public sealed class RopeJoint2D : AnchoredJoint2D
{
    /// <summary>When true, the length is the distance between the anchors when the joint is made.</summary>
    public bool autoConfigureLength = true;

    /// <summary>The rope's length, metres; may be changed at run time to reel it in or out.</summary>
    public float maxLength = 1f;

    public override void CheckSceneValues(List<string> problems)
    {
        if (!autoConfigureLength && !(maxLength > 0f)) problems.Add($"maxLength must be more than 0, not {maxLength}");
    }

    internal override Joint Create(Body own, Body other, Transform? otherObject)
    {
        var (ownPoint, otherPoint) = Anchors(otherObject);
        var j = new RopeJoint(other, own, S(otherPoint), S(ownPoint), useWorldCoordinates: true);
        if (autoConfigureLength) maxLength = Vector2.Distance(ownPoint, otherPoint);
        return j;
    }

    private protected override void SetLocalAnchors(Joint joint, AVector2 own, AVector2 other)
    {
        var r = (RopeJoint)joint;
        r.LocalAnchorA = other;
        r.LocalAnchorB = own;
    }

    internal override void Apply(Joint joint)
    {
        var r = (RopeJoint)joint;
        FollowObjects(joint);
        var length = MathF.Max(maxLength, 0.001f);
        if (r.MaxLength != length) r.MaxLength = length;
    }
}
