using System.Numerics;
using Deformation;
using GameNetwork;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Networking;
using Rodacor.Engine.Physics;
using Xunit.Abstractions;

namespace Rodacor.Tests.Network;

/// <summary>
/// A host and two clients over loopback UDP with LiteNetLib, in real time: each drives, one
/// crashes into the wall, and every peer must show every car where its owner has it, with the
/// same dents; then the same with a bad network; a late joiner sees the dents; a leaver's car goes.
/// </summary>
[Collection("Loopback UDP")]
public sealed class LoopbackGameTests(ITestOutputHelper output)
{
    private const float PositionThreshold = 0.3f;
    private const float RotationThreshold = 0.5f;

    public static TheoryData<int, int> Networks => new()
    {
        { 0, 0 },
        { 10, 80 },
    };

    [Theory]
    [MemberData(nameof(Networks))]
    public void Every_peer_shows_every_car_where_its_owner_has_it_and_with_its_dents(int lossPercent, int delayMs)
    {
        var sim = new NetworkSimulation { lossPercent = lossPercent, delayMilliseconds = delayMs, seed = 7 };
        using var game = NetGame.Udp(sim);
        var host = game.StartHost();
        host.manager.playerSpawnSpacing = new Vector3(12, 0, 0);
        var a = game.Join("a");
        var b = game.Join("b");
        Assert.True(game.StepUntil(() => game.peers.All(p => p.Cars().Count == 3), 600), "the cars did not appear everywhere");
        var owners = game.peers.ToDictionary(p => p.OwnId());

        // Host and a drive circles, b drives straight into the wall 30 m ahead.
        host.In(host.OwnDriver).Acceleration(true);
        host.In(host.OwnDriver).Turning(-1);
        a.In(a.OwnDriver).Acceleration(true);
        a.In(a.OwnDriver).Turning(1);
        b.In(b.OwnDriver).Acceleration(true);
        // While they move, each copy must be within the threshold plus the way its owner went
        // during the one-way delay of the pose the copy shows: from the frame its owner sent that
        // pose to now, resends and the host's relay included.
        var sent = owners.ToDictionary(o => o.Key, _ => new List<(int frame, Vector3 position)>());
        var lastSync = owners.ToDictionary(o => o.Key, _ => float.NaN);
        var shown = new Dictionary<(NetPeer, uint), (Vector3 target, int sentFrame)>();
        var history = owners.ToDictionary(o => o.Key, _ => new List<Vector3>());
        var worst = (excess: float.NegativeInfinity, text: "");
        var delays = new List<int>();
        int samples = 0, beyond = 0;
        for (var f = 0; f < 300; f++)
        {
            game.Step();
            foreach (var (id, owner) in owners)
            {
                var (position, syncTime, sentPosition) = owner.In(() =>
                {
                    var car = owner.Car(id);
                    var sync = car.GetComponent<CustomNetworkTransform>()!;
                    return (car.transform.position, sync.lastSyncTime, new Vector3(sync.oldValues[0].single, sync.oldValues[1].single, sync.oldValues[2].single));
                });
                history[id].Add(position);
                if (syncTime != lastSync[id])
                {
                    lastSync[id] = syncTime;
                    sent[id].Add((f, sentPosition));
                }
            }
            foreach (var (id, owner) in owners)
            {
                foreach (var peer in game.peers.Where(p => p != owner))
                {
                    var (copy, target) = peer.In(() =>
                    {
                        var car = peer.Car(id);
                        return (car.transform.position, car.GetComponent<CustomNetworkTransform>()!.targetPosition);
                    });
                    if (!shown.TryGetValue((peer, id), out var known) || known.target != target)
                    {
                        var sentFrame = SentFrame(sent[id], target);
                        if (sentFrame < 0)
                        {
                            continue;
                        }
                        known = (target, sentFrame);
                        shown[(peer, id)] = known;
                        delays.Add(f - sentFrame);
                    }
                    if (f < 60)
                    {
                        continue;
                    }
                    var delay = f - known.sentFrame;
                    var travelled = 0f;
                    for (var k = Math.Max(0, f - delay); k < f; k++)
                    {
                        travelled += Vector3.Distance(history[id][k], history[id][k + 1]);
                    }
                    var off = Vector3.Distance(copy, history[id][f]);
                    var excess = off - (PositionThreshold + travelled);
                    samples++;
                    if (excess > 0f)
                    {
                        beyond++;
                    }
                    if (excess > worst.excess)
                    {
                        worst = (excess, $"{peer.name} shows {owner.name}'s car {off:0.000} m off at frame {f} ({copy:0.0} against {history[id][f]:0.0}, target {known.target:0.0}), the pose it shows is {delay} frames old and the owner went {travelled:0.000} m since");
                    }
                }
            }
        }
        delays.Sort();
        output.WriteLine($"pose delay in frames (sent to applied, resends and relay included): median {delays[delays.Count / 2]}, 90 % {delays[delays.Count * 9 / 10]}, max {delays[^1]}");
        output.WriteLine($"while moving, worst: {worst.text} ({worst.excess:+0.000;-0.000} m beyond the bound)");
        output.WriteLine($"copies beyond the bound: {beyond} of {samples} samples");
        Assert.True(beyond <= samples * MovingShareBeyond(lossPercent), $"{beyond} of {samples} beyond the bound; worst: {worst.text}");

        // b hit the wall: its hull is dented.
        var bId = b.OwnId();
        Assert.True(b.In(() => Hull(b.Own()).deformationId) > 0, "b did not crash");

        // Everyone stops and stands still for 2 s.
        foreach (var peer in game.peers)
        {
            peer.In(peer.OwnDriver).Acceleration(false);
            peer.In(peer.OwnDriver).Turning(0);
            peer.In(peer.OwnDriver).HandBrake(true);
        }
        var still = 0;
        Assert.True(game.StepUntil(() =>
        {
            var moving = owners.Any(o => o.Value.In(() => o.Value.Car(o.Key).GetComponent<Rigidbody>()!.velocity.Length()) > 0.05f);
            still = moving ? 0 : still + 1;
            return still >= 120;
        }, 900), "the cars did not stop");

        foreach (var (id, owner) in owners)
        {
            var (position, rotation, dents, limit) = owner.In(() =>
            {
                var car = owner.Car(id);
                return (car.transform.position, car.transform.rotation, Dents(car), Hull(car).limit);
            });
            Vector3[]? first = null;
            foreach (var peer in game.peers.Where(p => p != owner))
            {
                var (p, q, d) = peer.In(() =>
                {
                    var car = peer.Car(id);
                    return (car.transform.position, car.transform.rotation, Dents(car));
                });
                var off = Vector3.Distance(p, position);
                var turned = Rotations.Angle(q, rotation);
                output.WriteLine($"standing: {peer.name} shows {owner.name}'s car {off:0.000} m and {turned:0.00}° off");
                Assert.True(off <= PositionThreshold + 0.005f + StandingExcess(lossPercent), $"{peer.name} shows {owner.name}'s car {off} m off");
                // The correction closes in on its threshold from above and slows as it nears it.
                Assert.True(turned <= RotationThreshold + StandingTurnExcess(lossPercent), $"{peer.name} shows {owner.name}'s car {turned}° off");
                for (var i = 0; i < dents.Length; i++)
                {
                    Assert.True(MathF.Abs(d[i].X - dents[i].X) <= limit / 127f * 1.01f && MathF.Abs(d[i].Y - dents[i].Y) <= limit / 127f * 1.01f && MathF.Abs(d[i].Z - dents[i].Z) <= limit / 127f * 1.01f,
                        $"{peer.name}: {owner.name}'s car vertex {i} is {d[i]}, the owner's {dents[i]}");
                }
                if (first is null)
                {
                    first = d;
                }
                else
                {
                    Assert.Equal(first, d);
                }
            }
        }

        // Our packet layer dropped what it was asked to.
        var dropped = game.peers.Sum(p => ((Rodacor.Engine.Networking.LiteNet.LiteNetTransport)p.recorder!.inner).datagramsDropped);
        output.WriteLine($"datagrams dropped by the packet layer: {dropped}");
        Assert.Equal(lossPercent > 0, dropped > 0);

        // A third client that joins after the crash sees b's dents.
        var late = game.Join("late");
        Assert.True(game.StepUntil(() => late.Cars().Count == 4, 600), "the late joiner did not get the cars");
        game.Step(3);
        var onHost = host.In(() => Hull(host.Car(bId)).deformations!);
        Assert.Equal(onHost, late.In(() => Hull(late.Car(bId)).deformations!));
        Assert.True(late.In(() => Hull(late.Car(bId)).deformationId) > 0);

        // A client that leaves takes its car away everywhere.
        var aId = a.OwnId();
        game.Leave(a);
        // Its goodbye can be lost on a bad network: then the host's time-out (10 s) takes the car.
        Assert.True(game.StepUntil(() => game.peers.All(p => !p.Cars().ContainsKey(aId)), 900), "a's car stayed");
        Assert.All(game.peers, p => Assert.Equal(3, p.Cars().Count));
        Assert.Contains(host.log.Messages(LogLevel.Info), m => m.StartsWith("A player left", StringComparison.Ordinal));
    }

