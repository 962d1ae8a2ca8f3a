/*
 * Checks how NetworkSimulation.Parse turns comma-separated name=value settings into a simulation,
 * and that bad text raises a FormatException that says what is wrong. Empty text is valid and
 * gives an inactive simulation.
 */
using Rodacor.Engine.Networking;

namespace Rodacor.Engine.Tests.Networking;

public sealed class NetworkSimulationTests
{
    [Fact]
    public void The_command_line_form_reads_loss_delay_and_reorder()
    {
        var sim = NetworkSimulation.Parse("loss=10, delay=80,reorder=2.5");
        Assert.Equal(10f, sim.lossPercent);
        Assert.Equal(80, sim.delayMilliseconds);
        Assert.Equal(2.5f, sim.reorderPercent);
        Assert.True(sim.isActive);
        Assert.False(NetworkSimulation.Parse("").isActive);
    }

    /// <summary>
    /// Only a telling part of each message is compared, so its wording can change around it. A
    /// repeated name is refused even when both values are valid.
    /// </summary>
    [Theory]
    [InlineData("loss=101", "0 to 100")]
    [InlineData("delay=-1", "0 to 10000")]
    [InlineData("loss=ten", "not a number")]
    [InlineData("jitter=5", "not one of")]
    [InlineData("loss", "name=value")]
    [InlineData("loss=1,loss=2", "twice")]
    [InlineData("delay=NaN", "not a number")]
    public void Bad_settings_are_refused_with_what_is_wrong(string text, string expected) =>
        Assert.Contains(expected, Assert.Throws<FormatException>(() => NetworkSimulation.Parse(text)).Message, StringComparison.Ordinal);
}
