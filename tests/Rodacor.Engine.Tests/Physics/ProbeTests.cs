using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;
using Xunit.Abstractions;

namespace Rodacor.Engine.Tests.Physics;

public class ProbeTests(ITestOutputHelper output)
{
    private sealed class Rec : Script
    {
        public ITestOutputHelper? o;

        protected internal override void OnCollisionBegin(Collision collision) => o!.WriteLine($"  BEGIN {name} impulse={collision.impulse} rel={collision.relativeVelocity} other={collision.collider.name}");
    }

    [Fact]
    public void Probe()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground().sceneObject.AddComponent<Rec>().o = output;
        var rb = PhysicsScene.Box("box", new Vector3(0.3f, 1.5f, -0.2f), Vector3.One, mass: 2f);
        rb.sceneObject.AddComponent<Rec>().o = output;
        scene.Step(60);
    }
}
