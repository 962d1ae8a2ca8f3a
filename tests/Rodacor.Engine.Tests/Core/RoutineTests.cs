/*
 * Checks when routines resume and when they stop. A routine is an iterator: it runs up to a yield,
 * and the yielded value decides at which point of which frame it goes on. The iterators at the end
 * of the class write to a journal or count ticks, and the tests advance a headless host in 0.01 s
 * frames and compare the results with Probe's own callbacks.
 */
using System.Collections;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor.Engine.Tests.Core;

public class RoutineTests
{
    [Fact]
    public void WaitsResumeAtTheirPointsOfTheFrame()
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("a").AddComponent<Probe>();
        // Runs the iterator up to its first yield before returning, so r.first appears without any
        // frame.
        probe.StartRoutine(Steps(probe.journal));
        Assert.Equal(["p.create", "p.enable", "r.first"], probe.journal);

        host.Run(1, 0.01f);
        // Order inside the frame: physics step, its waiters, frame callbacks, next-frame waiters, late, end of frame.
        Assert.Equal(["p.start", "p.fixed@0.01", "p.update", "r.nextFrame", "p.late"], probe.journal.Skip(3).Take(5));

        host.Run(1, 0.01f);
        // The first 8 entries are the 3 from before frame 1 and the 5 checked above. Three
        // different waits end within these two frames, each at its own place.
        Assert.Equal(["p.fixed@0.02", "r.afterStep", "p.update", "p.late", "r.endOfFrame"], probe.journal.Skip(8).Take(5));

        host.Run(10, 0.01f);
        Assert.Equal("r.afterSeconds", probe.journal.Last(e => e.StartsWith("r.", StringComparison.Ordinal)));
        var secondsAt = probe.journal.IndexOf("r.afterSeconds");
        // Frame 8's own update is included in the count, since the timed wait resumes after
        // Update. Frame 7 ends at 0.07 s, too early for the due time of 0.075 s.
        var updatesBefore = probe.journal.Take(secondsAt).Count(e => e == "p.update");
        Assert.Equal(8, updatesBefore); // 0.055 s after frame 2 (0.02 s) is due in frame 8.
    }

    [Fact]
    public void NestedRoutinesRunToTheirEndAndOperationsArePolled()
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("a").AddComponent<Probe>();
        var gate = new Gate();
        var log = new List<string>();
        probe.StartRoutine(Outer(log, gate));
        host.Run(3, 0.01f);
        // Three frames are more than Inner needs, so what still holds back outer.done is the
        // closed gate.
        Assert.Equal(["outer", "inner.1", "inner.2"], log);

        gate.isDone = true;
        host.Run(1, 0.01f);
        Assert.Equal(["outer", "inner.1", "inner.2", "outer.done"], log);
    }

    [Fact]
    public void ARoutineEndsWhenItsObjectIsDeactivatedOrDestroyed()
    {
        using var host = new HeadlessHost();
        var first = new SceneObject("a").AddComponent<Probe>();
        var second = new SceneObject("b").AddComponent<Probe>();
        var ticksA = 0;
        var ticksB = 0;
        // The first tick happens at the start, before any frame; two frames bring each counter to
        // 3.
        var a = first.StartRoutine(Forever(() => ticksA++));
        var b = second.StartRoutine(Forever(() => ticksB++));
        host.Run(2, 0.01f);

        first.sceneObject.SetActive(false);
        EngineObject.Destroy(second.sceneObject);
        host.Run(1, 0.01f);
        // Activating the object again must not revive its routine: ticksA stays at 3 through the
        // three frames that follow.
        first.sceneObject.SetActive(true);
        host.Run(3, 0.01f);

        Assert.False(a.isRunning);
        Assert.False(b.isRunning);
        Assert.Equal(3, ticksA);
        Assert.Equal(4, ticksB); // destruction waits for the end of the frame
    }

    private static IEnumerator Steps(List<string> journal)
    {
        journal.Add("r.first");
        yield return null;
        journal.Add("r.nextFrame");
        yield return WaitForPhysicsStep.instance;
        journal.Add("r.afterStep");
        yield return WaitForEndOfFrame.instance;
        journal.Add("r.endOfFrame");
        // Counted from the moment of the yield, at the end of frame 2, not from the start of the
        // routine.
        yield return new WaitForSeconds(0.055f);
        journal.Add("r.afterSeconds");
    }

    private static IEnumerator Outer(List<string> log, Gate gate)
    {
        log.Add("outer");
        // Yielding another iterator makes this one wait until that one has finished.
        yield return Inner(log);
        yield return gate;
        log.Add("outer.done");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner.1");
        yield return null;
        log.Add("inner.2");
    }

    /// <summary>
    /// Has no end of its own, so it stops when the engine drops it, which is what the test above
    /// looks for.
    /// </summary>
    private static IEnumerator Forever(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    private sealed class Gate : IRoutineOperation
    {
        public bool isDone { get; set; }
    }
}
