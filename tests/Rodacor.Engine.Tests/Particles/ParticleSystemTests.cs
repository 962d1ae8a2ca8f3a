/*
 * Runs ParticleSystem components frame by frame through a RenderFixture and checks both the state
 * they report and the billboard meshes that reach the device. AddSystem switches off automatic
 * play, emission over time and start speed, so each test turns on only what it examines. Particles
 * come either from Play followed by frames or straight from Emit, which needs no Play. Tests that
 * look at positions, sizes or colours read them from the draws, so they need a camera and at least
 * one frame after emitting.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Particles;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Tests.Rendering;

namespace Rodacor.Engine.Tests.Particles;

public class ParticleSystemTests
{
    /// <summary>
    /// With no start speed a particle stays where it was born unless gravity or a moving local
    /// space shifts it. Two systems whose meshes are looked up through Centre need different names,
    /// because Centre finds them by name.
    /// </summary>
    private static ParticleSystem AddSystem(Vector3 position, float rate = 0f, int max = 100, float lifetime = 1f, ParticleSimulationSpace space = ParticleSimulationSpace.World, string name = "smoke")
    {
        var go = new SceneObject(name);
        go.transform.position = position;
        var s = go.AddComponent<ParticleSystem>();
        s.playOnAwake = false;
        s.rateOverTime = rate;
        s.maxParticles = max;
        s.startLifetime = ParticleRange.Constant(lifetime);
        s.startSpeed = ParticleRange.Constant(0f);
        s.shapeAngle = 0f;
        s.simulationSpace = space;
        return s;
    }

    /// <summary>
    /// The rows fill the system by rate alone, by a burst alone and by both together. The lifetime
    /// of 10 seconds outlasts the 30 frames, so no particle dies and the count must end at exactly
    /// 50.
    /// </summary>
    [Theory]
    [InlineData(10000f, 0)]
    [InlineData(0f, 500)]
    [InlineData(600f, 40)]
    public void TheCountStaysAtTheMaximumHoweverFastItEmits(float rate, int burst)
    {
        using var f = new RenderFixture();
        var s = AddSystem(Vector3.Zero, rate, max: 50, lifetime: 10f);
        s.bursts = burst > 0 ? [new ParticleBurst(0f, burst)] : [];
        s.Play();
        for (var i = 0; i < 30; i++)
        {
            f.host.Run(1);
            // Checking after each frame also catches a count that passes the maximum for a moment
            // and then falls back.
            Assert.InRange(s.particleCount, 0, 50);
        }
        Assert.Equal(50, s.particleCount);
    }

    [Fact]
    public void StopEndsEmissionButParticlesOutLiveTheirLives()
    {
        using var f = new RenderFixture();
        var s = AddSystem(Vector3.Zero, rate: 60f, lifetime: 0.5f);
        s.Play();
        f.host.Run(30);
        var out_ = s.particleCount;
        // Half a second at 60 per second gives about 30 particles; the lower bound leaves room for
        // rounding at the edges.
        Assert.True(out_ > 20);

        s.Stop();
        Assert.False(s.isEmitting);
        // A stopped system still counts as playing while particles are alive. After 6 frames some
        // remain, and 30 more take it past their lifetime of half a second.
        Assert.True(s.isPlaying);
        f.host.Run(6);
        Assert.InRange(s.particleCount, 1, out_);
        Assert.True(s.isPlaying);

        f.host.Run(30);
        Assert.Equal(0, s.particleCount);
        Assert.False(s.isPlaying);

        // Playing again starts a fresh emission.
        s.Play();
        f.host.Run(10);
        Assert.True(s.isEmitting && s.particleCount > 0);
    }

    [Fact]
    public void WorldSpaceParticlesStayBehindWhileLocalOnesMoveWithTheEmitter()
    {
        using var f = new RenderFixture();
        f.AddCamera(new Vector3(0, 0, -20), Quaternion.Identity);
        var world = AddSystem(Vector3.Zero, space: ParticleSimulationSpace.World, lifetime: 10f);
        var local = AddSystem(Vector3.Zero, space: ParticleSimulationSpace.Local, lifetime: 10f, name: "local");
        world.Emit(1);
        local.Emit(1);
        // Both emitters move only after emitting, so the world particle must stay at 0 while the
        // local one is carried along to 5.
        world.transform.position = new Vector3(5, 0, 0);
        local.transform.position = new Vector3(5, 0, 0);
        f.host.Run(1);

        Assert.Equal(0f, Centre(f, world).X, 3);
        Assert.Equal(5f, Centre(f, local).X, 3);
    }

    [Fact]
    public void RateOverDistanceEmitsAlongThePathTravelled()
    {
        using var f = new RenderFixture();
        var s = AddSystem(Vector3.Zero, lifetime: 10f);
        s.rateOverDistance = 2f;
        s.Play();
        // This frame at the origin comes before any movement, so the path is measured from there.
        // Ten steps of one unit at 2 particles per unit give 20, and the time rate of 0 adds none.
        f.host.Run(1);
        for (var i = 1; i <= 10; i++)
        {
            s.transform.position = new Vector3(i, 0, 0);
            f.host.Run(1);
        }
        Assert.Equal(20, s.particleCount);
    }

    [Fact]
    public void BurstsFireOncePerCycleAndANonLoopingSystemStopsEmittingAtItsEnd()
    {
        using var f = new RenderFixture();
        var s = AddSystem(Vector3.Zero, lifetime: 100f, max: 1000);
        s.duration = 1f;
        s.bursts = [new ParticleBurst(0.3f, 7)];
        s.Play();
        // Sixteen steps of 0.05 reach 0.8 s, past the burst at 0.3. Twenty more reach 1.8 s, past
        // the second cycle's burst at 1.3. The long lifetime keeps all of them alive, so the count
        // is the number emitted.
        f.host.Run(16, 0.05f);
        Assert.Equal(7, s.particleCount);
        f.host.Run(20, 0.05f);
        Assert.Equal(14, s.particleCount);

        // Looping ends within the second cycle, which runs out at 2 s, so the burst that would
        // have come at 2.3 must not fire.
        s.looping = false;
        f.host.Run(40, 0.05f);
        Assert.False(s.isEmitting);
        Assert.Equal(14, s.particleCount);
    }

    [Fact]
    public void GravityDragAndLifeCurvesShapeEachParticle()
    {
        using var f = new RenderFixture();
        var cam = f.AddCamera(new Vector3(0, 0, -20), Quaternion.Identity);
        var s = AddSystem(Vector3.Zero, lifetime: 2f);
        s.gravityModifier = -0.1f; // rises
        // The curve runs from 1 to 3 over the life, so half-way it gives 2.
        s.sizeOverLifetime = KeyframeCurve.Linear(0f, 1f, 1f, 3f);
        s.colorOverLifetime = [new Color(1, 1, 1, 1), new Color(1, 1, 1, 0)];
        s.Emit(1);
        f.host.Run(60);

        var draw = Assert.Single(f.device.draws, d => d.mesh.name.Contains("billboards"));
        var v = draw.mesh.vertexSpan;
        // The frames add up to one second, half the lifetime. A tenth of a gravity of about 9.81,
        // upwards, moves the particle 0.49 in that time, and the band allows for the error of
        // stepping.
        Assert.InRange(Centre(f, s).Y, 0.4f, 0.6f);
        // Half-way through its life: twice its start size, half faded.
        Assert.Equal(2f, Vector3.Distance(v[0], v[3]), 1);
        // Half of 255 is 127.5, so the range accepts rounding and a frame more or less.
        Assert.InRange(draw.mesh.colorSpan[0].a, 120, 136);
        Assert.Same(cam, f.renderer.activeCameras[0]);
    }

    [Fact]
    public void EachSystemIsOneBlendedDrawPerCameraSortedFarthestFirst()
    {
        using var f = new RenderFixture();
        f.AddCamera(new Vector3(0, 0, -10), Quaternion.Identity);
        // The particles are born at z 0, 5 and -5 as the emitter moves. That is not their order by
        // depth, so the right result cannot come from emission order.
        var s = AddSystem(Vector3.Zero, lifetime: 10f);
        s.Emit(1);
        s.transform.position = new Vector3(0, 0, 5);
        s.Emit(1);
        s.transform.position = new Vector3(0, 0, -5);
        s.Emit(1);
        var additive = AddSystem(Vector3.Zero, lifetime: 10f);
        additive.shader = Shader.Find(ParticleSystem.additiveShaderPath);
        additive.Emit(3);
        f.host.Run(1);

        var draws = f.device.draws.Where(d => d.mesh.name.Contains("billboards")).ToList();
        // Four particle systems' worth of quads is not the measure here: the six particles must
        // share two draws, one for each system.
        Assert.Equal(2, draws.Count);
        Assert.Contains(draws, d => d.material.shader.blendMode == BlendMode.Alpha);
        Assert.Contains(draws, d => d.material.shader.blendMode == BlendMode.Additive);
        var smoke = draws.Single(d => d.material.shader.blendMode == BlendMode.Alpha).mesh.vertexSpan;
        // Each billboard takes four vertices, so 0, 4 and 8 start the three quads. From the camera
        // at z -10 they lie 15, 10 and 5 away, and blending needs the farthest drawn first.
        Assert.Equal(5f, smoke[0].Z, 3);
        Assert.Equal(0f, smoke[4].Z, 3);
        Assert.Equal(-5f, smoke[8].Z, 3);
    }

    /// <summary>
    /// Averages the four corners of the first billboard in the system's mesh, so it gives a
    /// particle's position only when that system has a single particle. It throws if the system was
    /// not drawn.
    /// </summary>
    private static Vector3 Centre(RenderFixture f, ParticleSystem s)
    {
        var mesh = f.device.draws.First(d => d.mesh.name == s.name + " billboards").mesh;
        var v = mesh.vertexSpan;
        return (v[0] + v[1] + v[2] + v[3]) / 4f;
    }
}
