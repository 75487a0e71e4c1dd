namespace Gravelworks.Platform.Engine;

/// <summary>Development log lines: plain texts, no levels. Sinks are added by the host (file, console).</summary>
public static class Log
{
    private static readonly List<Action<string>> Sinks = [];
    private static readonly Queue<string> Recent = new();
    private static readonly Lock Gate = new();
    private const int RecentCapacity = 200;

    public static void Info(string line)
    {
        Action<string>[] sinks;
        lock (Gate)
        {
            Recent.Enqueue(line);
            while (Recent.Count > RecentCapacity) Recent.Dequeue();
            sinks = [.. Sinks];
        }
        foreach (var s in sinks)
        {
            try { s(line); }
            catch (IOException) { }
        }
    }

    public static void AddSink(Action<string> sink) { lock (Gate) Sinks.Add(sink); }

    public static void RemoveSink(Action<string> sink) { lock (Gate) Sinks.Remove(sink); }

    /// <summary>The last lines logged, oldest first (for tests and the error screen).</summary>
    public static string[] RecentLines() { lock (Gate) return [.. Recent]; }

    public static void ClearRecent() { lock (Gate) Recent.Clear(); }
}
