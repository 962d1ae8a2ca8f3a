namespace Rodacor.Engine.Core;

/// <summary>
/// Base of everything the world owns and can destroy: scene objects, components and assets
/// (meshes, textures, clips, settings assets).
/// </summary>
/// <remarks>
/// A destroyed object compares equal to <c>null</c> with <c>==</c> and converts to <c>false</c>,
/// so a cached reference to a destroyed component reads as "none" and the cache is refilled.
/// Use <c>ReferenceEquals</c> where the identity of the dead object itself matters. Patterns,
/// <c>?.</c> and <c>??</c> see the bare reference: code outside the engine reads an object through
/// <see cref="EngineObjectExtensions.AliveOrNull{T}"/> before them (the build checks it).
/// </remarks>
public abstract partial class EngineObject
{
    private string m_name = string.Empty;

    /// <summary>The object's name.</summary>
    public virtual string name
    {
        get => m_name;
        set => m_name = value ?? string.Empty;
    }

    /// <summary>True once destruction has been carried out.</summary>
    public bool isDestroyed { get; private set; }

    /// <summary>True from the moment destruction was asked for until the end of the frame, and after.</summary>
    public bool isDestroyPending { get; internal set; }

    /// <summary>True when <paramref name="obj"/> is set and not destroyed.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.isDestroyed;

    /// <summary>Destroys <paramref name="obj"/> at the end of the current frame (or now, outside a frame).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.isDestroyed || obj.isDestroyPending)
        {
            return;
        }
        obj.isDestroyPending = true;
        World.Current.ScheduleDestroy(obj, 0f);
    }

    /// <summary>Destroys <paramref name="obj"/> <paramref name="delay"/> seconds from now.</summary>
    public static void Destroy(EngineObject? obj, float delay)
    {
        if (delay <= 0f)
        {
            Destroy(obj);
            return;
        }
        if (obj is null || obj.isDestroyed)
        {
            return;
        }
        World.Current.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys <paramref name="obj"/> right away, with its callbacks; for tools and teardown.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.isDestroyed)
        {
            return;
        }
        obj.isDestroyPending = true;
        obj.DestroyNow();
    }

    /// <summary>Carries out destruction: callbacks, unregistering, then the destroyed flag.</summary>
    internal void DestroyNow()
    {
        if (isDestroyed)
        {
            return;
        }
        OnDestroying();
        isDestroyed = true;
    }

    /// <summary>Marks the object destroyed without callbacks; its owner has run them already.</summary>
    internal void MarkDestroyed()
    {
        isDestroyPending = true;
        isDestroyed = true;
    }

    /// <summary>Called once when the object is destroyed, before it reads as destroyed.</summary>
    private protected virtual void OnDestroying()
    {
    }

    /// <inheritdoc/>
    public override string ToString() => $"{m_name} ({GetType().Name})";

    /// <summary>Reference equality that treats a destroyed object as null.</summary>
    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        var aNull = a is null || a.isDestroyed;
        var bNull = b is null || b.isDestroyed;
        if (aNull || bNull)
        {
            return aNull && bNull;
        }
        return ReferenceEquals(a, b);
    }

    /// <summary>Negation of <see cref="op_Equality"/>.</summary>
    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    /// <summary>True when the object is set and alive.</summary>
    public static implicit operator bool(EngineObject? obj) => IsAlive(obj);

    /// <inheritdoc/>
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <inheritdoc/>
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
}
