namespace Gravelworks.Platform.Engine;

/// <summary>
/// A named, tagged object of a scene: a transform, a list of components and child objects.
/// Hidden objects (inactive themselves or under an inactive parent) get no frame calls and are not
/// found by searches.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private string _name;

    /// <summary>Creates an empty, active object as a root of the active scene (or of the scene being built).</summary>
    public SceneObject(string name = "Scene Object")
    {
        _name = name;
        Transform = new Transform(this);
        Engine.ObjectCreated(this);
    }

    // A detached object: not in any scene yet; the scene loader builds trees of these.
    internal SceneObject(string name, bool detached)
    {
        _name = name;
        Transform = new Transform(this);
        if (!detached) Engine.ObjectCreated(this);
    }

    public string Name { get => _name; set => _name = value ?? ""; }
    public string Tag { get; set; } = Untagged;

    /// <summary>Collision layer index (0..31) used by physics masks.</summary>
    public int Layer
    {
        get => _layer;
        set { _layer = value; LayerVersion++; }
    }

    private int _layer;

    /// <summary>Bumped when any object's layer is written (the physics sync skips its layer checks otherwise).</summary>
    internal static int LayerVersion { get; private set; }

    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }
    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;
    internal List<Component> ComponentList => _components;
    internal bool Detached => Scene is null;

    /// <summary>Creation order, for deterministic iteration.</summary>
    internal long Serial { get; set; }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>The slash-separated path from the scene root ("Crane/Arm/Hook").</summary>
    public string Path
    {
        get
        {
            if (Transform.Parent is null) return _name;
            return Transform.Parent.SceneObject.Path + "/" + _name;
        }
    }

    public override string ToString() => Path;

    /// <summary>Shows or hides the object; hiding calls OnDisable and stops routines, showing calls OnEnable.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || _dead) return;
        var was = _activeInHierarchy;
        _activeSelf = active;
        HierarchyActivityChanged(was);
    }

    internal void HierarchyActivityChanged(bool wasActiveInHierarchy)
    {
        var now = ComputeActiveInHierarchy();
        if (now == wasActiveInHierarchy && now == _activeInHierarchy) return;
        if (Detached) { RefreshActivity(); return; }
        if (now) Engine.Lifecycle.Activate(this);
        else Engine.Lifecycle.Deactivate(this);
    }

    internal bool ComputeActiveInHierarchy()
    {
        if (!_activeSelf) return false;
        var p = Transform.Parent;
        return p is null || p.SceneObject._activeInHierarchy;
    }

    internal void SetActiveInHierarchyFlag(bool value) => _activeInHierarchy = value;

    internal void SetActiveSelfDuringBuild(bool value) => _activeSelf = value;

    internal void RefreshActivity()
    {
        Engine.HierarchyChanged();
        _activeInHierarchy = ComputeActiveInHierarchy();
        foreach (var c in Transform.ChildList) c.SceneObject.RefreshActivity();
    }

    internal void MoveToScene(Scene? scene)
    {
        if (Scene == scene) return;
        Scene = scene;
        foreach (var c in Transform.ChildList) c.SceneObject.MoveToScene(scene);
    }

    // ---- components -------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"'{type.Name}' is not a component type.", nameof(type));
        var c = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Cannot create '{type.Name}'."));
        return AttachComponent(c);
    }

    internal Component AttachComponent(Component c)
    {
        if (_dead) throw new InvalidOperationException($"Cannot add '{c.GetType().Name}' to the destroyed object '{_name}'.");
        c.SceneObject = this;
        _components.Add(c);
        Engine.HierarchyChanged();
        if (!Detached) Engine.Lifecycle.ComponentAdded(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsBeingDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsBeingDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? component) where T : class
    {
        component = GetComponent<T>();
        return component is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsBeingDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return [.. list];
    }

    /// <summary>This object's component of type T, else the nearest parent's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>This object's component of type T, else the first one in its children, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !Detached) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && !Detached) return;
        GetComponents(results);
        foreach (var child in Transform.ChildList)
            child.SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return [.. list];
    }

    // ---- searches ---------------------------------------------------------------------------

    /// <summary>
    /// The first active object with this name in the loaded scenes, or, for a path ("Crane/Arm"),
    /// the active object at that path from a scene root. Null when none.
    /// </summary>
    public static SceneObject? Find(string nameOrPath) => Engine.Search.Find(nameOrPath);

    /// <summary>The first active object carrying the tag.</summary>
    public static SceneObject? FindWithTag(string tag) => Engine.Search.FindWithTag(tag);

    public static SceneObject[] FindAllWithTag(string tag) => Engine.Search.FindAllWithTag(tag);

    /// <summary>The first component of type T on an active object of the loaded scenes.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        Engine.Search.FindObjectOfType<T>(includeInactive);

    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        Engine.Search.FindObjectsOfType<T>(includeInactive);

    /// <summary>Keeps a root object (and its subtree) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj) => Scenes.MoveToSurvivors(obj);

    /// <summary>A copy of a live object or template copy, with references inside it pointing into the copy.</summary>
    public static SceneObject Instantiate(SceneObject original, Vector2 position, float rotation = 0f, Transform? parent = null) =>
        Templates.Copy(original, position, rotation, parent, keepPose: false);

    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        Templates.Copy(original, default, 0f, parent, keepPose: true);

    internal void MarkDestroyPendingDeep()
    {
        _destroyPending = true;
        foreach (var c in _components) c.MarkDestroyPending();
        foreach (var child in Transform.ChildList) child.SceneObject.MarkDestroyPendingDeep();
    }

    internal override void DestroyNow() => Engine.Lifecycle.DestroyObject(this);

    internal void MarkDead() => _dead = true;
}
