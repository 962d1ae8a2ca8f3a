namespace Rodacor.Engine.Input;

/// <summary>Where input comes from: the window's devices, or a script in tests.</summary>
public interface IInputSource
{
    /// <summary>Writes what is held now into <paramref name="snapshot"/> (main thread, start of a frame).</summary>
    void Sample(InputSnapshot snapshot);
}
