using System.Numerics;
using GameNetwork;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Input;
using Rodacor.Engine.Networking;
using Rodacor.Engine.Physics;
using Vehicles.Land.Car;

namespace Rodacor.Tests.Network;

/// <summary>
/// One peer of a networked game in its own world: headless, with physics, a flat ground and a
/// wall 30 m ahead of the first car, and the game's network manager on a transport of the test's choice.
/// </summary>
internal sealed class NetPeer : IDisposable
{
    public const string Key = "test-key";

    public NetPeer(string name, Func<INetworkTransport> transport, int port = 0)
    {
        log = new CapturingLogSink();
        host = new HeadlessHost(new LogSinks(log));
        host.world.AddModule(new InputModule(new ScriptedInput()));
        GameSetup.Prepare(host.world);
        host.world.scenes.CreateScene(name);
        var ground = new SceneObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(400, 1, 400);
        var wall = new SceneObject("Wall");
        wall.transform.position = new Vector3(0, 1.5f, 31f);
        wall.AddComponent<BoxCollider>().size = new Vector3(60, 3, 2);
        manager = new SceneObject("Network Manager").AddComponent<CustomNetworkManager>();
        manager.playerPrefab = "Cars/Stock/Car";
        manager.connectionKey = Key;
        manager.networkPort = port;
        manager.transportFactory = () => recorder = new RecordingTransport(transport());
        this.name = name;
    }

    public string name { get; }

    /// <summary>What this peer sent and received over its transport.</summary>
    public RecordingTransport? recorder { get; private set; }

    public HeadlessHost host { get; }

    public World world => host.world;

    public CapturingLogSink log { get; }

    public CustomNetworkManager manager { get; }

    public NetworkModule module => manager.module;

    /// <summary>One frame of 1/60 s.</summary>
    public void Step(int frames = 1) => host.Run(frames, 1f / 60f);

    /// <summary>Every car this peer shows, by network id.</summary>
    public Dictionary<uint, SceneObject> Cars()
    {
        var cars = new Dictionary<uint, SceneObject>();
        foreach (var identity in world.FindAll<NetworkIdentity>())
        {
            if (identity.sceneObject.activeInHierarchy && !identity.isDestroyPending)
            {
                cars[identity.netId.value] = identity.sceneObject;
            }
        }
        return cars;
    }

    /// <summary>The network id of this peer's own car.</summary>
    public uint OwnId() => In(() => Own().GetComponent<NetworkIdentity>()!.netId.value);

    /// <summary>This peer's copy of the car with <paramref name="netId"/>.</summary>
    public SceneObject Car(uint netId) => Cars()[netId];

    /// <summary>This peer's own car.</summary>
    public SceneObject Own() => world.FindAll<NetworkIdentity>().Single(i => i.isLocalPlayer).sceneObject;

    public CarDriverBehavior OwnDriver() => Own().GetComponent<CarDriverBehavior>()!;

    /// <summary>Runs <paramref name="action"/> with this peer's world current (static registries are per world).</summary>
    public T In<T>(Func<T> action)
    {
        var previous = World.TryGetCurrent();
        world.MakeCurrent();
        try
        {
            return action();
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    public void Dispose() => host.Dispose();
}
