namespace Rodacor.Engine.Platform;

/// <summary>What became of a shared file: where it went, or why it went nowhere.</summary>
public sealed record ShareResult
{
    private ShareResult(bool succeeded, string? location, string? error)
    {
        this.succeeded = succeeded;
        this.location = location;
        this.error = error;
    }

    /// <summary>Whether the file was handed over.</summary>
    public bool succeeded { get; }

    /// <summary>Where the file went (a path, or the share target's name); null after a failure.</summary>
    public string? location { get; }

    /// <summary>A short English sentence saying what went wrong; null after success.</summary>
    public string? error { get; }

    /// <summary>The file was handed over to <paramref name="location"/>.</summary>
    public static ShareResult Shared(string location)
    {
        ArgumentException.ThrowIfNullOrEmpty(location);
        return new ShareResult(true, location, null);
    }

    /// <summary>The file was not handed over, for the reason <paramref name="error"/>.</summary>
    public static ShareResult Failed(string error)
    {
        ArgumentException.ThrowIfNullOrEmpty(error);
        return new ShareResult(false, null, error);
    }

    /// <inheritdoc/>
    public override string ToString() => succeeded ? $"Shared: {location}" : $"Not shared: {error}";
}