    // On a clean network the copies keep to the bounds, moving and standing. With 10 % loss and
    // 80 ms each way every lost datagram holds channel 0 back for a resend, a further 0.2-0.4 s,
    // twice over when the host passes the pose on; after a hold the prediction jumps ahead and the
    // copy follows it at the correction's pace, and a hold beyond 2/3 s resets the prediction to
    // the last pose received. So some moving samples are beyond the bound, the worst by metres
    // (b at full speed into the wall): 5-10 % of them in the runs seen, and at most a fifth may
    // be. Standing 2 s, the copies close in on the thresholds from above, slowing as they near
    // them: within 0.39 m and 0.57° in every run seen.
    private static float MovingShareBeyond(int loss) => loss > 0 ? 0.2f : 0f;

    private static float StandingExcess(int loss) => loss > 0 ? 0.1f : 0f;

    private static float StandingTurnExcess(int loss) => loss > 0 ? 0.15f : 0.05f;

    /// <summary>The frame its owner sent the latest pose that matches <paramref name="target"/>, within the 0.005 change rule; -1 if none.</summary>
    private static int SentFrame(List<(int frame, Vector3 position)> sent, Vector3 target)
    {
        for (var i = sent.Count - 1; i >= 0; i--)
        {
            var d = Vector3.Abs(sent[i].position - target);
            if (MathF.Max(d.X, MathF.Max(d.Y, d.Z)) <= 0.0051f)
            {
                return sent[i].frame;
            }
        }
        return -1;
    }

    private static ColliderDeform Hull(SceneObject car) => car.GetComponentInChildren<ColliderDeform>()!;

    /// <summary>The hull's offsets, zeros for a hull never dented.</summary>
    private static Vector3[] Dents(SceneObject car) => Hull(car).deformations ?? new Vector3[Hull(car).vertexCount];
}
