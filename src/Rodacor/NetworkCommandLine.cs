/*
 * Adds the multiplayer options to the root command, checks what was typed and runs the host or
 * client it describes. Run turns the parse result into a NetworkRole through Read, then either
 * loops without a window in RunHeadless or hands a start callback to the window runner it was
 * given. Both ways end in Start, which loads the scene, configures the network manager from the
 * role and the settings asset, and starts it as host, dedicated host or client. A value missing
 * from the command line stays null in the role until Start fills it in from the settings.
 */
using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using GameNetwork;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Networking;

namespace Rodacor;

/// <summary>
/// The multiplayer part of the command line: <c>--host [--port P]</c>, <c>--join HOST[:PORT]</c>,
/// <c>--key</c> and <c>--net-sim loss=10,delay=80</c>. A networked game starts in the playground
/// with the network manager; each player's car is the one the host spawns for it.
/// </summary>
internal static class NetworkCommandLine
{
    /// <summary>
    /// The options are shared static objects because a value is looked up by the option instance:
    /// the ones added to the root command must be the ones read later.
    /// </summary>
    private static readonly Option<bool> s_host = new("--host") { Description = "Host a game others can join (with --headless: a dedicated host without a car of its own)." };
    /// <summary>
    /// Nullable, so that a missing port can fall back first to the one in --join and then to the
    /// settings.
    /// </summary>
    private static readonly Option<int?> s_port = new("--port") { HelpName = "PORT", Description = "The port to host on (default from Game Settings/Network: 7777)." };
    private static readonly Option<string?> s_join = new("--join") { HelpName = "HOST[:PORT]", Description = "Join the game hosted at HOST[:PORT]." };
    private static readonly Option<string?> s_key = new("--key") { HelpName = "KEY", Description = "The connection key (default from Game Settings/Network); host and players must give the same." };
    private static readonly Option<string?> s_netSim = new("--net-sim") { HelpName = "SETTINGS", Description = "Simulate a bad network on what this peer receives: loss=PERCENT,delay=MS[,reorder=PERCENT]." };

    /// <summary>The scene a networked game plays in when none is asked for.</summary>
    public const string DefaultScene = "Scenes/Playground";

    /// <summary>Adds the options to the root command.</summary>
    public static void AddOptions(RootCommand root)
    {
        root.Options.Add(s_host);
        root.Options.Add(s_port);
        root.Options.Add(s_join);
        root.Options.Add(s_key);
        root.Options.Add(s_netSim);
    }

    /// <summary>Whether the command line asks for a networked game.</summary>
    public static bool Requested(ParseResult parse) => parse.GetValue(s_host) || parse.GetValue(s_join) is not null;

    /// <summary>What a networked game was asked to be, checked; null with the problem written to <paramref name="error"/>.</summary>
    public static NetworkRole? Read(ParseResult parse, TextWriter error)
    {
        var host = parse.GetValue(s_host);
        var join = parse.GetValue(s_join);
        // Refused rather than ranked, since a process here is either the host or a client. With
        // neither given, Requested is false and the command line does not come this way.
        if (host && join is not null)
        {
            error.WriteLine("rodacor: --host and --join cannot be used together.");
            return null;
        }
        // Used unchanged when --net-sim is missing, so the role has a simulation object in either
        // case.
        var simulation = new NetworkSimulation();
        if (parse.GetValue(s_netSim) is { } sim)
        {
            try
            {
                simulation = NetworkSimulation.Parse(sim);
            }
            catch (FormatException e)
            {
                error.WriteLine($"rodacor: --net-sim: {e.Message}");
                return null;
            }
        }
        var port = parse.GetValue(s_port);
        // A null port matches neither pattern, so a missing --port passes.
        if (port is < 1 or > 65535)
        {
            error.WriteLine("rodacor: --port must be 1 to 65535.");
            return null;
        }
        string? address = null;
        if (join is not null)
        {
            if (!TrySplitHostPort(join, out address, out var joinPort))
            {
                error.WriteLine($"rodacor: --join needs HOST or HOST:PORT (port 1 to 65535), not '{join}'.");
                return null;
            }
            if (joinPort is not null)
            {
                // The same port given twice is accepted: --join example:7777 --port 7777 works,
                // while --port 8000 beside it is refused.
                if (port is not null && port != joinPort)
                {
                    error.WriteLine("rodacor: the port is given twice, in --join and --port, differently.");
                    return null;
                }
                port = joinPort;
            }
        }
        // The address is null for a host; a null port or key means "take it from the settings".
        return new NetworkRole(host, address, port, parse.GetValue(s_key), simulation);
    }

