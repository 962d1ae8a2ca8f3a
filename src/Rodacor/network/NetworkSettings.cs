using System.Numerics;
using Rodacor.Engine.Core;

namespace GameNetwork;

/// <summary>
/// The multiplayer settings asset "Game Settings/Network": the port, the connection key every
/// peer must present (change it to keep strangers out; <c>--key</c> overrides it), the car
/// template each player gets, and where the cars stand when they appear.
/// </summary>
public sealed class NetworkSettings : Asset
{
    /// <summary>The asset path.</summary>
    public const string Path = "Game Settings/Network";

    /// <summary>The port the host listens on.</summary>
    public int port = 7777;

    /// <summary>The key every peer must present.</summary>
    public string connectionKey = string.Empty;

    /// <summary>The car template each player gets.</summary>
    public string playerPrefab = "Cars/Stock/Car";

    /// <summary>Where the first car stands.</summary>
    public Vector3 spawnPosition;

    /// <summary>How far each further car stands from the one before.</summary>
    public Vector3 spawnSpacing = new(4f, 0f, 0f);
}
