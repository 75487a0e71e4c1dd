using System.Text.Json;

namespace Gravelworks.Platform.Services;

/// <summary>One custom analytics event: its name and named text parameters, in order.</summary>
public sealed record AnalyticsEvent(string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters)
{
    public string? this[string parameter]
    {
        get
        {
            foreach (var p in Parameters)
                if (p.Key == parameter) return p.Value;
            return null;
        }
    }
}

/// <summary>The analytics service: custom events with named parameters. Failures never reach the game.</summary>
public interface IAnalytics
{
    void LogEvent(string name, params KeyValuePair<string, string>[] parameters);
}

/// <summary>The service of this run (events kept in memory until the program installs the file one).</summary>
public static class Analytics
{
    public static IAnalytics Current { get; set; } = new MemoryAnalytics();

    public static void LogEvent(string name, params KeyValuePair<string, string>[] parameters) =>
        Current.LogEvent(name, parameters);
}

/// <summary>Keeps events in memory (tests); <see cref="Fail"/> makes every later event fail inside the service.</summary>
public sealed class MemoryAnalytics : IAnalytics
{
    private readonly List<AnalyticsEvent> _events = [];

    public IReadOnlyList<AnalyticsEvent> Events => _events;

    public bool Fail { get; set; }

    public void LogEvent(string name, params KeyValuePair<string, string>[] parameters)
    {
        if (Fail) return; // a failing service drops the event; the game never hears of it
        _events.Add(new AnalyticsEvent(name, [.. parameters]));
    }
}

/// <summary>Appends each event as one JSON line ({"event": ..., "time": ..., parameters}) to a file.</summary>
public sealed class JsonLinesAnalytics(string path) : IAnalytics
{
    private bool _reported;

    public string Path { get; } = path;

    public void LogEvent(string name, params KeyValuePair<string, string>[] parameters)
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("event", name);
                w.WriteString("time", Clock.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                foreach (var (k, v) in parameters) w.WriteString(k, v);
                w.WriteEndObject();
            }
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            buffer.WriteByte((byte)'\n');
            using var file = PlainFile.OpenForWriting(Path, append: true);
            file.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (_reported) return;
            _reported = true;
            Log.Info($"Analytics events are not written ({ex.Message}).");
        }
    }
}
