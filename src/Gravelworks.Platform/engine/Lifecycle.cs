/*
 * Drives components through their callbacks from Awake to OnDestroy and keeps the lists that the
 * engine walks for FixedUpdate, Update and LateUpdate. Attached trees, added components and
 * enabled or activated ones all meet in CreationStep, which leads on to DeliverEnable; inside a
 * batch they are only queued until it ends. A component enabled for the first time waits for
 * FlushStarts to run its Start before it joins the step lists, which is why Engine.Tick flushes
 * before each kind of step. Disabling and destroying both go through DeliverDisable. Progress is
 * kept in flags on the component itself, so a repeated request does not repeat a callback.
 */
namespace Gravelworks.Platform.Engine;

/// <summary>
/// Creation, activation, the per-step lists and destruction of components. See the summary of
/// <see cref="Component"/> for the order it keeps.
/// </summary>
internal sealed class LifecycleSystem
{
    /// <summary>
    /// Pairs a component with its registration version at the time it was listed. An entry made at
    /// version 0 goes stale when Unregister raises the version to 1; enabling again appends a new
    /// entry with version 1, so the component moves to the end of the list and still runs once per
    /// step.
    /// </summary>
    private readonly struct Entry(Component c, int version)
    {
        public readonly Component C = c;
        public readonly int Version = version;
    }

    private readonly List<Entry> _fixed = [];
    private readonly List<Entry> _update = [];
    private readonly List<Entry> _late = [];
    private bool _fixedDirty, _updateDirty, _lateDirty;

    private readonly List<Component> _pendingStart = [];
    private readonly List<Component> _batch = [];
    private readonly List<Component> _scratch = [];
    private int _batchDepth;

    // ---- construction batches (scene loads, template copies) ----------------------------------

    public void BeginBatch() => _batchDepth++;

    /// <summary>
    /// Only the end that brings the depth back to zero goes on to the creation steps: with one
    /// batch inside another the depth runs 1, 2, 1, 0, and the inner end returns at once.
    /// </summary>
    public void EndBatch()
    {
        if (--_batchDepth > 0) return;
        // Creation steps may add components (and open new batches): take the list as it stands.
        var start = 0;
        while (start < _batch.Count)
        {
            var end = _batch.Count;
            for (var i = start; i < end; i++) CreationStep(_batch[i]);
            start = end;
        }
        _batch.Clear();
    }

    /// <summary>Joins a detached, fully built tree to its scene and runs (or defers) its creation steps.</summary>
    public void AttachTree(SceneObject root, Scene scene, Transform? parent)
    {
        BeginBatch();
        try
        {
            AssignScene(root, scene);
            if (parent is not null)
            {
                parent.ChildList.Add(root.Transform);
                root.Transform.SetParentDuringAttach(parent);
            }
            else
            {
                scene.RootList.Add(root);
            }
            // Must follow the linking above and precede the end of the batch, because CreationStep
            // skips components whose object is not active in the hierarchy.
            root.RefreshActivity();
            Collect(root);
        }
        finally { EndBatch(); }
    }

    /// <summary>
    /// Numbers a parent before its children, depth first: a root given 5 has a first child 6, that
    /// child's own child 7 and a second child 8.
    /// </summary>
    private static void AssignScene(SceneObject o, Scene scene)
    {
        o.Scene = scene;
        o.Serial = Engine.NextSerial();
        foreach (var c in o.Transform.ChildList) AssignScene(c.SceneObject, scene);
    }

    /// <summary>
    /// Takes inactive objects too, since activity can still change before the batch ends;
    /// CreationStep decides then.
    /// </summary>
    private void Collect(SceneObject o)
    {
        foreach (var c in o.ComponentList) _batch.Add(c);
        foreach (var child in o.Transform.ChildList) Collect(child.SceneObject);
    }

    public void ComponentAdded(Component c)
    {
        if (_batchDepth > 0) { _batch.Add(c); return; }
        CreationStep(c);
    }

    /// <summary>
    /// An inactive object's component returns here untouched and gets its Awake when the object is
    /// activated later. Enabled is not tested before Awake, so a disabled component on an active
    /// object is awoken and only its OnEnable waits.
    /// </summary>
    private void CreationStep(Component c)
    {
        var obj = c.SceneObject;
        if (c.IsBeingDestroyed || obj.IsBeingDestroyed || !obj.ActiveInHierarchy) return;
        if (!c._awoken)
        {
            // Set before the call, so that a creation step reached again from inside Awake does
            // not run Awake twice.
            c._awoken = true;
            if (Has(c, ComponentSteps.Awake)) Call(c, ComponentSteps.Awake);
        }
        DeliverEnable(c);
    }

