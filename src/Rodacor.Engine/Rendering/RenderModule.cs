using System.Numerics;
using System.Runtime.InteropServices;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// The renderer: keeps the active cameras and mesh renderers of a world, renders every active
/// camera each frame in order of depth (pre-render callbacks, opaque then blended meshes that lie
/// in its view, render-object callbacks, post-render callbacks) and marks what each camera drew,
/// on whichever device it was given. The visibility test is the same for every device.
/// </summary>
public sealed partial class RenderModule : WorldModule
{
    /// <inheritdoc/>
    public override ModulePhase phase => ModulePhase.Display;

    private readonly List<MeshRenderer> m_renderers = new();
    private readonly List<Camera> m_cameras = new();
    private readonly List<Camera> m_order = new();
    private readonly List<QueuedDraw> m_queued = new();
    private readonly List<PendingDraw> m_opaque = new();
    private readonly List<PendingDraw> m_blended = new();

    // Opaque draws go by queue and then grouped by shader, material and mesh, so that the device
    // switches programs, textures and material values as seldom as it can. Each of those is ranked
    // by the first draw that used it in the frame, which keeps the order the same from frame to
    // frame and machine to machine (coplanar surfaces in one queue keep drawing in the same order).
    // The keys, not the draws, are sorted, in an array that is reused.
    private OpaqueDrawKey[] m_opaqueKeys = new OpaqueDrawKey[64];
    private readonly Dictionary<object, int> m_firstDraw = new(ReferenceEqualityComparer.Instance);

    // Lower queues first; within a queue farthest first, so nearer surfaces blend over farther ones.
    private static readonly Comparison<PendingDraw> s_farthestFirst = (a, b) => a.queue != b.queue ? a.queue.CompareTo(b.queue) : b.distance.CompareTo(a.distance);
    private long m_frame;

    /// <summary>A renderer over <paramref name="device"/>.</summary>
    public RenderModule(IRenderDevice device)
    {
        this.device = device ?? throw new ArgumentNullException(nameof(device));
        immediate = new ImmediateState(this);
    }

    /// <summary>The device it draws with.</summary>
    public IRenderDevice device { get; }

    /// <summary>The sun, ambient light, fog and sky of this world.</summary>
    public RenderEnvironment environment { get; } = new();

    /// <summary>The number of the last frame whose cameras have all rendered.</summary>
    public long lastCompletedFrame { get; private set; }

    /// <summary>The render target pixel reads come from; null is the screen.</summary>
    public RenderTarget? activeTarget { get; set; }

    /// <summary>The number of active cameras.</summary>
    public int cameraCount => m_cameras.Count;

    /// <summary>The active cameras, in the order they came (not by depth).</summary>
    internal IReadOnlyList<Camera> activeCameras => m_cameras;

    /// <summary>The number of active mesh renderers.</summary>
    public int rendererCount => m_renderers.Count;

    internal ImmediateState immediate { get; }

    /// <summary>The view-projection of the camera rendering now, or null between cameras.</summary>
    internal Matrix4x4? currentViewProjection { get; private set; }

    /// <inheritdoc/>
    protected internal override void OnAttached()
    {
        world.scenes.sceneLoaded += (_, _) => m_warmUpPending = true;
        foreach (var r in world.FindAll<MeshRenderer>())
        {
            if (r.isActiveAndEnabled)
            {
                Add(m_renderers, r);
            }
        }
        foreach (var c in world.FindAll<Camera>())
        {
            if (c.isActiveAndEnabled)
            {
                Add(m_cameras, c);
            }
        }
    }

