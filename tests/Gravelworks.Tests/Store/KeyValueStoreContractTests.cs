using Gravelworks.Platform.Store;

namespace Gravelworks.Tests.Store;

/// <summary>What every store does, the file store and the memory store alike.</summary>
public sealed class KeyValueStoreContractTests : IDisposable
{
    private const string SaveText =
        "{\"Coins\":735,\"LevelsUnlocked\":9,\"Machines\":[{\"Petrol\":40,\"Servicing\":100},{\"Petrol\":100,\"Servicing\":100}]}";

    private readonly TempFolder _folder = new();

    public static TheoryData<string> Kinds => new() { "memory", "file" };

    public static TheoryData<string, int> IntCases => new()
    {
        { "zero", 0 },
        { "minus one", -1 },
        { "smallest", int.MinValue },
        { "largest", int.MaxValue },
        { "", 42 },
    };

    public static TheoryData<string, string> StringCases => new()
    {
        { "Gravelworks1234569", SaveText },
        { "empty", "" },
        { "unicode", "Bagger 🚜 Kübel" },
        { "control", "line\nbreak\ttab\0nul" },
        { "'); DROP TABLE entries; --", "\"quoted\" 'text'; DELETE FROM entries" },
    };

    public void Dispose() => _folder.Dispose();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Ints_and_strings_read_back_exactly(string kind)
    {
        using IKeyValueStore store = Open(kind);
        foreach (object[] row in IntCases)
        {
            store.SetInt((string)row[0], (int)row[1]);
        }

        foreach (object[] row in StringCases)
        {
            store.SetString((string)row[0], (string)row[1]);
        }

        foreach (object[] row in IntCases)
        {
            Assert.True(store.HasKey((string)row[0]));
            Assert.Equal((int)row[1], store.GetInt((string)row[0], 7));
        }

        foreach (object[] row in StringCases)
        {
            Assert.True(store.HasKey((string)row[0]));
            Assert.Equal((string)row[1], store.GetString((string)row[0], "default"));
        }

        Assert.Equal(IntCases.Count() + StringCases.Count(), store.Entries().Count);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Absent_keys_read_as_the_default(string kind)
    {
        using IKeyValueStore store = Open(kind);
        store.SetInt("music", 1);

        Assert.False(store.HasKey("HRT"));
        Assert.Equal(0, store.GetInt("HRT"));
        Assert.Equal(-3, store.GetInt("HRT", -3));
        Assert.Equal("", store.GetString("HRT"));
        Assert.Equal("none", store.GetString("HRT", "none"));
        // Keys are compared exactly.
        Assert.False(store.HasKey("Music"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_key_read_as_the_other_kind_gives_the_default(string kind)
    {
        using IKeyValueStore store = Open(kind);
        store.SetString("LastReward", "12");
        store.SetInt("RateGameSessions", 3);

        Assert.Equal(5, store.GetInt("LastReward", 5));
        Assert.Equal("d", store.GetString("RateGameSessions", "d"));

        // Setting the other kind replaces the value and its kind.
        store.SetInt("LastReward", 12);
        Assert.Equal(12, store.GetInt("LastReward"));
        Assert.Equal("", store.GetString("LastReward"));
        Assert.Equal(2, store.Entries().Count);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Delete_removes_the_key_and_ignores_an_absent_one(string kind)
    {
        using IKeyValueStore store = Open(kind);
        store.SetInt("isFirstShownRateDialog", 1);
        store.SetString("LastRewardTime", "2024-05-01");

        store.DeleteKey("isFirstShownRateDialog");
        store.DeleteKey("never set");

        Assert.False(store.HasKey("isFirstShownRateDialog"));
        Assert.Equal(9, store.GetInt("isFirstShownRateDialog", 9));
        Assert.Equal([new("LastRewardTime", "2024-05-01")], store.Entries());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Entries_are_in_ordinal_key_order_with_ints_as_invariant_text(string kind)
    {
        using IKeyValueStore store = Open(kind);
        store.SetInt("music", -1500000);
        store.SetString("Gravelworks1234569", SaveText);
        store.SetInt("HRT", 2);
        store.SetString("_tail", "x");
        store.SetInt("alreadyRatedSessionsRateDialog", 0);
        store.SetString("Ärger", "ü");

        KeyValuePair<string, string>[] expected =
        [
            new("Gravelworks1234569", SaveText),
            new("HRT", "2"),
            new("_tail", "x"),
            new("alreadyRatedSessionsRateDialog", "0"),
            new("music", "-1500000"),
            new("Ärger", "ü"),
        ];
        Assert.Equal(expected, store.Entries());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Text_that_cannot_be_kept_exactly_is_refused_and_nothing_changes(string kind)
    {
        using IKeyValueStore store = Open(kind);
        store.SetString("name", "Digby");

        Assert.Throws<ArgumentException>(() => store.SetString("name", "Dig\uD800by"));
        Assert.Throws<ArgumentException>(() => store.SetInt("\uDC00", 1));
        Assert.Throws<ArgumentNullException>(() => store.SetString("name", null!));
        Assert.Throws<ArgumentNullException>(() => store.GetInt(null!));

        Assert.Equal([new("name", "Digby")], store.Entries());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_disposed_store_refuses_use(string kind)
    {
        IKeyValueStore store = Open(kind);
        store.Dispose();
        store.Dispose();

        Assert.Throws<ObjectDisposedException>(() => store.GetInt("HRT"));
        Assert.Throws<ObjectDisposedException>(() => store.SetString("HRT", "1"));
    }

    private IKeyValueStore Open(string kind) =>
        kind == "file" ? SqliteKeyValueStore.Open(_folder.Path) : new MemoryKeyValueStore();
}
