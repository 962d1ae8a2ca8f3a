namespace Rodacor.Engine.Networking;

/// <summary>The network id of a networked object: the same on every peer; 0 is "none".</summary>
public readonly record struct NetworkInstanceId(uint value)
{
    /// <summary>No object.</summary>
    public static NetworkInstanceId Invalid => default;

    /// <summary>Whether this names no object.</summary>
    public bool isEmpty => value == 0;

    /// <inheritdoc/>
    public override string ToString() => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