    private void DeliverEnable(Component c)
    {
        // Tested again although CreationStep has just looked, because Awake may have disabled,
        // deactivated or destroyed the component.
        if (!c.Enabled || c._enableDelivered || c.IsBeingDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        c._enableDelivered = true;
        if (Has(c, ComponentSteps.OnEnable)) Call(c, ComponentSteps.OnEnable);
        if (!c._enableDelivered) return; // OnEnable turned it off again
        if (!c._started)
        {
            // The queued flag keeps a component that is disabled and enabled again before its
            // Start from being listed twice.
            if (!c._startQueued) { c._startQueued = true; _pendingStart.Add(c); }
        }
        else Register(c);
    }

    private void DeliverDisable(Component c)
    {
        // Pairs the callbacks: OnDisable runs only after a delivered enable, and once for it.
        if (!c._enableDelivered) return;
        c._enableDelivered = false;
        Unregister(c);
        if (Has(c, ComponentSteps.OnDisable)) Call(c, ComponentSteps.OnDisable);
    }

    // ---- activation -------------------------------------------------------------------------

    public void Activate(SceneObject obj)
    {
        obj.RefreshActivity();
        if (_batchDepth > 0) { Collect(obj); return; }
        var list = RentScratch();
        CollectActive(obj, list);
        foreach (var c in list) CreationStep(c);
        list.Clear();
    }

    /// <summary>
    /// Activity is refreshed and the routines are stopped before the callbacks, so OnDisable
    /// already sees an inactive object and CreationStep would refuse to enable anything on it.
    /// </summary>
    public void Deactivate(SceneObject obj)
    {
        var list = RentScratch();
        CollectDelivered(obj, list);
        obj.RefreshActivity();
        StopRoutinesDeep(obj);
        foreach (var c in list) DeliverDisable(c);
        list.Clear();
    }

    /// <summary>
    /// Reuses one list to spare an allocation. A callback that activates or destroys something
    /// while the outer walk still holds items finds the list non-empty and gets a new one, so the
    /// outer walk is not disturbed.
    /// </summary>
    private List<Component> RentScratch() => _scratch.Count == 0 ? _scratch : [];

    private static void CollectActive(SceneObject o, List<Component> list)
    {
        if (!o.ActiveInHierarchy) return;
        list.AddRange(o.ComponentList);
        foreach (var child in o.Transform.ChildList) CollectActive(child.SceneObject, list);
    }

    private static void CollectDelivered(SceneObject o, List<Component> list)
    {
        foreach (var c in o.ComponentList) if (c._enableDelivered) list.Add(c);
        foreach (var child in o.Transform.ChildList) CollectDelivered(child.SceneObject, list);
    }

    private static void StopRoutinesDeep(SceneObject o)
    {
        Engine.Routines.StopAllOn(o);
        foreach (var child in o.Transform.ChildList) StopRoutinesDeep(child.SceneObject);
    }

    public void EnableComponent(Component c)
    {
        if (_batchDepth > 0) { _batch.Add(c); return; }
        CreationStep(c);
    }

    /// <summary>
    /// Leaves the component's routines alone, unlike deactivation and destruction, which stop them.
    /// </summary>
    public void DisableComponent(Component c) => DeliverDisable(c);

    // ---- step lists -------------------------------------------------------------------------

    private static bool Has(Component c, ComponentSteps s) => ComponentTypeInfo.Of(c.GetType()).Has(s);

    private void Register(Component c)
    {
        if (c._registered) return;
        c._registered = true;
        var info = ComponentTypeInfo.Of(c.GetType());
        var v = c._registrationVersion;
        if (info.Has(ComponentSteps.FixedUpdate)) _fixed.Add(new Entry(c, v));
        if (info.Has(ComponentSteps.Update)) _update.Add(new Entry(c, v));
        if (info.Has(ComponentSteps.LateUpdate)) _late.Add(new Entry(c, v));
    }

    /// <summary>
    /// Removes nothing from the lists, since a step may be walking them by index; it makes the
    /// entries stale and marks the affected lists for the sweep at the end of Run.
    /// </summary>
    private void Unregister(Component c)
    {
        if (!c._registered) return;
        c._registered = false;
        c._registrationVersion++;
        var info = ComponentTypeInfo.Of(c.GetType());
        _fixedDirty |= info.Has(ComponentSteps.FixedUpdate);
        _updateDirty |= info.Has(ComponentSteps.Update);
        _lateDirty |= info.Has(ComponentSteps.LateUpdate);
    }

    public void FlushStarts()
    {
        // Only the starts queued so far are handled. If there are 3 and one of them queues
        // another, the list grows to 4, the first 3 are removed and the fourth waits for the next
        // flush.
        var n = _pendingStart.Count;
        if (n == 0) return;
        for (var i = 0; i < n; i++)
        {
            var c = _pendingStart[i];
            c._startQueued = false;
            // A component disabled before its turn drops out without being marked started, so its
            // next enable queues it again.
            if (c.IsBeingDestroyed || !c._enableDelivered) continue;
            if (!c._started)
            {
                c._started = true;
                if (Has(c, ComponentSteps.Start)) Call(c, ComponentSteps.Start);
            }
            // Start may have disabled or destroyed its own component. If it was disabled and
            // enabled again, it is already registered and Register does nothing.
            if (c._enableDelivered && !c.IsBeingDestroyed) Register(c);
        }
        _pendingStart.RemoveRange(0, n);
    }

    public void RunFixedUpdate() => Run(_fixed, ref _fixedDirty, ComponentSteps.FixedUpdate);
    public void RunUpdate() => Run(_update, ref _updateDirty, ComponentSteps.Update);
    public void RunLateUpdate() => Run(_late, ref _lateDirty, ComponentSteps.LateUpdate);

    private static void Run(List<Entry> list, ref bool dirty, ComponentSteps step)
    {
        var n = list.Count; // components registered during the step join after it
        for (var i = 0; i < n; i++)
        {
            var e = list[i];
            var c = e.C;
            if (e.Version != c._registrationVersion) { dirty = true; continue; }
            // A queued destruction does not change the version until it is carried out, so the
            // entry is still current and has to be skipped here.
            if (c.IsBeingDestroyed) continue;
            Call(c, step);
        }
        if (dirty)
        {
            list.RemoveAll(static e => e.Version != e.C._registrationVersion);
            dirty = false;
        }
    }

    /// <summary>
    /// The previous current component is restored afterwards because calls nest, as when an Awake
    /// adds a component. An EngineException passes through unwrapped, so a nested failure keeps the
    /// name of the component that raised it.
    /// </summary>
    private static void Call(Component c, ComponentSteps step)
    {
        var previous = Engine.Current;
        Engine.Current = c;
        try
        {
            switch (step)
            {
                case ComponentSteps.Awake: c.CallAwake(); break;
                case ComponentSteps.OnEnable: c.CallOnEnable(); break;
                case ComponentSteps.Start: c.CallStart(); break;
                case ComponentSteps.FixedUpdate: c.CallFixedUpdate(); break;
                case ComponentSteps.Update: c.CallUpdate(); break;
                case ComponentSteps.LateUpdate: c.CallLateUpdate(); break;
                case ComponentSteps.OnDisable: c.CallOnDisable(); break;
                case ComponentSteps.OnDestroy: c.CallOnDestroy(); break;
            }
        }
        catch (Exception ex) when (ex is not EngineException)
        {
            Engine.Fail(c, step.ToString(), ex);
        }
        finally
        {
            Engine.Current = previous;
        }
    }

    // ---- destruction ------------------------------------------------------------------------

    public void DestroyObject(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        // A destruction asked for earlier already counted as a change when it was asked for.
        if (!obj.IsBeingDestroyed) Engine.HierarchyChanged();
        // Marked before any callback runs, so that an OnDisable or OnDestroy cannot bring a
        // component of the tree back through CreationStep.
        obj.MarkDestroyPendingDeep();
        var delivered = RentScratch();
        CollectDelivered(obj, delivered);
        foreach (var c in delivered) DeliverDisable(c);
        delivered.Clear();
        StopRoutinesDeep(obj);
        CallDestroyDeep(obj);
        obj.Transform.DetachFromParent();
        // Comes last, so IsAlive stays true for the tree while its OnDisable and OnDestroy run.
        MarkDeadDeep(obj);
    }

    /// <summary>
    /// Calls the object's own components before those of its children, and leaves out the ones
    /// whose Awake never ran.
    /// </summary>
    private static void CallDestroyDeep(SceneObject o)
    {
        // Copy: OnDestroy may add components elsewhere but must not disturb this walk.
        var comps = o.ComponentList.ToArray();
        foreach (var c in comps)
            if (c._awoken && c.IsAlive && Has(c, ComponentSteps.OnDestroy)) Call(c, ComponentSteps.OnDestroy);
        foreach (var child in o.Transform.ChildList.ToArray()) CallDestroyDeep(child.SceneObject);
    }

    /// <summary>
    /// Marks a tree that never joined a scene (a file refused or only checked) as destroyed, with
    /// no calls: whatever its constructors recorded (a manager's instance) counts as absent.
    /// </summary>
    internal static void Discard(SceneObject root)
    {
        Engine.HierarchyChanged();
        MarkDeadDeep(root);
    }

    private static void MarkDeadDeep(SceneObject o)
    {
        foreach (var c in o.ComponentList) c.MarkDead();
        o.MarkDead();
        foreach (var child in o.Transform.ChildList) MarkDeadDeep(child.SceneObject);
    }

    /// <summary>
    /// The component stays in its object's list until OnDestroy has returned, and only its own
    /// routines are stopped, not those of its neighbours on the object.
    /// </summary>
    public void DestroyComponent(Component c)
    {
        if (!c.IsAlive) return;
        if (!c.IsBeingDestroyed) Engine.HierarchyChanged();
        c.MarkDestroyPending();
        DeliverDisable(c);
        Engine.Routines.StopAll(c);
        if (c._awoken && Has(c, ComponentSteps.OnDestroy)) Call(c, ComponentSteps.OnDestroy);
        c.SceneObject.ComponentList.Remove(c);
        c.MarkDead();
    }

    /// <summary>
    /// Drops the bookkeeping without calling OnDisable or OnDestroy, and leaves the flags on the
    /// components as they were; Engine.Reset then puts a new instance in place.
    /// </summary>
    public void Clear()
    {
        _fixed.Clear(); _update.Clear(); _late.Clear();
        _pendingStart.Clear(); _batch.Clear();
        _batchDepth = 0;
    }
}
