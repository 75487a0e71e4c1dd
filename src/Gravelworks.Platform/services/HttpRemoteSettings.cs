using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Gravelworks.Platform.Store;

namespace Gravelworks.Platform.Services;

/// <summary>
/// The remote settings of the desktop: a JSON object of keys fetched over HTTP from a configured
/// address. The values in force are the last good copy, kept in the store, or before any the
/// bundled defaults. Every fetch reports completion on the main thread, also one that fails (no
/// address, no answer in time, an error status, a document that is not a JSON object): the values
/// then stay as they were. Texts are the keys' strings; numbers are also read as their decimal text.
/// </summary>
public sealed class HttpRemoteSettings : IRemoteSettings
{
    /// <summary>The store key of the last good document.</summary>
    public const string CacheKey = "RemoteSettingsCache";

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(3);

    private readonly Uri? _address;
    private readonly TimeSpan _timeout;
    private Dictionary<string, string> _values;

    /// <param name="address">Where the document is; null: no server, every fetch completes from what is held.</param>
    /// <param name="bundledDocument">The defaults shipped with the game, used until a copy has come.</param>
    /// <param name="timeout">How long a fetch waits for the whole answer.</param>
    public HttpRemoteSettings(Uri? address, string bundledDocument, TimeSpan timeout)
    {
        _address = address;
        _timeout = timeout;
        _values = [];
        var cached = KeyValueStore.GetString(CacheKey);
        if (cached.Length > 0 && TryRead(cached, "the cached remote settings", out var fromCache)) _values = fromCache;
        else if (TryRead(bundledDocument, "the bundled remote settings", out var bundled)) _values = bundled;
    }

    public event Action<bool, bool, int>? FetchCompleted;

    public string GetString(string key, string defaultValue) => _values.GetValueOrDefault(key, defaultValue);

    public int GetInt(string key, int defaultValue) =>
        _values.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : defaultValue;

    /// <summary>Starts a fetch; its completion comes later on the main thread.</summary>
    public void Fetch() => _ = FetchAsync();

    /// <summary>
    /// Fetches the document. The returned task ends when the answer is in and its completion has
    /// been queued for the main thread (which applies it at its next frame); it never fails.
    /// </summary>
    public async Task FetchAsync()
    {
        var queue = Engine.Engine.MainThread;
        if (_address is null)
        {
            queue.Post(() => Completed(null, 0, "no remote settings address is set"));
            return;
        }
        string? text = null;
        var code = 0;
        string? problem = null;
        try
        {
            using var cts = new CancellationTokenSource(_timeout);
            using var answer = await ServiceHttp.Client.GetAsync(_address, cts.Token).ConfigureAwait(false);
            code = (int)answer.StatusCode;
            if (answer.IsSuccessStatusCode) text = await answer.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
            else problem = $"the server answered {code}";
        }
        catch (OperationCanceledException) { problem = $"no answer within {_timeout.TotalMilliseconds.ToString(CultureInfo.InvariantCulture)} ms"; }
        catch (HttpRequestException ex) { problem = ex.Message; }
        queue.Post(() => Completed(text, code, problem));
    }

    private void Completed(string? text, int code, string? problem)
    {
        var updated = false;
        var changed = false;
        if (text is not null)
        {
            if (TryRead(text, "the remote settings from " + _address!.Authority, out var values))
            {
                updated = true;
                changed = !SameValues(values, _values);
                _values = values;
                try { KeyValueStore.SetString(CacheKey, text); }
                catch (StoreException ex) { Log.Info(ex.Message); }
            }
            else problem = "its answer is not a JSON object of settings";
        }
        if (problem is not null) Log.Info($"Remote settings not fetched ({problem}); the game plays on with the values it has.");
        FetchCompleted?.Invoke(updated, changed, code);
    }

    private static bool SameValues(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(kv => b.TryGetValue(kv.Key, out var v) && v == kv.Value);

    /// <summary>A JSON object's keys with their texts; strings as they are, numbers and true/false as written.</summary>
    public static bool TryRead(string text, string shown, out Dictionary<string, string> values)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        JsonNode? root;
        try { root = ContentReader.Parse(text, shown); }
        catch (SceneFormatException ex)
        {
            Log.Info($"{shown}: {string.Join("; ", ex.Errors)}");
            return false;
        }
        if (root is not JsonObject o)
        {
            Log.Info($"{shown}: not a JSON object.");
            return false;
        }
        foreach (var (key, value) in o)
        {
            if (value is not JsonValue v) continue;
            switch (v.GetValueKind())
            {
                case JsonValueKind.String: values[key] = v.GetValue<string>(); break;
                case JsonValueKind.Number: values[key] = v.ToJsonString(); break;
                case JsonValueKind.True: values[key] = "true"; break;
                case JsonValueKind.False: values[key] = "false"; break;
                default: break;
            }
        }
        return true;
    }
}
