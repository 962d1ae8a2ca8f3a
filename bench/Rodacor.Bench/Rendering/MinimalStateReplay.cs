/*
 * Turns a recorded list of render calls into a short list of steps once, then draws those steps
 * again on each call. The constructor does the slow work: Build walks the calls in order, resolves
 * meshes, materials, programs and the shadow map, and sorts the opaque draws of each camera. Draw
 * then only walks the steps, and DrawCamera, DrawOne and ApplyState compare each draw with fields
 * that remember what was last bound, so that equal state is not sent twice. Whatever binds a
 * program behind those fields has to clear m_program. Mesh buffers and material textures are
 * borrowed from the device that drew the frame, so they must be uploaded before this is built and
 * stay alive while it draws.
 */
using System.Numerics;
using Raylib_cs;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Rendering.Desktop;
using RlColor = Raylib_cs.Color;
using BlendMode = Rodacor.Engine.Rendering.BlendMode;
using Material = Rodacor.Engine.Rendering.Material;
using Mesh = Rodacor.Engine.Rendering.Mesh;
using Shader = Rodacor.Engine.Rendering.Shader;
using Texture2D = Rodacor.Engine.Rendering.Texture2D;

namespace Rodacor.Bench.Rendering;

/// <summary>
/// The recorded frame's GL work with as little state as it can be drawn with: the same vertex
/// arrays, programs (compiled here from the same sources and keywords), textures, shadow map,
/// sky and immediate quads, but opaque draws sorted by program and material, each program bound
/// and given its lights once, each material's uniforms and textures set once, and per draw only
/// the matrices (and a property block where there is one). Blended draws keep their back-to-front
/// order and change state only where it differs. What it costs is the floor our device can reach.
/// To price the shadows it can also leave the pass out, and compile the lit shaders without their
/// shadow lookup (a branch on a uniform does not skip code on every GL).
/// </summary>
internal sealed unsafe class MinimalStateReplay : ReplaySide
{
    /// <summary>
    /// The texture unit of the shadow map. Material samplers take units from 0 upwards, in the
    /// order of the shader's textures, and DrawCamera unbinds units 0 to 7, so a change here must
    /// keep clear of the first and stay inside the second.
    /// </summary>
    private const int ShadowUnit = 7;
    /// <summary>
    /// The values rlgl's SetCullFace takes, naming GL's own faces. The engine's outward faces wind
    /// the other way from GL's, so CullMode.Back is drawn with CullFront.
    /// </summary>
    private const int CullFront = 0;
    private const int CullBack = 1;

    /// <summary>
    /// Borrowed from the caller: Dispose does not close it.
    /// </summary>
    private readonly DesktopWindow m_window;
    private readonly List<Step> m_steps = new();
    // By shader and variant mask: the same variant the device picks for each material and camera.
    private readonly Dictionary<(Shader shader, int variants), DesktopShaderProgram> m_programs = new();
    /// <summary>
    /// Set by Build at each BeginCamera and read by StateOf, because fog is part of the choice of
    /// shader variant. It has to be set before the camera's draws are resolved.
    /// </summary>
    private bool m_fogShows = true;
    private readonly Dictionary<Material, MaterialState> m_materials = new();
    /// <summary>
    /// One-pixel textures for slots a material leaves empty. White also serves textures that have
    /// no GL texture to borrow, and sits on the shadow unit for a camera without shadows.
    /// </summary>
    private readonly DesktopTexture m_white = new();
    private readonly DesktopTexture m_clear = new();
    private readonly DesktopTexture m_black = new();
    private readonly DesktopTexture m_grey = new();
    private uint m_shadowFramebuffer;
    private uint m_shadowDepth;
    /// <summary>
    /// The side of the map in texels, used as the viewport of the shadow pass and to tell whether
    /// the map can be kept.
    /// </summary>
    private int m_shadowSize;
    private DesktopShaderProgram? m_caster;

