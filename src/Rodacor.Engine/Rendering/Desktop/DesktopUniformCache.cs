using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Rodacor.Engine.Rendering.Desktop;

/// <summary>
/// What one program's uniforms hold as the device last wrote them. A program keeps its uniforms
/// while other programs draw, and only the device writes them, so a value it already holds is
/// not written again.
/// </summary>
internal sealed class DesktopUniformCache
{
    private readonly Dictionary<int, Vector4> m_values = new();

    /// <summary>The material of the program's last draw.</summary>
    public Material? lastMaterial;

    /// <summary>The property block of the program's last draw; null for none or an empty one.</summary>
    public PropertyBlock? lastBlock;

    /// <summary>The model matrix of the program's last draw, and the device's count of the camera it was drawn in (−1: none yet).</summary>
    public Matrix4x4 lastModel;

    /// <inheritdoc cref="lastModel"/>
    public int lastModelCamera = -1;

    /// <summary>
    /// Records that the uniform at <paramref name="location"/> is to hold <paramref name="value"/>
    /// (a float in x, a vec3 in x, y, z); false when it holds exactly that, bit for bit, already.
    /// </summary>
    public bool Change(int location, Vector4 value)
    {
        ref var held = ref CollectionsMarshal.GetValueRefOrAddDefault(m_values, location, out var known);
        if (known && held.AsVector128().AsUInt32() == value.AsVector128().AsUInt32())
        {
            return false;
        }
        held = value;
        return true;
    }
}
