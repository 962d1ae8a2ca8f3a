using System.Globalization;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Networking;
using Rodacor.Engine.UI;

namespace GameNetwork;

/// <summary>
/// One line at the top of the screen in a networked game: this peer's role, the players in the
/// game and the round-trip time to the host (or the worst one to a client, on the host). The
/// same text goes to the window's title when a host offers one.
/// </summary>
public sealed class NetworkStatus : Script
{
    /// <summary>How often the line is made again, seconds.</summary>
    public float refreshInterval = 0.5f;

    /// <summary>Where the title goes (the desktop window's); null: no title.</summary>
    [NotSetting]
    public Action<string>? setTitle;

    private string m_text = string.Empty;
    private float m_next;

    /// <summary>The line shown.</summary>
    public string text => m_text;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (Time.time < m_next)
        {
            return;
        }
        m_next = Time.time + refreshInterval;
        var line = Describe(NetworkModule.current);
        if (GetComponent<NetworkManager>().AliveOrNull()?.clientDisconnectReason is { } reason)
        {
            line = "client, left the game: " + reason;
        }
        if (line != m_text)
        {
            m_text = line;
            setTitle?.Invoke(line.Length > 0 ? "Rodacor — " + line : "Rodacor");
        }
    }

    /// <inheritdoc/>
    protected override void OnGui()
    {
        if (m_text.Length == 0)
        {
            return;
        }
        Gui.color = Color.white;
        Gui.Label(new Rect(10f, 34f, 640f, 24f), m_text);
    }

    /// <summary>The line for a peer's networking: role, players, round-trip time.</summary>
    public static string Describe(NetworkModule? module)
    {
        if (module is null || !module.isNetworkActive)
        {
            return string.Empty;
        }
        if (module.server is { active: true } server)
        {
            var clients = 0;
            var worst = 0;
            foreach (var conn in server.connections)
            {
                if (!conn.isLocal)
                {
                    clients++;
                    worst = Math.Max(worst, conn.roundTripTime);
                }
            }
            var players = clients + server.localConnections.Count;
            var role = server.localConnections.Count > 0 ? "host" : "dedicated host";
            return string.Create(CultureInfo.InvariantCulture,
                $"{role} on port {server.listenPort}, {players} player{(players == 1 ? "" : "s")}{(clients > 0 ? $", worst round trip {worst} ms" : "")}");
        }
        if (module.client is { } client)
        {
            if (!client.isConnected)
            {
                return "client, joining…";
            }
            var cars = client.objects.Count;
            return string.Create(CultureInfo.InvariantCulture,
                $"client, {cars} player{(cars == 1 ? "" : "s")}, round trip {client.connection!.roundTripTime} ms");
        }
        return string.Empty;
    }
}
