/*
 * Checks that a world module which throws neither stops the frame nor floods the log. Failing
 * throws in each physics step and in every second render, while Counting shows that scripts still
 * get their updates. The log gets one line per kind of step, but the world's failure counter keeps
 * counting.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor.Engine.Tests.Core;

public sealed class ModuleFailureTests
{
    private sealed class Failing : WorldModule
    {
        public int renders;

        protected internal override void Simulate(float step) => throw new InvalidOperationException("the solver blew up");

        protected internal override void Render()
        {
            renders++;
            // Renders 1, 3, 5, 7 and 9 fail and the ones between succeed, so a success in between
            // must not cause a second log line.
            if (renders % 2 == 1)
            {
                throw new IndexOutOfRangeException("bad index");
            }
        }
    }

    [Fact]
    public void A_failing_module_step_is_logged_once_with_its_context_and_the_frame_goes_on()
    {
        var log = new CapturingLogSink();
        using var host = new HeadlessHost(new LogSinks(log));
        var failing = host.world.AddModule(new Failing());
        var updates = 0;
        new SceneObject("counter").AddComponent<Counting>().onUpdate = () => updates++;

        host.Run(10, 0.02f);

        Assert.Equal(10, updates);
        Assert.Equal(10, failing.renders);
        var errors = log.Messages(LogLevel.Error);
        Assert.Equal(2, errors.Length);
        Assert.Contains(errors, e => e.StartsWith("Failing failed in its physics step (frame 1)", StringComparison.Ordinal) && e.Contains("the solver blew up", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.StartsWith("Failing failed in its render step", StringComparison.Ordinal));
        // Ten frames of 0.02 s hold two 0.01 s physics steps each, giving 20 failures, and 5 of
        // the 10 renders fail.
        Assert.Equal(20 + 5, host.world.moduleFailures);
    }

    private sealed class Counting : Script
    {
        public Action? onUpdate;

        protected internal override void Update() => onUpdate?.Invoke();
    }
}
