namespace Rodacor.Bench.Rendering;

/// <summary>The render device's calls a recorded frame is made of.</summary>
internal enum RecordedCallKind
{
    BeginFrame,
    BeginShadows,
    ShadowCaster,
    EndShadows,
    BeginCamera,
    DrawMesh,
    EndOpaque,
    EndCamera,
    Quads,
    Clear,
    Present,
}
