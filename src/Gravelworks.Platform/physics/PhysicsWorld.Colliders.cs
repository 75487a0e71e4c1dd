using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Transform = Gravelworks.Platform.Engine.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Gravelworks.Platform.Physics;

// Collider and shape sync: which body each collider belongs to, its solver shape built from the
// outline in the body's frame, reshaped when its object moves or scales under the body, its values and layers.
internal sealed partial class PhysicsWorld
{
    // Pooled for shape building: reshaping runs every frame for parts that slide or scale under their body.
    private readonly List<Vector2> _outline = new(16);
    private readonly List<string> _problems = [];
    private AVector2[] _points = new AVector2[16];
    private int _pointCount;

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
        // Nothing moved and no value written since the last step: nothing to take over.
        if (!moved && !c._touched && !c.ShapeInArrays && c._appliedLayer == c.SceneObject.Layer && c._appliedRulesVersion == _rulesVersion) return;

        // Moved under another body (or out from under one): it joins that body or the ground.
        if (moved && c.SceneObject.GetComponentInParent<Rigidbody2D>() != owner)
        {
            ResolveBody(c);
            SyncCollider(c);
            return;
        }

        c._touched = false;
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
        if (owner is not null)
        {
            owner._massDirty = true;
            if (!solverBody.Awake) WakeReshaped(solverBody, fixture); // a shape added to a sleeping machine
        }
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
        var made = FillPoints(c, frame, out var radius, out var problem);
        RememberValues(c, frame, frameObject);
        if (!made)
        {
            // Too small to be a shape (a rope scaled to nothing): out of the solver until it grows.
            if (problem is not null) Log.Info($"{c} stays out of the physics: {problem}");
            DropFixture(c);
            c._refused = true;
            return;
        }
        // Changed in place: a sliding boom section or a lengthening rope reshapes every frame,
        // and a new shape each time would be garbage every frame.
        var density = MathF.Max(0f, c.density);
        switch (fixture.Shape)
        {
            case PolygonShape poly when c.Kind == OutlineKind.Polygon:
                SetPolygon(poly, _points.AsSpan(0, _pointCount), density);
                break;
            case CircleShape circle when c.Kind == OutlineKind.Circle:
                circle.Density = density;
                circle.Radius = radius;
                circle.Position = _points[0];
                break;
            default:
                DropFixture(c);
                Build(c, owner);
                return;
        }
        // Let the broad phase see the new outline and keep the body where it is.
        var body = fixture.Body;
        var p = body.Position;
        body.SetTransform(ref p, body.Rotation);
        if (owner is not null) owner._massDirty = true;
        WakeReshaped(body, fixture);
    }

    /// <summary>
    /// A shape placed or resized by hand (a sliding arm's section, a lengthening rope) moves without
    /// the solver's help, and the solver never looks at contacts between sleeping bodies: its body
    /// and what it touched wake, so the shape pushes what is in its way and what rested on it falls.
    /// </summary>
    private static void WakeReshaped(Body body, Fixture fixture)
    {
        if (body.BodyType != BodyType.Static) body.Awake = true;
        WakeTouching(body, fixture);
    }

    /// <summary>
    /// Puts new corners (counter-clockwise) into a polygon the solver already holds, with the corner
    /// order, edge normals and mass data a new polygon of these corners would get: contacts number
    /// their points by corner, so the same order keeps a reshape as exact as a rebuild.
    /// </summary>
    private static void SetPolygon(PolygonShape poly, ReadOnlySpan<AVector2> pts, float density)
    {
        var vertices = poly.Vertices;
        vertices.Clear();
        if (pts.Length <= 3 || !Settings.UseConvexHullPolygons)
        {
            foreach (var p in pts) vertices.Add(p);
            if (Settings.UseConvexHullPolygons) vertices.ForceCounterClockWise();
        }
        else
        {
            Span<int> hull = stackalloc int[pts.Length];
            var count = HullOrder(pts, hull);
            for (var i = 0; i < count; i++) vertices.Add(pts[hull[i]]);
        }
        var normals = poly.Normals;
        normals.Clear();
        for (var i = 0; i < vertices.Count; i++)
        {
            var edge = vertices[i + 1 < vertices.Count ? i + 1 : 0] - vertices[i];
            var normal = new AVector2(edge.Y, -edge.X);
            normal.Normalize();
            normals.Add(normal);
        }
        poly.Density = density; // recomputes the mass data from the new corners
        if (density <= 0f) poly.MassData = default; // the solver skips a shape without density; keep no stale mass
    }

    /// <summary>
    /// The corners on the hull, in the order the solver's own polygon setup puts them: from the
    /// rightmost corner (the lowest of equals) round, always to the outermost next corner, the
    /// farther one where two lie in line. Returns how many corners the hull keeps.
    /// </summary>
    private static int HullOrder(ReadOnlySpan<AVector2> pts, Span<int> hull)
    {
        var first = 0;
        for (var i = 1; i < pts.Length; i++)
            if (pts[i].X > pts[first].X || (pts[i].X == pts[first].X && pts[i].Y < pts[first].Y)) first = i;
        var count = 0;
        var at = first;
        while (count < pts.Length)
        {
            hull[count++] = at;
            var next = at == 0 ? 1 : 0;
            for (var j = next + 1; j < pts.Length; j++)
            {
                var toNext = pts[next] - pts[at];
                var toJ = pts[j] - pts[at];
                var cross = toNext.X * toJ.Y - toNext.Y * toJ.X;
                if (cross < 0f || (cross == 0f && toJ.LengthSquared() > toNext.LengthSquared())) next = j;
            }
            at = next;
            if (at == first) break;
        }
        return count;
    }

    /// <summary>A new solver shape from the collider's outline in its body's frame, or null with the reason.</summary>
    private Shape? MakeShape(Collider2D c, ShapeFrame frame, out string? problem)
    {
        if (!FillPoints(c, frame, out var radius, out problem)) return null;
        var density = MathF.Max(0f, c.density);
        var pts = _points.AsSpan(0, _pointCount);
        switch (c.Kind)
        {
            case OutlineKind.Circle:
                return new CircleShape(radius, density) { Position = pts[0] };
            case OutlineKind.Chain:
                return new ChainShape(new Vertices(pts.ToArray()), false);
            default:
                return new PolygonShape(new Vertices(pts.ToArray()), density);
        }
    }

    /// <summary>
    /// Puts the collider's outline, in its body's frame and the solver's units, into the pooled
    /// points (a polygon counter-clockwise, a circle its centre with the radius); false when the
    /// values or the size make no shape.
    /// </summary>
    private bool FillPoints(Collider2D c, ShapeFrame frame, out float radius, out string? problem)
    {
        problem = null;
        radius = 0f;
        _pointCount = 0;
        var problems = _problems;
        problems.Clear();
        c.CheckShape(problems);
        if (problems.Count > 0) { problem = problems[0]; problems.Clear(); return false; }
        var outline = _outline;
        outline.Clear();
        c.GetOutline(outline, out var r);
        if (_points.Length < outline.Count) _points = new AVector2[Math.Max(outline.Count, _points.Length * 2)];
        switch (c.Kind)
        {
            case OutlineKind.None:
                return false;
            case OutlineKind.Circle:
                radius = r * frame.RadiusScale;
                if (!(radius >= MinSize)) return false;
                _points[0] = PhysicsMath.ToSolver(frame.Apply(outline[0]));
                _pointCount = 1;
                return true;
            case OutlineKind.Chain:
                for (var i = 0; i < outline.Count; i++) _points[i] = PhysicsMath.ToSolver(frame.Apply(outline[i]));
                _pointCount = outline.Count;
                return true;
            default:
                {
                    Span<Vector2> pts = stackalloc Vector2[outline.Count];
                    for (var i = 0; i < outline.Count; i++) pts[i] = frame.Apply(outline[i]);
                    Span<Vector2> thinBox = stackalloc Vector2[4];
                    if (pts.Length >= 2 && ThinBox(pts, thinBox))
                    {
                        if (_points.Length < 4) _points = new AVector2[4];
                        for (var i = 0; i < 4; i++) _points[i] = PhysicsMath.ToSolver(thinBox[i]);
                        _pointCount = 4;
                        return true;
                    }
                    var area2 = PhysicsMath.SignedArea2(pts);
                    if (!(MathF.Abs(area2) >= MinSize * MinSize * 2f)) return false;
                    if (area2 > 0) for (var i = 0; i < pts.Length; i++) _points[i] = PhysicsMath.ToSolver(pts[i]);
                    else for (var i = 0; i < pts.Length; i++) _points[i] = PhysicsMath.ToSolver(pts[pts.Length - 1 - i]); // mirrored: keep the winding
                    _pointCount = pts.Length;
                    return true;
                }
        }
    }

    // Shapes smaller than this (metres) are left out of the solver.
    private const float MinSize = 0.001f;

    // The thinnest a polygon is given to the solver (metres, its contact skin): one squashed flatter
    // by its scale (a stone rolled to nothing, a height scale of 0 or -1.5e-8) would otherwise leave
    // the solver, and whatever rests on it would fall through.
    internal const float MinThickness = 0.01f;

    /// <summary>
    /// For a polygon thinner than <see cref="MinThickness"/> but longer than <see cref="MinSize"/>:
    /// the box of that thickness around its line, counter-clockwise. False for any other polygon
    /// (a thick one is used as it is; a point leaves the solver).
    /// </summary>
    internal static bool ThinBox(ReadOnlySpan<Vector2> pts, Span<Vector2> corners)
    {
        // The line of the polygon: its two points farthest apart.
        int from = 0, to = 0;
        var longest = 0f;
        for (var i = 0; i < pts.Length; i++)
            for (var j = i + 1; j < pts.Length; j++)
            {
                var d2 = Vector2.DistanceSquared(pts[i], pts[j]);
                if (d2 > longest) { longest = d2; from = i; to = j; }
            }
        var span = MathF.Sqrt(longest);
        if (!(span >= MinSize) || !float.IsFinite(span)) return false;
        var along = (pts[to] - pts[from]) / span;
        var across = new Vector2(-along.Y, along.X);
        float low = float.MaxValue, high = float.MinValue, start = float.MaxValue, end = float.MinValue;
        foreach (var p in pts)
        {
            var rel = p - pts[from];
            var a = Vector2.Dot(rel, along);
            var n = Vector2.Dot(rel, across);
            start = MathF.Min(start, a); end = MathF.Max(end, a);
            low = MathF.Min(low, n); high = MathF.Max(high, n);
        }
        if (high - low >= MinThickness) return false;
        var middle = (low + high) * 0.5f;
        var half = MinThickness * 0.5f;
        var o = pts[from];
        corners[0] = o + along * start + across * (middle - half);
        corners[1] = o + along * end + across * (middle - half);
        corners[2] = o + along * end + across * (middle + half);
        corners[3] = o + along * start + across * (middle + half);
        return true;
    }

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
}
