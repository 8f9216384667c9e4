namespace Tarvolt.Platform;

/// <summary>The store cannot be opened or written. The message is one line, fit to show the player as is.</summary>
public sealed class StoreException : Exception
{
    public StoreException(string message) : base(message) { }

    public StoreException(string message, Exception inner) : base(message, inner) { }
}
