namespace Convoy.Server.Storage;

/// <summary>
/// The database could not be reached or used (down, unreachable, refusing the login); the
/// operation changed nothing. Requests answer 503; at start the server stops with the message.
/// </summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException()
    {
    }

    public StoreUnavailableException(string message) : base(message)
    {
    }

    public StoreUnavailableException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
