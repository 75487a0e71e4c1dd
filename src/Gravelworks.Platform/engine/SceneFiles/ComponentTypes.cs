namespace Gravelworks.Platform.Engine;

/// <summary>Component types by their class name, as scene files name them.</summary>
public static class ComponentTypes
{
    private static readonly Lock Gate = new();
    private static Dictionary<string, List<Type>>? _byName;
    private static int _loads;
    private static int _builtAtLoads;

    // A map built before an assembly of components loaded would not know them (a test run that
    // starts with an engine-only scene): such a load makes the next lookup build the map again.
    // Only assemblies built on this one can hold components; the runtime's own hold thousands of
    // types, and walking them cost a first scene load over 100 ms.
    static ComponentTypes() => AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
    {
        if (MayHoldComponents(e.LoadedAssembly)) Interlocked.Increment(ref _loads);
    };

    private static readonly System.Reflection.Assembly Home = typeof(Component).Assembly;
    private static readonly string? HomeName = Home.GetName().Name;

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<System.Reflection.Assembly, bool> BuiltOnEngine = new();

    /// <summary>Whether an assembly is the engine or references it: the game's code, not the runtime's.</summary>
    internal static bool IsBuiltOnEngine(System.Reflection.Assembly asm) => BuiltOnEngine.GetOrAdd(asm, MayHoldComponents);

    private static bool MayHoldComponents(System.Reflection.Assembly asm)
    {
        if (asm == Home) return true;
        if (asm.IsDynamic) return false;
        foreach (var reference in asm.GetReferencedAssemblies())
            if (string.Equals(reference.Name, HomeName, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>
    /// Finds the component types and their scene fields on a worker, so that the first scene load
    /// finds them ready (a first load spent about 15 ms on it); returns at once.
    /// </summary>
    public static void PrepareInBackground() => _ = Task.Run(static () =>
    {
        foreach (var list in Map().Values)
            foreach (var t in list) _ = SceneFields.Of(t);
    });

    public static Type? Find(string name, out string problem)
    {
        problem = "";
        var map = Map();
        if (map.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            problem = $"component name '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); write the full name";
            return null;
        }
        problem = $"unknown component '{name}'";
        return null;
    }

    private static Dictionary<string, List<Type>> Map()
    {
        lock (Gate)
        {
            var loads = Volatile.Read(ref _loads);
            if (_byName is not null && _builtAtLoads == loads) return _byName;
            var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (!MayHoldComponents(asm)) continue;
                Type[] types;
                try { types = asm.GetTypes(); }
                catch (System.Reflection.ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
                foreach (var t in types)
                {
                    if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition) continue;
                    Add(map, t.Name, t);
                    if (t.FullName is { } full) Add(map, full, t);
                }
            }
            _byName = map;
            _builtAtLoads = loads;
            return map;
        }
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = [];
        if (!list.Contains(t)) list.Add(t);
    }
}
