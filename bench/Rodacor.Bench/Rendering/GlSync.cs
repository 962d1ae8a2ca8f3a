using System.Runtime.InteropServices;

namespace Rodacor.Bench.Rendering;

/// <summary>
/// Waits for the GL to finish what it was given, so that a diagnostic can tell the time our code
/// spends issuing work from the time the driver spends doing it. Never on a path that is timed as
/// the game runs: it stalls the pipeline.
/// </summary>
internal static partial class GlSync
{
    // The window's context is current on this thread; libGL dispatches to it.
    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();

    public static void Finish()
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        GlFinish();
    }
}
