/*
 * Checks when destroyed objects really go away and how references to them read afterwards. Destroy
 * is a request that is carried out at the end of a frame, so each test runs frames before looking
 * at the outcome. Probe journals stay readable after destruction and serve as the evidence.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor.Engine.Tests.Core;

public class DestructionTests
{
    [Fact]
    public void DestructionWaitsForTheEndOfTheFrameAndThenReadsAsNone()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.transform.SetParent(parent.transform);
        var probe = child.AddComponent<Probe>();
        Probe? cached = probe;

        EngineObject.Destroy(child);
        Assert.Equal(1, parent.transform.childCount);
        // Compares with the engine's own equality, which turns true against null once the object
        // is destroyed although the variable still holds the instance.
        Assert.True(cached != null);

        host.Run(1, 0.01f);
        Assert.Equal(0, parent.transform.childCount);
        Assert.True(cached == null);
        Assert.Null(parent.GetComponentInChildren<Probe>());
        // The doomed script still gets a full frame, including its first Start, before disable and
        // destroy.
        Assert.Equal(["p.create", "p.enable", "p.start", "p.fixed@0.01", "p.update", "p.late", "p.disable", "p.destroy"], probe.journal);
    }

    [Fact]
    public void DestroyingAnObjectDestroysItsSubtreeAndDelayedDestroyWaits()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var leaf = new SceneObject("leaf");
        leaf.transform.SetParent(root.transform);
        var leafProbe = leaf.AddComponent<Probe>();
        EngineObject.Destroy(root, 0.05f);

        // Four frames reach 0.04 s, short of the 0.05 s delay; two more pass it at 0.06 s.
        host.Run(4, 0.01f);
        Assert.True(leaf);
        host.Run(2, 0.01f);
        Assert.False(leaf);
        Assert.False(root);
        Assert.Contains("p.destroy", leafProbe.journal);
        // Root and leaf were the world's sole objects, so zero means neither is left registered.
        Assert.Equal(0, host.world.CountObjects());
    }

    [Fact]
    public void DestroyingAComponentLeavesItsObject()
    {
        using var host = new HeadlessHost();
        var obj = new SceneObject("a");
        var probe = obj.AddComponent<Probe>();
        EngineObject.Destroy(probe);
        host.Run(1, 0.01f);
        Assert.True(obj);
        Assert.Null(obj.GetComponent<Probe>());
    }
}
