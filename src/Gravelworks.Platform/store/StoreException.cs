namespace Gravelworks.Platform.Store;

/// <summary>
/// The store cannot be opened or written. The message is meant for the player: it names the
/// file or folder and says what to do; the cause is kept as the inner exception.
/// </summary>
public sealed class StoreException : Exception
{
    public StoreException()
    {
    }

    public StoreException(string message)
        : base(message)
    {
    }

    public StoreException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
