/*
 * Holds the entries in a StoreEntries and puts the same key, text and disposal checks in front of
 * it as the SQLite store does, so callers meet the same refusals without a file.
 */
namespace Gravelworks.Platform.Store;

/// <summary>A store that lives only as long as the process: for tests and headless runs without a data folder.</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    private readonly StoreEntries _entries = new();
    private bool _disposed;

    public string Location => "memory";

    public bool HasKey(string key)
    {
        Check(key);
        return _entries.HasKey(key);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        Check(key);
        return _entries.GetInt(key, defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        Check(key);
        return _entries.GetString(key, defaultValue);
    }

    public void SetInt(string key, int value)
    {
        Check(key);
        _entries.SetInt(key, value);
    }

    public void SetString(string key, string value)
    {
        Check(key);
        // Checked before the entries change, so a refused text leaves the key's old value in
        // place.
        StoreEntries.CheckText(value, nameof(value));
        _entries.SetString(key, value);
    }

    public void DeleteKey(string key)
    {
        Check(key);
        _entries.DeleteKey(key);
    }

    public IReadOnlyList<KeyValuePair<string, string>> Entries()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        return _entries.Entries();
    }

    /// <summary>
    /// Only raises the flag, so repeating it is harmless; Location still answers afterwards.
    /// </summary>
    public void Dispose() => _disposed = true;

    /// <summary>
    /// Disposal is tested first, so a disposed store throws ObjectDisposedException even for a bad
    /// key.
    /// </summary>
    private void Check(string key)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        StoreEntries.CheckText(key, nameof(key));
    }
}
