using System.Numerics;
using Xunit.Abstractions;

namespace Rodacor.Engine.Tests.Physics;

public class ProbeTests(ITestOutputHelper output)
{
    [Fact]
    public void Probe()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Ground();
        var rb = PhysicsScene.Box("box", new Vector3(0f, 0.5f, 0f), Vector3.One);
        for (var i = 0; i < 300; i++)
        {
            scene.Step(1);
            if (i % 20 == 0)
            {
                output.WriteLine($"{i} v={rb.velocity} y={rb.transform.position.Y} sleep={rb.IsSleeping()} {rb.body!.DeactivationThreshold} {rb.body!.DeactivationTime}");
            }
        }
    }
}
