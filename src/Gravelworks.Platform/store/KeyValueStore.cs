namespace Gravelworks.Platform.Store;

/// <summary>
/// The game's key-value store. The desktop program sets <see cref="Current"/> to the file store
/// of the data folder at start-up and disposes it on exit; until then, and in tests, it is a
/// store in memory. Setting it does not dispose the previous store: its owner does.
/// </summary>
public static class KeyValueStore
{
    private static IKeyValueStore _current = new MemoryKeyValueStore();

    public static IKeyValueStore Current
    {
        get => _current;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _current = value;
        }
    }

    public static bool HasKey(string key) => _current.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => _current.GetInt(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => _current.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => _current.SetInt(key, value);

    public static void SetString(string key, string value) => _current.SetString(key, value);

    public static void DeleteKey(string key) => _current.DeleteKey(key);

    /// <inheritdoc cref="IKeyValueStore.Checkpoint"/>
    public static void Checkpoint() => _current.Checkpoint();
}