    /// <inheritdoc/>
    protected internal override void OnComponentActiveChanged(Component component, bool active)
    {
        switch (component)
        {
            case MeshRenderer r when active:
                Add(m_renderers, r);
                break;
            case MeshRenderer r:
                Remove(m_renderers, r);
                break;
            case Camera c when active:
                Add(m_cameras, c);
                break;
            case Camera c:
                Remove(m_cameras, c);
                break;
            default:
                break;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnComponentDestroyed(Component component)
    {
        if (component is MeshRenderer r)
        {
            Remove(m_renderers, r);
        }
        else if (component is Camera c)
        {
            Remove(m_cameras, c);
        }
    }

    /// <inheritdoc/>
    protected internal override void Render()
    {
        m_frame++;
        device.BeginFrame();
        if (m_warmUpPending)
        {
            m_warmUpPending = false;
            WarmUpShaders();
        }
        m_order.Clear();
        for (var i = 0; i < m_cameras.Count; i++)
        {
            // Insertion by depth keeps equal depths in the order the cameras came.
            var c = m_cameras[i];
            var at = m_order.Count;
            while (at > 0 && m_order[at - 1].depth > c.depth)
            {
                at--;
            }
            m_order.Insert(at, c);
        }
        for (var i = 0; i < m_order.Count; i++)
        {
            var c = m_order[i];
            if (c.isActiveAndEnabled)
            {
                RenderCamera(c);
            }
        }
        m_order.Clear();
        m_queued.Clear();
        lastCompletedFrame = m_frame;
    }

    /// <inheritdoc/>
    protected internal override void Present() => device.Present();

    /// <summary>Draws <paramref name="mesh"/> in this frame's cameras (or only <paramref name="camera"/>).</summary>
    internal void Queue(Mesh mesh, in Matrix4x4 matrix, Material material, int layer, Camera? camera, int subMesh) =>
        m_queued.Add(new QueuedDraw { mesh = mesh, matrix = matrix, material = material, layer = layer, camera = camera, subMesh = subMesh });

    /// <summary>Renders one camera now.</summary>
    internal void RenderCamera(Camera camera)
    {
        if (camera is null || camera.isDestroyed)
        {
            return;
        }
        camera.DispatchRenderCallback(1);
        if (camera.isDestroyed)
        {
            return;
        }
        var target = camera.targetTexture is { isDestroyed: false } t ? t : null;
        var view = camera.worldToCameraMatrix;
        var projection = camera.projectionMatrix;
        var viewProjection = view * projection;
        var frustum = Frustum.FromMatrix(viewProjection);
        if (environment.shadows && target is null && !camera.orthographic)
        {
            DrawShadows(camera);
        }
        device.BeginCamera(new CameraView(target, view, projection, camera.transform.position, camera.clearFlags, camera.backgroundColor, environment));
        currentViewProjection = viewProjection;
        try
        {
            DrawPass(camera, frustum, transparent: false);
            DrawOpaque();
            device.EndOpaque();
            DrawPass(camera, frustum, transparent: true);
            DrawBlended();
            camera.DispatchRenderCallback(2);
            immediate.FlushOpen();
        }
        finally
        {
            // A draw that threw must not leave this camera's list for the next one.
            m_opaque.Clear();
            m_blended.Clear();
            currentViewProjection = null;
            device.EndCamera();
        }
        camera.DispatchRenderCallback(4);
    }

    /// <summary>Copies pixels of the active target (or the screen) into a texture.</summary>
    internal void ReadPixels(Texture2D destination, Rect source, int destX, int destY)
    {
        var target = activeTarget is { isDestroyed: false } t ? t : null;
        var rect = new RectInt((int)MathF.Round(source.x), (int)MathF.Round(source.y), (int)MathF.Round(source.width), (int)MathF.Round(source.height));
        device.ReadPixels(target, rect, destination, destX, destY);
    }

    /// <summary>
    /// The sun's depth map for a camera: an orthographic box along the sunlight around a ball in
    /// front of the camera (where the followed car and the road near it are), with the opaque
    /// surfaces of the renderers in the camera's layers that lie in it drawn as casters.
    /// </summary>
    private void DrawShadows(Camera camera)
    {
        var size = Math.Clamp(environment.shadowMapSize, 64, 8192);
        var lightViewProjection = ShadowMatrix(camera.transform.position, camera.transform.forward, environment.sunDirection, environment.shadowDistance, size);
        var frustum = Frustum.FromMatrix(lightViewProjection);
        device.BeginShadows(new ShadowView(lightViewProjection, size, Math.Clamp(environment.shadowStrength, 0f, 1f), MathF.Max(environment.shadowCasterError, 0f)));
        var mask = camera.cullingMask;
        for (var i = 0; i < m_renderers.Count; i++)
        {
            var r = m_renderers[i];
            if (!r.castShadows || (mask & (1 << r.sceneObject.layer)) == 0)
            {
                continue;
            }
            var mesh = r.holder?.sharedMesh;
            if (mesh is null || mesh.isDestroyed || mesh.vertexCount == 0)
            {
                continue;
            }
            var model = r.transform.localToWorldMatrix;
            if (!frustum.Intersects(WorldBounds(mesh.vertexBounds, model)))
            {
                continue;
            }
            for (var sub = 0; sub < mesh.subMeshCount; sub++)
            {
                var material = r.MaterialFor(sub);
                if (material is null || material.isDestroyed || material.shader.transparent)
                {
                    continue;
                }
                device.DrawShadowCaster(mesh, sub, model);
            }
        }
        device.EndShadows();
    }

    // How far behind the covered ball (towards the sun) casters still reach: a tall prop or a car
    // in the air well outside the view still darkens the road in it.
    private const float ShadowCasterReach = 60f;

    /// <summary>
    /// World space to the sun's GL clip space: x and y across the sunlight cover a ball of
    /// <paramref name="distance"/> metres in front of the eye, z runs along the light (farther from
    /// the sun, deeper). The box moves in whole texels so that shadow edges do not crawl as the camera moves.
    /// </summary>
    internal static Matrix4x4 ShadowMatrix(Vector3 eye, Vector3 forward, Vector3 sunDirection, float distance, int mapSize)
    {
        var radius = Math.Max(distance, 1f) * 0.5f;
        var f = sunDirection.LengthSquared() > 1e-12f ? Vector3.Normalize(sunDirection) : -Vector3.UnitY;
        var up = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, right);
        var centre = eye + forward * radius;
        var texel = 2f * radius / mapSize;
        var cx = MathF.Floor(Vector3.Dot(centre, right) / texel) * texel;
        var cy = MathF.Floor(Vector3.Dot(centre, u) / texel) * texel;
        var cz = Vector3.Dot(centre, f);
        var near = cz - radius - ShadowCasterReach;
        var far = cz + radius;
        // Rows: a point p maps to ((p·right − cx)/r, (p·u − cy)/r, 2(p·f − near)/(far − near) − 1).
        var sx = 1f / radius;
        var sz = 2f / (far - near);
        return new Matrix4x4(
            right.X * sx, u.X * sx, f.X * sz, 0f,
            right.Y * sx, u.Y * sx, f.Y * sz, 0f,
            right.Z * sx, u.Z * sx, f.Z * sz, 0f,
            -cx * sx, -cy * sx, -near * sz - 1f, 1f);
    }

    private void DrawPass(Camera camera, in Frustum frustum, bool transparent)
    {
        var mask = camera.cullingMask;
        var viewPosition = camera.transform.position;
        for (var i = 0; i < m_renderers.Count; i++)
        {
            var r = m_renderers[i];
            if ((mask & (1 << r.sceneObject.layer)) == 0)
            {
                continue;
            }
            var mesh = r.holder?.sharedMesh;
            if (mesh is null || mesh.isDestroyed || mesh.vertexCount == 0)
            {
                continue;
            }
            var model = r.transform.localToWorldMatrix;
            if (!frustum.Intersects(WorldBounds(mesh.vertexBounds, model)))
            {
                continue;
            }
            r.drawnFrame = m_frame;
            var block = r.propertyBlock;
            for (var sub = 0; sub < mesh.subMeshCount; sub++)
            {
                var material = r.MaterialFor(sub);
                if (material is null || material.isDestroyed || material.shader.transparent != transparent)
                {
                    continue;
                }
                if (transparent)
                {
                    Blend(mesh, sub, material, model, block, viewPosition);
                }
                else
                {
                    Queue(mesh, sub, material, model, block);
                }
            }
        }
        for (var i = 0; i < m_queued.Count; i++)
        {
            var q = m_queued[i];
            if ((q.camera is not null && !ReferenceEquals(q.camera, camera)) || (mask & (1 << q.layer)) == 0)
            {
                continue;
            }
            if (q.mesh.isDestroyed || q.material.isDestroyed || q.material.shader.transparent != transparent || q.mesh.vertexCount == 0)
            {
                continue;
            }
            if (!frustum.Intersects(WorldBounds(q.mesh.vertexBounds, q.matrix)))
            {
                continue;
            }
            var subMesh = Math.Min(q.subMesh, q.mesh.subMeshCount - 1);
            if (transparent)
            {
                Blend(q.mesh, subMesh, q.material, q.matrix, null, viewPosition);
            }
            else
            {
                Queue(q.mesh, subMesh, q.material, q.matrix, null);
            }
        }
    }

    private void Blend(Mesh mesh, int subMesh, Material material, in Matrix4x4 model, PropertyBlock? block, Vector3 viewPosition)
    {
        var centre = Vector3.Transform(mesh.vertexBounds.center, model);
        m_blended.Add(new PendingDraw { mesh = mesh, subMesh = subMesh, material = material, model = model, block = block, distance = Vector3.DistanceSquared(centre, viewPosition), queue = material.shader.renderQueue });
    }

    private void Queue(Mesh mesh, int subMesh, Material material, in Matrix4x4 model, PropertyBlock? block)
    {
        m_opaque.Add(new PendingDraw { mesh = mesh, subMesh = subMesh, material = material, model = model, block = block, queue = material.shader.renderQueue });
    }

    /// <summary>Opaque surfaces by render queue, grouped within one by shader, material and mesh.</summary>
    private void DrawOpaque()
    {
        var count = m_opaque.Count;
        if (m_opaqueKeys.Length < count)
        {
            m_opaqueKeys = new OpaqueDrawKey[Math.Max(count, m_opaqueKeys.Length * 2)];
        }
        m_firstDraw.Clear();
        for (var i = 0; i < count; i++)
        {
            var d = m_opaque[i];
            m_opaqueKeys[i] = new OpaqueDrawKey
            {
                queue = d.queue,
                shader = FirstDraw(d.material.shader, i),
                material = FirstDraw(d.material, i),
                mesh = FirstDraw(d.mesh, i),
                index = i,
            };
        }
        m_firstDraw.Clear();
        m_opaqueKeys.AsSpan(0, count).Sort(OpaqueDrawKey.comparison);
        for (var i = 0; i < count; i++)
        {
            var d = m_opaque[m_opaqueKeys[i].index];
            device.DrawMesh(d.mesh, d.subMesh, d.material, d.model, d.block);
        }
        m_opaque.Clear();
    }

    /// <summary>The index of the first draw of this camera's opaque list that used <paramref name="item"/>.</summary>
    private int FirstDraw(object item, int index)
    {
        ref var first = ref CollectionsMarshal.GetValueRefOrAddDefault(m_firstDraw, item, out var seen);
        if (!seen)
        {
            first = index;
        }
        return first;
    }

    /// <summary>Blended surfaces are drawn by queue and, within one, farthest first, so nearer ones blend over them.</summary>
    private void DrawBlended()
    {
        m_blended.Sort(s_farthestFirst);
        for (var i = 0; i < m_blended.Count; i++)
        {
            var d = m_blended[i];
            device.DrawMesh(d.mesh, d.subMesh, d.material, d.model, d.block);
        }
        m_blended.Clear();
    }

    /// <summary>The world box around a local box carried by <paramref name="m"/> (row-vector convention).</summary>
    internal static Bounds WorldBounds(in Bounds local, in Matrix4x4 m)
    {
        var center = Vector3.Transform(local.center, m);
        var e = local.extents;
        var extents = new Vector3(
            Math.Abs(m.M11) * e.X + Math.Abs(m.M21) * e.Y + Math.Abs(m.M31) * e.Z,
            Math.Abs(m.M12) * e.X + Math.Abs(m.M22) * e.Y + Math.Abs(m.M32) * e.Z,
            Math.Abs(m.M13) * e.X + Math.Abs(m.M23) * e.Y + Math.Abs(m.M33) * e.Z);
        return new Bounds { center = center, extents = extents };
    }

    private static void Add(List<MeshRenderer> list, MeshRenderer r)
    {
        if (r.moduleIndex >= 0)
        {
            return;
        }
        r.moduleIndex = list.Count;
        list.Add(r);
    }

    private static void Remove(List<MeshRenderer> list, MeshRenderer r)
    {
        var i = r.moduleIndex;
        if (i < 0 || i >= list.Count || !ReferenceEquals(list[i], r))
        {
            return;
        }
        var last = list[^1];
        list[i] = last;
        last.moduleIndex = i;
        list.RemoveAt(list.Count - 1);
        r.moduleIndex = -1;
    }

    private static void Add(List<Camera> list, Camera c)
    {
        if (c.moduleIndex >= 0)
        {
            return;
        }
        c.moduleIndex = list.Count;
        list.Add(c);
    }

    private static void Remove(List<Camera> list, Camera c)
    {
        // Cameras keep their order (equal depths render in the order they came), so no swap.
        var i = list.IndexOf(c);
        if (i < 0)
        {
            return;
        }
        list.RemoveAt(i);
        for (var k = i; k < list.Count; k++)
        {
            list[k].moduleIndex = k;
        }
        c.moduleIndex = -1;
    }
}
