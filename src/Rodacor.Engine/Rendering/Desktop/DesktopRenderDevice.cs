using System.Numerics;
using Raylib_cs;
using Rodacor.Engine.Mathematics;
using RlColor = Raylib_cs.Color;

namespace Rodacor.Engine.Rendering.Desktop;

/// <summary>
/// The render device of the desktop window, over raylib's GL 3.3 layer. Meshes are drawn with their
/// materials' shader assets, each compiled the first time it is drawn with its blend mode, depth
/// write and culling applied per draw; the left-handed view is mapped into GL's clip space by the
/// projection, so front faces, clockwise in the world, are clockwise on screen and GL is told to
/// cull the other side. Screen reads come back with the origin at the bottom-left.
/// </summary>
public sealed unsafe class DesktopRenderDevice : IRenderDevice, IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;

    private readonly DesktopWindow m_window;
    // Per shader, its programs by variant mask, and whether each mask was tried (a failed one stays null).
    private readonly Dictionary<Shader, (DesktopShaderProgram?[] programs, bool[] tried)> m_programs = new();
    private readonly HashSet<IDeviceResource> m_resources = new();
    private readonly Action<IDeviceResource> m_forget;
    private readonly DesktopTexture m_white = new();
    private readonly DesktopTexture m_clear = new();
    private readonly DesktopTexture m_black = new();
    private readonly DesktopTexture m_grey = new();
    private Matrix4x4 m_viewProjection;
    private RenderTarget? m_target;
    private bool m_inCamera;
    private BlendMode m_blend;
    private CullMode m_cull;
    private bool m_depthWrite;
    private RenderEnvironment m_environment = new();
    private Vector3 m_viewPosition;

    // The sun's shadow map: a depth texture on a framebuffer of its own, made at the first shadow
    // pass and remade when the size changes.
    private const int ShadowUnit = 7;
    private uint m_shadowFramebuffer;
    private uint m_shadowDepth;
    private int m_shadowSize;
    private bool m_shadowFailed;
    private bool m_inShadows;
    private bool m_shadowPending;
    private bool m_shadowActive;
    private bool m_shadowsShow;
    private ShadowView m_shadowView;
    private Shader? m_casterShader;
    private DesktopShaderProgram? m_casterProgram;

    /// <summary>A device drawing into <paramref name="window"/>.</summary>
    public DesktopRenderDevice(DesktopWindow window)
    {
        m_window = window ?? throw new ArgumentNullException(nameof(window));
        m_forget = r => m_resources.Remove(r);
        var whitePixels = new Texture2D(1, 1);
        whitePixels.Fill(Mathematics.Color.white);
        m_white.Sync(whitePixels);
        m_clear.Sync(new Texture2D(1, 1));
        var blackPixels = new Texture2D(1, 1, TextureFormat.RGB24);
        m_black.Sync(blackPixels);
        var greyPixels = new Texture2D(1, 1, TextureFormat.RGB24);
        greyPixels.Fill(new Mathematics.Color(0.5f, 0.5f, 0.5f, 1f));
        m_grey.Sync(greyPixels);
    }

    /// <inheritdoc/>
    public int screenWidth => m_window.width;

    /// <inheritdoc/>
    public int screenHeight => m_window.height;

    /// <summary>Mesh uploads since the device was made.</summary>
    public int meshUploads { get; private set; }

    /// <summary>The GL name of the sun's depth map, 0 before the first shadow pass (benchmarks read it).</summary>
    internal uint shadowMapTexture => m_shadowDepth;

    /// <summary>Shader programs (one per shader and variant) compiled since the device was made, failures included.</summary>
    public int programCompiles { get; private set; }

    // Whether the current camera can see fog: shaders with a fog-off variant skip it where it cannot.
    private bool m_fogShows = true;

    /// <summary>What the device has asked of GL since it was made.</summary>
    public RenderCounters counters => m_counters;

    private RenderCounters m_counters;

    // GL state the device set and knows to be current, so that what a draw does not change is not
    // set again: the program in use (0: not known), the active texture unit (−1: not known) and the
    // texture on each unit (0: not known). Forgotten wherever raylib's batch, a load or a compile
    // may have changed it; units the device bound in a camera are unbound at its end.
    private const int TrackedUnits = 32;
    private uint m_program;
    private int m_activeUnit = -1;
    private readonly uint[] m_unitTextures = new uint[TrackedUnits];
    private uint m_unitsBound;
    private readonly Dictionary<DesktopShaderProgram, DesktopUniformCache> m_uniforms = new();
    private DesktopShaderProgram? m_uniformsOf;
    private DesktopUniformCache? m_uniformsCache;

    // Counts cameras, so that a program knows whether it has the current camera's lights.
    private int m_cameraSerial;

    // The sky of the camera being drawn, until its opaque surfaces are done.
    private (RlColor top, RlColor bottom, int width, int height)? m_sky;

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
                // The gradient waits for the opaque surfaces and then fills only what they left
                // (the depth test keeps it behind them): under the ground, road and car it costs nothing.
                m_sky = (ToRl(top), ToRl(bottom), w, h);
                break;
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRl(view.clearColor));
                break;
            default:
                break;
        }
        m_viewProjection = view.view * view.projection;
        m_fogShows = ShaderVariant.FogShows(env, view.projection);
        m_inCamera = true;
        ForgetBindings();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        (m_blend, m_cull, m_depthWrite) = (BlendMode.Alpha, CullMode.Back, true);

        m_environment = env;
        m_viewPosition = view.position;
        // Only the shadow pass drawn just before this camera belongs to it.
        m_shadowActive = m_shadowPending;
        m_shadowPending = false;
        m_shadowsShow = m_shadowActive && m_shadowView.strength > 0f;
        // Each program gets this camera's lights at its first draw in it, so programs the camera
        // does not use cost nothing.
        m_cameraSerial++;
    }

    /// <summary>The current camera's sun, ambient light, fog and eye position, into one program.</summary>
    private void SetLights(DesktopShaderProgram program, DesktopUniformCache uniforms)
    {
        var env = m_environment;
        Use(program);
        SetVec3(uniforms, program.sunDirection, Vectors.Normalize(env.sunDirection));
        SetColor3(uniforms, program.sunColor, env.sunColor);
        SetColor3(uniforms, program.ambientColor, env.ambientColor);
        SetColor3(uniforms, program.fogColor, env.fogColor);
        SetFloat(uniforms, program.fogDensity, env.fog ? env.fogDensity : 0f);
        SetVec3(uniforms, program.viewPos, m_viewPosition);
        if (program.shadowStrength >= 0)
        {
            SetFloat(uniforms, program.shadowStrength, m_shadowActive ? m_shadowView.strength : 0f);
            if (m_shadowActive)
            {
                SetMatrix(program.shadowMatrix, Matrix4x4.Transpose(m_shadowView.lightViewProjection));
                SetFloat(uniforms, program.shadowTexel, 1f / m_shadowSize);
                // About a texel and a half, in metres: the map covers 2 / M11 metres across.
                SetFloat(uniforms, program.shadowNormalOffset, 3f / (MathF.Max(MathF.Abs(m_shadowView.lightViewProjection.M11) + MathF.Abs(m_shadowView.lightViewProjection.M21) + MathF.Abs(m_shadowView.lightViewProjection.M31), 1e-6f) * m_shadowSize));
            }
        }
    }

    /// <inheritdoc/>
    public void BeginShadows(in ShadowView view)
    {
        m_window.EnsureDrawing();
        Rlgl.DrawRenderBatchActive();
        m_shadowPending = false;
        m_inShadows = false;
        if (!EnsureShadowMap(view.mapSize))
        {
            return;
        }
        m_casterShader ??= Shader.Find("Shaders/ShadowCaster");
        m_casterProgram = m_casterShader is null ? null : ProgramOf(m_casterShader, 0);
        if (m_casterProgram is null)
        {
            return;
        }
        m_shadowView = view;
        m_inShadows = true;
        ForgetBindings();
        Rlgl.EnableFramebuffer(m_shadowFramebuffer);
        Rlgl.Viewport(0, 0, m_shadowSize, m_shadowSize);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        // Both sides cast: thin parts (a door, a sign) have no back to draw otherwise.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        Use(m_casterProgram);
    }

    /// <inheritdoc/>
    public void DrawShadowCaster(Mesh mesh, int subMesh, in Matrix4x4 model)
    {
        if (!m_inShadows || m_casterProgram is not { } program)
        {
            return;
        }
        var parts = SyncedParts(mesh, subMesh);
        if (parts.Length == 0)
        {
            return;
        }
        SetMatrix(program.mvp, Matrix4x4.Transpose(model * m_shadowView.lightViewProjection));
        m_counters.draws++;
        var error = m_shadowView.casterError;
        var source = mesh.copiedFrom?.deviceResource is DesktopMeshBuffers original ? original.PartsOf(subMesh) : default;
        for (var i = 0; i < parts.Length; i++)
        {
            parts[i].DrawCaster(error, i < source.Length ? source[i] : null);
        }
    }

    /// <inheritdoc/>
    public void EndShadows()
    {
        if (!m_inShadows)
        {
            return;
        }
        m_inShadows = false;
        Rlgl.DisableShader();
        m_program = 0;
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        m_shadowPending = true;
    }

    /// <summary>The depth map and its framebuffer at <paramref name="size"/>; false (said once) when the GL cannot make one.</summary>
    private bool EnsureShadowMap(int size)
    {
        if (m_shadowFailed)
        {
            return false;
        }
        if (m_shadowFramebuffer != 0 && m_shadowSize == size)
        {
            return true;
        }
        ReleaseShadowMap();
        m_shadowFramebuffer = Rlgl.LoadFramebuffer();
        m_shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        m_shadowSize = size;
        if (m_shadowFramebuffer == 0 || m_shadowDepth == 0)
        {
            ReleaseShadowMap();
            m_shadowFailed = true;
            Core.Log.Error("The sun's shadow map could not be made on this GL; the game is drawn without shadows.");
            return false;
        }
        // The lit shaders read the map through a shadow sampler: each lookup compares four texels
        // with the point's depth and blends the results by where it falls between them, the soft
        // edge in one fetch.
        Rlgl.ActiveTextureSlot(ShadowUnit);
        // raylib binds the texture for these and unbinds it after, so they come first.
        Rlgl.TextureParameters(m_shadowDepth, 0x2800, 0x2601); // magnification: linear
        Rlgl.TextureParameters(m_shadowDepth, 0x2801, 0x2601); // minification: linear
        Rlgl.EnableTexture(m_shadowDepth);
        var compares = GlTextureParameters.Set(GlTextureParameters.Texture2D, GlTextureParameters.TextureCompareMode, GlTextureParameters.CompareRefToTexture)
            && GlTextureParameters.Set(GlTextureParameters.Texture2D, GlTextureParameters.TextureCompareFunc, GlTextureParameters.LessOrEqual);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        if (!compares)
        {
            ReleaseShadowMap();
            m_shadowFailed = true;
            Core.Log.Error("The sun's shadow map could not be set up (no system GL library to set its comparison); the game is drawn without shadows.");
            return false;
        }
        Rlgl.EnableFramebuffer(m_shadowFramebuffer);
        Rlgl.FramebufferAttach(m_shadowFramebuffer, m_shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(m_shadowFramebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            ReleaseShadowMap();
            m_shadowFailed = true;
            Core.Log.Error("The sun's shadow map could not be made on this GL; the game is drawn without shadows.");
            return false;
        }
        return true;
    }

    private void ReleaseShadowMap()
    {
        if (m_shadowDepth != 0)
        {
            Rlgl.UnloadTexture(m_shadowDepth);
            m_shadowDepth = 0;
        }
        if (m_shadowFramebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(m_shadowFramebuffer);
            m_shadowFramebuffer = 0;
        }
        m_shadowSize = 0;
    }

    /// <inheritdoc/>
    public void DrawMesh(Mesh mesh, int subMesh, Material material, in Matrix4x4 model, PropertyBlock? block)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(material);
        var parts = SyncedParts(mesh, subMesh);
        if (parts.Length == 0)
        {
            return;
        }
        var shader = material.shader;
        if (!m_inCamera)
        {
            return;
        }
        if (ProgramOf(shader, shader.MaterialVariantMask(material) | shader.EnvironmentVariantMask(m_fogShows, m_shadowsShow)) is not { } program)
        {
            return;
        }
        var uniforms = UniformsOf(program);
        ApplyState(material.shader);
        if (program.lightsCamera != m_cameraSerial)
        {
            SetLights(program, uniforms);
            program.lightsCamera = m_cameraSerial;
        }
        Use(program);
        // Sub-meshes of one renderer drawn one after another keep their matrices.
        if (uniforms.lastModelCamera != m_cameraSerial || uniforms.lastModel != model)
        {
            SetMatrix(program.mvp, Matrix4x4.Transpose(model * m_viewProjection));
            if (program.matModel >= 0)
            {
                SetMatrix(program.matModel, Matrix4x4.Transpose(model));
            }
            if (program.matNormal >= 0)
            {
                SetMatrix(program.matNormal, Matrices.TryInverse(model, out var inverse) ? inverse : Matrix4x4.Identity);
            }
            uniforms.lastModel = model;
            uniforms.lastModelCamera = m_cameraSerial;
        }
        SetProperties(program, uniforms, material, block);
        BindTextures(program, uniforms, material);
        if (program.shadowMap >= 0)
        {
            // A program that samples the map always has a texture there: the map whenever one
            // exists (its shadow sampler wants a comparing depth texture), else plain white, never
            // read since shadowStrength is then 0.
            BindTexture(ShadowUnit, m_shadowDepth != 0 ? m_shadowDepth : m_white.id);
        }
        m_counters.draws++;
        DrawParts(parts);
    }

    /// <inheritdoc/>
    public void EndOpaque()
    {
        if (m_sky is not { } sky)
        {
            return;
        }
        m_sky = null;
        Rlgl.DrawRenderBatchActive();
        LeaveToBatch();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        // In the 2D layer's projection z = −d lands at depth d: just in front of the far plane,
        // so the gradient passes only where the depth buffer still holds its clear value.
        const float z = -0.99999f;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(sky.top.R, sky.top.G, sky.top.B, sky.top.A);
        Rlgl.Vertex3f(0f, 0f, z);
        Rlgl.Color4ub(sky.bottom.R, sky.bottom.G, sky.bottom.B, sky.bottom.A);
        Rlgl.Vertex3f(0f, sky.height, z);
        Rlgl.Vertex3f(sky.width, sky.height, z);
        Rlgl.Color4ub(sky.top.R, sky.top.G, sky.top.B, sky.top.A);
        Rlgl.Vertex3f(sky.width, 0f, z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        ForgetBindings();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        (m_blend, m_cull, m_depthWrite) = (BlendMode.Alpha, CullMode.Back, true);
    }

    /// <inheritdoc/>
    public void EndCamera()
    {
        // A camera that drew no opaque pass still shows its sky.
        EndOpaque();
        Rlgl.DrawRenderBatchActive();
        // What raylib's own 2D drawing expects: no program of ours, nothing of ours bound to a
        // texture unit, unit 0 active, alpha blending, depth writes, back faces culled.
        UnbindUnits();
        LeaveToBatch();
        ForgetBindings();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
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
        LeaveToBatch();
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
        ForgetBindings();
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
        ForgetBindings();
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
            ForgetBindings();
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
        m_black.Release();
        m_grey.Release();
        ReleaseShadowMap();
        foreach (var (programs, _) in m_programs.Values)
        {
            foreach (var p in programs)
            {
                if (p is not null)
                {
                    Raylib.UnloadShader(p.program);
                }
            }
        }
        m_programs.Clear();
        m_uniforms.Clear();
        m_uniformsOf = null;
        m_uniformsCache = null;
    }

    /// <summary>The GPU parts of one sub-mesh, uploaded first where the mesh changed.</summary>
    private ReadOnlySpan<DesktopMeshBuffers.Part> SyncedParts(Mesh mesh, int subMesh)
    {
        var buffers = BuffersOf(mesh);
        var before = buffers.uploads;
        buffers.Sync(mesh);
        meshUploads += buffers.uploads - before;
        return buffers.PartsOf(subMesh);
    }

    private static void DrawParts(ReadOnlySpan<DesktopMeshBuffers.Part> parts)
    {
        for (var i = 0; i < parts.Length; i++)
        {
            var part = parts[i];
            if (Rlgl.EnableVertexArray(part.vao))
            {
                Rlgl.DrawVertexArrayElements(0, part.indexCount, null);
                Rlgl.DisableVertexArray();
            }
        }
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
                var calls = t.glCalls;
                t.Sync(t2);
                if (t.glCalls != calls)
                {
                    ForgetActiveUnit();
                }
                return t.id;
            case RenderTarget rt:
                if (ReferenceEquals(rt, m_target))
                {
                    return m_white.id;
                }
                var made = rt.deviceResource is DesktopTexture known ? known.glCalls : -1;
                var target = TargetOf(rt);
                if (target.glCalls != made)
                {
                    ForgetActiveUnit();
                }
                return target.id;
            default:
                return m_white.id;
        }
    }

    private void SetProperties(DesktopShaderProgram program, DesktopUniformCache uniforms, Material material, PropertyBlock? block)
    {
        if (block is not null && block.isEmpty)
        {
            block = null;
        }
        // The shader's defaults, for what the material leaves unset. After a draw of this very
        // material with no block over it the program holds them still (only this device writes
        // them, and a property the material has gained since is written below).
        if (!ReferenceEquals(uniforms.lastMaterial, material) || uniforms.lastBlock is not null)
        {
            var properties = program.source.properties;
            for (var i = 0; i < properties.Count; i++)
            {
                var location = program.propertyLocations[i];
                if (location < 0)
                {
                    continue;
                }
                var p = properties[i];
                if (p.type == ShaderPropertyType.Color && !material.colorProperties.ContainsKey(p.name))
                {
                    SetColor4(uniforms, location, p.defaultColor);
                }
                else if (p.type == ShaderPropertyType.Float && !material.floatProperties.ContainsKey(p.name))
                {
                    SetFloat(uniforms, location, p.defaultFloat);
                }
            }
        }
        foreach (var pair in material.colorProperties)
        {
            SetColor4(uniforms, program.Location(pair.Key), pair.Value);
        }
        foreach (var pair in material.floatProperties)
        {
            SetFloat(uniforms, program.Location(pair.Key), pair.Value);
        }
        uniforms.lastMaterial = material;
        uniforms.lastBlock = block;
        if (block is null)
        {
            return;
        }
        foreach (var pair in block.colors)
        {
            SetColor4(uniforms, program.Location(pair.Key), pair.Value);
        }
        foreach (var pair in block.floats)
        {
            SetFloat(uniforms, program.Location(pair.Key), pair.Value);
        }
    }

    private void BindTextures(DesktopShaderProgram program, DesktopUniformCache uniforms, Material material)
    {
        var textures = program.source.textureProperties;
        for (var i = 0; i < textures.Count; i++)
        {
            if (program.samplers[i] < 0)
            {
                continue;
            }
            var name = textures[i].name;
            var id = DefaultId(textures[i].defaultTexture);
            var scaleOffset = new Vector4(1f, 1f, 0f, 0f);
            if (material.textureProperties.TryGetValue(name, out var slot))
            {
                if (slot.texture is { isDestroyed: false } texture)
                {
                    id = TextureId(texture);
                }
                scaleOffset = new Vector4(slot.scale, slot.offset.X, slot.offset.Y);
            }
            BindTexture(i, id);
            var location = program.scaleOffsets[i];
            if (location >= 0 && uniforms.Change(location, scaleOffset))
            {
                m_counters.uniformWrites++;
                Rlgl.SetUniform(location, &scaleOffset, (int)ShaderUniformDataType.Vec4, 1);
            }
        }
    }

    private uint DefaultId(DefaultTexture texture) => texture switch
    {
        DefaultTexture.Black => m_black.id,
        DefaultTexture.Clear => m_clear.id,
        DefaultTexture.Grey => m_grey.id,
        _ => m_white.id,
    };

    /// <inheritdoc/>
    public void PrepareShader(Shader shader, bool fogShows)
    {
        ArgumentNullException.ThrowIfNull(shader);
        m_window.EnsureDrawing();
        // With and without the sun's map (a camera may have none, and shadows can be switched), and
        // every combination of the material variants: a decal chosen later must not stall a frame.
        var bits = shader.materialVariantBits;
        for (var shadows = 0; shadows < 2; shadows++)
        {
            var environment = shader.EnvironmentVariantMask(fogShows, shadows == 0);
            var subset = 0;
            do
            {
                ProgramOf(shader, subset | environment);
                subset = (subset - bits) & bits;
            }
            while (subset != 0);
        }
    }

    /// <summary>
    /// The compiled program of a shader's variant (the keywords of <paramref name="variantMask"/>
    /// defined), compiled at its first use or warm-up; null (reported once) when it has no sources
    /// or does not compile, and its draws are left out rather than stopping the game. Looking up a
    /// known one allocates nothing.
    /// </summary>
    private DesktopShaderProgram? ProgramOf(Shader shader, int variantMask)
    {
        if (!m_programs.TryGetValue(shader, out var known))
        {
            var count = 1 << shader.variants.Count;
            known = (new DesktopShaderProgram?[count], new bool[count]);
            m_programs[shader] = known;
        }
        if (known.tried[variantMask])
        {
            return known.programs[variantMask];
        }
        known.tried[variantMask] = true;
        programCompiles++;
        var compiled = Compile(shader, variantMask);
        // Compiling leaves no program in use, whoever asked for it (a draw or a warm-up).
        m_program = 0;
        known.programs[variantMask] = compiled;
        return compiled;
    }

    private DesktopShaderProgram? Compile(Shader shader, int variantMask)
    {
        if (shader.vertexSource.Length == 0 || shader.fragmentSource.Length == 0)
        {
            Core.Log.Error($"Shader {shader.name} has no GLSL sources (is the content folder missing?); what uses it is not drawn.");
            return null;
        }
        var program = Raylib.LoadShaderFromMemory(shader.WithKeywords(shader.vertexSource, variantMask), shader.WithKeywords(shader.fragmentSource, variantMask));
        if (!Raylib.IsShaderValid(program) || program.Id == Rlgl.GetShaderIdDefault())
        {
            var keywords = shader.KeywordsOf(variantMask);
            var which = keywords.Count == 0 ? string.Empty : " (with " + string.Join(", ", keywords) + ")";
            Core.Log.Error($"Shader {shader.name}{which} did not compile (the GL log says why); what uses it is not drawn.");
            return null;
        }
        var compiled = new DesktopShaderProgram(shader, program);
        // Each texture property has its own texture unit, so the samplers are set once here.
        Rlgl.EnableShader(program.Id);
        if (compiled.shadowMap >= 0)
        {
            var u = ShadowUnit;
            Rlgl.SetUniform(compiled.shadowMap, &u, (int)ShaderUniformDataType.Int, 1);
        }
        for (var unit = 0; unit < compiled.samplers.Length; unit++)
        {
            if (compiled.samplers[unit] >= 0)
            {
                var u = unit;
                Rlgl.SetUniform(compiled.samplers[unit], &u, (int)ShaderUniformDataType.Int, 1);
            }
        }
        Rlgl.DisableShader();
        return compiled;
    }

    /// <summary>Sets blending, depth writes and culling for a shader, touching GL only where they change.</summary>
    private void ApplyState(Shader shader)
    {
        if (shader.blendMode != m_blend)
        {
            if (shader.blendMode == BlendMode.Opaque)
            {
                Rlgl.DisableColorBlend();
            }
            else
            {
                if (m_blend == BlendMode.Opaque)
                {
                    Rlgl.EnableColorBlend();
                }
                Rlgl.SetBlendMode(shader.blendMode switch
                {
                    BlendMode.Additive => Raylib_cs.BlendMode.Additive,
                    BlendMode.Premultiplied => Raylib_cs.BlendMode.AlphaPremultiply,
                    _ => Raylib_cs.BlendMode.Alpha,
                });
            }
            m_blend = shader.blendMode;
        }
        if (shader.depthWrite != m_depthWrite)
        {
            if (shader.depthWrite)
            {
                Rlgl.EnableDepthMask();
            }
            else
            {
                Rlgl.DisableDepthMask();
            }
            m_depthWrite = shader.depthWrite;
        }
        if (shader.cullMode != m_cull)
        {
            // The projection mirrors z, so GL's front faces are this world's back faces.
            if (shader.cullMode == CullMode.Off)
            {
                Rlgl.DisableBackfaceCulling();
            }
            else
            {
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(shader.cullMode == CullMode.Back ? CullFront : CullBack);
            }
            m_cull = shader.cullMode;
        }
    }

    /// <summary>Makes <paramref name="program"/> the one in use, unless it is already.</summary>
    private void Use(DesktopShaderProgram program)
    {
        var id = program.program.Id;
        if (m_program == id)
        {
            return;
        }
        Rlgl.EnableShader(id);
        m_program = id;
        m_counters.programSwitches++;
    }

    /// <summary>What the device last wrote into <paramref name="program"/>'s uniforms.</summary>
    private DesktopUniformCache UniformsOf(DesktopShaderProgram program)
    {
        if (ReferenceEquals(program, m_uniformsOf))
        {
            return m_uniformsCache!;
        }
        if (!m_uniforms.TryGetValue(program, out var uniforms))
        {
            uniforms = new DesktopUniformCache();
            m_uniforms.Add(program, uniforms);
            // Met for the first time: it may have been compiled just now, which leaves no program in use.
            m_program = 0;
        }
        m_uniformsOf = program;
        m_uniformsCache = uniforms;
        return uniforms;
    }

    /// <summary>Binds texture <paramref name="id"/> to <paramref name="unit"/>, unless it is bound there already.</summary>
    private void BindTexture(int unit, uint id)
    {
        var tracked = unit < TrackedUnits;
        if (tracked && m_unitTextures[unit] == id)
        {
            return;
        }
        if (m_activeUnit != unit)
        {
            Rlgl.ActiveTextureSlot(unit);
            m_activeUnit = unit;
        }
        Rlgl.EnableTexture(id);
        m_counters.textureBinds++;
        if (tracked)
        {
            m_unitTextures[unit] = id;
            m_unitsBound |= 1u << unit;
        }
    }

    /// <summary>Forgets what is bound to the active unit (a texture load bound and maybe unbound something there).</summary>
    private void ForgetActiveUnit()
    {
        if (m_activeUnit >= 0 && m_activeUnit < TrackedUnits)
        {
            m_unitTextures[m_activeUnit] = 0;
        }
        else
        {
            Array.Clear(m_unitTextures);
        }
    }

    /// <summary>Forgets the program in use, the active unit and every unit's texture: GL may hold others now.</summary>
    private void ForgetBindings()
    {
        m_program = 0;
        m_activeUnit = -1;
        Array.Clear(m_unitTextures);
    }

    /// <summary>Unbinds the units the device bound since the camera began.</summary>
    private void UnbindUnits()
    {
        for (var unit = 0; m_unitsBound != 0; unit++, m_unitsBound >>= 1)
        {
            if ((m_unitsBound & 1) != 0)
            {
                Rlgl.ActiveTextureSlot(unit);
                Rlgl.DisableTexture();
            }
        }
        m_activeUnit = -1;
    }

    /// <summary>No program of ours in use and unit 0 active, as raylib's batch draws.</summary>
    private void LeaveToBatch()
    {
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        m_program = 0;
        m_activeUnit = 0;
    }

    private void SetMatrix(int location, Matrix4x4 m)
    {
        m_counters.uniformWrites++;
        Rlgl.SetUniformMatrix(location, m);
    }

    private void SetColor4(DesktopUniformCache uniforms, int location, Mathematics.Color c)
    {
        var v = new Vector4(c.r, c.g, c.b, c.a);
        if (location >= 0 && uniforms.Change(location, v))
        {
            m_counters.uniformWrites++;
            Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    private void SetColor3(DesktopUniformCache uniforms, int location, Mathematics.Color c)
    {
        var v = new Vector3(c.r, c.g, c.b);
        if (location >= 0 && uniforms.Change(location, new Vector4(v, 0f)))
        {
            m_counters.uniformWrites++;
            Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    private void SetVec3(DesktopUniformCache uniforms, int location, Vector3 v)
    {
        if (location >= 0 && uniforms.Change(location, new Vector4(v, 0f)))
        {
            m_counters.uniformWrites++;
            Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    private void SetFloat(DesktopUniformCache uniforms, int location, float f)
    {
        if (location >= 0 && uniforms.Change(location, new Vector4(f, 0f, 0f, 0f)))
        {
            m_counters.uniformWrites++;
            Rlgl.SetUniform(location, &f, (int)ShaderUniformDataType.Float, 1);
        }
    }

    private static RlColor ToRl(Mathematics.Color c)
    {
        Color32 b = c;
        return new RlColor(b.r, b.g, b.b, b.a);
    }
}
