namespace Gravelworks.Bench;

internal static class Program
{
    private static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "physics")
        {
            PhysicsBench.Run(Console.Out);
            return 0;
        }
        Console.Error.WriteLine("usage: bench physics");
        return 1;
    }
}
