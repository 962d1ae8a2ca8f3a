using System.Diagnostics;
using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Bench.Rendering;

/// <summary>
/// A render device that passes every call on and notes, from the renderer's calls, when a frame
/// moves from one <see cref="FramePhase"/> to the next. With <see cref="finish"/> set it waits for
/// the GL at every change (a diagnostic only: it stalls the pipeline), so that each phase's time
/// splits into the CPU time our code took to issue it and the time the GL then took to do it;
/// without, GL work lands wherever the driver happens to do it (mostly in the present).
/// </summary>
internal sealed class PhaseTimingDevice(IRenderDevice inner) : IRenderDevice
{
    private static readonly int s_phases = Enum.GetValues<FramePhase>().Length;
    private long m_last;
    private FramePhase m_phase;

    /// <summary>Whether the GL is waited for at each change of phase.</summary>
    public bool finish { get; set; }

    /// <summary>The last frame's CPU time per phase, in milliseconds.</summary>
    public double[] cpu { get; } = new double[s_phases];

    /// <summary>The last frame's time waiting for the GL per phase, in milliseconds (0 without <see cref="finish"/>).</summary>
    public double[] wait { get; } = new double[s_phases];

    public int screenWidth => inner.screenWidth;

    public int screenHeight => inner.screenHeight;

    /// <summary>Call just before the frame's step.</summary>
    public void StartFrame()
    {
        Array.Clear(cpu);
        Array.Clear(wait);
        m_phase = FramePhase.Update;
        m_last = Stopwatch.GetTimestamp();
    }

    /// <summary>Call just after the frame's step.</summary>
    public void EndFrame() => Switch(FramePhase.Rest);

    private void Switch(FramePhase next)
    {
        var now = Stopwatch.GetTimestamp();
        cpu[(int)m_phase] += Stopwatch.GetElapsedTime(m_last, now).TotalMilliseconds;
        if (finish)
        {
            GlSync.Finish();
            var done = Stopwatch.GetTimestamp();
            wait[(int)m_phase] += Stopwatch.GetElapsedTime(now, done).TotalMilliseconds;
            now = done;
        }
        m_last = now;
        m_phase = next;
    }

    public void BeginFrame()
    {
        Switch(FramePhase.Shadows);
        inner.BeginFrame();
    }

    public void BeginShadows(in ShadowView view) => inner.BeginShadows(view);

    public void DrawShadowCaster(Mesh mesh, int subMesh, in Matrix4x4 model) => inner.DrawShadowCaster(mesh, subMesh, model);

    public void EndShadows() => inner.EndShadows();

    // Passed on, or the game's shader warm-up would do nothing here and its compiles land in play.
    public void PrepareShader(Shader shader, bool fogShows) => inner.PrepareShader(shader, fogShows);

    public void BeginCamera(in CameraView view)
    {
        Switch(FramePhase.Opaque);
        inner.BeginCamera(view);
    }

    public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 model, PropertyBlock? block) =>
        inner.DrawMesh(mesh, subMesh, material, model, block);

    public void EndOpaque()
    {
        Switch(FramePhase.Sky);
        inner.EndOpaque();
        Switch(FramePhase.Transparent);
    }

    public void EndCamera()
    {
        inner.EndCamera();
        Switch(FramePhase.Ui);
    }

    public void DrawQuads(ReadOnlySpan<ImmediateVertex> vertices, Material? material, in Matrix4x4 matrix) => inner.DrawQuads(vertices, material, matrix);

    public void Clear(RenderTarget? target, Color color, bool clearDepth) => inner.Clear(target, color, clearDepth);

    public void ReadPixels(RenderTarget? target, RectInt source, Texture2D destination, int destX, int destY) =>
        inner.ReadPixels(target, source, destination, destX, destY);

    public void Present()
    {
        Switch(FramePhase.Present);
        inner.Present();
        Switch(FramePhase.Rest);
    }
}
