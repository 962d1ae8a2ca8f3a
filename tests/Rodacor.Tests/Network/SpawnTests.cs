/*
 * Runs several peers in one process, stepping them together through NetGame, and compares what the
 * host and clients hold after joins, a departure and a refusal. The last test adds the control
 * scripts to a client's world and checks which car they pick.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Networking;

namespace Rodacor.Tests.Network;

/// <summary>Joining, leaving and being refused, on the in-memory transport.</summary>
public sealed class SpawnTests
{
    [Fact]
    public void Every_player_gets_a_car_with_the_same_network_id_everywhere_and_a_leaver_takes_it_away()
    {
        using var game = NetGame.InMemory();
        var host = game.StartHost();
        var a = game.Join("a");
        var b = game.Join("b");
        // StepUntil gives up after 60 steps and the assertion then fails, so a car that doesn't
        // arrive cannot hang the test.
        Assert.True(game.StepUntil(() => game.peers.All(p => p.Cars().Count == 3), 60));

        // Sorted on both sides, because the ids are compared as a sequence and the order of the
        // keys is not part of the check.
        var ids = host.Cars().Keys.Order().ToArray();
        Assert.All(game.peers, p => Assert.Equal(ids, p.Cars().Keys.Order().ToArray()));
        // Each peer owns exactly one car, and the three are different.
        var own = game.peers.Select(p => p.In(() => p.Own().GetComponent<NetworkIdentity>()!.netId.value)).ToArray();
        Assert.Equal(3, own.Distinct().Count());
        // The host knows who owns which.
        var server = host.module.server!;
        Assert.Equal(3, server.connections.Count);
        Assert.All(server.connections, c => Assert.Single(c.clientOwnedObjects));

        // Read before Leave, while the leaver still has its car; the id is then looked for on the
        // peers that stay.
        var gone = a.In(() => a.Own().GetComponent<NetworkIdentity>()!.netId.value);
        game.Leave(a);
        game.Step(3);
        Assert.DoesNotContain(gone, host.Cars().Keys);
        Assert.DoesNotContain(gone, b.Cars().Keys);
        Assert.Equal(2, b.Cars().Count);
    }

    [Fact]
    public void A_peer_with_the_wrong_key_is_refused_with_the_reason()
    {
        using var game = NetGame.InMemory();
        var host = game.StartHost();
        var stranger = game.Join("stranger", key: "guess");
        game.Step(5);
        Assert.Equal("wrong connection key", stranger.manager.clientDisconnectReason);
        // The one car is the host's own, so the refused peer was given none.
        Assert.Single(host.Cars());
        Assert.Contains(host.log.Messages(LogLevel.Warning), m => m.Contains("wrong connection key", StringComparison.Ordinal));
    }

    [Fact]
    public void The_controls_bind_to_the_local_players_car_not_the_first_car_tagged_Player()
    {
        using var game = NetGame.InMemory();
        var host = game.StartHost();
        var a = game.Join("a");
        Assert.True(game.StepUntil(() => a.Cars().Count == 2, 60));
        // AddScript makes a's world current first, so the scripts are created there and not in the
        // world of another peer.
        var controls = a.world.AddScript<Game.Controls.PlayerControls>();
        var front = a.world.AddScript<global::Vehicles.Land.Car.CarController>();
        controls.carController = front;
        game.Step(31);
        // Both cars are tagged "Player", so a lookup by tag alone could return the host's car. The
        // driver must be the one a owns, in the controls and in the car controller they feed.
        Assert.Same(a.In(a.OwnDriver), controls.driver);
        Assert.Same(a.In(a.OwnDriver), front.carDriverBehavior);
        // Both cars carry the tag; the host's came first.
        Assert.All(a.Cars().Values, c => Assert.Equal("Player", c.tag));
    }
}
