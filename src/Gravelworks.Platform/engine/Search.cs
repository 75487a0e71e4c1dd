/*
 * Searches run depth-first over the loaded scenes, testing an object before its children and
 * taking roots and siblings in list order, so that order decides which match comes first.
 * Single-result lookups by name, path or type recurse by themselves and stop at the first hit,
 * while the tag and collect-all searches pass a callback to a shared walk that visits the whole
 * tree. Nothing is cached between calls, so each search pays for a fresh traversal.
 */
namespace Gravelworks.Platform.Engine;

/// <summary>Searches of the loaded scenes: active objects by name, path or tag; components by type.</summary>
internal sealed class SearchSystem
{
    public SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        // A slash switches from a search at any depth to a path anchored at a scene root: "Hook"
        // matches at any level, "Crane/Hook" only directly under a root named "Crane".
        if (nameOrPath.Contains('/', StringComparison.Ordinal)) return FindPath(nameOrPath);
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.RootList)
            {
                var found = FindActive(root, nameOrPath);
                if (found is not null) return found;
            }
        return null;
    }

    private static SceneObject? FindActive(SceneObject o, string name)
    {
        // Returning here prunes the whole subtree, so children of an inactive or dying object are
        // not examined.
        if (!o.ActiveInHierarchy || o.IsBeingDestroyed) return null;
        if (o.Name == name) return o;
        foreach (var c in o.Transform.ChildList)
        {
            var found = FindActive(c.SceneObject, name);
            if (found is not null) return found;
        }
        return null;
    }

    private static SceneObject? FindPath(string path)
    {
        // Empty segments are dropped, so "/Crane//Hook/" gives "Crane" and "Hook", and "/" gives
        // no parts and ends in null.
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.RootList)
            {
                if (root.Name != parts[0] || !root.ActiveInHierarchy || root.IsBeingDestroyed) continue;
                var t = root.Transform;
                var ok = true;
                for (var i = 1; i < parts.Length && ok; i++)
                {
                    // The first usable child with the segment's name is taken without
                    // backtracking; if a later segment fails under it, the search moves on to the
                    // next root, not to a same-named sibling.
                    Transform? next = null;
                    foreach (var c in t.ChildList)
                        if (c.SceneObject.Name == parts[i] && c.SceneObject.ActiveInHierarchy && !c.SceneObject.IsBeingDestroyed) { next = c; break; }
                    if (next is null) ok = false; else t = next;
                }
                if (ok) return t.SceneObject;
            }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        SceneObject? result = null;
        // The walk cannot be stopped early, so the null check keeps the first match and skips
        // further tag comparisons.
        Walk(o => { if (result is null && o.CompareTag(tag)) result = o; }, includeInactive: false);
        return result;
    }

    public SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        Walk(o => { if (o.CompareTag(tag)) list.Add(o); }, includeInactive: false);
        return [.. list];
    }

    public T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.RootList)
            {
                var found = FirstOfType<T>(root, includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    private static T? FirstOfType<T>(SceneObject o, bool includeInactive) where T : class
    {
        // With includeInactive, inactive objects and disabled components both count, but anything
        // being destroyed is still left out.
        if (o.IsBeingDestroyed || (!includeInactive && !o.ActiveInHierarchy)) return null;
        foreach (var c in o.ComponentList)
            if (c is T t && !c.IsBeingDestroyed && (includeInactive || c.Enabled)) return t;
        foreach (var child in o.Transform.ChildList)
        {
            var found = FirstOfType<T>(child.SceneObject, includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        Walk(o =>
        {
            foreach (var c in o.ComponentList)
                if (c is T t && !c.IsBeingDestroyed && (includeInactive || c.Enabled)) list.Add(t);
        }, includeInactive);
        return [.. list];
    }

    private static void Walk(Action<SceneObject> visit, bool includeInactive)
    {
        // Roots are copied before visiting, but child lists are enumerated live, so a callback
        // must not add, remove or reorder children in a list being walked.
        foreach (var scene in Scenes.Loaded)
            foreach (var root in scene.RootList.ToArray())
                WalkObject(root, visit, includeInactive);
    }

    private static void WalkObject(SceneObject o, Action<SceneObject> visit, bool includeInactive)
    {
        if (o.IsBeingDestroyed || (!includeInactive && !o.ActiveInHierarchy)) return;
        visit(o);
        foreach (var c in o.Transform.ChildList) WalkObject(c.SceneObject, visit, includeInactive);
    }
}
