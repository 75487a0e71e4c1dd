using System.Text.Json;
using System.Text.Json.Nodes;

namespace Gravelworks.Platform.Engine;

/// <summary>
/// The assets of one kind by name (sound clips, sprites, templates, machine kinds), usable from any
/// thread: the sound worker looks clips up while the first scene loads. The built-in set is
/// registered on first use while the registry's lock is held, so a lookup on another thread waits
/// for it instead of missing a built-in.
/// </summary>
public sealed class NamedAssets<T>
    where T : class
{
    private readonly Dictionary<string, T> _byName = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly Action? _builtIns;
    private bool _builtInsDone;

    /// <param name="kind">What one asset is called in messages ("sound clip").</param>
    /// <param name="builtIns">Registers the built-in set; it runs once, under the lock, and must only register.</param>
    public NamedAssets(string kind, Action? builtIns = null)
    {
        Kind = kind;
        _builtIns = builtIns;
    }

    public string Kind { get; }

    /// <summary>Adds an asset, replacing a built-in or an earlier one of the same name.</summary>
    public void Register(string name, T asset)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(asset);
        lock (_gate)
        {
            EnsureBuiltIns();
            _byName[name] = asset;
        }
    }

    public T? Find(string name)
    {
        lock (_gate)
        {
            EnsureBuiltIns();
            return _byName.GetValueOrDefault(name);
        }
    }

    /// <summary>
    /// The asset of that name, or the one <paramref name="load"/> makes for it (outside the lock, so a
    /// loader may look up others); when two threads load the same name, the first one kept wins.
    /// </summary>
    public T? FindOrLoad(string name, Func<string, T?> load)
    {
        if (Find(name) is { } known) return known;
        var loaded = load(name);
        if (loaded is null) return null;
        lock (_gate)
        {
            if (_byName.TryGetValue(name, out var raced)) return raced;
            _byName[name] = loaded;
            return loaded;
        }
    }

    /// <summary>Every name, in order.</summary>
    public IReadOnlyList<string> Names
    {
        get
        {
            lock (_gate)
            {
                EnsureBuiltIns();
                return [.. _byName.Keys.Order(StringComparer.Ordinal)];
            }
        }
    }

    /// <summary>Every asset, in name order.</summary>
    public IReadOnlyList<T> All
    {
        get
        {
            lock (_gate)
            {
                EnsureBuiltIns();
                return [.. _byName.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Value)];
            }
        }
    }

    /// <summary>Forgets every asset; the built-ins come back on next use.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _byName.Clear();
            _builtInsDone = false;
        }
    }

    /// <summary>The scene-file form of a named asset: its name as a text ("clip": "coin").</summary>
    public T? ReadSceneValue(JsonNode? node, LoadContext ctx)
    {
        if (node is null) return null;
        if (node is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            var name = v.GetValue<string>();
            var found = Find(name);
            if (found is null) ctx.Error($"there is no {Kind} named '{name}' (known: {string.Join(", ", Names)})");
            return found;
        }
        ctx.Error($"expected a {Kind} name, found {LoadContext.Describe(node)}");
        return null;
    }

    // Called with the lock held. Marked done first: the built-ins' own Register calls come back here.
    private void EnsureBuiltIns()
    {
        if (_builtInsDone) return;
        _builtInsDone = true;
        _builtIns?.Invoke();
    }
}
