using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Bench.Rendering;

/// <summary>
/// A render device that passes every call on to the window's device and, for the frame it is asked
/// to, keeps what the renderer asked for: meshes, sub-meshes, materials, poses, property blocks,
/// cameras, the shadow pass, the sky and the immediate quads, in order. Screen reads are passed on
/// and not kept (they read, they do not draw).
/// </summary>
internal sealed class RecordingDevice(IRenderDevice inner) : IRenderDevice
{
    private bool m_recording;

    /// <summary>The device drawn on.</summary>
    public IRenderDevice inner { get; } = inner;

    /// <summary>Set to keep the next frame, from its <see cref="BeginFrame"/> to its <see cref="Present"/>.</summary>
    public bool recordNextFrame { get; set; }

    /// <summary>The calls of the last recorded frame.</summary>
    public List<RecordedCall> calls { get; } = new();

    /// <summary>Whether a whole frame has been kept.</summary>
    public bool recorded { get; private set; }

    public int screenWidth => inner.screenWidth;

    public int screenHeight => inner.screenHeight;

    private void Keep(in RecordedCall call)
    {
        if (m_recording)
        {
            calls.Add(call);
        }
    }

    public void BeginFrame()
    {
        if (recordNextFrame)
        {
            recordNextFrame = false;
            calls.Clear();
            recorded = false;
            m_recording = true;
        }
        Keep(new RecordedCall(RecordedCallKind.BeginFrame));
        inner.BeginFrame();
    }

    public void BeginShadows(in ShadowView view)
    {
        Keep(new RecordedCall(RecordedCallKind.BeginShadows, shadow: view));
        inner.BeginShadows(view);
    }

    public void DrawShadowCaster(Mesh mesh, int subMesh, in Matrix4x4 model)
    {
        Keep(new RecordedCall(RecordedCallKind.ShadowCaster, mesh, subMesh, matrix: model));
        inner.DrawShadowCaster(mesh, subMesh, model);
    }

    public void EndShadows()
    {
        Keep(new RecordedCall(RecordedCallKind.EndShadows));
        inner.EndShadows();
    }

    // Passed on, or the game's shader warm-up would do nothing here and its compiles land in play.
    public void PrepareShader(Shader shader, bool fogShows) => inner.PrepareShader(shader, fogShows);

    public void BeginCamera(in CameraView view)
    {
        Keep(new RecordedCall(RecordedCallKind.BeginCamera, camera: view));
        inner.BeginCamera(view);
    }

    public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 model, PropertyBlock? block)
    {
        if (m_recording)
        {
            // The block is the renderer's to change after the frame: keep a copy.
            PropertyBlock? copy = null;
            if (block is not null)
            {
                copy = new PropertyBlock();
                copy.CopyFrom(block);
            }
            calls.Add(new RecordedCall(RecordedCallKind.DrawMesh, mesh, subMesh, material, model, copy));
        }
        inner.DrawMesh(mesh, subMesh, material, model, block);
    }

    public void EndOpaque()
    {
        Keep(new RecordedCall(RecordedCallKind.EndOpaque));
        inner.EndOpaque();
    }

    public void EndCamera()
    {
        Keep(new RecordedCall(RecordedCallKind.EndCamera));
        inner.EndCamera();
    }

    public void DrawQuads(ReadOnlySpan<ImmediateVertex> vertices, Material? material, in Matrix4x4 matrix)
    {
        // The painter's material is reused with another texture for the next batch: keep this one's.
        Keep(new RecordedCall(RecordedCallKind.Quads, material: material, matrix: matrix, quads: m_recording ? vertices.ToArray() : null, texture: material?.mainTexture));
        inner.DrawQuads(vertices, material, matrix);
    }

    public void Clear(RenderTarget? target, Color color, bool clearDepth)
    {
        Keep(new RecordedCall(RecordedCallKind.Clear, target: target, color: color, clearDepth: clearDepth));
        inner.Clear(target, color, clearDepth);
    }

    public void ReadPixels(RenderTarget? target, RectInt source, Texture2D destination, int destX, int destY) =>
        inner.ReadPixels(target, source, destination, destX, destY);

    public void Present()
    {
        Keep(new RecordedCall(RecordedCallKind.Present));
        if (m_recording)
        {
            m_recording = false;
            recorded = true;
        }
        inner.Present();
    }
}
