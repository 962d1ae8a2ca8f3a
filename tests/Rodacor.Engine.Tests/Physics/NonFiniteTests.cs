/*
 * Feeds NaN and infinities to a Rigidbody and to a Mesh, and checks that the old values survive. A
 * HeadlessHost is given a CapturingLogSink, so the tests can count the errors as well as read the
 * state. Several bad writes to one object are expected to leave a single message.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Physics;

/// <summary>A NaN or an infinity is refused where it would enter the physics world or a mesh, and logged once.</summary>
public sealed class NonFiniteTests
{
    [Fact]
    public void A_body_refuses_non_finite_motion_and_keeps_simulating()
    {
        var log = new CapturingLogSink();
        using var host = new HeadlessHost(new LogSinks(log));
        var body = new SceneObject("crate").AddComponent<Rigidbody>();
        body.sceneObject.AddComponent<BoxCollider>();
        // One frame runs first, so the bad values meet a body that is already being simulated.
        host.Run(1);

        body.velocity = new Vector3(float.NaN, 0f, 0f);
        body.angularVelocity = new Vector3(0f, float.PositiveInfinity, 0f);
        body.AddForce(new Vector3(0f, float.NegativeInfinity, 0f));
        body.AddTorque(new Vector3(float.NaN, 0f, 0f), ForceMode.Impulse);
        // A refused mass leaves the default of 1 in place.
        body.mass = float.NaN;
        host.Run(10, 0.01f);

        Assert.Equal(1f, body.mass);
        Assert.True(float.IsFinite(body.position.Y) && body.position.Y < 0f, "the body falls as before");
        Assert.True(float.IsFinite(body.velocity.X) && float.IsFinite(body.angularVelocity.Y));
        // Five writes were refused above, through properties and through force calls, yet one
        // message is expected.
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_mesh_keeps_its_vertices_when_given_a_non_finite_one()
    {
        var log = new CapturingLogSink();
        using var host = new HeadlessHost(new LogSinks(log));
        var mesh = new Mesh { vertices = [Vector3.Zero, Vector3.One] };

        mesh.vertices = [Vector3.Zero, new Vector3(float.NaN, 0f, 0f)];
        // The bad vertex has index 0 here and index 1 in the write before. The message below names
        // vertex 1, so it came from the first write and this one was refused silently.
        mesh.SetVertices((ReadOnlySpan<Vector3>)[new Vector3(0f, float.PositiveInfinity, 0f)]);

        Assert.Equal(new[] { Vector3.Zero, Vector3.One }, mesh.vertices);
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("vertex 1", error, StringComparison.Ordinal);
    }
}
