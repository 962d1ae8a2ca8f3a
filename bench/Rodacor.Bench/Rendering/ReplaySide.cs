using Raylib_cs;

namespace Rodacor.Bench.Rendering;

/// <summary>One way of drawing the recorded frame, from the frame's start to its present.</summary>
internal abstract class ReplaySide : IDisposable
{
    /// <summary>The short name the report uses.</summary>
    public abstract string name { get; }

    /// <summary>Draws the frame and presents it; with <paramref name="grab"/>, the screen as it is just before the present.</summary>
    public abstract Image? Draw(bool grab);

    public virtual void Dispose()
    {
    }
}