    // Set while drawing: what GL holds now.
    private DesktopShaderProgram? m_program;
    /// <summary>
    /// Compared by reference. Clearing it, as each change of program does, makes the next draw send
    /// its material again.
    /// </summary>
    private MaterialState? m_material;
    /// <summary>
    /// True after a draw whose property block wrote over the material's uniforms. The next draw
    /// then sends its material again even if it is the same one.
    /// </summary>
    private bool m_blockApplied;
    /// <summary>
    /// Blend, cull and depth write as last set through ApplyState or reset by DrawCamera and
    /// DrawSky. ApplyState skips the GL call when the shader wants the same value, so these must be
    /// set whenever GL is set directly.
    /// </summary>
    private BlendMode m_blend;
    private CullMode m_cull;
    private bool m_depthWrite;

    /// <summary>
    /// One draw with its lookups already done. The block is null when it was absent or empty, so
    /// that DrawOne need not send the material again after it.
    /// </summary>
    private sealed record MeshDraw(Mesh mesh, DesktopMeshBuffers.Part[] parts, MaterialState material, Matrix4x4 model, PropertyBlock? block);

    /// <summary>
    /// A material resolved once. The two arrays run parallel to the shader's texture properties,
    /// and the index into them is also the texture unit.
    /// </summary>
    private sealed class MaterialState(Material material, DesktopShaderProgram program, uint[] textures, Vector4[] scaleOffsets)
    {
        public Material material { get; } = material;
        public DesktopShaderProgram program { get; } = program;
        public uint[] textures { get; } = textures;
        public Vector4[] scaleOffsets { get; } = scaleOffsets;
    }

    private abstract record Step;

    private sealed record ShadowStep(ShadowView view, List<(DesktopMeshBuffers.Part[] parts, Matrix4x4 model)> casters) : Step;

    /// <summary>
    /// What one camera draws. The list "after" mixes MeshDraw and QuadsStep in recorded order,
    /// since blended results depend on it; "opaque" is free to be sorted.
    /// </summary>
    private sealed record CameraStep(CameraView view, bool shadowed, ShadowView shadow, List<MeshDraw> opaque, List<object> after) : Step;

    private sealed record QuadsStep(ImmediateVertex[] vertices, uint texture, Matrix4x4 matrix) : Step;

    private sealed record ClearStep(Engine.Mathematics.Color color) : Step;

    /// <summary>
    /// When false, Build skips the shadow calls, so no map is made, each camera counts as
    /// unshadowed and its shadow strength is sent as 0.
    /// </summary>
    private readonly bool m_shadowPass;
    private readonly bool m_shadowLookup;

    /// <summary>
    /// Needs a current GL context. The two flags and the default textures must be ready before
    /// Build runs, because Build reads the flags and StateOf stores the texture ids.
    /// </summary>
    public MinimalStateReplay(DesktopWindow window, IReadOnlyList<RecordedCall> calls, bool shadowPass = true, bool shadowLookup = true)
    {
        m_window = window;
        m_shadowPass = shadowPass;
        m_shadowLookup = shadowLookup;
        var white = new Texture2D(1, 1);
        white.Fill(Engine.Mathematics.Color.white);
        m_white.Sync(white);
        m_clear.Sync(new Texture2D(1, 1));
        m_black.Sync(new Texture2D(1, 1, TextureFormat.RGB24));
        var grey = new Texture2D(1, 1, TextureFormat.RGB24);
        grey.Fill(new Engine.Mathematics.Color(0.5f, 0.5f, 0.5f, 1f));
        m_grey.Sync(grey);
        Build(calls);
    }

    public override string name => (m_shadowPass, m_shadowLookup) switch
    {
        (true, true) => "minimal-state GL",
        (false, true) => "minimal, no shadows",
        _ => "minimal, no lookup",
    };

    /// <summary>The number of programs the frame uses (the shadow caster included).</summary>
    public int programCount => m_programs.Count + (m_caster is null ? 0 : 1);

