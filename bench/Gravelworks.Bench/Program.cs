namespace Gravelworks.Bench;

/// <summary>
/// bench [name ...]: runs the named benchmarks, or all of them without a name.
/// Add a benchmark as one more line in the table.
/// </summary>
internal static class Program
{
    private static readonly (string Name, Action<TextWriter> Run)[] Benchmarks =
    [
        ("store", StoreBench.Run),
        ("engine", EngineBench.Run),
        ("physics", PhysicsBench.Run),
        ("widgets", WidgetBench.Run),
        ("window", WindowBench.Run),
        ("sandbox", SandboxBench.Run),
        ("level1", LevelBench.Run),
        ("crane", CraneLevelBench.Run),
    ];

    private static int Main(string[] args)
    {
        string[] unknown = args.Where(name => !Benchmarks.Any(b => b.Name == name)).ToArray();
        if (unknown.Length > 0)
        {
            Console.Error.WriteLine(
                $"Unknown benchmark: {string.Join(", ", unknown)}. Known: {string.Join(", ", Benchmarks.Select(b => b.Name))}.");
            return 2;
        }

        foreach ((string name, Action<TextWriter> run) in Benchmarks)
        {
            if (args.Length == 0 || args.Contains(name))
            {
                run(Console.Out);
            }
        }

        return 0;
    }
}
