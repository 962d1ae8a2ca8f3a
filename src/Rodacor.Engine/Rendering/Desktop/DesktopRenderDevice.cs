using System.Numerics;
using Raylib_cs;
using Rodacor.Engine.Mathematics;
using RlColor = Raylib_cs.Color;

namespace Rodacor.Engine.Rendering.Desktop;

/// <summary>
/// The render device of the desktop window, over raylib's GL 3.3 layer. Meshes are drawn with the
/// built-in GLSL shaders of <c>assets/shaders/</c>; the left-handed view is mapped into GL's clip
/// space by the projection, so front faces, clockwise in the world, are clockwise on screen and GL
/// is told to cull the other side. Screen reads come back with the origin at the bottom-left.
/// </summary>
public sealed unsafe class DesktopRenderDevice : IRenderDevice, IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly DesktopWindow m_window;
    private readonly Dictionary<Shader, DesktopShaderProgram> m_programs = new();
    private readonly HashSet<IDeviceResource> m_resources = new();
    private readonly Action<IDeviceResource> m_forget;
    private readonly DesktopTexture m_white = new();
    private readonly DesktopTexture m_clear = new();
    private Matrix4x4 m_viewProjection;
    private RenderTarget? m_target;
    private bool m_inCamera;

    /// <summary>A device drawing into <paramref name="window"/> with the shaders in <paramref name="shaderFolder"/> (found from the program's folder when null).</summary>
    public DesktopRenderDevice(DesktopWindow window, string? shaderFolder = null)
    {
        m_window = window ?? throw new ArgumentNullException(nameof(window));
        m_forget = r => m_resources.Remove(r);
        var folder = shaderFolder ?? ContentFolders.Find("shaders")
            ?? throw new DirectoryNotFoundException("The shaders folder (assets/shaders) was not found next to the program or above it.");
        foreach (var shader in Shader.builtIns)
        {
            var vsPath = Path.Combine(folder, shader.fileName + ".vs");
            var fsPath = Path.Combine(folder, shader.fileName + ".fs");
            if (!File.Exists(vsPath) || !File.Exists(fsPath))
            {
                throw new FileNotFoundException($"Shader {shader.name}: {vsPath} or {fsPath} is missing.");
            }
            var program = Raylib.LoadShaderFromMemory(File.ReadAllText(vsPath), File.ReadAllText(fsPath));
            if (!Raylib.IsShaderValid(program) || program.Id == Rlgl.GetShaderIdDefault())
            {
                throw new InvalidOperationException($"Shader {shader.name} ({shader.fileName}.vs/.fs) did not compile; the GL log above says why.");
            }
            var compiled = new DesktopShaderProgram(shader, program);
            // Each texture slot has its own texture unit, so the samplers are set once here.
            Rlgl.EnableShader(program.Id);
            for (var unit = 0; unit < compiled.samplers.Length; unit++)
            {
                if (compiled.samplers[unit] >= 0)
                {
                    var u = unit;
                    Rlgl.SetUniform(compiled.samplers[unit], &u, (int)ShaderUniformDataType.Int, 1);
                }
            }
            Rlgl.DisableShader();
            m_programs[shader] = compiled;
        }
        var whitePixels = new Texture2D(1, 1);
        whitePixels.Fill(Mathematics.Color.white);
        m_white.Sync(whitePixels);
        m_clear.Sync(new Texture2D(1, 1));
    }

    /// <inheritdoc/>
    public int screenWidth => m_window.width;

    /// <inheritdoc/>
    public int screenHeight => m_window.height;

    /// <summary>Mesh uploads since the device was made.</summary>
    public int meshUploads { get; private set; }

    /// <inheritdoc/>
    public void BeginFrame() => m_window.EnsureDrawing();

    /// <inheritdoc/>
    public void BeginCamera(in CameraView view)
    {
        m_window.EnsureDrawing();
        Rlgl.DrawRenderBatchActive();
        m_target = view.target;
        int w, h;
        if (m_target is not null)
        {
            var t = TargetOf(m_target);
            Raylib.BeginTextureMode(t.target);
            (w, h) = (m_target.width, m_target.height);
        }
        else
        {
            (w, h) = (screenWidth, screenHeight);
        }
        var env = view.environment;
        switch (view.clearFlags)
        {
            case CameraClearFlags.Sky:
                Raylib.ClearBackground(ToRl(env.skyHorizonColor));
                // The 2D layer draws from the top; a render target's rows run from the bottom.
                var (top, bottom) = m_target is null ? (env.skyZenithColor, env.skyHorizonColor) : (env.skyHorizonColor, env.skyZenithColor);
                Raylib.DrawRectangleGradientV(0, 0, w, h, ToRl(top), ToRl(bottom));
                Rlgl.DrawRenderBatchActive();
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRl(view.clearColor));
                break;
            default:
                break;
        }
        m_viewProjection = view.view * view.projection;
        m_inCamera = true;
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        var sun = Vectors.Normalize(env.sunDirection);
        var position = view.position;
        var fogDensity = env.fog ? env.fogDensity : 0f;
        foreach (var program in m_programs.Values)
        {
            Rlgl.EnableShader(program.program.Id);
            SetVec3(program.sunDirection, sun);
            SetColor3(program.sunColor, env.sunColor);
            SetColor3(program.ambientColor, env.ambientColor);
            SetColor3(program.fogColor, env.fogColor);
            SetFloat(program.fogDensity, fogDensity);
            SetVec3(program.viewPos, position);
        }
        Rlgl.DisableShader();
    }

    /// <inheritdoc/>
    public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 model, PropertyBlock? block)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        var buffers = BuffersOf(mesh);
        var before = buffers.uploads;
        buffers.Sync(mesh);
        meshUploads += buffers.uploads - before;
        var parts = buffers.PartsOf(subMesh);
        if (parts.Length == 0)
        {
            return;
        }
        var program = m_programs[material.shader];
        var transparent = material.shader.transparent;
        if (!m_inCamera)
        {
            return;
        }
        if (transparent)
        {
            // Blended surfaces are tested against the depth of what is opaque but do not hide each other.
            Rlgl.DisableDepthMask();
        }
        Rlgl.EnableShader(program.program.Id);
        Rlgl.SetUniformMatrix(program.mvp, Matrix4x4.Transpose(model * m_viewProjection));
        if (program.matModel >= 0)
        {
            Rlgl.SetUniformMatrix(program.matModel, Matrix4x4.Transpose(model));
        }
        if (program.matNormal >= 0)
        {
            Rlgl.SetUniformMatrix(program.matNormal, Matrices.TryInverse(model, out var inverse) ? inverse : Matrix4x4.Identity);
        }
        SetProperties(program, material, block);
        var slots = BindTextures(program, material);
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (Rlgl.EnableVertexArray(part.vao))
            {
                Rlgl.DrawVertexArrayElements(0, part.indexCount, null);
                Rlgl.DisableVertexArray();
            }
        }
        for (var i = 0; i < Shader.textureSlots.Length; i++)
        {
            if ((slots & (1 << i)) != 0)
            {
                Rlgl.ActiveTextureSlot(i);
                Rlgl.DisableTexture();
            }
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableShader();
        if (transparent)
        {
            Rlgl.EnableDepthMask();
        }
    }

    /// <inheritdoc/>
    public void EndCamera()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
        m_inCamera = false;
        if (m_target is not null)
        {
            Raylib.EndTextureMode();
            m_target = null;
        }
    }

    /// <inheritdoc/>
    public void DrawQuads(ReadOnlySpan<ImmediateVertex> vertices, Material? material, in Matrix4x4 matrix)
    {
        m_window.EnsureDrawing();
        Rlgl.DrawRenderBatchActive();
        var depth = m_inCamera;
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        var m = matrix;
        Rlgl.MultMatrixf(&m.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();

        var texture = material?.mainTexture;
        if (texture is not null)
        {
            Rlgl.SetTexture(TextureId(texture));
        }
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < vertices.Length; i++)
        {
            var v = vertices[i];
            Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
            Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
            Rlgl.Vertex3f(v.position.X, v.position.Y, v.position.Z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (texture is not null)
        {
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        }

        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.EnableBackfaceCulling();
        if (depth)
        {
            Rlgl.EnableDepthTest();
        }
    }

    /// <inheritdoc/>
    public void Clear(RenderTarget? target, Mathematics.Color color, bool clearDepth)
    {
        m_window.EnsureDrawing();
        Rlgl.DrawRenderBatchActive();
        if (target is null)
        {
            Raylib.ClearBackground(ToRl(color));
            return;
        }
        Raylib.BeginTextureMode(TargetOf(target).target);
        Raylib.ClearBackground(ToRl(color));
        Raylib.EndTextureMode();
    }

    /// <inheritdoc/>
    public void ReadPixels(RenderTarget? target, RectInt source, Texture2D destination, int destX, int destY)
    {
        ArgumentNullException.ThrowIfNull(destination);
        m_window.EnsureDrawing();
        Rlgl.DrawRenderBatchActive();
        Image image;
        bool topFirst;
        if (target is null)
        {
            image = Raylib.LoadImageFromScreen();
            topFirst = true;
        }
        else
        {
            image = Raylib.LoadImageFromTexture(TargetOf(target).target.Texture);
            topFirst = false;
        }
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            var w = image.Width;
            var h = image.Height;
            var pixels = new ReadOnlySpan<Color32>(image.Data, w * h);
            if (topFirst)
            {
                // Copy row by row, turning the image's top-down rows into bottom-up ones.
                var clip = source.ClampTo(w, h);
                for (var row = 0; row < clip.height; row++)
                {
                    var y = clip.y + row;
                    var line = pixels.Slice((h - 1 - y) * w, w);
                    HeadlessRenderDevice.CopyRect(line, w, 1, new RectInt(clip.x, 0, clip.width, 1), destination, destX + (clip.x - source.x), destY + (y - source.y));
                }
            }
            else
            {
                HeadlessRenderDevice.CopyRect(pixels, w, h, source, destination, destX, destY);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <inheritdoc/>
    public void Present() => m_window.Present();

    /// <inheritdoc/>
    public void Dispose()
    {
        foreach (var r in m_resources.ToArray())
        {
            r.Release();
        }
        m_resources.Clear();
        m_white.Release();
        m_clear.Release();
        foreach (var p in m_programs.Values)
        {
            Raylib.UnloadShader(p.program);
        }
        m_programs.Clear();
    }

    private DesktopMeshBuffers BuffersOf(Mesh mesh)
    {
        if (mesh.deviceResource is DesktopMeshBuffers buffers)
        {
            return buffers;
        }
        buffers = new DesktopMeshBuffers { released = m_forget };
        mesh.deviceResource = buffers;
        m_resources.Add(buffers);
        return buffers;
    }

    private DesktopTexture TargetOf(RenderTarget target)
    {
        if (target.deviceResource is not DesktopTexture t)
        {
            t = new DesktopTexture { released = m_forget };
            target.deviceResource = t;
            m_resources.Add(t);
        }
        t.Sync(target);
        return t;
    }

    private uint TextureId(Texture texture)
    {
        switch (texture)
        {
            case Texture2D t2:
                if (t2.deviceResource is not DesktopTexture t)
                {
                    t = new DesktopTexture { released = m_forget };
                    t2.deviceResource = t;
                    m_resources.Add(t);
                }
                t.Sync(t2);
                return t.id;
            case RenderTarget rt:
                return ReferenceEquals(rt, m_target) ? m_white.id : TargetOf(rt).id;
            default:
                return m_white.id;
        }
    }

    private static void SetProperties(DesktopShaderProgram program, Material material, PropertyBlock? block)
    {
        var defaults = Shader.defaultColors;
        for (var i = 0; i < defaults.Length; i++)
        {
            if (program.defaultColorLocations[i] >= 0 && !material.colorProperties.ContainsKey(defaults[i].name))
            {
                SetColor4(program.defaultColorLocations[i], defaults[i].value);
            }
        }
        foreach (var pair in material.colorProperties)
        {
            SetColor4(program.Location(pair.Key), pair.Value);
        }
        foreach (var pair in material.floatProperties)
        {
            SetFloat(program.Location(pair.Key), pair.Value);
        }
        if (block is null)
        {
            return;
        }
        foreach (var pair in block.colors)
        {
            SetColor4(program.Location(pair.Key), pair.Value);
        }
        foreach (var pair in block.floats)
        {
            SetFloat(program.Location(pair.Key), pair.Value);
        }
    }

    /// <returns>A bit per texture unit bound.</returns>
    private int BindTextures(DesktopShaderProgram program, Material material)
    {
        var names = Shader.textureSlots;
        var bound = 0;
        for (var i = 0; i < names.Length; i++)
        {
            if (program.samplers[i] < 0)
            {
                continue;
            }
            var id = material.shader.IsClearWhenUnset(names[i]) ? m_clear.id : m_white.id;
            var scaleOffset = new Vector4(1f, 1f, 0f, 0f);
            if (material.textureProperties.TryGetValue(names[i], out var slot))
            {
                if (slot.texture is { isDestroyed: false } texture)
                {
                    id = TextureId(texture);
                }
                scaleOffset = new Vector4(slot.scale, slot.offset.X, slot.offset.Y);
            }
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(id);
            if (program.scaleOffsets[i] >= 0)
            {
                Rlgl.SetUniform(program.scaleOffsets[i], &scaleOffset, (int)ShaderUniformDataType.Vec4, 1);
            }
            bound |= 1 << i;
        }
        return bound;
    }

    private static void SetColor4(int location, Mathematics.Color c)
    {
        if (location >= 0)
        {
            var v = new Vector4(c.r, c.g, c.b, c.a);
            Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    private static void SetColor3(int location, Mathematics.Color c)
    {
        if (location >= 0)
        {
            var v = new Vector3(c.r, c.g, c.b);
            Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    private static void SetVec3(int location, Vector3 v)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    private static void SetFloat(int location, float f)
    {
        if (location >= 0)
        {
            Rlgl.SetUniform(location, &f, (int)ShaderUniformDataType.Float, 1);
        }
    }

    private static RlColor ToRl(Mathematics.Color c)
    {
        Color32 b = c;
        return new RlColor(b.r, b.g, b.b, b.a);
    }
}
