/*
 * Makes the given world current first, because the SceneObject constructor takes no world.
 */
using Rodacor.Engine.Core;

namespace Rodacor.Tests.Network;

internal static class WorldScripts
{
    public static T AddScript<T>(this World world) where T : Component, new()
    {
        world.MakeCurrent();
        return new SceneObject(typeof(T).Name).AddComponent<T>();
    }
}
