using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Gravelworks.Platform.Physics;

// Point queries: which colliders hold a world point (a pointer press), after bringing the solver up to date.
internal sealed partial class PhysicsWorld
{
    private readonly QueryReportFixtureDelegate _pointQuery;
    private Vector2 _queryPoint;
    private Collider2D? _queryHit;
    private List<Collider2D>? _queryAll;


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
}
