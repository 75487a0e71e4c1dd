namespace Gravelworks.Platform.Store;

/// <summary>
/// The persistent key-value store of ints and strings: the save text, settings and counters.
/// A key holds either an int or a string; reading it as the other kind gives the default.
/// Used from the main thread only.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    bool HasKey(string key);

    /// <summary>The int under <paramref name="key"/>; the default when absent or holding a string.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The string under <paramref name="key"/>; the default when absent or holding an int.</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores the value; once this returns the value is kept even if the game is killed.</summary>
    void SetInt(string key, int value);

    /// <summary>Stores the value; once this returns the value is kept even if the game is killed.</summary>
    void SetString(string key, string value);

    /// <summary>Removes the key; nothing happens when it is absent.</summary>
    void DeleteKey(string key);

    /// <summary>Every entry in ordinal key order, values as text (ints in invariant decimal).</summary>
    IReadOnlyList<KeyValuePair<string, string>> Entries();

    /// <summary>
    /// Does the store's occasional housekeeping (folding a file store's log into its file) now,
    /// at a moment where a pause is not seen: the engine calls it at each scene load.
    /// </summary>
    void Checkpoint()
    {
    }

    /// <summary>The store's file path, or "memory".</summary>
    string Location { get; }
}
