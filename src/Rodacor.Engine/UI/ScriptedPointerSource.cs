using System.Numerics;

namespace Rodacor.Engine.UI;

/// <summary>A pointer source driven by test code: put fingers down, move them and lift them between frames.</summary>
public sealed class ScriptedPointerSource : IPointerSource
{
    private readonly List<PointerState> m_pointers = new();

    /// <inheritdoc/>
    public int pointerCount => m_pointers.Count;

    /// <inheritdoc/>
    public PointerState GetPointer(int index) => m_pointers[index];

    /// <summary>Puts pointer <paramref name="id"/> down at <paramref name="position"/> (bottom-left pixels), adding it when new.</summary>
    public void Press(int id, Vector2 position) => Set(id, position, true);

    /// <summary>Moves pointer <paramref name="id"/>, keeping its pressed state.</summary>
    public void Move(int id, Vector2 position)
    {
        var i = IndexOf(id);
        if (i < 0)
        {
            throw new InvalidOperationException($"No pointer {id}.");
        }
        m_pointers[i] = m_pointers[i] with { position = position };
    }

    /// <summary>Lifts pointer <paramref name="id"/> and keeps it listed (a mouse that hovers).</summary>
    public void Release(int id)
    {
        var i = IndexOf(id);
        if (i >= 0)
        {
            m_pointers[i] = m_pointers[i] with { pressed = false };
        }
    }

    /// <summary>Removes pointer <paramref name="id"/> (a finger leaving the screen).</summary>
    public void Remove(int id)
    {
        var i = IndexOf(id);
        if (i >= 0)
        {
            m_pointers.RemoveAt(i);
        }
    }

    /// <summary>Removes every pointer.</summary>
    public void Clear() => m_pointers.Clear();

    private void Set(int id, Vector2 position, bool pressed)
    {
        var i = IndexOf(id);
        if (i < 0)
        {
            m_pointers.Add(new PointerState(id, position, pressed));
        }
        else
        {
            m_pointers[i] = new PointerState(id, position, pressed);
        }
    }

    private int IndexOf(int id)
    {
        for (var i = 0; i < m_pointers.Count; i++)
        {
            if (m_pointers[i].id == id)
            {
                return i;
            }
        }
        return -1;
    }
}
