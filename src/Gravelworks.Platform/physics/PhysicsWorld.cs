using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Transform = Gravelworks.Platform.Engine.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Gravelworks.Platform.Physics;

/// <summary>
/// The engine's physics system over Aether.Physics2D. Each fixed step: take over what game code
/// changed (new, moved, switched or removed bodies, colliders and joints; forces, gravity scales,
/// point effectors), step the solver, give every moving body's object its pose, then deliver the
/// contact and trigger calls. Components register themselves when shown; the first one installs
/// the system in the engine. Everything is kept in lists in creation order, so the same scene
/// stepped twice gives the same poses, bit for bit.
/// </summary>
public sealed class PhysicsWorld : IPhysicsSystem
{
    private readonly World _world;
    private Body _ground;
    private readonly ContactEvents _contacts = new();
    private readonly List<Rigidbody2D> _bodies = [];
    private readonly List<Collider2D> _colliders = [];
    private readonly List<Joint2D> _joints = [];
    private readonly List<PointEffector2D> _effectors = [];
    private readonly List<Vector2> _outline = new(16);
    private readonly uint[] _ignoredLayers = new uint[32];
    private readonly QueryReportFixtureDelegate _pointQuery;
    private Vector2 _queryPoint;
    private Collider2D? _queryHit;
    private List<Collider2D>? _queryAll;
    private long _serial;
    private int _rulesVersion;
    private int _effectorStamp;
    private bool _resolveColliders;
    private bool _compact;
    private bool _orderBodies;

    public PhysicsWorld()
    {
        _world = new World(new AVector2(0f, -9.81f));
        _world.ContactManager.BeginContact = _contacts.OnBegin;
        _world.ContactManager.EndContact = _contacts.OnEnd;
        _ground = _world.CreateBody(AVector2.Zero, 0f, BodyType.Static);
        _pointQuery = PointQuery;
    }

    /// <summary>The engine's physics system, installed on first use (after an engine reset, a fresh one).</summary>
    public static PhysicsWorld Current
    {
        get
        {
            if (Engine.Engine.Physics is PhysicsWorld w) return w;
            if (Engine.Engine.Physics is not null)
                throw new InvalidOperationException($"The engine already runs another physics system ({Engine.Engine.Physics.GetType().Name}).");
            var created = new PhysicsWorld();
            Engine.Engine.Physics = created;
            return created;
        }
    }

    /// <summary>Acceleration of gravity, m/s² (default 9.81 down).</summary>
    public Vector2 Gravity
    {
        get => PhysicsMath.ToGame(_world.Gravity);
        set => _world.Gravity = PhysicsMath.ToSolver(value);
    }

    public int BodyCount { get { if (_compact) Compact(); return _bodies.Count; } }
    public int ColliderCount { get { if (_compact) Compact(); return _colliders.Count; } }

    /// <summary>Contacts followed for contact calls (for checks).</summary>
    internal int FollowedContactCount => _contacts.FollowedCount;

    // ---- layer rules --------------------------------------------------------------------------

