/*
 * Checks the order in which a script receives its callbacks, and what holds them back. A script on
 * an active object is created and enabled inside AddComponent, while Start waits for a frame. The
 * tests compare Probe journals entry by entry; Spawner and Thrower cause the two special cases, a
 * script born in the middle of a frame and one that throws.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void CreationAndEnableRunAtOnceAndStartWaitsForTheFirstFrame()
    {
        using var host = new HeadlessHost();
        var probe = new SceneObject("a").AddComponent<Probe>();
        Assert.Equal(["p.create", "p.enable"], probe.journal);

        // Set after creation but before the first frame: Start must see 7, which is why callers
        // can configure a script after adding it.
        probe.setting = 7;
        host.Run(1, 0.01f);

        Assert.Equal(7, probe.settingSeenAtStart);
        Assert.Equal(["p.create", "p.enable", "p.start", "p.fixed@0.01", "p.update", "p.late"], probe.journal);
    }

    [Fact]
    public void InactiveObjectsAndDisabledScriptsGetNoFrameCallbacksButCreateOnFirstActivation()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        // Deactivated before the child joins it, so the child is inactive through its parent
        // although its own flag is never touched.
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);
        var probe = child.AddComponent<Probe>();
        host.Run(2, 0.01f);
        Assert.Empty(probe.journal);

        parent.SetActive(true);
        Assert.Equal(["p.create", "p.enable"], probe.journal);

        // Emptied so that the next check sees just what disabling causes: one p.disable and no
        // frame callbacks in the two frames after it.
        probe.journal.Clear();
        probe.enabled = false;
        host.Run(2, 0.01f);
        Assert.Equal(["p.disable"], probe.journal);
    }

    [Fact]
    public void ScriptsAddedDuringAFrameStartBeforeTheirFirstCallback()
    {
        using var host = new HeadlessHost();
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        host.Run(1, 0.01f);
        var spawned = spawner.spawned!;
        // Spawned during Update, yet it has no p.late entry: it takes no part in the rest of that
        // frame.
        Assert.Equal(["p.create", "p.enable"], spawned.journal);

        host.Run(1, 0.01f);
        // Index 2 follows create and enable, so Start comes ahead of the physics and update
        // callbacks.
        Assert.Equal("p.start", spawned.journal[2]);
        Assert.Contains("p.update", spawned.journal);
    }

    [Fact]
    public void AFailingCallbackIsLoggedWithTheObjectsNameAndTheFrameGoesOn()
    {
        var capture = new CapturingLogSink();
        using var host = new HeadlessHost(new LogSinks(capture));
        new SceneObject("broken").AddComponent<Thrower>();
        var after = new SceneObject("after").AddComponent<Probe>();

        host.Run(2, 0.01f);

        Assert.Equal(2, after.journal.Count(e => e == "p.update"));
        // Assert.All also passes on an empty list, so the count below is needed to prove that both
        // frames logged their error.
        Assert.All(capture.Messages(LogLevel.Error), m => Assert.StartsWith("broken: boom", m, StringComparison.Ordinal));
        Assert.Equal(2, capture.Messages(LogLevel.Error).Length);
    }

    private sealed class Spawner : Script
    {
        public Probe? spawned;

        /// <summary>
        /// Spawns once; later frames find the field filled and do nothing.
        /// </summary>
        protected internal override void Update() => spawned ??= new SceneObject("spawned").AddComponent<Probe>();
    }

    private sealed class Thrower : Script
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
