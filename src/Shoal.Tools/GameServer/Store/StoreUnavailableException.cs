namespace Shoal.Tools.GameServer.Store;

/// <summary>The database could not do what a request needed (full disk, read-only file, lost server); nothing of it was kept.</summary>
public sealed class StoreUnavailableException : Exception
{
    /// <summary>Creates the exception with the database's own failure inside.</summary>
    public StoreUnavailableException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }

    /// <summary>Creates the exception with a default message.</summary>
    public StoreUnavailableException()
        : base("the database is unavailable")
    {
    }

    /// <summary>Creates the exception with a message.</summary>
    public StoreUnavailableException(string message)
        : base(message)
    {
    }
}
