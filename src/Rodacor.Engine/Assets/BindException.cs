namespace Rodacor.Engine.Assets;

/// <summary>
/// A binding error at a JSON path, raised while a document is read; the document reader turns it
/// into a <see cref="Core.ContentException"/> naming the file and the line.
/// </summary>
internal sealed class BindException : Exception
{
    public BindException(string place, string problem, Exception? inner = null)
        : base(problem, inner)
    {
        this.place = place;
        this.problem = problem;
    }

    public BindException()
        : this(JsonPlace.Root, "bad content.")
    {
    }

    public BindException(string message)
        : this(JsonPlace.Root, message)
    {
    }

    public BindException(string message, Exception inner)
        : this(JsonPlace.Root, message, inner)
    {
    }

    public string place { get; }

    public string problem { get; }
}
