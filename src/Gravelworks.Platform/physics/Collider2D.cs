using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Dynamics;

namespace Gravelworks.Platform.Physics;

internal enum OutlineKind { None, Polygon, Circle, Chain }

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest <see cref="Rigidbody2D"/> on its
/// object or above it (several colliders make one compound body) and is static without one. Hidden
/// and destroyed objects leave the solver and come back when shown. The shape follows its object's
/// scale. Fields are scene values and may be changed at run time; the solver takes them over before
/// the next step (a trigger that turns solid ends its trigger contacts and begins solid ones).
/// </summary>
public abstract class Collider2D : Component, ICheckedSceneValues
{
    /// <summary>A trigger area reports entries and exits but does not push bodies.</summary>
    [SceneField]
    public bool isTrigger { get => _isTrigger; set { _isTrigger = value; Touch(); } }

    private bool _isTrigger;

    /// <summary>Where the shape sits in the object's local space, metres.</summary>
    [SceneField]
    public Vector2 offset { get => _offset; set { _offset = value; Touch(); } }

    private Vector2 _offset;

    /// <summary>Kilograms per square metre; gives the body its mass when it uses automatic mass.</summary>
    [SceneField]
    public float density { get => _density; set { _density = value; Touch(); } }

    private float _density = 1f;

    /// <summary>Friction coefficient, no unit: 0 slides like ice, 1 grips like rubber on stone.</summary>
    [SceneField]
    public float friction { get => _friction; set { _friction = value; Touch(); } }

    private float _friction = 0.4f;

    /// <summary>No unit: 0 no bounce, 1 bounces back as fast as it came.</summary>
    [SceneField]
    public float bounciness { get => _bounciness; set { _bounciness = value; Touch(); } }

    private float _bounciness;

    /// <summary>Layers (0..31) this collider never touches, on top of the world's layer rules.</summary>
    [SceneField]
    public int[] ignoreLayers { get => _ignoreLayers; set { _ignoreLayers = value; Touch(); } }

    private int[] _ignoreLayers = [];

    // ---- solver state (not scene values) -----------------------------------------------------

    internal PhysicsWorld? _world;
    internal long _order;
    internal bool _listed;
    internal bool _inList;
    internal Transform? _transform;
    internal Fixture? _fixture;
    internal Body? _staticBody;            // a collider without a body has a static solver body of its own
    internal Rigidbody2D? _body;           // the body it belongs to, once resolved
    internal bool _resolved;
    internal bool _touched = true;         // a value was written since the last sync took them over

    // Every scene value's setter: the sync looks at this component again before the next step.
    private protected void Touch()
    {
        _touched = true;
        PhysicsWorld.ValuesWritten++;
    }
    internal long _chainStamp;
    internal int _syncedWorldVersion;
    internal ShapeFrame _frame;
    internal bool _appliedTrigger;
    internal float _appliedDensity, _appliedFriction, _appliedBounciness;
    internal int _appliedLayer;
    internal int[]? _appliedIgnoreLayers;
    internal int _appliedRulesVersion;
    internal Vector2 _appliedOffset;
    internal bool _refused;                // its values cannot make a shape; waits for a change

    public bool IsTrigger { get => isTrigger; set => isTrigger = value; }

    /// <summary>The body this collider belongs to (nearest on its object or above), or null when static.</summary>
    public Rigidbody2D? AttachedBody => _resolved ? _body : SceneObject.GetComponentInParent<Rigidbody2D>();

    /// <summary>True while the collider takes part in the simulation.</summary>
    public bool IsInSolver => _fixture is not null && _fixture.Body is { Enabled: true, World: not null };

    /// <summary>The world box around the shape as its object stands now, metres.</summary>
    private List<Vector2>? _boundsPoints;

    public Bounds2D Bounds
    {
        get
        {
            // Kept for the next call: a camera asks for its level's bounds every frame.
            var points = _boundsPoints ??= new List<Vector2>(8);
            points.Clear();
            GetOutline(points, out var radius);
            var t = Transform;
            if (points.Count == 0) return new Bounds2D(t.Position, t.Position);
            if (Kind == OutlineKind.Circle)
            {
                var c = t.TransformPoint(points[0]);
                var r = radius * ShapeFrame.Between(t, t.Root).RadiusScale;
                return new Bounds2D(c - new Vector2(r), c + new Vector2(r));
            }
            Span<Vector2> world = points.Count <= 16 ? stackalloc Vector2[points.Count] : new Vector2[points.Count];
            for (var i = 0; i < points.Count; i++) world[i] = t.TransformPoint(points[i]);
            return Bounds2D.Around(world);
        }
    }

    // ---- shape, as each kind describes it -------------------------------------------------------

    // A collider kind without a shape of its own (a stand-in in tests) never reaches the solver.
    internal virtual OutlineKind Kind => OutlineKind.None;

