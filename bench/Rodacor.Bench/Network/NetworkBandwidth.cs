/*
 * Runs three scenarios in turn, each on fresh peers that Start and Join create and Stop tears
 * down. A peer is a whole engine host with its own world, and Drive steps a scenario's peers one
 * after another on the calling thread. Rates come from the growth of each transport's bytesSent
 * counter, and the array Drive returns follows the order of the peers passed in. The host must be
 * started before a client joins, because Join reads the port from the running server.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using GameNetwork;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Input;
using Rodacor.Engine.Networking;
using Rodacor.Engine.Networking.LiteNet;
using Rodacor.Engine.Physics;
using Vehicles.Land.Car;

namespace Rodacor.Bench.Network;

/// <summary>
/// Bytes on the wire over loopback UDP, LiteNetLib's, IP and UDP headers included, while cars
/// drive circles: one car's upload, the host's upload with 8 players, and one dent of the stock
/// car. Real time, so it is a measurement run rather than a BenchmarkDotNet timing:
/// <c>dotnet run -c Release --project bench/Rodacor.Bench -- bandwidth [seconds]</c>.
/// </summary>
internal static class NetworkBandwidth
{
    private sealed class Peer
    {
        public required HeadlessHost host;
        public required CustomNetworkManager manager;
        public required LiteNetTransport transport;
    }

    public static int Run(string[] args, TextWriter output)
    {
        // The duration is the second argument, parsed with the invariant culture so that 2.5 reads
        // the same on every machine; if it is missing or does not parse, 10 s is used.
        var seconds = args.Length > 1 && float.TryParse(args[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) ? s : 10f;
        output.WriteLine($"loopback UDP, {seconds:0} s each, stock car, controls + pose while driving circles");

        // One car: a dedicated host and one client driving circles; the client's upload is that car's.
        {
            var host = Start(dedicated: true, port: 0);
            var client = Join(host);
            Drive(new[] { host, client }, seconds, out var bytes);
            output.WriteLine($"one car, the owner's upload: {bytes[1] / seconds:0} B/s (target < 1500)");
            Stop(host, client);
        }

        // Eight players: the host drives too, seven clients join; the host's upload.
        {
            var host = Start(dedicated: false, port: 0);
            var peers = new List<Peer> { host };
            for (var i = 0; i < 7; i++)
            {
                peers.Add(Join(host));
            }
            Drive(peers.ToArray(), seconds, out var bytes);
            output.WriteLine($"8 players, the host's upload: {bytes[0] / seconds:0} B/s; each client's: {bytes.Skip(1).Average() / seconds:0} B/s");
            Stop(peers.ToArray());
        }

        // One dent of the stock car's hull.
        {
            var host = Start(dedicated: true, port: 0);
            var client = Join(host);
            // Holding still for this second gives the client time to join and get its car without
            // driving traffic; Own throws if there is no car by then.
            Drive(new[] { host, client }, 1f, out _, hold: true);
            client.host.world.MakeCurrent();
            var hull = Own(client).GetComponentInChildren<global::Deformation.ColliderDeform>()!;
            var before = client.transport.bytesSent;
            var dent = new Vector3[hull.vertexCount];
            for (var i = 0; i < dent.Length; i++)
            {
                dent[i] = new Vector3(0.01f, -0.02f, -0.05f);
            }
            hull.SetDeformations(dent);
            // The size is worked out, not measured: a netId of 5 and 100 vertices give 4 + 1 + 1 +
            // 1 + 2 + 300 = 309 B.
            var message = 4 + Packed(Own(client).GetComponent<NetworkIdentity>()!.netId.value) + 1 + 1 + 2 + 3 * hull.vertexCount;
            Drive(new[] { host, client }, 1f, out _, hold: true);
            var wire = client.transport.bytesSent - before;
            output.WriteLine($"one dent, {hull.vertexCount} hull vertices: a message of {message} B; {wire} B on the wire in that second (fragments, headers, pings and acks)");
            Stop(host, client);
        }
        return 0;
    }

    /// <summary>
    /// Bytes taken by an unsigned integer of variable length, by range: 240 takes 1, 241 takes 2
    /// and 70000 takes 4.
    /// </summary>
    private static int Packed(uint v) => v <= 240 ? 1 : v <= 2287 ? 2 : v <= 67823 ? 3 : v <= 16777215 ? 4 : 5;

    private static Peer Start(bool dedicated, int port)
    {
        var peer = Create(port);
        if (dedicated)
        {
            peer.manager.StartServer();
        }
        else
        {
            peer.manager.StartHost();
        }
        return peer;
    }

    /// <summary>
    /// The port is taken from the host's server, since the scenarios ask for port 0 and the system
    /// then picks a free one.
    /// </summary>
    private static Peer Join(Peer host)
    {
        var peer = Create(host.manager.server!.listenPort);
        peer.manager.StartClient();
        return peer;
    }

    private static Peer Create(int port)
    {
        var host = new HeadlessHost(new LogSinks());
        host.world.AddModule(new InputModule(new ScriptedInput()));
        GameSetup.Prepare(host.world);
        host.world.scenes.CreateScene("bench");
        var ground = new SceneObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(1000, 1, 1000);
        var manager = new SceneObject("Network Manager").AddComponent<CustomNetworkManager>();
        manager.playerPrefab = "Cars/Stock/Car";
        manager.connectionKey = "bench";
        manager.networkPort = port;
        manager.playerSpawnSpacing = new Vector3(40, 0, 0);
        var peer = new Peer { host = host, manager = manager, transport = null! };
        // The lambda stores the transport as well as returning it, so bytes are counted on the
        // instance the manager gets. It captures the peer, which therefore has to exist first with
        // a null transport.
        manager.transportFactory = () => peer.transport = new LiteNetTransport();
        return peer;
    }

    private static SceneObject Own(Peer peer)
    {
        foreach (var identity in peer.host.world.FindAll<NetworkIdentity>())
        {
            if (identity.isLocalPlayer)
            {
                return identity.sceneObject;
            }
        }
        throw new InvalidOperationException("no car of its own");
    }

    /// <summary>Steps every peer in real time; after two seconds to join and get going, counts what each sent.</summary>
    private static void Drive(Peer[] peers, float seconds, out long[] bytes, bool hold = false)
    {
        var watch = Stopwatch.StartNew();
        var frame = 0;
        // At 60 frames a second the warm-up is 120 frames, so a 10 s run takes 720; a held run has
        // no warm-up and counts from its first frame.
        var warm = hold ? 0 : 120;
        var start = new long[peers.Length];
        for (; frame < warm + (int)(seconds * 60); frame++)
        {
            if (frame == warm)
            {
                for (var i = 0; i < peers.Length; i++)
                {
                    start[i] = peers[i].transport.bytesSent;
                }
            }
            for (var i = 0; i < peers.Length; i++)
            {
                var p = peers[i];
                p.host.Run(1, 1f / 60f);
                // Checked every frame because cars can appear at different times; a peer with no
                // connected client or no car yet is passed over and tried again on the next frame.
                if (!hold && p.manager.client is { isConnected: true } && FindOwn(p) is { } driver && !driver.accelerating)
                {
                    driver.Acceleration(true);
                    driver.Turning(1);
                }
            }
            // Deadlines are counted from the start, not from the last frame, so lost time is made
            // up by skipping sleeps. After frame 59 the deadline is 1 s; at 0.98 s elapsed the
            // thread sleeps 0.02 s.
            var ahead = (frame + 1) / 60.0 - watch.Elapsed.TotalSeconds;
            if (ahead > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }
        bytes = new long[peers.Length];
        for (var i = 0; i < peers.Length; i++)
        {
            bytes[i] = peers[i].transport.bytesSent - start[i];
        }
    }

    private static CarDriverBehavior? FindOwn(Peer peer)
    {
        foreach (var identity in peer.host.world.FindAll<NetworkIdentity>())
        {
            if (identity.isLocalPlayer)
            {
                return identity.GetComponent<CarDriverBehavior>();
            }
        }
        return null;
    }

    private static void Stop(params Peer[] peers)
    {
        foreach (var p in peers)
        {
            // The world is made current before its manager is stopped, and the host is disposed
            // last because the manager lives in its world.
            p.host.world.MakeCurrent();
            p.manager.StopHost();
            p.host.Dispose();
        }
    }
}
