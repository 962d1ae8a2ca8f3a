/*
 * Plays a recorded list of render calls back on the desktop device by a switch on the record's
 * kind. Two flags follow the position in the stream, inside the shadow pass and past the opaque
 * draws, and decide which records are skipped before the switch sees them. The constructor options
 * are fixed for the life of the object, so one instance stands for one variant of the frame. The
 * caster triangle count reads the device's mesh buffers, so it belongs after a Draw.
 */
using Raylib_cs;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Rendering.Desktop;

namespace Rodacor.Bench.Rendering;

/// <summary>
/// The recorded calls, in their order, on our desktop device: the frame as the game draws it; or,
/// to price a pass, the same frame without its shadow pass, with the pass drawn but not sampled
/// (strength 0: the lit shaders skip the map), without its blended draws, or with every caster at
/// full detail (not simplified).
/// </summary>
internal sealed class OurReplay(DesktopRenderDevice device, IReadOnlyList<RecordedCall> calls, bool shadowPass = true, bool sampled = true, bool blended = true, bool fullCasters = false) : ReplaySide
{
    /// <summary>
    /// Full casters wins over the other options. Two cuts together, such as no shadow pass and no
    /// blended draws, fall to the last arm.
    /// </summary>
    public override string name => fullCasters ? "ours, full casters" : (shadowPass, sampled, blended) switch
    {
        (true, true, true) => "ours",
        (false, _, true) => "ours, no shadows",
        (true, false, true) => "ours, map unsampled",
        (true, true, false) => "ours, no blended",
        _ => "ours, cut down",
    };

    public override Image? Draw(bool grab)
    {
        Image? image = null;
        var inShadows = false;
        var afterOpaque = false;
        for (var i = 0; i < calls.Count; i++)
        {
            var c = calls[i];
            // Updated before the skip test, so BeginShadows already counts as inside and is
            // dropped with its pass. EndShadows has just turned the flag off, which is why the
            // test names it separately.
            inShadows = c.kind switch
            {
                RecordedCallKind.BeginShadows => true,
                RecordedCallKind.EndShadows => false,
                _ => inShadows,
            };
            afterOpaque = c.kind switch
            {
                RecordedCallKind.EndOpaque => true,
                RecordedCallKind.BeginCamera => false,
                _ => afterOpaque,
            };
            // A camera with no shadow pass before it draws unshadowed.
            if ((!shadowPass && (inShadows || c.kind == RecordedCallKind.EndShadows)) || (!blended && afterOpaque && c.kind == RecordedCallKind.DrawMesh))
            {
                continue;
            }
            switch (c.kind)
            {
                case RecordedCallKind.BeginFrame:
                    device.BeginFrame();
                    break;
                case RecordedCallKind.BeginShadows:
                    // The recorded view goes through untouched unless an option changes it. With
                    // full casters and sampling on, the strength is kept and only the caster error
                    // becomes 0.
                    device.BeginShadows(sampled && !fullCasters ? c.shadow : new ShadowView(c.shadow.lightViewProjection, c.shadow.mapSize, sampled ? c.shadow.strength : 0f, fullCasters ? 0f : c.shadow.casterError));
                    break;
                case RecordedCallKind.ShadowCaster:
                    device.DrawShadowCaster(c.mesh!, c.subMesh, c.matrix);
                    break;
                case RecordedCallKind.EndShadows:
                    device.EndShadows();
                    break;
                case RecordedCallKind.BeginCamera:
                    device.BeginCamera(c.camera);
                    break;
                case RecordedCallKind.DrawMesh:
                    device.DrawMesh(c.mesh!, c.subMesh, c.material!, c.matrix, c.block);
                    break;
                case RecordedCallKind.EndOpaque:
                    device.EndOpaque();
                    break;
                case RecordedCallKind.EndCamera:
                    device.EndCamera();
                    break;
                case RecordedCallKind.Quads:
                    if (c.material is { } material)
                    {
                        // The record keeps its texture apart from the material, so it is put back
                        // before the draw; otherwise quads sharing a material would show whichever
                        // texture was set last.
                        material.mainTexture = c.texture;
                    }
                    device.DrawQuads(c.quads, c.material, c.matrix);
                    break;
                case RecordedCallKind.Clear:
                    device.Clear(c.target, c.color, c.clearDepth);
                    break;
                case RecordedCallKind.Present:
                    if (grab)
                    {
                        // Flushes raylib's batch so that pending quads reach the image, which must
                        // be read before Present swaps the buffers.
                        Rlgl.DrawRenderBatchActive();
                        image = Raylib.LoadImageFromScreen();
                    }
                    device.Present();
                    break;
                default:
                    throw new InvalidOperationException($"Unknown call {c.kind}.");
            }
        }
        return image;
    }

    /// <summary>Triangles the shadow casters draw as the buffers stand (after a draw of this side), by mesh, most first.</summary>
    public IReadOnlyList<(string mesh, long triangles)> casterTriangles
    {
        get
        {
            var byMesh = new Dictionary<string, long>();
            foreach (var c in calls)
            {
                if (c.kind == RecordedCallKind.ShadowCaster && c.mesh!.deviceResource is DesktopMeshBuffers b)
                {
                    foreach (var p in b.PartsOf(c.subMesh))
                    {
                        // Sums by mesh name over parts and records: a part with 300 caster
                        // indices, cast twice, adds 200.
                        byMesh[c.mesh.name] = byMesh.GetValueOrDefault(c.mesh.name) + ((fullCasters ? p.indexCount : p.casterIndexCount) / 3);
                    }
                }
            }
            return byMesh.Select(kv => (kv.Key, kv.Value)).OrderByDescending(x => x.Value).ToList();
        }
    }
}
