namespace Rodacor.Engine.Networking;

/// <summary>A message is shorter than what its reader asked for, or holds a value no writer makes.</summary>
public sealed class NetworkReadException : Exception
{
    /// <summary>Makes the exception.</summary>
    public NetworkReadException()
    {
    }

    /// <summary>Makes the exception with a message.</summary>
    public NetworkReadException(string message) : base(message)
    {
    }

    /// <summary>Makes the exception with a message and its cause.</summary>
    public NetworkReadException(string message, Exception inner) : base(message, inner)
    {
    }
}
