using System.Runtime.CompilerServices;

namespace Rodacor.Engine.Core;

/// <summary>
/// A value kept once per world, for class-level state that must not be shared between worlds
/// (a host and its clients in one process, tests running side by side). A static field of this
/// type gives a class its static surface while each world sees its own value; the value is
/// dropped with its world.
/// </summary>
/// <typeparam name="T">The kind of value; a reference type so that it can be changed in place.</typeparam>
public sealed class WorldLocal<T> where T : class
{
    private readonly ConditionalWeakTable<World, T> m_values = new();
    private readonly ConditionalWeakTable<World, T>.CreateValueCallback m_create;

    /// <summary>Creates the holder; <paramref name="create"/> makes a world's value on first use.</summary>
    public WorldLocal(Func<World, T> create)
    {
        ArgumentNullException.ThrowIfNull(create);
        m_create = w => create(w);
    }

    /// <summary>The value of the current world (<see cref="World.Current"/>), made on first use.</summary>
    public T value => Get(World.Current);

    /// <summary>The value of <paramref name="world"/>, made on first use.</summary>
    public T Get(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return m_values.GetValue(world, m_create);
    }
}