    /// <summary>
    /// Sorts the recorded calls into steps with two pieces of running state: the shadow pass
    /// waiting for its camera, and the camera now open. Calls inside a camera go to its lists, and
    /// quads outside one become steps of their own.
    /// </summary>
    private void Build(IReadOnlyList<RecordedCall> calls)
    {
        ShadowStep? pendingShadow = null;
        CameraStep? camera = null;
        var afterOpaque = false;
        foreach (var c in calls)
        {
            switch (c.kind)
            {
                // These guarded cases must stand before the plain ones for the same kinds. With
                // the pass left out, pendingShadow stays null and the next camera is built as
                // unshadowed.
                case RecordedCallKind.BeginShadows when !m_shadowPass:
                case RecordedCallKind.ShadowCaster when !m_shadowPass:
                    break;
                case RecordedCallKind.BeginShadows:
                    pendingShadow = new ShadowStep(c.shadow, new());
                    m_steps.Add(pendingShadow);
                    m_caster ??= Compile(Shader.Find("Shaders/ShadowCaster") ?? throw new InvalidOperationException("No shadow caster shader."));
                    // The map is made here and not while drawing, so its cost is not in the timed
                    // frames.
                    EnsureShadowMap(c.shadow.mapSize);
                    break;
                case RecordedCallKind.ShadowCaster:
                    pendingShadow!.casters.Add((PartsOf(c.mesh!, c.subMesh), c.matrix));
                    break;
                case RecordedCallKind.BeginCamera:
                    if (c.camera.target is not null)
                    {
                        throw new NotSupportedException("The recorded frame has a camera drawing into a render target; the replay draws the screen's cameras only.");
                    }
                    // Must come before the camera's first DrawMesh, which picks its shader variant
                    // through StateOf.
                    m_fogShows = ShaderVariant.FogShows(c.camera.environment, c.camera.projection);
                    camera = new CameraStep(c.camera, pendingShadow is not null, pendingShadow?.view ?? default, new(), new());
                    // A shadow pass serves only the camera that follows it. A second camera
                    // without a pass of its own gets no shadows.
                    pendingShadow = null;
                    afterOpaque = false;
                    m_steps.Add(camera);
                    break;
                case RecordedCallKind.DrawMesh:
                    // An empty block is stored as null: it would change no uniform, yet would make
                    // the following draw send its whole material again.
                    var draw = new MeshDraw(c.mesh!, PartsOf(c.mesh!, c.subMesh), StateOf(c.material!), c.matrix, c.block is { isEmpty: false } ? c.block : null);
                    if (afterOpaque)
                    {
                        camera!.after.Add(draw);
                    }
                    else
                    {
                        camera!.opaque.Add(draw);
                    }
                    break;
                case RecordedCallKind.EndOpaque:
                    afterOpaque = true;
                    break;
                case RecordedCallKind.EndCamera:
                    camera = null;
                    break;
                case RecordedCallKind.Quads:
                    // A null texture becomes 0, which DrawQuads takes as leaving the batch's
                    // texture alone. A texture that has no GL texture becomes white.
                    var quads = new QuadsStep(c.quads!, c.texture is { } t ? TextureId(t) : 0, c.matrix);
                    // Quads inside a camera go to the ordered list even if they come before
                    // EndOpaque, so they are drawn after its opaque meshes.
                    if (camera is not null)
                    {
                        camera.after.Add(quads);
                    }
                    else
                    {
                        m_steps.Add(quads);
                    }
                    break;
                case RecordedCallKind.Clear:
                    // Clears of a render target are dropped, as only what reaches the screen is
                    // replayed.
                    if (c.target is null)
                    {
                        m_steps.Add(new ClearStep(c.color));
                    }
                    break;
                default:
                    break;
            }
        }
        // Program by program, material by material: each bound once.
        foreach (var step in m_steps)
        {
            if (step is CameraStep cam)
            {
                // Numbers programs and materials by first appearance, afresh for each camera.
                // Draws using programs P, Q, P get ranks 0, 1, 0 and come out as P, P, Q, which
                // binds two programs in place of three.
                var order = new Dictionary<object, int>();
                int Rank(object key)
                {
                    if (!order.TryGetValue(key, out var r))
                    {
                        r = order.Count;
                        order[key] = r;
                    }
                    return r;
                }
                // The render queue outranks the grouping, so a shader meant to draw later still
                // does. The recorded index comes last and keeps equal draws in order. ToList must
                // run before the Clear below, because the query reads the list it is about to
                // replace.
                var sorted = cam.opaque.Select((d, i) => (d, i)).OrderBy(x => x.d.material.material.shader.renderQueue).ThenBy(x => Rank(x.d.material.program)).ThenBy(x => Rank(x.d.material)).ThenBy(x => x.i).Select(x => x.d).ToList();
                cam.opaque.Clear();
                cam.opaque.AddRange(sorted);
            }
        }
    }

