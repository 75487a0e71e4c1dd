namespace Gravelworks.Platform.Engine;

/// <summary>
/// Where a scene object is: local position, rotation (degrees, counter-clockwise) and scale relative
/// to its parent, the world pose derived from them, and the parent/children tree with sibling order.
/// World values are computed lazily and cached; a write invalidates this transform and its subtree.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = [];
    private Vector2 _localPosition;
    private float _localRotation;
    private Vector2 _localScale = Vector2.One;
    private bool _worldDirty = true;
    // World matrix: x' = _a*x + _c*y + _tx ; y' = _b*x + _d*y + _ty
    private float _a = 1, _b, _c, _d = 1, _tx, _ty;
    private float _worldRotation;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    internal List<Transform> ChildList => _children;

    /// <summary>Bumped whenever the world pose of this transform may have changed (own or ancestor write).</summary>
    public int WorldVersion { get; private set; }

    /// <summary>Bumped on writes to this transform's own local values and on re-parenting.</summary>
    public int LocalVersion { get; private set; }

    /// <summary>Bumped when any transform anywhere moves: the physics sync skips its walk over bodies while it stands still.</summary>
    internal static int ChangeCount { get; private set; }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public int SiblingIndex
    {
        get
        {
            if (Parent is not null) return Parent._children.IndexOf(this);
            return SceneObject.Scene?.RootList.IndexOf(SceneObject) ?? 0;
        }
        set => SetSiblingIndex(value);
    }

    public Vector2 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; LocalChanged(); }
    }

    /// <summary>Local rotation in degrees.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; LocalChanged(); }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set { _localScale = value; LocalChanged(); }
    }

    public Vector2 Position
    {
        get { EnsureWorld(); return new Vector2(_tx, _ty); }
        set
        {
            _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
            LocalChanged();
        }
    }

    /// <summary>World rotation in degrees.</summary>
    public float Rotation
    {
        get { EnsureWorld(); return _worldRotation; }
        set
        {
            _localRotation = Parent is null ? value : value - Parent.Rotation;
            LocalChanged();
        }
    }

    /// <summary>The world scale along the object's own axes (negative x when mirrored).</summary>
    public Vector2 LossyScale
    {
        get
        {
            EnsureWorld();
            var sx = MathF.Sqrt(_a * _a + _b * _b);
            var sy = MathF.Sqrt(_c * _c + _d * _d);
            if (_a * _d - _b * _c < 0) sx = -sx;
            return new Vector2(sx, sy);
        }
    }

    /// <summary>Sets world position and rotation in one write.</summary>
    public void SetPositionAndRotation(Vector2 position, float rotation)
    {
        if (Parent is null)
        {
            _localPosition = position;
            _localRotation = rotation;
        }
        else
        {
            _localPosition = Parent.InverseTransformPoint(position);
            _localRotation = rotation - Parent.Rotation;
        }
        LocalChanged();
    }

    public Vector2 Right
    {
        get { EnsureWorld(); var r = _worldRotation * (MathF.PI / 180f); return new Vector2(MathF.Cos(r), MathF.Sin(r)); }
    }

    public Vector2 Up
    {
        get { EnsureWorld(); var r = _worldRotation * (MathF.PI / 180f); return new Vector2(-MathF.Sin(r), MathF.Cos(r)); }
    }

    public Vector2 TransformPoint(Vector2 local)
    {
        EnsureWorld();
        return new Vector2(_a * local.X + _c * local.Y + _tx, _b * local.X + _d * local.Y + _ty);
    }

    public Vector2 TransformVector(Vector2 local)
    {
        EnsureWorld();
        return new Vector2(_a * local.X + _c * local.Y, _b * local.X + _d * local.Y);
    }

    public Vector2 InverseTransformPoint(Vector2 world)
    {
        EnsureWorld();
        var det = _a * _d - _b * _c;
        if (det == 0f) return Vector2.Zero;
        var x = world.X - _tx;
        var y = world.Y - _ty;
        return new Vector2((_d * x - _c * y) / det, (-_b * x + _a * y) / det);
    }

    public Vector2 InverseTransformVector(Vector2 world)
    {
        EnsureWorld();
        var det = _a * _d - _b * _c;
        if (det == 0f) return Vector2.Zero;
        return new Vector2((_d * world.X - _c * world.Y) / det, (-_b * world.X + _a * world.Y) / det);
    }

    public void Translate(Vector2 delta) => LocalPosition = _localPosition + delta;

    /// <summary>Finds a descendant by a slash-separated path of names ("Arm/Hook"), active or not.</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var c in current._children)
            {
                if (!c.SceneObject.IsBeingDestroyed && c.SceneObject.Name == part) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Re-parents this transform (null: a root of its scene); by default it keeps its world pose.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.IsChildOf(this))
            throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant '{parent.SceneObject.Name}'.");
        var pos = Position;
        var rot = Rotation;
        var scale = LossyScale;
        var wasActive = SceneObject.ActiveInHierarchy;

        DetachFromParent();
        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            SceneObject.MoveToScene(parent.SceneObject.Scene);
        }
        else
        {
            SceneObject.Scene?.RootList.Add(SceneObject);
        }

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = pos; _localRotation = rot; _localScale = scale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(pos);
                _localRotation = rot - parent.Rotation;
                var ps = parent.LossyScale;
                _localScale = new Vector2(ps.X == 0 ? 0 : scale.X / ps.X, ps.Y == 0 ? 0 : scale.Y / ps.Y);
            }
        }
        LocalChanged();
        SceneObject.HierarchyActivityChanged(wasActive);
    }

    public void SetSiblingIndex(int index)
    {
        var list = Parent is not null ? Parent._children : null;
        if (list is null)
        {
            var roots = SceneObject.Scene?.RootList;
            if (roots is null) return;
            roots.Remove(SceneObject);
            roots.Insert(Math.Clamp(index, 0, roots.Count), SceneObject);
            Engine.HierarchyChanged();
            return;
        }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Engine.HierarchyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    internal void DetachFromParent()
    {
        // An object on its way out is already left out of what is shown.
        if (!SceneObject.IsBeingDestroyed) Engine.HierarchyChanged();
        if (Parent is not null) Parent._children.Remove(this);
        else SceneObject.Scene?.RootList.Remove(SceneObject);
        Parent = null;
    }

    // Used by the loader: the tree is built before the object joins a scene.
    internal void AttachChildDuringBuild(Transform child)
    {
        child.Parent = this;
        _children.Add(child);
        Engine.HierarchyChanged();
        child.Invalidate();
    }

    internal void SetParentDuringAttach(Transform parent)
    {
        Engine.HierarchyChanged();
        Parent = parent;
        Invalidate();
    }

    internal void SetLocalDuringBuild(Vector2 position, float rotation, Vector2 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        LocalChanged();
    }

    private void LocalChanged()
    {
        LocalVersion++;
        Invalidate();
    }

    private void Invalidate()
    {
        // Versions are bumped through the whole subtree so that the physics layer can compare any
        // collider's transform against the pose it last synced.
        WorldVersion++;
        ChangeCount++;
        _worldDirty = true;
        foreach (var c in _children) c.Invalidate();
    }

    private void EnsureWorld()
    {
        if (!_worldDirty) return;
        var r = _localRotation * (MathF.PI / 180f);
        var cos = MathF.Cos(r);
        var sin = MathF.Sin(r);
        float la = cos * _localScale.X, lb = sin * _localScale.X, lc = -sin * _localScale.Y, ld = cos * _localScale.Y;
        if (Parent is null)
        {
            _a = la; _b = lb; _c = lc; _d = ld;
            _tx = _localPosition.X; _ty = _localPosition.Y;
            _worldRotation = _localRotation;
        }
        else
        {
            var p = Parent;
            p.EnsureWorld();
            _a = p._a * la + p._c * lb;
            _b = p._b * la + p._d * lb;
            _c = p._a * lc + p._c * ld;
            _d = p._b * lc + p._d * ld;
            _tx = p._a * _localPosition.X + p._c * _localPosition.Y + p._tx;
            _ty = p._b * _localPosition.X + p._d * _localPosition.Y + p._ty;
            var mirrored = p._a * p._d - p._b * p._c < 0;
            _worldRotation = mirrored ? p._worldRotation - _localRotation : p._worldRotation + _localRotation;
        }
        _worldDirty = false;
    }
}
