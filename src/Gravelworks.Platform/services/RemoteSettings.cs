using System.Globalization;

namespace Gravelworks.Platform.Services;

/// <summary>
/// The remote settings service: keys of texts and whole numbers, and a completion event raised on
/// the main thread after every fetch (also a failed one, whose values then come from the cache).
/// The arguments are: updated from the server, settings changed, the server's response code.
/// </summary>
public interface IRemoteSettings
{
    event Action<bool, bool, int>? FetchCompleted;

    string GetString(string key, string defaultValue);

    int GetInt(string key, int defaultValue);
}

/// <summary>The service of this run. Until a fetching one is installed, nothing ever completes.</summary>
public static class RemoteSettings
{
    public static IRemoteSettings Current { get; set; } = new MemoryRemoteSettings();
}

/// <summary>Values held in memory; <see cref="Complete"/> reports a fetch (tests, bundled defaults).</summary>
public sealed class MemoryRemoteSettings : IRemoteSettings
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);

    public event Action<bool, bool, int>? FetchCompleted;

    public void Set(string key, string value) => _values[key] = value;

    public void Remove(string key) => _values.Remove(key);

    public string GetString(string key, string defaultValue) => _values.GetValueOrDefault(key, defaultValue);

    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : defaultValue;

    /// <summary>Reports a finished fetch to every listener.</summary>
    public void Complete(bool updated = true, bool changed = true, int responseCode = 200) =>
        FetchCompleted?.Invoke(updated, changed, responseCode);
}