    /// <summary>Makes colliders on two layers pass through each other (or touch again).</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _ignoredLayers[layerA] |= 1u << layerB;
            _ignoredLayers[layerB] |= 1u << layerA;
        }
        else
        {
            _ignoredLayers[layerA] &= ~(1u << layerB);
            _ignoredLayers[layerB] &= ~(1u << layerA);
        }
        _rulesVersion++;
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_ignoredLayers[layerA] & (1u << layerB)) != 0;
    }

    private static void CheckLayer(int layer)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), $"Layers are 0 to 31, not {layer}.");
    }

    // ---- point queries ------------------------------------------------------------------------

    /// <summary>A collider whose shape holds the world point (the one made first when several do), or null.</summary>
    public Collider2D? OverlapPoint(Vector2 point)
    {
        Sync();
        _queryPoint = point;
        _queryHit = null;
        _queryAll = null;
        Query(point);
        var hit = _queryHit;
        _queryHit = null;
        return hit;
    }

    /// <summary>Adds every collider whose shape holds the world point to <paramref name="results"/>, in creation order.</summary>
    public int OverlapPointAll(Vector2 point, List<Collider2D> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        Sync();
        var start = results.Count;
        _queryPoint = point;
        _queryAll = results;
        Query(point);
        _queryAll = null;
        results.Sort(start, results.Count - start, CreationOrder.Instance);
        return results.Count - start;
    }

    private void Query(Vector2 point)
    {
        var d = new AVector2(nkast.Aether.Physics2D.Settings.Epsilon, nkast.Aether.Physics2D.Settings.Epsilon);
        var p = PhysicsMath.ToSolver(point);
        var box = new AABB(p - d, p + d);
        _world.QueryAABB(_pointQuery, ref box);
    }

    private bool PointQuery(Fixture fixture)
    {
        if (fixture.Tag is not Collider2D c) return true;
        var p = PhysicsMath.ToSolver(_queryPoint);
        if (!fixture.TestPoint(ref p)) return true;
        if (_queryAll is not null) { _queryAll.Add(c); return true; }
        if (_queryHit is null || c._order < _queryHit._order) _queryHit = c;
        return true;
    }

    private sealed class CreationOrder : IComparer<Collider2D>
    {
        public static readonly CreationOrder Instance = new();
        public int Compare(Collider2D? x, Collider2D? y) => x!._order.CompareTo(y!._order);
    }

    // ---- registration (components call these when shown and hidden) ---------------------------

    internal void AddBody(Rigidbody2D b)
    {
        b._world = this;
        b._transform = b.Transform;
        if (!b._listed)
        {
            b._listed = true;
            if (!b._inList)
            {
                b._inList = true;
                b._order = ++_serial;
                _bodies.Add(b);
            }
            _orderBodies = true;
            _resolveColliders = true;
        }
        if (b._body is not null && b._body.World is not null)
        {
            b._body.Enabled = true;
            b._body.Awake = true;
        }
    }

    internal void RemoveBody(Rigidbody2D b, bool destroying)
    {
        var body = b._body;
        if (!destroying && b.IsAlive && body is not null && body.World is not null)
        {
            // Hidden: the body keeps its joints and velocity and waits to be shown.
            b.RememberMotion();
            WakeTouching(body, null);
            body.Enabled = false;
            return;
        }
        // Left in the list until the next step (taking many out one by one would cost n² on a scene unload).
        b._listed = false;
        _compact = true;
        b._world = null;
        if (body is not null)
        {
            b.RememberMotion();
            if (body.World is not null)
            {
                WakeTouching(body, null);
                _world.Remove(body);
            }
            b._body = null;
        }
        // Its colliders look for another body (or become static) before the next step.
        _resolveColliders = true;
    }

    internal void AddCollider(Collider2D c)
    {
        c._world = this;
        c._transform = c.Transform;
        if (c._listed) return;
        c._listed = true;
        c._resolved = false;
        c._refused = false;
        if (!c._inList)
        {
            c._inList = true;
            c._order = ++_serial;
            _colliders.Add(c);
        }
        _resolveColliders = true;
    }

    internal void RemoveCollider(Collider2D c)
    {
        c._listed = false;
        _compact = true;
        DropFixture(c);
        c._world = null;
        c._resolved = false;
        c._body = null;
    }

    internal void AddJoint(Joint2D j)
    {
        j._world = this;
        if (j._listed) return;
        j._listed = true;
        j._order = ++_serial;
        _joints.Add(j);
    }

    internal void RemoveJoint(Joint2D j)
    {
        if (j._listed) { _joints.Remove(j); j._listed = false; }
        DropJoint(j);
        j._world = null;
    }

    internal void AddEffector(PointEffector2D e)
    {
        e._world = this;
        if (!_effectors.Contains(e)) { e._order = ++_serial; _effectors.Add(e); }
    }

    internal void RemoveEffector(PointEffector2D e)
    {
        _effectors.Remove(e);
        e._world = null;
    }

    // ---- the step -----------------------------------------------------------------------------

    public void Step(float dt)
    {
        Sync();
        ApplyForces();
        _world.Step(dt);
        WritePoses();
        _contacts.Deliver();
    }

    public void Clear()
    {
        _world.Clear();
        foreach (var b in _bodies) { b._body = null; b._world = null; b._listed = false; b._inList = false; }
        foreach (var c in _colliders) { c._fixture = null; c._staticBody = null; c._world = null; c._resolved = false; c._listed = false; c._inList = false; }
        foreach (var j in _joints) { j._joint = null; j._world = null; j._listed = false; }
        foreach (var e in _effectors) e._world = null;
        _bodies.Clear();
        _colliders.Clear();
        _joints.Clear();
        _effectors.Clear();
        _contacts.Clear();
        Array.Clear(_ignoredLayers);
        _rulesVersion++;
        _world.Gravity = new AVector2(0f, -9.81f);
        _ground = _world.CreateBody(AVector2.Zero, 0f, BodyType.Static);
    }

    /// <summary>Brings the solver up to date with the components: structure, moved transforms, changed values.</summary>
    internal void Sync()
    {
        if (_compact) Compact();
        if (_orderBodies) OrderBodies();
        for (var i = 0; i < _bodies.Count; i++) SyncBody(_bodies[i]);
        if (_orderBodies) OrderBodies(); // a body found under a new parent
        if (_resolveColliders)
        {
            _resolveColliders = false;
            for (var i = 0; i < _colliders.Count; i++) ResolveBody(_colliders[i]);
        }
        for (var i = 0; i < _colliders.Count; i++) SyncCollider(_colliders[i]);
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b._massDirty) ApplyMass(b);
        }
        for (var i = 0; i < _joints.Count; i++) SyncJoint(_joints[i]);
    }

    private void Compact()
    {
        _compact = false;
        var keep = 0;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (b._listed) _bodies[keep++] = b;
            else b._inList = false;
        }
        _bodies.RemoveRange(keep, _bodies.Count - keep);
        keep = 0;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c._listed) _colliders[keep++] = c;
            else c._inList = false;
        }
        _colliders.RemoveRange(keep, _colliders.Count - keep);
    }

    // Parents move before their children, so a child body's pose is never spoiled by its parent's.
    private void OrderBodies()
    {
        _orderBodies = false;
        foreach (var b in _bodies) b._depth = Depth(b.Transform);
        _bodies.Sort(static (x, y) => x._depth != y._depth ? x._depth.CompareTo(y._depth) : x._order.CompareTo(y._order));
    }

    private static int Depth(Transform t)
    {
        var d = 0;
        for (var p = t.Parent; p is not null; p = p.Parent) d++;
        return d;
    }

    private void SyncBody(Rigidbody2D b)
    {
        var t = b._transform!;
        var body = b._body;
        if (body is null)
        {
            body = _world.CreateBody(PhysicsMath.ToSolver(t.Position), PhysicsMath.ToRadians(t.Rotation), Kind(b.bodyType));
            body.Tag = b;
            b._body = body;
            b._appliedType = b.bodyType;
            b._syncedWorldVersion = t.WorldVersion;
            b._worldScale = ShapeFrame.WorldScale(t);
            b._appliedGravityScale = float.NaN;
            b._appliedLinearDamping = float.NaN;
            b._appliedAngularDamping = float.NaN;
            b._appliedMass = float.NaN;
            b._massDirty = true;
            b._appliedFixedRotation = !b.fixedRotation;
            b._appliedCanSleep = !b.canSleep;
            b._appliedContinuous = !b.continuous;
            if (Depth(t) != b._depth) _orderBodies = true;
            b.ApplyPendingMotion();
        }
        else if (body.World is null) return;

        if (b._appliedType != b.bodyType)
        {
            b._appliedType = b.bodyType;
            body.BodyType = Kind(b.bodyType);
            b._massDirty = true;
        }
        if (b._appliedGravityScale != b.gravityScale)
        {
            b._appliedGravityScale = b.gravityScale;
            body.IgnoreGravity = b.gravityScale != 1f;
        }
        if (b._appliedLinearDamping != b.linearDamping) { b._appliedLinearDamping = b.linearDamping; body.LinearDamping = MathF.Max(0f, b.linearDamping); }
        if (b._appliedAngularDamping != b.angularDamping) { b._appliedAngularDamping = b.angularDamping; body.AngularDamping = MathF.Max(0f, b.angularDamping); }
        if (b._appliedFixedRotation != b.fixedRotation) { b._appliedFixedRotation = b.fixedRotation; body.FixedRotation = b.fixedRotation; b._massDirty = true; }
        if (b._appliedCanSleep != b.canSleep) { b._appliedCanSleep = b.canSleep; body.SleepingAllowed = b.canSleep; }
        if (b._appliedContinuous != b.continuous) { b._appliedContinuous = b.continuous; body.IsBullet = b.continuous; }
        if (b._appliedMass != b.mass || b._appliedAutoMass != b.useAutoMass) b._massDirty = true;

        // A write to the object's transform (or to one above it) moves the body; velocity stays.
        if (t.WorldVersion != b._syncedWorldVersion)
        {
            b._syncedWorldVersion = t.WorldVersion;
            var p = PhysicsMath.ToSolver(t.Position);
            WakeTouching(body, null);
            body.SetTransform(ref p, PhysicsMath.ToRadians(t.Rotation));
            if (body.BodyType != BodyType.Static) body.Awake = true;
            var scale = ShapeFrame.WorldScale(t);
            if (scale != b._worldScale)
            {
                b._worldScale = scale;
                foreach (var c in _colliders)
                    if (c._body == b) c._chainStamp = long.MinValue; // reshape at the collider pass
            }
            if (Depth(t) != b._depth) _orderBodies = true;
        }
    }

    private static BodyType Kind(BodyKind k) => k switch
    {
        BodyKind.Kinematic => BodyType.Kinematic,
        BodyKind.Static => BodyType.Static,
        _ => BodyType.Dynamic,
    };

    private void ResolveBody(Collider2D c)
    {
        var body = c.SceneObject.GetComponentInParent<Rigidbody2D>();
        if (c._resolved && body == c._body) return;
        DropFixture(c);
        c._body = body;
        c._resolved = true;
    }

    private void SyncCollider(Collider2D c)
    {
        if (!c._resolved) ResolveBody(c);
        var owner = c._body;
        var fixture = c._fixture;
        if (fixture is null)
        {
            if (owner is not null && owner._body is not { World: not null }) return; // its body is not in the solver
            Build(c, owner);
            return;
        }

        // What moved: a static collider's object, or anything between a collider and its body.
        var t = c._transform!;
        var frameObject = owner is null ? t : owner._transform!;
        bool moved;
        long stamp = 0;
        if (owner is null) moved = t.WorldVersion != c._syncedWorldVersion;
        else if (t == frameObject) moved = c._chainStamp == long.MinValue; // its body's scale changed
        else
        {
            stamp = ShapeFrame.ChainStamp(t, frameObject);
            moved = stamp != c._chainStamp;
        }
        // Moved under another body (or out from under one): it joins that body or the ground.
        if (moved && c.SceneObject.GetComponentInParent<Rigidbody2D>() != owner)
        {
            ResolveBody(c);
            SyncCollider(c);
            return;
        }

        // Switching between trigger and solid ends the old contacts and begins new ones.
        if (c._appliedTrigger != c.isTrigger)
        {
            DropFixture(c);
            Build(c, owner);
            return;
        }
        if (c._appliedFriction != c.friction) { c._appliedFriction = c.friction; fixture.Friction = c.friction; }
        if (c._appliedBounciness != c.bounciness) { c._appliedBounciness = c.bounciness; fixture.Restitution = c.bounciness; }
        if (c._appliedLayer != c.SceneObject.Layer || c._appliedRulesVersion != _rulesVersion || !ReferenceEquals(c._appliedIgnoreLayers, c.ignoreLayers))
            ApplyLayers(c, fixture);

        var reshape = c._appliedDensity != c.density || c._appliedOffset != c.offset || c.ShapeValuesChanged();
        if (moved)
        {
            if (owner is null)
            {
                // A static collider follows its object: moved as a whole, reshaped when its scale changes.
                c._syncedWorldVersion = t.WorldVersion;
                var p = PhysicsMath.ToSolver(t.Position);
                WakeTouching(c._staticBody!, null);
                c._staticBody!.SetTransform(ref p, PhysicsMath.ToRadians(t.Rotation));
            }
            else c._chainStamp = stamp;
            reshape |= ShapeFrame.Between(t, frameObject) != c._frame;
        }
        if (reshape) Reshape(c, owner, fixture, frameObject);
    }

    private void Build(Collider2D c, Rigidbody2D? owner)
    {
        var solverBody = owner is not null ? owner._body : c._staticBody;
        if (c._refused && !c.CommonValuesChanged() && c._appliedTrigger == c.isTrigger) return;
        var t = c.Transform;
        var frameObject = owner?.Transform ?? t;
        var frame = ShapeFrame.Between(t, frameObject);
        RememberValues(c, frame, frameObject);
        var shape = MakeShape(c, frame, out var problem);
        if (shape is null)
        {
            if (!c._refused && problem is not null) Log.Info($"{c} stays out of the physics: {problem}");
            c._refused = true;
            return;
        }
        c._refused = false;
        if (owner is null)
        {
            if (solverBody is null)
            {
                solverBody = _world.CreateBody(PhysicsMath.ToSolver(t.Position), PhysicsMath.ToRadians(t.Rotation), BodyType.Static);
                solverBody.Tag = c;
                c._staticBody = solverBody;
            }
            c._syncedWorldVersion = t.WorldVersion;
        }
        var fixture = solverBody!.CreateFixture(shape);
        fixture.Tag = c;
        fixture.IsSensor = c.isTrigger;
        fixture.Friction = c.friction;
        fixture.Restitution = c.bounciness;
        ApplyLayers(c, fixture);
        c._fixture = fixture;
        if (owner is not null) owner._massDirty = true;
    }

    private void RememberValues(Collider2D c, ShapeFrame frame, Transform frameObject)
    {
        c._frame = frame;
        c._chainStamp = ShapeFrame.ChainStamp(c.Transform, frameObject);
        c._appliedTrigger = c.isTrigger;
        c._appliedDensity = c.density;
        c._appliedFriction = c.friction;
        c._appliedBounciness = c.bounciness;
        c._appliedOffset = c.offset;
        c.RememberShapeValues();
    }

    private void ApplyLayers(Collider2D c, Fixture fixture)
    {
        var layer = c.SceneObject.Layer & 31;
        var ignored = _ignoredLayers[layer];
        foreach (var l in c.ignoreLayers ?? []) if (l is >= 0 and <= 31) ignored |= 1u << l;
        var category = (Category)(1 << layer);
        var collidesWith = (Category)unchecked((int)~ignored);
        if (fixture.CollisionCategories != category) fixture.CollisionCategories = category;
        if (fixture.CollidesWith != collidesWith) fixture.CollidesWith = collidesWith;
        c._appliedLayer = c.SceneObject.Layer;
        c._appliedIgnoreLayers = c.ignoreLayers;
        c._appliedRulesVersion = _rulesVersion;
    }

    /// <summary>Gives an existing solver shape its new size and place, keeping its contacts.</summary>
    private void Reshape(Collider2D c, Rigidbody2D? owner, Fixture fixture, Transform frameObject)
    {
        var frame = ShapeFrame.Between(c.Transform, frameObject);
        var shape = MakeShape(c, frame, out var problem);
        RememberValues(c, frame, frameObject);
        var body = fixture.Body;
        if (shape is null)
        {
            // Too small to be a shape (a rope scaled to nothing): out of the solver until it grows.
            if (problem is not null) Log.Info($"{c} stays out of the physics: {problem}");
            DropFixture(c);
            c._refused = true;
            return;
        }
        switch (fixture.Shape)
        {
            case PolygonShape poly when shape is PolygonShape next:
                poly.Density = next.Density;
                poly.Vertices = next.Vertices;
                break;
            case CircleShape circle when shape is CircleShape next:
                circle.Density = next.Density;
                circle.Radius = next.Radius;
                circle.Position = next.Position;
                break;
            default:
                DropFixture(c);
                Build(c, owner);
                return;
        }
        // Let the broad phase see the new outline and keep the body where it is.
        var p = body.Position;
        body.SetTransform(ref p, body.Rotation);
        if (owner is not null) owner._massDirty = true;
    }

    private Shape? MakeShape(Collider2D c, ShapeFrame frame, out string? problem)
    {
        problem = null;
        var values = new List<string>(0);
        c.CheckShape(values);
        if (values.Count > 0) { problem = values[0]; return null; }
        var density = MathF.Max(0f, c.density);
        var outline = _outline;
        outline.Clear();
        c.GetOutline(outline, out var radius);
        switch (c.Kind)
        {
            case OutlineKind.None:
                return null;
            case OutlineKind.Circle:
                {
                    var r = radius * frame.RadiusScale;
                    if (!(r >= MinSize)) return null;
                    return new CircleShape(r, density) { Position = PhysicsMath.ToSolver(frame.Apply(outline[0])) };
                }
            case OutlineKind.Chain:
                {
                    var v = new Vertices(outline.Count);
                    foreach (var p in outline) v.Add(PhysicsMath.ToSolver(frame.Apply(p)));
                    return new ChainShape(v, false);
                }
            default:
                {
                    Span<Vector2> pts = stackalloc Vector2[outline.Count];
                    for (var i = 0; i < outline.Count; i++) pts[i] = frame.Apply(outline[i]);
                    var area2 = PhysicsMath.SignedArea2(pts);
                    if (!(MathF.Abs(area2) >= MinSize * MinSize * 2f)) return null;
                    var v = new Vertices(pts.Length);
                    if (area2 > 0) foreach (var p in pts) v.Add(PhysicsMath.ToSolver(p));
                    else for (var i = pts.Length - 1; i >= 0; i--) v.Add(PhysicsMath.ToSolver(pts[i])); // mirrored: keep the winding
                    return new PolygonShape(v, density);
                }
        }
    }

    // Shapes smaller than this (metres) are left out of the solver.
    private const float MinSize = 0.001f;

    private void DropFixture(Collider2D c)
    {
        var fixture = c._fixture;
        c._fixture = null;
        if (fixture?.Body is { } body && body.World is not null)
        {
            WakeTouching(body, fixture);
            body.Remove(fixture);
            if (body.Tag is Rigidbody2D owner) owner._massDirty = true;
        }
        if (c._staticBody is { } own)
        {
            if (own.World is not null) _world.Remove(own);
            c._staticBody = null;
        }
    }

    /// <summary>Wakes the bodies resting on a shape (or a whole body) that leaves, so they do not float where it was.</summary>
    private static void WakeTouching(Body body, Fixture? only)
    {
        for (var edge = body.ContactList; edge is not null; edge = edge.Next)
        {
            var contact = edge.Contact;
            if (only is not null && contact.FixtureA != only && contact.FixtureB != only) continue;
            if (edge.Other is { } other && other.BodyType != BodyType.Static) other.Awake = true;
        }
    }

    /// <summary>Mass from the colliders' densities, then scaled to the body's mass unless it uses the automatic one.</summary>
    private static void ApplyMass(Rigidbody2D b)
    {
        b._massDirty = false;
        b._appliedMass = b.mass;
        b._appliedAutoMass = b.useAutoMass;
        var body = b._body;
        if (body is null || body.World is null || body.BodyType != BodyType.Dynamic) return;
        body.ResetMassData();
        if (b.useAutoMass) return;
        var auto = body.Mass;
        var wanted = b.mass > 0f && float.IsFinite(b.mass) ? b.mass : 1f;
        if (auto == wanted) return;
        var lc = body.LocalCenter;
        var offCentre = lc.X * lc.X + lc.Y * lc.Y;
        var centreInertia = body.Inertia - auto * offCentre;
        body.Mass = wanted;
        if (!b.fixedRotation && centreInertia > 0f) body.Inertia = centreInertia * (wanted / auto) + wanted * offCentre;
    }

    private void SyncJoint(Joint2D j)
    {
        var joint = j._joint;
        if (joint is not null && joint.World is null) { j._joint = null; joint = null; } // a body it held left the solver
        if (joint is not null && (j.NeedsRebuild() || j.connectedBody != j._builtConnected || j.AttachedBody != j._ownBody))
        {
            DropJoint(j);
            joint = null;
        }
        if (joint is null)
        {
            if (j.connectedBody is not null) j._hadConnectedBody = true;
            if (j.IsBroken) return;
            var own = j.AttachedBody;
            if (own?._body is not { World: not null } ownBody) return;
            Body otherBody;
            Transform? otherObject;
            var connected = j.connectedBody;
            if (connected is null) { otherBody = _ground; otherObject = null; }
            else
            {
                if (connected._body is not { World: not null } cb) return;
                otherBody = cb;
                otherObject = connected.Transform;
            }
            if (otherBody == ownBody) return;
            joint = j.Create(ownBody, otherBody, otherObject);
            joint.CollideConnected = j.enableCollision;
            joint.Tag = j;
            j.Remember();
            j._ownBody = own;
            j._builtConnected = connected;
            j._joint = joint;
            j.Apply(joint);
            _world.Add(joint);
            return;
        }
        j.Apply(joint);
    }

    private void DropJoint(Joint2D j)
    {
        var joint = j._joint;
        j._joint = null;
        if (joint?.World is not null) _world.Remove(joint);
    }

    // ---- forces ------------------------------------------------------------------------------

    private void ApplyForces()
    {
        var g = _world.Gravity;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var body = b._body;
            if (b.gravityScale == 1f || body is null || !body.Enabled || body.World is null || body.BodyType != BodyType.Dynamic) continue;
            if (b.gravityScale == 0f) continue;
            var f = g * (body.Mass * b.gravityScale);
            var at = body.WorldCenter;
            body.ApplyForce(ref f, ref at);
        }
        for (var i = 0; i < _effectors.Count; i++) ApplyEffector(_effectors[i]);
    }

    private void ApplyEffector(PointEffector2D e)
    {
        if (e.forceMagnitude == 0f && e.drag == 0f) return;
        var stamp = ++_effectorStamp;
        var centre = PhysicsMath.ToSolver(e.Transform.Position);
        var own = e.SceneObject.GetComponentInParent<Rigidbody2D>();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var area = _colliders[i];
            if (area.SceneObject != e.SceneObject || !area.isTrigger || area._fixture is not { } fixture) continue;
            for (var edge = fixture.Body.ContactList; edge is not null; edge = edge.Next)
            {
                var contact = edge.Contact;
                if (!contact.IsTouching) continue;
                Fixture other;
                if (contact.FixtureA == fixture) other = contact.FixtureB;
                else if (contact.FixtureB == fixture) other = contact.FixtureA;
                else continue;
                if (other.Tag is not Collider2D oc || other.Body.Tag is not Rigidbody2D rb || rb == own) continue;
                var body = other.Body;
                if (body.BodyType != BodyType.Dynamic || rb._effectorStamp == stamp || !e.Accepts(oc.SceneObject)) continue;
                rb._effectorStamp = stamp;
                var toBody = body.WorldCenter - centre;
                var distance = toBody.Length();
                var force = AVector2.Zero;
                if (distance > 1e-5f && e.forceMagnitude != 0f)
                    force = toBody * (e.forceMagnitude * e.Falloff(distance) / distance);
                if (e.drag > 0f) force -= body.LinearVelocity * (e.drag * body.Mass);
                var at = body.WorldCenter;
                body.ApplyForce(ref force, ref at);
            }
        }
    }

    // ---- poses -------------------------------------------------------------------------------

    private void WritePoses()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            var body = b._body;
            if (body is null || body.BodyType == BodyType.Static || !body.Enabled || body.World is null) continue;
            var t = b._transform!;
            // A sleeping body stands still, unless a parent's new pose carried its object along.
            if (!body.Awake && t.WorldVersion == b._syncedWorldVersion) continue;
            t.SetPositionAndRotation(PhysicsMath.ToGame(body.Position), PhysicsMath.ToDegrees(body.Rotation));
            b._syncedWorldVersion = t.WorldVersion;
        }
    }
}
