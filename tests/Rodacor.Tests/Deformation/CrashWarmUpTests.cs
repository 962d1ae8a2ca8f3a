using Deformation;

namespace Rodacor.Tests.Deformation;

public class CrashWarmUpTests
{
    [Fact]
    public void The_warm_up_runs_to_its_end_over_every_type_it_reaches()
    {
        // Its thread is the process's: an exception escaping it (a type or field that cannot be
        // loaded, a generic method whose constraints no class meets) would end the game.
        CrashWarmUp.Start();

        Assert.True(CrashWarmUp.thread!.Join(TimeSpan.FromMinutes(2)), "the warm-up did not finish");
        Assert.NotNull(CrashWarmUp.duration);
    }
}
