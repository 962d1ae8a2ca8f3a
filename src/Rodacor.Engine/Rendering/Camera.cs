using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Platform;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// Draws the world as seen from its object: looking along the object's forward axis (+z) with
/// its up axis up, in perspective or orthographically, onto the screen or into a render target.
/// Active cameras render each frame in order of <see cref="depth"/>; <see cref="Render"/> renders
/// once now. Scripts on the camera's object get the pre-render, render-object and post-render callbacks.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>The tag of the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    private readonly List<Script> m_scripts = new();

    /// <summary>This camera's place in the render module's list, or −1.</summary>
    internal int moduleIndex = -1;

    /// <summary>Vertical field of view in degrees.</summary>
    [Setting]
    public float fieldOfView { get; set; } = 60f;

    /// <summary>Distance to the near plane.</summary>
    [Setting]
    public float nearClipPlane { get; set; } = 0.3f;

    /// <summary>Distance to the far plane.</summary>
    [Setting]
    public float farClipPlane { get; set; } = 1000f;

    /// <summary>Whether the view is orthographic.</summary>
    [Setting]
    public bool orthographic { get; set; }

    /// <summary>Half the view's height in world units, when orthographic.</summary>
    [Setting]
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Bit mask of the layers it draws (all by default).</summary>
    [Setting]
    public int cullingMask { get; set; } = -1;

    /// <summary>Cameras render in increasing depth; later ones draw over earlier ones.</summary>
    [Setting]
    public float depth { get; set; }

    /// <summary>What it clears first.</summary>
    [Setting]
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.Sky;

    /// <summary>Colour it clears to with <see cref="CameraClearFlags.SolidColor"/>.</summary>
    [Setting]
    public Color backgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);

    /// <summary>The render target it draws into; null draws onto the screen.</summary>
    public RenderTarget? targetTexture { get; set; }

    /// <summary>The main camera: the camera of the first active object tagged "MainCamera", or null.</summary>
    public static Camera? main => World.Current.FindWithTag(MainCameraTag)?.GetComponent<Camera>();

    /// <summary>Width of what it draws into, in pixels.</summary>
    public int pixelWidth => targetTexture is { } t && !t.isDestroyed ? t.width : Screen.width;

    /// <summary>Height of what it draws into, in pixels.</summary>
    public int pixelHeight => targetTexture is { } t && !t.isDestroyed ? t.height : Screen.height;

    /// <summary>Width over height of what it draws into.</summary>
    public float aspect => pixelHeight > 0 ? (float)pixelWidth / pixelHeight : 1f;

    /// <summary>From world space to the camera's space (x right, y up, z forward; no scale).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var toWorld = Matrices.TRS(transform.position, transform.rotation, Vector3.One);
            return Matrix4x4.Invert(toWorld, out var inverse) ? inverse : Matrix4x4.Identity;
        }
    }

    /// <summary>
    /// From camera space (z forward) to clip space: x, y and z in −1..1 inside the view, z = −1 on
    /// the near plane and w = the distance along the view (perspective).
    /// </summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            var m = default(Matrix4x4);
            if (orthographic)
            {
                var size = Math.Max(orthographicSize, 1e-6f);
                m.M11 = 1f / (size * aspect);
                m.M22 = 1f / size;
                m.M33 = 2f / (f - n);
                m.M43 = -(f + n) / (f - n);
                m.M44 = 1f;
            }
            else
            {
                var cot = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
                m.M11 = cot / aspect;
                m.M22 = cot;
                m.M33 = (f + n) / (f - n);
                m.M34 = 1f;
                m.M43 = -2f * f * n / (f - n);
            }
            return m;
        }
    }

    /// <summary>
    /// A world point in this camera's pixels: x from the left, y from the bottom, z the distance
    /// in front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var view = Vector3.Transform(position, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), projectionMatrix);
        var w = Math.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3((clip.X / w * 0.5f + 0.5f) * pixelWidth, (clip.Y / w * 0.5f + 0.5f) * pixelHeight, view.Z);
    }

    /// <summary>Renders this camera once now (also in the middle of a frame), into its target or onto the screen.</summary>
    public void Render() => world.RequireModule<RenderModule>().RenderCamera(this);

    /// <summary>Calls one of the render callbacks on the scripts of this object that override it.</summary>
    internal void DispatchRenderCallback(int kind)
    {
        sceneObject.GetComponents(m_scripts);
        for (var i = 0; i < m_scripts.Count; i++)
        {
            var s = m_scripts[i];
            if ((s.renderCallbacks & kind) == 0 || !s.isActiveAndEnabled)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case 1:
                        s.OnPreRender();
                        break;
                    case 2:
                        s.OnRenderObject();
                        break;
                    default:
                        s.OnPostRender();
                        break;
                }
            }
#pragma warning disable CA1031 // A failing script step is logged and skipped, never the frame.
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Exception(e, s.name);
            }
        }
        m_scripts.Clear();
    }
}
