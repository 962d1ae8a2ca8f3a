/*
 * Checks what EngineObject.Instantiate does with a tree of scene objects. One test gives the root
 * a Linker whose fields point inside the tree, outside it, at a mesh and at a plain object, then
 * compares each with its counterpart in the copy. The other uses Probe journals to see which
 * callbacks the copies receive and when field values arrive. Linker and Record exist just to hold
 * one reference of each kind.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Core;

public class CloneTests
{
    [Fact]
    public void ACloneIsNamedAfterTheOriginalAndItsReferencesPointIntoTheCopy()
    {
        using var host = new HeadlessHost();
        var mesh = new Mesh { name = "shared" };
        var car = new SceneObject("Car");
        var body = new SceneObject("body");
        body.transform.SetParent(car.transform);
        var outside = new SceneObject("elsewhere");
        var linker = car.AddComponent<Linker>();
        linker.body = body.transform;
        linker.peer = body.AddComponent<Probe>();
        linker.outside = outside;
        linker.mesh = mesh;
        // Mixes a target inside the cloned tree with one outside it, so elements must be judged
        // one by one: the first is redirected to the copy, the second stays.
        linker.bodies = [body.transform, outside.transform];
        linker.record = new Record { count = 3, target = body };
        linker.peer.setting = 42;

        var copy = EngineObject.Instantiate(car, new Vector3(1, 2, 3), Quaternion.Identity);
        var copied = copy.GetComponent<Linker>()!;

        Assert.Equal("Car(Clone)", copy.name);
        Assert.Equal("body", copy.transform.GetChild(0).name);
        Assert.Same(copy.transform.GetChild(0), copied.body);
        Assert.Same(copy.transform.GetChild(0).sceneObject.GetComponent<Probe>(), copied.peer);
        Assert.Equal(42, copied.peer!.setting);
        Assert.Same(outside, copied.outside);
        Assert.Same(mesh, copied.mesh);
        Assert.Same(copied.body, copied.bodies![0]);
        Assert.Same(outside.transform, copied.bodies[1]);
        // A plain class instance is duplicated with its contents, whereas the mesh above stays
        // shared. Its own reference to the body is redirected too.
        Assert.NotSame(linker.record, copied.record);
        Assert.Equal(3, copied.record!.count);
        Assert.Same(copy.transform.GetChild(0).sceneObject, copied.record.target);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
    }

    [Fact]
    public void ClonesGetTheirOwnCallbacksOnceTheTreeIsComplete()
    {
        using var host = new HeadlessHost();
        var original = new SceneObject("a");
        original.AddComponent<Probe>().setting = 5;
        var inactive = new SceneObject("off");
        inactive.transform.SetParent(original.transform);
        inactive.AddComponent<Probe>();
        // Switched off after its probe was added, so the source probe has already been created and
        // enabled. The copy is inactive from the outset and its journal must stay empty.
        inactive.SetActive(false);

        var copy = EngineObject.Instantiate(original);
        var probe = copy.GetComponent<Probe>()!;
        // Exactly two entries also shows that the two already in the source's journal were not
        // carried over.
        Assert.Equal(["p.create", "p.enable"], probe.journal);
        Assert.False(copy.transform.GetChild(0).sceneObject.activeSelf);
        Assert.Empty(copy.transform.GetChild(0).sceneObject.GetComponent<Probe>()!.journal);
        host.Run(1, 0.01f);
        Assert.Equal(5, probe.settingSeenAtStart);
    }

    private sealed class Linker : Script
    {
        public Transform? body;
        public Probe? peer;
        public SceneObject? outside;
        public Mesh? mesh;
        public Transform[]? bodies;
        public Record? record;
    }

    private sealed class Record
    {
        public int count;
        public SceneObject? target;
    }
}