    /// <summary>Splits <c>HOST[:PORT]</c>; an IPv6 address goes in brackets (<c>[::1]:7777</c>).</summary>
    public static bool TrySplitHostPort(string text, out string host, out int? port)
    {
        // Set up front because the early returns below must leave both out parameters assigned. On
        // false, host may already hold part of the text, so callers should go by the result.
        host = string.Empty;
        port = null;
        text = text.Trim();
        string portText;
        if (text.StartsWith('['))
        {
            var close = text.IndexOf(']', StringComparison.Ordinal);
            // Below 2 means no closing bracket (-1) or nothing between the brackets (1). For
            // "[::1]:7777" the bracket is at 4, giving host "::1" and port text ":7777".
            if (close < 2)
            {
                return false;
            }
            host = text[1..close];
            portText = text[(close + 1)..];
            // Only a port may follow the bracket, so "[::1]7777" is refused instead of losing its
            // tail.
            if (portText.Length > 0 && !portText.StartsWith(':'))
            {
                return false;
            }
            portText = portText.TrimStart(':');
        }
        else
        {
            var colon = text.LastIndexOf(':');
            // The first and last colon differ when there are several. "::1:7777" could end in a
            // port or in another address group, so the whole text is taken as the address;
            // brackets are needed to add a port.
            if (colon >= 0 && text.IndexOf(':', StringComparison.Ordinal) != colon)
            {
                // A bare IPv6 address without a port.
                host = text;
                return true;
            }
            // At most one colon is left here: "example:7777" splits at 7 into "example" and
            // "7777", and "example" alone leaves the port text empty.
            host = colon >= 0 ? text[..colon] : text;
            portText = colon >= 0 ? text[(colon + 1)..] : string.Empty;
            // A trailing colon announces a port that is not there, so "example:" is refused rather
            // than read as having no port.
            if (colon >= 0 && portText.Length == 0)
            {
                return false;
            }
        }
        // Catches ":7777", whose host is empty, and names with a space inside; spaces around the
        // text were trimmed above.
        if (host.Length == 0 || host.Any(char.IsWhiteSpace))
        {
            return false;
        }
        // No port is a success: port stays null and the caller falls back to --port or the
        // settings.
        if (portText.Length == 0)
        {
            return true;
        }
        // NumberStyles.None admits digits only, so "+80" and "-1" fail, and a number too large for
        // an int makes TryParse return false instead of throwing.
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p is < 1 or > 65535)
        {
            return false;
        }
        port = p;
        return true;
    }

    /// <summary>
    /// Loads the scene and starts the network manager in it: a host (with its own car), a
    /// dedicated host (<paramref name="dedicated"/>, no car of its own) or a client.
    /// </summary>
    /// <exception cref="ContentException">The scene cannot be loaded.</exception>
    public static CustomNetworkManager Start(World world, NetworkRole role, string? scenePath, bool dedicated, TextWriter? output, Action<string>? setTitle)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(role);
        // Loaded first, so a scene that cannot be loaded throws before a manager exists or a port
        // is opened.
        world.scenes.LoadSceneNow(string.IsNullOrEmpty(scenePath) ? DefaultScene : scenePath);
        // Falls back to default settings when the world has no asset database or the asset is
        // missing or no longer alive.
        var settings = (world.GetModule<AssetDatabase>()?.Load<NetworkSettings>(NetworkSettings.Path)).AliveOrNull() ?? new NetworkSettings();
        var obj = new SceneObject("Network Manager");
        var manager = obj.AddComponent<CustomNetworkManager>();
        manager.playerPrefab = settings.playerPrefab;
        // The command line wins over the settings. These values are assigned before the Start
        // calls below, which is when the manager puts them to use.
        manager.networkPort = role.port ?? settings.port;
        manager.connectionKey = role.key ?? settings.connectionKey;
        manager.playerSpawnPosition = settings.spawnPosition;
        manager.playerSpawnSpacing = settings.spawnSpacing;
        manager.simulation = role.simulation;
        obj.AddComponent<NetworkStatus>().setTitle = setTitle;
        if (role.host)
        {
            if (dedicated)
            {
                manager.StartServer();
            }
            else
            {
                manager.StartHost();
            }
            // Read after starting, because it is the start that gives the manager its server.
            var server = manager.server!;
            if (output is not null)
            {
                server.connected += conn =>
                {
                    // The host's own player is a local connection and is not announced as someone
                    // joining.
                    if (!conn.isLocal)
                    {
                        output.WriteLine($"joined: {conn.address}");
                    }
                };
                server.disconnected += (conn, reason) => output.WriteLine($"left: {conn.address} ({reason})");
                server.refused += (address, reason) => output.WriteLine($"refused: {address} ({reason})");
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"hosting on port {server.listenPort}{(dedicated ? " (dedicated)" : string.Empty)}"));
            }
        }
        else
        {
            // Non-null for a client role built by Read, which fills the address from --join.
            manager.networkAddress = role.address!;
            var client = manager.StartClient();
            if (output is not null)
            {
                client.connected += _ => output.WriteLine($"joined {manager.networkAddress}:{manager.networkPort.ToString(CultureInfo.InvariantCulture)}");
                client.disconnected += reason => output.WriteLine($"left the game: {reason}");
            }
        }
        return manager;
    }

    /// <summary>
    /// Runs the networked game the command line asked for, without a window or in the one
    /// <paramref name="runWindow"/> opens (checked and set up as for a game alone) for the scene
    /// named and the start it is given.
    /// </summary>
    public static int Run(ParseResult parse, bool headless, string? scenePath, int? frames, float frameTime, bool autodrive, Func<string, Action<DesktopHost>, int> runWindow, TextWriter output, TextWriter error, bool logToFile)
    {
        ArgumentNullException.ThrowIfNull(runWindow);
        // Read has already written the problem, so only the exit code is left to return.
        if (Read(parse, error) is not { } role)
        {
            return 2;
        }
        // A windowed host plays too, hence dedicated is false. It gets no output writer, so joins
        // and leaves are not printed; the status goes to the window title instead.
        return headless
            ? RunHeadless(role, scenePath, frames, frameTime, autodrive, output, error, logToFile)
            : runWindow(scenePath ?? DefaultScene, host => Start(host.world, role, scenePath, dedicated: false, null, host.window.SetTitle));
    }

    /// <summary>
    /// A networked game without a window: frames paced in real time (the peers' clocks must
    /// agree), until <paramref name="frames"/> have run (or, with none given, until Ctrl+C).
    /// </summary>
    public static int RunHeadless(NetworkRole role, string? scenePath, int? frames, float frameTime, bool autodrive, TextWriter output, TextWriter error, bool logToFile, CancellationToken stop = default)
    {
        // A null count passes and means no limit. The negated test refuses zero, negative and NaN
        // frame times, which would break the pacing below.
        if (frames is < 0 || !(frameTime > 0f))
        {
            error.WriteLine("rodacor: --frames must be 0 or more and --frame-time above 0.");
            return 2;
        }
        using var game = GameSetup.CreateHeadless(logToFile);
        var world = game.host.world;
        // Before Start, which loads the scene: autodrive only reaches scenes loaded after it is
        // switched on.
        if (autodrive)
        {
            CommandLine.AutoDrive(world);
        }
        CustomNetworkManager manager;
        try
        {
            // A host without a window has no one to drive, so it is started as dedicated; a client
            // ignores the flag.
            manager = Start(world, role, scenePath, dedicated: role.host, output, null);
        }
        catch (ContentException e)
        {
            error.WriteLine($"rodacor: cannot load scene '{scenePath ?? DefaultScene}': {e.Message}");
            return 1;
        }
        catch (System.Net.Sockets.SocketException e)
        {
            error.WriteLine($"rodacor: cannot open the network: {e.Message}");
            return 1;
        }
        var interrupted = false;
        ConsoleCancelEventHandler cancel = (_, e) =>
        {
            // Keeps the process alive on Ctrl+C, so the loop can end by itself and the clean-up in
            // finally runs.
            e.Cancel = true;
            interrupted = true;
        };
        Console.CancelKeyPress += cancel;
        try
        {
            var watch = Stopwatch.StartNew();
            // Ends at Ctrl+C, at a cancelled token or when the count is reached. With 0 frames the
            // body is skipped, but the status line and shutdown still follow.
            for (var i = 0; !interrupted && !stop.IsCancellationRequested && (frames is null || i < frames); i++)
            {
                game.host.Run(1, frameTime);
                // Checked after each frame, so a client that was refused or lost its host ends
                // with code 1 instead of running on alone. A host has no such reason to stop.
                if (!role.host && manager.clientDisconnectReason is { } reason)
                {
                    error.WriteLine($"rodacor: {reason}");
                    return 1;
                }
                // Measured from the start of the loop, not per frame, so sleep errors do not add
                // up. After 60 frames of 1/60 s the target is 1 s: at 0.9 s elapsed it sleeps 0.1
                // s, and at 1.2 s it goes straight on until it has caught up.
                var ahead = (i + 1) * (double)frameTime - watch.Elapsed.TotalSeconds;
                if (ahead > 0)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this run and keep
            // swallowing Ctrl+C.
            Console.CancelKeyPress -= cancel;
            // Described before StopHost, while the connections the line reports on still exist. An
            // empty description prints nothing.
            if (NetworkStatus.Describe(world.GetModule<NetworkModule>()) is { Length: > 0 } line)
            {
                output.WriteLine(line);
            }
            // Reached on each way out of the loop, for host and client alike, and before the using
            // above disposes the world the manager lives in.
            manager.StopHost();
        }
        return 0;
    }
}
