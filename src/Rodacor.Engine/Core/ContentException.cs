namespace Rodacor.Engine.Core;

/// <summary>Bad or missing content: the message names the file and the place in it.</summary>
public sealed class ContentException : Exception
{
    /// <summary>Makes the error for <paramref name="file"/> at <paramref name="place"/> (a JSON path, a line).</summary>
    public ContentException(string file, string? place, string problem, Exception? inner = null)
        : base(Format(file, place, problem), inner)
    {
        this.file = file;
        this.place = place;
        this.problem = problem;
    }

    /// <summary>Makes the error from a message alone.</summary>
    public ContentException(string message)
        : base(message)
    {
        file = string.Empty;
        problem = message;
    }

    /// <summary>Makes the error from a message and its cause.</summary>
    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
        file = string.Empty;
        problem = message;
    }

    /// <summary>Makes an empty error.</summary>
    public ContentException()
        : this("Bad content.")
    {
    }

    /// <summary>The file (asset path or file path) that is at fault.</summary>
    public string file { get; }

    /// <summary>Where in the file, or null.</summary>
    public string? place { get; }

    /// <summary>What is wrong.</summary>
    public string problem { get; }

    private static string Format(string file, string? place, string problem) =>
        string.IsNullOrEmpty(place) ? $"{file}: {problem}" : $"{file} at {place}: {problem}";
}
