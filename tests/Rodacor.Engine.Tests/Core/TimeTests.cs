/*
 * Checks how the world turns a requested frame time into its clock and its physics steps. Steps
 * are 0.01 s long, unusable frame times are replaced, and long ones are cut to a limit so that one
 * slow frame cannot set off a flood of steps.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor.Engine.Tests.Core;

public class TimeTests
{
    [Fact]
    public void EachPhysicsStepOfAFrameSeesItsOwnRunningTime()
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("a").AddComponent<Probe>();
        host.Run(1, 0.02f);

        Assert.Equal(["p.fixed@0.01", "p.fixed@0.02"], probe.journal.Where(e => e.StartsWith("p.fixed", StringComparison.Ordinal)));
        Assert.Equal(0.02f, host.world.time.time, 5);
        Assert.Equal(0.02f, host.world.time.deltaTime, 5);
    }

    [Theory]
    [InlineData(0f, 0.01f, false)]
    [InlineData(-1f, 0.01f, false)]
    [InlineData(float.NaN, 0.01f, false)]
    [InlineData(5f, 1f / 15f, true)]
    public void FrameTimeIsNeverZeroAndLongFramesAreClampedAndFlagged(float requested, float expected, bool clamped)
    {
        using var host = new HeadlessHost();
        // Zero, negative and NaN requests become 0.01 s without the clamped flag; 5 s is cut to
        // 1/15 s and flagged.
        host.world.Step(requested);
        Assert.Equal(expected, host.world.time.deltaTime, 5);
        Assert.Equal(clamped, host.world.time.frameWasClamped);
    }

    [Fact]
    public void ClampedFramesRunOnlyAFewPhysicsSteps()
    {
        using var host = new HeadlessHost();
        var counter = new SceneObject("a").AddComponent<StepCounter>();
        host.world.Step(10f);
        // The 10 s are cut to 1/15 s, about 0.0667, which holds 6.67 steps of 0.01 s. The range
        // allows for either rounding.
        Assert.InRange(counter.steps, 6, 7);
    }

    private sealed class StepCounter : Script
    {
        public int steps;

        protected internal override void FixedUpdate() => steps++;
    }
}