    /// <summary>The draws, the casters and the quads the frame holds.</summary>
    public (int draws, int casters, int quads) counts
    {
        // Counted from the steps and not from the recorded calls, so a replay built without the
        // shadow pass reports no casters. Blended meshes count as draws.
        get
        {
            var (d, c, q) = (0, 0, 0);
            foreach (var s in m_steps)
            {
                switch (s)
                {
                    case ShadowStep sh:
                        c += sh.casters.Count;
                        break;
                    case CameraStep cam:
                        d += cam.opaque.Count + cam.after.Count(a => a is MeshDraw);
                        q += cam.after.Count(a => a is QuadsStep);
                        break;
                    case QuadsStep:
                        q++;
                        break;
                    default:
                        break;
                }
            }
            return (d, c, q);
        }
    }

    /// <summary>
    /// Gives an empty array for a mesh that has no desktop buffers. Its draw is kept and counted
    /// but issues no geometry.
    /// </summary>
    private static DesktopMeshBuffers.Part[] PartsOf(Mesh mesh, int subMesh) =>
        mesh.deviceResource is DesktopMeshBuffers buffers ? buffers.PartsOf(subMesh).ToArray() : [];

    // Without the lookup, the lit shaders' SHADOWS_OFF variant (chosen in StateOf) compiles it out.
    private DesktopShaderProgram Compile(Shader shader, int variants = 0)
    {
        var program = Raylib.LoadShaderFromMemory(shader.WithKeywords(shader.vertexSource, variants), shader.WithKeywords(shader.fragmentSource, variants));
        // Raylib can hand back its default shader when compiling fails, and that one counts as
        // valid. Comparing the id catches it, where the frame would otherwise be drawn with the
        // wrong program.
        if (!Raylib.IsShaderValid(program) || program.Id == Rlgl.GetShaderIdDefault())
        {
            throw new InvalidOperationException($"Shader {shader.name} did not compile for the replay.");
        }
        var compiled = new DesktopShaderProgram(shader, program);
        // A sampler's unit is a uniform stored in the program, so it is set once here with the
        // program bound and holds for every later frame. A negative location means the shader does
        // not use that sampler.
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

    /// <summary>
    /// Runs once per material, at its first draw, and is answered from the cache after that.
    /// Programs are shared through their own cache, so two materials with the same shader and
    /// variant mask get the same program and sort next to each other.
    /// </summary>
    private MaterialState StateOf(Material material)
    {
        if (m_materials.TryGetValue(material, out var state))
        {
            return state;
        }
        var shader = material.shader;
        // Joins the bits the material asks for with those the environment asks for. Shadows count
        // as present only when the pass is replayed and the lookup is kept.
        var variants = shader.MaterialVariantMask(material) | shader.EnvironmentVariantMask(m_fogShows, m_shadowPass && m_shadowLookup);
        if (!m_programs.TryGetValue((shader, variants), out var program))
        {
            program = Compile(shader, variants);
            m_programs[(shader, variants)] = program;
        }
        var textures = program.source.textureProperties;
        var ids = new uint[textures.Count];
        var scaleOffsets = new Vector4[textures.Count];
        for (var i = 0; i < textures.Count; i++)
        {
            ids[i] = textures[i].defaultTexture switch
            {
                DefaultTexture.Black => m_black.id,
                DefaultTexture.Clear => m_clear.id,
                DefaultTexture.Grey => m_grey.id,
                _ => m_white.id,
            };
            // Scale in xy and offset in zw, so 1, 1, 0, 0 leaves the texture coordinates as they
            // are.
            scaleOffsets[i] = new Vector4(1f, 1f, 0f, 0f);
            if (material.textureProperties.TryGetValue(textures[i].name, out var slot))
            {
                // A destroyed or missing texture keeps the default chosen above, while the slot's
                // scale and offset still apply.
                if (slot.texture is { isDestroyed: false } texture)
                {
                    ids[i] = TextureId(texture);
                }
                scaleOffsets[i] = new Vector4(slot.scale, slot.offset.X, slot.offset.Y);
            }
        }
        state = new MaterialState(material, program, ids, scaleOffsets);
        m_materials[material] = state;
        return state;
    }

    private uint TextureId(Texture texture) => texture is Texture2D { deviceResource: DesktopTexture t } ? t.id : m_white.id;

    /// <summary>
    /// Keeps the map when the size is the same, and otherwise frees the old one and makes it anew.
    /// Throws if GL refuses the framebuffer or the compare mode, because the lit shaders could not
    /// read such a map.
    /// </summary>
    private void EnsureShadowMap(int size)
    {
        if (m_shadowFramebuffer != 0 && m_shadowSize == size)
        {
            return;
        }
        ReleaseShadowMap();
        m_shadowFramebuffer = Rlgl.LoadFramebuffer();
        // The last argument asks for a texture and not a renderbuffer, so that the lit shaders can
        // sample it.
        m_shadowDepth = Rlgl.LoadTextureDepth(size, size, false);
        m_shadowSize = size;
        Rlgl.EnableFramebuffer(m_shadowFramebuffer);
        Rlgl.FramebufferAttach(m_shadowFramebuffer, m_shadowDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(m_shadowFramebuffer))
        {
            throw new InvalidOperationException("The replay's shadow map could not be made.");
        }
        Rlgl.DisableFramebuffer();
        // As the device makes it: a linearly filtered depth texture that compares, for the lit
        // shaders' shadow sampler.
        Rlgl.ActiveTextureSlot(ShadowUnit);
        Rlgl.TextureParameters(m_shadowDepth, 0x2800, 0x2601);
        Rlgl.TextureParameters(m_shadowDepth, 0x2801, 0x2601);
        // The compare settings act on the texture bound to the active unit. Binding comes after
        // the filter calls because rlgl's TextureParameters leaves nothing bound.
        Rlgl.EnableTexture(m_shadowDepth);
        var compares = GlTextureParameters.Set(GlTextureParameters.Texture2D, GlTextureParameters.TextureCompareMode, GlTextureParameters.CompareRefToTexture)
            && GlTextureParameters.Set(GlTextureParameters.Texture2D, GlTextureParameters.TextureCompareFunc, GlTextureParameters.LessOrEqual);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        if (!compares)
        {
            throw new InvalidOperationException("The replay's shadow map could not be set to compare.");
        }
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
    }

    /// <summary>
    /// Draws one frame and presents it. With grab, the image is read before Present, while the
    /// frame is still in the back buffer, and the caller must unload it; otherwise the result is
    /// null.
    /// </summary>
    public override Image? Draw(bool grab)
    {
        m_window.EnsureDrawing();
        for (var i = 0; i < m_steps.Count; i++)
        {
            switch (m_steps[i])
            {
                case ShadowStep s:
                    DrawShadows(s);
                    break;
                case CameraStep c:
                    DrawCamera(c);
                    break;
                case QuadsStep q:
                    DrawQuads(q, false);
                    break;
                case ClearStep clear:
                    // Sends quads still waiting in raylib's batch first. If they were sent after
                    // the clear, they would show on top of it.
                    Rlgl.DrawRenderBatchActive();
                    Raylib.ClearBackground(ToRl(clear.color));
                    break;
                default:
                    break;
            }
        }
        Rlgl.DrawRenderBatchActive();
        Image? image = grab ? Raylib.LoadImageFromScreen() : null;
        m_window.Present();
        return image;
    }

    /// <summary>
    /// Fills the shadow map from the light's view, then returns to the screen's framebuffer and
    /// viewport for the camera that follows.
    /// </summary>
    private void DrawShadows(ShadowStep s)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(m_shadowFramebuffer);
        Rlgl.Viewport(0, 0, m_shadowSize, m_shadowSize);
        Rlgl.EnableDepthTest();
        // Must be on before the clear, as GL leaves the depth buffer untouched when depth writes
        // are off.
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        // Both sides of a caster write depth, so open or inside-out meshes cast too.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        var program = m_caster!;
        Rlgl.EnableShader(program.program.Id);
        var lightViewProjection = s.view.lightViewProjection;
        foreach (var (parts, model) in s.casters)
        {
            // Numerics multiplies row vectors and the shaders column vectors, so the product is
            // built model first and transposed on its way out.
            Rlgl.SetUniformMatrix(program.mvp, Matrix4x4.Transpose(model * lightViewProjection));
            foreach (var part in parts)
            {
                part.DrawCaster(s.view.casterError, null);
            }
        }
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawCamera(CameraStep c)
    {
        var view = c.view;
        var env = view.environment;
        Rlgl.DrawRenderBatchActive();
        // Either clear also clears depth. With any other flag, colour and depth stay as the
        // previous step left them.
        if (view.clearFlags == CameraClearFlags.Sky)
        {
            Raylib.ClearBackground(ToRl(env.skyHorizonColor));
        }
        else if (view.clearFlags == CameraClearFlags.SolidColor)
        {
            Raylib.ClearBackground(ToRl(view.clearColor));
        }
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        // The start state and the fields set just below must agree, because ApplyState trusts the
        // fields and would skip a call that is needed.
        Rlgl.SetCullFace(CullFront);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        (m_blend, m_cull, m_depthWrite) = (BlendMode.Alpha, CullMode.Back, true);
        m_program = null;
        m_material = null;
        m_blockApplied = false;
        var viewProjection = view.view * view.projection;
        // The shadow map (or white) waits on its unit for the whole camera.
        Rlgl.ActiveTextureSlot(ShadowUnit);
        Rlgl.EnableTexture(c.shadowed ? m_shadowDepth : m_white.id);
        Rlgl.ActiveTextureSlot(0);
        // Programs that have this camera's lights. Uniforms stay in a program while others are
        // bound, so once per camera is enough, even when a blended draw returns to a program used
        // earlier.
        var lit = new HashSet<DesktopShaderProgram>();
        foreach (var d in c.opaque)
        {
            DrawOne(d, c, viewProjection, lit);
        }
        Rlgl.DisableShader();
        // The sky goes through raylib's batch, which binds its own program and texture. Clearing
        // the field makes the next mesh bind its program and material again.
        m_program = null;
        if (view.clearFlags == CameraClearFlags.Sky)
        {
            DrawSky(env, screenWidth: Raylib.GetScreenWidth(), screenHeight: Raylib.GetScreenHeight());
        }
        foreach (var a in c.after)
        {
            if (a is MeshDraw d)
            {
                DrawOne(d, c, viewProjection, lit);
            }
            else if (a is QuadsStep q)
            {
                Rlgl.DisableShader();
                m_program = null;
                DrawQuads(q, true);
            }
        }
        Rlgl.DisableShader();
        m_program = null;
        // Covers the shadow unit too, so the depth texture is not still bound when the next frame
        // draws into it.
        for (var i = 0; i < 8; i++)
        {
            Rlgl.ActiveTextureSlot(i);
            Rlgl.DisableTexture();
        }
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DrawRenderBatchActive();
        // Puts back what raylib's 2D drawing expects. Depth writes matter most: left off by a
        // blended shader, they would keep the next clear from resetting depth.
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.DisableDepthTest();
    }

    private void DrawOne(MeshDraw d, CameraStep c, Matrix4x4 viewProjection, HashSet<DesktopShaderProgram> lit)
    {
        var state = d.material;
        var program = state.program;
        if (!ReferenceEquals(program, m_program))
        {
            // Blend, cull and depth write belong to the shader, so they need a look only when the
            // program changes.
            ApplyState(program.source);
            Rlgl.EnableShader(program.program.Id);
            m_program = program;
            m_material = null;
            if (lit.Add(program))
            {
                SetLights(program, c);
            }
        }
        // For example, a draw with a block that tints material A, then a plain draw of A: the
        // material is the same, but it is sent again so that the tint does not carry over.
        if (!ReferenceEquals(state, m_material) || m_blockApplied)
        {
            SetMaterial(state);
            m_material = state;
            m_blockApplied = false;
        }
        Rlgl.SetUniformMatrix(program.mvp, Matrix4x4.Transpose(d.model * viewProjection));
        if (program.matModel >= 0)
        {
            Rlgl.SetUniformMatrix(program.matModel, Matrix4x4.Transpose(d.model));
        }
        if (program.matNormal >= 0)
        {
            // Normals need the inverse transpose of the model matrix. The inverse sent without the
            // usual transpose is just that, seen from the shader's column vectors. A matrix
            // without an inverse, such as one with a zero scale, falls back to identity.
            Rlgl.SetUniformMatrix(program.matNormal, Matrices.TryInverse(d.model, out var inverse) ? inverse : Matrix4x4.Identity);
        }
        if (d.block is { } block)
        {
            foreach (var pair in block.colors)
            {
                SetColor4(program.Location(pair.Key), pair.Value);
            }
            foreach (var pair in block.floats)
            {
                SetFloat(program.Location(pair.Key), pair.Value);
            }
            m_blockApplied = true;
        }
        DrawParts(d.parts);
    }

    private static void SetLights(DesktopShaderProgram program, CameraStep c)
    {
        var env = c.view.environment;
        SetVec3(program.sunDirection, Vectors.Normalize(env.sunDirection));
        SetColor3(program.sunColor, env.sunColor);
        SetColor3(program.ambientColor, env.ambientColor);
        SetColor3(program.fogColor, env.fogColor);
        // Fog that is off is sent as density 0, so a value from an earlier camera cannot remain in
        // the program.
        SetFloat(program.fogDensity, env.fog ? env.fogDensity : 0f);
        SetVec3(program.viewPos, c.view.position);
        if (program.shadowStrength >= 0)
        {
            SetFloat(program.shadowStrength, c.shadowed ? c.shadow.strength : 0f);
            if (c.shadowed)
            {
                var m = c.shadow.lightViewProjection;
                Rlgl.SetUniformMatrix(program.shadowMatrix, Matrix4x4.Transpose(m));
                SetFloat(program.shadowTexel, 1f / c.shadow.mapSize);
                // The sum is how much light-space x changes per world unit, seen along the axes. A
                // light box 40 units wide and lined up with them gives 0.05, and with a 2048 map
                // the offset is 3 / (0.05 × 2048) ≈ 0.029, which is one and a half texels of 40 /
                // 2048 ≈ 0.0195. The lower bound avoids dividing by zero.
                SetFloat(program.shadowNormalOffset, 3f / (MathF.Max(MathF.Abs(m.M11) + MathF.Abs(m.M21) + MathF.Abs(m.M31), 1e-6f) * c.shadow.mapSize));
            }
        }
    }

    private static void SetMaterial(MaterialState state)
    {
        var program = state.program;
        var material = state.material;
        var properties = program.source.properties;
        for (var i = 0; i < properties.Count; i++)
        {
            var location = program.propertyLocations[i];
            if (location < 0)
            {
                continue;
            }
            var p = properties[i];
            // Properties the material does not set get their defaults, because the program still
            // holds the values of the last material that used it.
            if (p.type == ShaderPropertyType.Color && !material.colorProperties.ContainsKey(p.name))
            {
                SetColor4(location, p.defaultColor);
            }
            else if (p.type == ShaderPropertyType.Float && !material.floatProperties.ContainsKey(p.name))
            {
                SetFloat(location, p.defaultFloat);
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
        for (var i = 0; i < state.textures.Length; i++)
        {
            if (program.samplers[i] < 0)
            {
                continue;
            }
            Rlgl.ActiveTextureSlot(i);
            Rlgl.EnableTexture(state.textures[i]);
            if (program.scaleOffsets[i] >= 0)
            {
                var so = state.scaleOffsets[i];
                Rlgl.SetUniform(program.scaleOffsets[i], &so, (int)ShaderUniformDataType.Vec4, 1);
            }
        }
        Rlgl.ActiveTextureSlot(0);
    }

    private void DrawSky(RenderEnvironment env, int screenWidth, int screenHeight)
    {
        var top = ToRl(env.skyZenithColor);
        var bottom = ToRl(env.skyHorizonColor);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        // Depth writes are off so that the sky leaves no depth behind for the blended draws that
        // follow to be tested against.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        // In raylib's screen projection, with near 0 and far 1, this lands at depth 0.99999:
        // behind the opaque meshes but just in front of the cleared depth of 1, so the sky fills
        // only the pixels still empty.
        const float z = -0.99999f;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(0f, 0f, z);
        // The colour holds until the next Color4ub, so both lower corners get the horizon colour
        // and both upper ones the zenith's.
        Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
        Rlgl.Vertex3f(0f, screenHeight, z);
        Rlgl.Vertex3f(screenWidth, screenHeight, z);
        Rlgl.Color4ub(top.R, top.G, top.B, top.A);
        Rlgl.Vertex3f(screenWidth, 0f, z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        (m_blend, m_cull, m_depthWrite) = (BlendMode.Alpha, CullMode.Back, true);
    }

    /// <summary>The immediate quads, drawn as the device draws them (raylib's batch, one texture per call).</summary>
    internal static void DrawQuads(ImmediateVertex[] vertices, uint texture, Matrix4x4 matrix, bool inCamera)
    {
        // The batch is drawn with the state and matrices current when it is flushed. Older quads
        // are therefore sent before anything changes here, and these are sent below before the
        // matrices are popped.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // Not transposed, unlike the shader uniforms: this call reads its sixteen floats column by
        // column, which already turns a row-vector matrix into the column-vector one.
        Rlgl.MultMatrixf(&matrix.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        if (texture != 0)
        {
            Rlgl.SetTexture(texture);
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
        if (texture != 0)
        {
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        }
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.EnableBackfaceCulling();
        // Blended meshes may follow inside a camera and need the depth test. Outside one it stays
        // off.
        if (inCamera)
        {
            Rlgl.EnableDepthTest();
        }
    }

    private static void DrawQuads(QuadsStep q, bool inCamera) => DrawQuads(q.vertices, q.texture, q.matrix, inCamera);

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
                // Going from Additive to Opaque only switches blending off, so coming back must
                // switch it on before the mode is chosen.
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
            if (shader.cullMode == CullMode.Off)
            {
                Rlgl.DisableBackfaceCulling();
            }
            else
            {
                Rlgl.EnableBackfaceCulling();
                // Swapped on purpose, to match the winding described at CullFront.
                Rlgl.SetCullFace(shader.cullMode == CullMode.Back ? CullFront : CullBack);
            }
            m_cull = shader.cullMode;
        }
    }

    internal static void DrawParts(DesktopMeshBuffers.Part[] parts)
    {
        for (var i = 0; i < parts.Length; i++)
        {
            // Nothing is drawn where vertex arrays are not supported. The null pointer means that
            // the indices come from the element buffer held by the vertex array.
            if (Rlgl.EnableVertexArray(parts[i].vao))
            {
                Rlgl.DrawVertexArrayElements(0, parts[i].indexCount, null);
                Rlgl.DisableVertexArray();
            }
        }
    }

    /// <summary>
    /// Here and in the setters below, a negative location means the program has no such uniform,
    /// and the value is dropped without a call.
    /// </summary>
    private static void SetColor4(int location, Engine.Mathematics.Color c)
    {
        if (location >= 0)
        {
            var v = new Vector4(c.r, c.g, c.b, c.a);
            Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    private static void SetColor3(int location, Engine.Mathematics.Color c)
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

    internal static RlColor ToRl(Engine.Mathematics.Color c)
    {
        Color32 b = c;
        return new RlColor(b.r, b.g, b.b, b.a);
    }

    /// <summary>
    /// Frees only what was made here: the shadow map, the programs and the four default textures.
    /// Mesh buffers and material textures stay with the device, which may still draw with them.
    /// </summary>
    public override void Dispose()
    {
        ReleaseShadowMap();
        foreach (var p in m_programs.Values)
        {
            Raylib.UnloadShader(p.program);
        }
        if (m_caster is not null)
        {
            Raylib.UnloadShader(m_caster.program);
        }
        m_white.Release();
        m_clear.Release();
        m_black.Release();
        m_grey.Release();
    }
}
