using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering;

/// <summary>What a render device needs to draw one camera: matrices in the world's conventions, where, and what to clear.</summary>
public readonly struct CameraView
{
    /// <summary>Describes one camera's view.</summary>
    public CameraView(RenderTarget? target, Matrix4x4 view, Matrix4x4 projection, Vector3 position, CameraClearFlags clearFlags, Color clearColor, RenderEnvironment environment)
    {
        this.target = target;
        this.view = view;
        this.projection = projection;
        this.position = position;
        this.clearFlags = clearFlags;
        this.clearColor = clearColor;
        this.environment = environment;
    }

    /// <summary>The render target, or null for the screen.</summary>
    public RenderTarget? target { get; }

    /// <summary>World to camera space (left-handed, z forward), row-vector convention.</summary>
    public Matrix4x4 view { get; }

    /// <summary>Camera space to GL clip space (the z mirror of the left-handed view is folded in here), row-vector convention.</summary>
    public Matrix4x4 projection { get; }

    /// <summary>The camera's position in world space.</summary>
    public Vector3 position { get; }

    /// <summary>What to clear first.</summary>
    public CameraClearFlags clearFlags { get; }

    /// <summary>The colour for <see cref="CameraClearFlags.SolidColor"/>.</summary>
    public Color clearColor { get; }

    /// <summary>Sun, ambient light, fog and sky.</summary>
    public RenderEnvironment environment { get; }
}
