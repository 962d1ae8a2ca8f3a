using Rodacor.Engine.Core;
using Rodacor.Engine.Networking;
using Rodacor.Engine.Physics;
using Vehicles.Land.Car;

namespace GameNetwork;

/// <summary>
/// The scene's network manager: the layer's manager plus the game's handlers of messages 49 and
/// 50, registered on the host when it starts and on every client when it starts. It also makes
/// sure every spawned car carries the three networked scripts, with local-player authority, and
/// turns nitro off: message 48 does not carry it, so a car burning nitro would drive differently
/// on every other screen.
/// </summary>
public sealed class CustomNetworkManager : NetworkManager
{
    /// <inheritdoc/>
    public override void OnStartHost()
    {
        base.OnStartHost();
        var host = server!;
        host.RegisterHandler(NetworkColliderDeforms.messageId, NetworkColliderDeforms.ValuesHandler);
        host.RegisterHandler(CustomNetworkTransform.messageId, CustomNetworkTransform.ValuesHandler);
    }

    /// <inheritdoc/>
    public override void OnStartClient(NetworkClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        base.OnStartClient(client);
        client.RegisterHandler(NetworkColliderDeforms.messageId, NetworkColliderDeforms.ValuesHandler);
        client.RegisterHandler(CustomNetworkTransform.messageId, CustomNetworkTransform.ValuesHandler);
    }

    /// <summary>The car template is a single-player car: the networked scripts are added in the same order on every peer.</summary>
    protected override void OnNetworkObjectCreated(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var identity = obj.GetComponent<NetworkIdentity>().AliveOrNull() ?? obj.AddComponent<NetworkIdentity>();
        identity.localPlayerAuthority = true;
        if (obj.GetComponent<CarDriverBehavior>() != null && obj.GetComponent<CarNetworkUpdate>() == null)
        {
            obj.AddComponent<CarNetworkUpdate>();
        }
        if (obj.GetComponent<Rigidbody>() != null && obj.GetComponent<CustomNetworkTransform>() == null)
        {
            obj.AddComponent<CustomNetworkTransform>();
        }
        if (obj.GetComponent<NetworkColliderDeforms>() == null)
        {
            obj.AddComponent<NetworkColliderDeforms>().GetColliderDeforms();
        }
        if (obj.GetComponent<CarBehavior>().AliveOrNull() is { } car)
        {
            car.useNitro = false;
            car.nitro = null;
        }
    }
}
