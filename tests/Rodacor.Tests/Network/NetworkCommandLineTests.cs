/*
 * Checks the multiplayer command line at three depths: splitting a host and port, the exit code
 * and message for bad options, and a real session over loopback UDP. The session runs a dedicated
 * host on a pool thread while the test thread plays two clients one after the other. They share
 * only the port and the host's output, which the test reads under a lock. One further test lists a
 * car's collider deformers through the same CommandLine.Run.
 */
namespace Rodacor.Tests.Network;

/// <summary>The multiplayer options: what they accept, what they refuse, and a dedicated host with a client in two runs.</summary>
[Collection("Loopback UDP")]
public sealed class NetworkCommandLineTests
{
    /// <summary>
    /// A null port means the text gave none. Brackets are needed only to set a port apart from an
    /// IPv6 address, so "[::1]:7777" loses them while a bare "::1" is taken whole as the host.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1", null)]
    [InlineData("127.0.0.1:7000", "127.0.0.1", 7000)]
    [InlineData("friend.example:65535", "friend.example", 65535)]
    [InlineData("[::1]:7777", "::1", 7777)]
    [InlineData("::1", "::1", null)]
    public void Join_takes_a_host_with_or_without_a_port(string text, string host, int? port)
    {
        Assert.True(NetworkCommandLine.TrySplitHostPort(text, out var h, out var p));
        Assert.Equal(host, h);
        Assert.Equal(port, p);
    }

    /// <summary>
    /// Port 0 and 70000 fall outside 1 to 65535; "host:" and ":7777" each lack one half, and "77x"
    /// must not be read as 77.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(":7777")]
    [InlineData("host:")]
    [InlineData("host:0")]
    [InlineData("host:70000")]
    [InlineData("host:77x")]
    [InlineData("[::1")]
    [InlineData("two words")]
    public void Join_refuses_what_is_not_a_host_and_port(string text) => Assert.False(NetworkCommandLine.TrySplitHostPort(text, out _, out _));

    [Theory]
    [InlineData(new[] { "--headless", "--host", "--join", "127.0.0.1" }, "cannot be used together")]
    [InlineData(new[] { "--headless", "--host", "--net-sim", "loss=200" }, "--net-sim: loss must be 0 to 100")]
    [InlineData(new[] { "--headless", "--host", "--port", "0" }, "--port must be 1 to 65535")]
    [InlineData(new[] { "--headless", "--join", "127.0.0.1:1", "--port", "2" }, "the port is given twice")]
    [InlineData(new[] { "--headless", "--join", "nowhere:" }, "--join needs HOST or HOST:PORT")]
    public void Bad_multiplayer_options_exit_with_2_and_say_what_is_wrong(string[] args, string expected)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(2, CommandLine.Run(args, output, error, logToFile: false));
        Assert.Contains(expected, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_dedicated_host_prints_who_joined_and_who_was_refused()
    {
        // Taken from the process id, so test processes running side by side are likely to get
        // different ports: id 1234 gives 7900 + 34 = 7934.
        var port = 7900 + Environment.ProcessId % 50;
        var hostText = new StringWriter();
        // Written by the host's thread, read by this one.
        var hostOut = TextWriter.Synchronized(hostText);
        string HostSaid()
        {
            // The synchronized writer locks on itself, so holding the same lock keeps the host
            // from writing while the text underneath is copied.
            lock (hostOut)
            {
                return hostText.ToString();
            }
        }
        var hostErr = new StringWriter();
        using var stop = new CancellationTokenSource();
        var role = new NetworkRole(true, null, port, null, new Rodacor.Engine.Networking.NetworkSimulation());
        // Started through RunHeadless because this call takes the token that ends the run; the
        // clients below end by their frame count instead.
        var hostRun = Task.Run(() => NetworkCommandLine.RunHeadless(role, null, null, 1f / 60f, false, hostOut, hostErr, logToFile: false, stop.Token));
        // The clients must not start before the host listens. The second condition ends the wait
        // if the host stops without printing its line.
        while (!HostSaid().Contains("hosting on port", StringComparison.Ordinal) && !hostRun.IsCompleted)
        {
            await Task.Delay(50);
        }
        var joined = new StringWriter();
        var joinErr = new StringWriter();
        Assert.Equal(0, CommandLine.Run(["--headless", "--join", $"127.0.0.1:{port}", "--frames", "120"], joined, joinErr, logToFile: false));
        var refused = new StringWriter();
        var refusedErr = new StringWriter();
        Assert.Equal(1, CommandLine.Run(["--headless", "--join", $"127.0.0.1:{port}", "--key", "wrong", "--frames", "60"], refused, refusedErr, logToFile: false));
        await stop.CancelAsync();
        // Awaiting the host before the checks means its output is complete, including the line for
        // the client that left.
        Assert.Equal(0, await hostRun);

        Assert.Contains($"hosting on port {port} (dedicated)", HostSaid(), StringComparison.Ordinal);
        Assert.Contains("joined: 127.0.0.1:", HostSaid(), StringComparison.Ordinal);
        Assert.Contains("left: 127.0.0.1:", HostSaid(), StringComparison.Ordinal);
        Assert.Contains("refused: ", HostSaid(), StringComparison.Ordinal);
        Assert.Contains("client, 1 player", joined.ToString(), StringComparison.Ordinal);
        Assert.Contains("wrong connection key", refusedErr.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_collider_deformers_of_the_stock_car_are_listed_in_order()
    {
        var output = new StringWriter();
        Assert.Equal(0, CommandLine.Run(["get-collider-deforms", "Cars/Stock/Car"], output, new StringWriter(), logToFile: false));
        // 2526 bytes is 842 vertices times 3.
        Assert.StartsWith("0: body (842 vertices, 2526 bytes a message)", output.ToString(), StringComparison.Ordinal);
    }
}
