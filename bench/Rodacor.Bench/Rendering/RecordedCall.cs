using System.Numerics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Bench.Rendering;

/// <summary>What one call on the render device asked for, kept so that the frame can be drawn again.</summary>
internal readonly record struct RecordedCall(
    RecordedCallKind kind,
    Mesh? mesh = null,
    int subMesh = 0,
    Material? material = null,
    Matrix4x4 matrix = default,
    PropertyBlock? block = null,
    CameraView camera = default,
    ShadowView shadow = default,
    ImmediateVertex[]? quads = null,
    Texture? texture = null,
    RenderTarget? target = null,
    Engine.Mathematics.Color color = default,
    bool clearDepth = false);