    /// <summary>The shape's points in the object's local space, offset included; a circle gives its centre and radius.</summary>
    internal virtual void GetOutline(List<Vector2> points, out float radius) => radius = 0f;

    /// <summary>Adds a message for every shape value that cannot make a shape.</summary>
    internal virtual void CheckShape(List<string> problems) { }

    /// <summary>Largest box side or circle radius, metres: the solver is made for parts of 0.1 to 10 m,
    /// and ground longer than this is built of several pieces.</summary>
    public const float MaxSize = 10_000f;

    /// <summary>True when the shape values differ from the ones last given to the solver.</summary>
    internal virtual bool ShapeValuesChanged() => false;

    /// <summary>Its shape is held in arrays whose points can change in place: compared every step.</summary>
    internal virtual bool ShapeInArrays => false;

    internal virtual void RememberShapeValues() { }

    public void CheckSceneValues(List<string> problems)
    {
        CheckShape(problems);
        if (!(density >= 0f) || !float.IsFinite(density)) problems.Add($"density must be 0 or more, not {density}");
        if (!(friction >= 0f) || !float.IsFinite(friction)) problems.Add($"friction must be 0 or more, not {friction}");
        if (!(bounciness >= 0f) || !float.IsFinite(bounciness)) problems.Add($"bounciness must be 0 or more, not {bounciness}");
        foreach (var layer in ignoreLayers ?? [])
            if (layer is < 0 or > 31) problems.Add($"ignoreLayers holds {layer}; layers are 0 to 31");
    }

    internal bool CommonValuesChanged() =>
        _appliedDensity != density || _appliedFriction != friction || _appliedBounciness != bounciness ||
        _appliedOffset != offset || ShapeValuesChanged();

    // ---- lifecycle ----------------------------------------------------------------------------

    protected override void OnEnable() => PhysicsWorld.Current.AddCollider(this);

    protected override void OnDisable() => _world?.RemoveCollider(this);
}

/// <summary>A box of <see cref="size"/> metres around <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Width and height, metres (before the object's scale).</summary>
    [SceneField]
    public Vector2 size { get => _size; set { _size = value; Touch(); } }

    private Vector2 _size = Vector2.One;

    private Vector2 _appliedSize;

    internal override OutlineKind Kind => OutlineKind.Polygon;

    internal override void GetOutline(List<Vector2> points, out float radius)
    {
        radius = 0f;
        var h = size * 0.5f;
        // Same corner order as the solver's own boxes.
        points.Add(offset + new Vector2(-h.X, -h.Y));
        points.Add(offset + new Vector2(h.X, -h.Y));
        points.Add(offset + new Vector2(h.X, h.Y));
        points.Add(offset + new Vector2(-h.X, h.Y));
    }

    internal override void CheckShape(List<string> problems)
    {
        if (!(size.X > 0f) || !(size.Y > 0f) || !float.IsFinite(size.X) || !float.IsFinite(size.Y))
            problems.Add($"size must be wider and taller than 0, not [{size.X}, {size.Y}]");
        else if (size.X > MaxSize || size.Y > MaxSize)
            problems.Add($"size must be at most {MaxSize} m either way, not [{size.X}, {size.Y}]");
    }

    internal override bool ShapeValuesChanged() => _appliedSize != size;

    internal override void RememberShapeValues() => _appliedSize = size;
}

/// <summary>A circle of <see cref="radius"/> metres around <see cref="Collider2D.offset"/>.</summary>
public sealed class CircleCollider2D : Collider2D
{
    /// <summary>Metres (before the object's scale; the larger of its two scales counts).</summary>
    [SceneField]
    public float radius { get => _radius; set { _radius = value; Touch(); } }

    private float _radius = 0.5f;

    private float _appliedRadius;

    internal override OutlineKind Kind => OutlineKind.Circle;

    internal override void GetOutline(List<Vector2> points, out float r)
    {
        r = radius;
        points.Add(offset);
    }

    internal override void CheckShape(List<string> problems)
    {
        if (!(radius > 0f) || !float.IsFinite(radius)) problems.Add($"radius must be more than 0, not {radius}");
        else if (radius > MaxSize) problems.Add($"radius must be at most {MaxSize} m, not {radius}");
    }

    internal override bool ShapeValuesChanged() => _appliedRadius != radius;

    internal override void RememberShapeValues() => _appliedRadius = radius;
}

/// <summary>A convex polygon of 3 to 8 corners (points in the object's local space, metres, either winding).</summary>
public sealed class PolygonCollider2D : Collider2D
{
    /// <summary>Corners in the object's local space, metres.</summary>
    public Vector2[] points = [];

    private AppliedPoints _applied;

    internal override OutlineKind Kind => OutlineKind.Polygon;

