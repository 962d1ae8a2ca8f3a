using System.Numerics;
using System.Runtime.InteropServices;

namespace Rodacor.Engine.Rendering;

public sealed partial class Mesh
{
    /// <summary>Vertices per block of change tracking: a dent that moves a few hundred of 50,000 vertices marks only their blocks.</summary>
    internal const int ChangeBlockSize = 256;

    // Everything changed since the device last took the changes (a first upload, a new size, any
    // attribute other than positions); otherwise only the marked blocks of positions did.
    private bool m_allChanged = true;
    private ulong[] m_changedBlocks = [];

    /// <summary>Whether anything but same-sized position writes happened since <see cref="TakeChanges"/>.</summary>
    internal bool allChanged => m_allChanged;

    /// <summary>Whether a position in block <paramref name="block"/> changed since <see cref="TakeChanges"/>.</summary>
    internal bool IsBlockChanged(int block) => (uint)(block >> 6) < (uint)m_changedBlocks.Length && (m_changedBlocks[block >> 6] & (1UL << (block & 63))) != 0;

    /// <summary>Called by the device that uploaded the mesh: what follows is measured from now.</summary>
    internal void TakeChanges()
    {
        m_allChanged = false;
        Array.Clear(m_changedBlocks);
    }

    /// <summary>
    /// Marks the blocks in which <paramref name="source"/> differs from the current positions (same
    /// length), compared bit for bit, before it is copied in.
    /// </summary>
    private void NoteChangedPositions(ReadOnlySpan<Vector3> source)
    {
        if (m_allChanged)
        {
            return;
        }
        var blocks = (source.Length + ChangeBlockSize - 1) / ChangeBlockSize;
        var words = (blocks + 63) >> 6;
        if (m_changedBlocks.Length < words)
        {
            // Once per mesh: the size of the positions is fixed while only blocks are tracked.
            Array.Resize(ref m_changedBlocks, words);
        }
        var current = MemoryMarshal.AsBytes(m_vertices.Span);
        var next = MemoryMarshal.AsBytes(source);
        var blockBytes = ChangeBlockSize * 12;
        for (var b = 0; b < blocks; b++)
        {
            var start = b * blockBytes;
            var length = Math.Min(blockBytes, next.Length - start);
            if (!current.Slice(start, length).SequenceEqual(next.Slice(start, length)))
            {
                m_changedBlocks[b >> 6] |= 1UL << (b & 63);
            }
        }
    }
}
