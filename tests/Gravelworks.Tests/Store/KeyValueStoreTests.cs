using Gravelworks.Platform.Store;

namespace Gravelworks.Tests.Store;

public sealed class KeyValueStoreTests
{
    [Fact]
    public void The_static_calls_reach_the_current_store()
    {
        IKeyValueStore previous = KeyValueStore.Current;
        Assert.Equal("memory", previous.Location);
        using var store = new MemoryKeyValueStore();
        try
        {
            KeyValueStore.Current = store;
            KeyValueStore.SetString("Gravelworks1234569", "{}");
            KeyValueStore.SetInt("music", 1);
            KeyValueStore.DeleteKey("music");

            Assert.Equal("{}", store.GetString("Gravelworks1234569"));
            Assert.True(KeyValueStore.HasKey("Gravelworks1234569"));
            Assert.Equal("{}", KeyValueStore.GetString("Gravelworks1234569"));
            Assert.Equal(4, KeyValueStore.GetInt("music", 4));
            Assert.Throws<ArgumentNullException>(() => KeyValueStore.Current = null!);
        }
        finally
        {
            KeyValueStore.Current = previous;
        }
    }
}
