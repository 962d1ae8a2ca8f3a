namespace Rodacor.Engine.Networking;

/// <summary>The layer's own message types; games use their own from 48 up.</summary>
public static class NetworkMessageTypes
{
    /// <summary>An object is gone (its network id).</summary>
    public const short ObjectDestroy = 1;

    /// <summary>An object appears: id, template, pose, flags and the initial state blocks of its scripts.</summary>
    public const short ObjectSpawn = 3;

    /// <summary>One script's state block (the per-object state synchronisation).</summary>
    public const short UpdateVars = 8;

    /// <summary>The first type free for games.</summary>
    public const short Highest = 47;
}
