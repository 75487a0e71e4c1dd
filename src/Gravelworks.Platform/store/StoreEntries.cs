using System.Globalization;

namespace Gravelworks.Platform.Store;

/// <summary>The entries of a store held in memory: the whole memory store, and the read cache of the file store.</summary>
internal sealed class StoreEntries
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue) =>
        _entries.TryGetValue(key, out Entry entry) && entry.Text is null ? entry.Int : defaultValue;

    public string GetString(string key, string defaultValue) =>
        _entries.TryGetValue(key, out Entry entry) && entry.Text is not null ? entry.Text : defaultValue;

    public void SetInt(string key, int value) => _entries[key] = new Entry(value, null);

    public void SetString(string key, string value) => _entries[key] = new Entry(0, value);

    public void DeleteKey(string key) => _entries.Remove(key);

    public IReadOnlyList<KeyValuePair<string, string>> Entries()
    {
        var list = new List<KeyValuePair<string, string>>(_entries.Count);
        foreach (KeyValuePair<string, Entry> pair in _entries)
        {
            string text = pair.Value.Text ?? pair.Value.Int.ToString(CultureInfo.InvariantCulture);
            list.Add(new KeyValuePair<string, string>(pair.Key, text));
        }

        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>
    /// Rejects what the file store could not keep exactly: a null, or a lone surrogate (which
    /// the file's UTF-8 text would turn into a replacement character). Both stores check the
    /// same, so a test against memory holds for the file too.
    /// </summary>
    public static void CheckText(string text, string paramName)
    {
        ArgumentNullException.ThrowIfNull(text, paramName);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (!char.IsSurrogate(c))
            {
                continue;
            }

            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }

            throw new ArgumentException($"The text has a lone surrogate at index {i} and cannot be stored.", paramName);
        }
    }

    private readonly record struct Entry(int Int, string? Text);
}