    internal override void GetOutline(List<Vector2> outline, out float radius)
    {
        radius = 0f;
        foreach (var p in points) outline.Add(p + offset);
    }

    internal override void CheckShape(List<string> problems)
    {
        var problem = ConvexPolygon.Check(points ?? []);
        if (problem is not null) problems.Add(problem);
    }

    internal override bool ShapeValuesChanged() => _applied.Differs(points);

    internal override bool ShapeInArrays => true;

    internal override void RememberShapeValues() => _applied.Remember(points);
}

/// <summary>An open line of edges through points in the object's local space (metres), for ground and walls; it has no area and no mass.</summary>
public sealed class EdgeCollider2D : Collider2D
{
    /// <summary>Points of the line in the object's local space, metres.</summary>
    public Vector2[] points = [new Vector2(-1f, 0f), new Vector2(1f, 0f)];

    private AppliedPoints _applied;

    internal override OutlineKind Kind => OutlineKind.Chain;

    internal override void GetOutline(List<Vector2> outline, out float radius)
    {
        radius = 0f;
        foreach (var p in points) outline.Add(p + offset);
    }

    internal override void CheckShape(List<string> problems)
    {
        var pts = points ?? [];
        if (pts.Length < 2) { problems.Add($"points needs at least 2 points, not {pts.Length}"); return; }
        for (var i = 0; i < pts.Length; i++)
        {
            if (!float.IsFinite(pts[i].X) || !float.IsFinite(pts[i].Y)) problems.Add($"points[{i}] is not a finite point");
            else if (i > 0 && Vector2.DistanceSquared(pts[i], pts[i - 1]) < ConvexPolygon.MinEdge * ConvexPolygon.MinEdge)
                problems.Add($"points[{i - 1}] and points[{i}] are the same point");
        }
    }

    internal override bool ShapeValuesChanged() => _applied.Differs(points);

    internal override bool ShapeInArrays => true;

    internal override void RememberShapeValues() => _applied.Remember(points);
}

/// <summary>
/// The points a collider's solver shape was built from, kept as a copy: an edit in place of the
/// points is seen by comparing the bytes (one fast pass), not by hashing every point each step.
/// </summary>
internal struct AppliedPoints
{
    private Vector2[]? _source;
    private Vector2[]? _copy;

    public readonly bool Differs(Vector2[]? points) =>
        !ReferenceEquals(_source, points) ||
        (points is not null && !MemoryMarshal.AsBytes(points.AsSpan()).SequenceEqual(MemoryMarshal.AsBytes(_copy.AsSpan())));

    public void Remember(Vector2[]? points)
    {
        _source = points;
        if (points is null) { _copy = null; return; }
        if (_copy is null || _copy.Length != points.Length) _copy = new Vector2[points.Length];
        points.CopyTo(_copy, 0);
    }
}

/// <summary>The checks that a polygon must pass before the solver may use it.</summary>
internal static class ConvexPolygon
{
    public const int MaxPoints = 8;
    public const float MinEdge = 0.001f;

    /// <summary>Null when the points make a convex polygon; otherwise what is wrong with them.</summary>
    public static string? Check(ReadOnlySpan<Vector2> pts)
    {
        if (pts.Length < 3) return $"a polygon needs at least 3 points, not {pts.Length}";
        if (pts.Length > MaxPoints) return $"a polygon has at most {MaxPoints} points, not {pts.Length}";
        for (var i = 0; i < pts.Length; i++)
        {
            if (!float.IsFinite(pts[i].X) || !float.IsFinite(pts[i].Y)) return $"points[{i}] is not a finite point";
            for (var j = 0; j < i; j++)
                if (Vector2.DistanceSquared(pts[i], pts[j]) < MinEdge * MinEdge)
                    return $"points[{j}] and points[{i}] are the same point: the polygon is degenerate";
        }
        var area2 = PhysicsMath.SignedArea2(pts);
        if (MathF.Abs(area2) < 1e-6f) return "the points lie on one line: the polygon is degenerate (no area)";
        var sign = MathF.Sign(area2);
        var turning = 0f;
        for (var i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            var c = pts[(i + 2) % pts.Length];
            var e1 = b - a;
            var e2 = c - b;
            var cross = PhysicsMath.Cross(e1, e2) * sign;
            if (cross < -1e-6f * e1.Length() * e2.Length())
                return $"the polygon is concave at points[{(i + 1) % pts.Length}]; split it into convex polygons";
            turning += MathF.Atan2(PhysicsMath.Cross(e1, e2), Vector2.Dot(e1, e2));
        }
        // A star also turns one way at every corner but winds round twice.
        if (MathF.Abs(MathF.Abs(turning) - 2f * MathF.PI) > 0.01f) return "the polygon crosses itself";
        return null;
    }
}
