namespace Rodacor.Engine.Platform;

/// <summary>The music library could not be read; the message is meant for the player.</summary>
public sealed class MediaStoreException : Exception
{
    /// <summary>Creates the failure with a message for the player.</summary>
    public MediaStoreException(string message) : base(message)
    {
    }

    /// <summary>Creates the failure with a message for the player and its cause.</summary>
    public MediaStoreException(string message, Exception inner) : base(message, inner)
    {
    }

    /// <summary>Creates the failure with a general message.</summary>
    public MediaStoreException() : base("The music library cannot be read.")
    {
    }
}
