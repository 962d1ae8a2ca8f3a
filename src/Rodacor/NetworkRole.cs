using Rodacor.Engine.Networking;

namespace Rodacor;

/// <summary>What the command line asked of a networked game: host, or join an address; the port, the key and the bad-network settings.</summary>
internal sealed record NetworkRole(bool host, string? address, int? port, string? key, NetworkSimulation simulation);
