using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using Transform = Gravelworks.Platform.Engine.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Gravelworks.Platform.Physics;

// Collider and shape sync: which body each collider belongs to, its solver shape built from the
// outline in the body's frame, reshaped when its object moves or scales under the body, its values and layers.
internal sealed partial class PhysicsWorld
{
    private readonly List<Vector2> _outline = new(16);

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
}
