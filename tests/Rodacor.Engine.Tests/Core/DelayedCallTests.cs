/*
 * Checks calls scheduled by method name on a script: a single delay, cancellation, repetition, an
 * unknown name and destruction of the owner. The tests advance a headless host in 0.01 s frames
 * and read the counters that Target's methods raise.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor.Engine.Tests.Core;

public class DelayedCallTests
{
    [Fact]
    public void ACallRunsOnceItsDelayHasPassedAndCancelStopsIt()
    {
        using var host = new HeadlessHost();
        var target = new SceneObject("a").AddComponent<Target>();
        target.Invoke(nameof(Target.Ring), 0.1f);
        target.Invoke(nameof(Target.Other), 0.1f);
        target.CancelInvoke(nameof(Target.Other));
        Assert.True(target.IsInvoking(nameof(Target.Ring)));
        Assert.False(target.IsInvoking(nameof(Target.Other)));

        // Nine frames reach 0.09 s, just short of the 0.1 s delay. Two more reach 0.11 s, which
        // leaves room for rounding around 0.10.
        host.Run(9, 0.01f);
        Assert.Equal(0, target.rings);
        host.Run(2, 0.01f);
        Assert.Equal(1, target.rings);
        Assert.Equal(0, target.others);
        Assert.False(target.IsInvoking(nameof(Target.Ring)));
    }

    [Fact]
    public void RepeatingCallsRepeatAndUnknownNamesAreReported()
    {
        var capture = new CapturingLogSink();
        using var host = new HeadlessHost(new LogSinks(capture));
        var target = new SceneObject("a").AddComponent<Target>();
        target.InvokeRepeating(nameof(Target.Ring), 0f, 0.05f);
        target.Invoke("NoSuchMethod", 0f);
        host.Run(18, 0.01f);

        // With no initial delay and a period of 0.05 s, the calls fall due at about 0, 0.05, 0.10
        // and 0.15 s; 18 frames end at 0.18 s, before the fifth at 0.20.
        Assert.Equal(4, target.rings);
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.Contains("NoSuchMethod", StringComparison.Ordinal));
    }

    [Fact]
    public void DestroyingTheScriptDropsItsCalls()
    {
        using var host = new HeadlessHost();
        var target = new SceneObject("a").AddComponent<Target>();
        target.Invoke(nameof(Target.Ring), 0.05f);
        // Takes effect at the end of the first frame, at 0.01 s, well before the call is due at
        // 0.05 s.
        EngineObject.Destroy(target.sceneObject);
        host.Run(10, 0.01f);
        Assert.Equal(0, target.rings);
    }

    private sealed class Target : Script
    {
        public int rings;
        public int others;

        public void Ring() => rings++;

        public void Other() => others++;
    }
}
