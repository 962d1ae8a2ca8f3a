/*
 * Checks the tyre smoke of a land vehicle on two levels: the effect component, which clones one
 * template per wheel, and the particle controller, which each clone needs. The car tests build a
 * CarFixture, attach the effect through Smoke, run frames and then compare each emitter with the
 * wheel of the same index. Emitter and wheel arrays share that index, so a wheel without a usable
 * emitter must still keep its slot. The other tests drive a controller directly, to see emission
 * and the life of particles apart from the wheels.
 */
using System.Numerics;
using Game.Effects;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Particles;
using Rodacor.Tests.Vehicles;

namespace Rodacor.Tests.Effects;

public class VehicleParticleFXTests
{
    /// <summary>
    /// Attaches the effect and sets its template before a frame runs, because the clones are made
    /// from smokePrefab once the car runs. Without a template of its own the test gets the
    /// TyreSmoke asset, loaded through a database added to the car's world.
    /// </summary>
    private static LandVehicleParticleFX Smoke(CarFixture f, SceneObject? template = null)
    {
        var fx = f.root.AddComponent<LandVehicleParticleFX>();
        fx.smokePrefab = template ?? f.host.world.AddModule(new AssetDatabase(null, typeof(ParticleController).Assembly)).LoadOrThrow<SceneObject>("Effects/TyreSmoke");
        return fx;
    }

    [Fact]
    public void A_four_wheeled_car_gets_four_emitters_and_only_sliding_wheels_smoke()
    {
        using var f = new CarFixture();
        var fx = Smoke(f);
        f.Run(1f);

        Assert.Equal(0, fx.startIndex);
        Assert.Equal(4, fx.loopedParticles.Length);
        var holder = f.root.transform.Find("particles");
        Assert.NotNull(holder);
        Assert.All(fx.loopedParticles, p => Assert.Same(holder, p!.transform.parent));
        // A second of standing still must leave the emitters silent, so smoke seen later comes
        // from the slide.
        Assert.All(fx.loopedParticles, p => Assert.False(p!.particles[0].isEmitting));

        // Locked rear wheels at speed: the rears slide, the rolling fronts do not.
        f.body.velocity = new Vector3(0f, 0f, 15f);
        f.driver.HandBrake(true);
        var sawRearsOnly = false;
        for (var frame = 0; frame < 40; frame++)
        {
            f.host.Run(1);
            // Read again in each frame, since the emitters must agree with the slips of the frame
            // just run.
            var slips = f.wheels.slips;
            for (var i = 0; i < 4; i++)
            {
                var emitter = fx.loopedParticles[i]!;
                // Equality checks both directions: a sliding wheel must smoke and a gripping one
                // must not.
                Assert.Equal(slips[i] > 0f, emitter.particles[0].isEmitting);
                if (slips[i] > 0f)
                {
                    Assert.True(Vector3.Distance(f.wheels.hitPoints[i], emitter.transform.position) < 1e-4f);
                    // A dot product above 0.999 allows about 2.5 degrees between the emitter's
                    // forward axis and the slide.
                    Assert.True(Vector3.Dot(emitter.transform.forward, Vector3.Normalize(f.wheels.slipingDirections[i])) > 0.999f);
                }
            }
            // One frame with exactly the rears sliding is enough; the per-frame checks above hold
            // whichever wheels slip.
            sawRearsOnly |= slips[0] == 0f && slips[1] == 0f && slips[2] > 0f && slips[3] > 0f;
        }
        Assert.True(sawRearsOnly, "the hand brake locked the rear wheels alone");
    }

    [Fact]
    public void Puffs_live_on_after_StopEmission_and_fade_in_their_time()
    {
        using var f = new CarFixture();
        var fx = Smoke(f);
        // The clones must exist before the effect is disabled, otherwise there is no emitter to
        // take over.
        f.Run(0.2f);
        // The parked car's own frames would stop the smoke at once: drive the emitter by hand.
        fx.enabled = false;
        var controller = fx.loopedParticles[0]!;
        controller.transform.position = new Vector3(0f, 0f, 0f);
        controller.PlayEmission();
        f.host.Run(30);
        var system = controller.particles[0];
        var count = system.particleCount;
        Assert.True(count > 5);

        // The car parks, its wheel grips: the next frame stops emission and the puffs fade out in their time.
        controller.StopEmission();
        f.host.Run(1);
        Assert.False(system.isEmitting);
        // Stopping must neither clear the living puffs at once nor add new ones, so the count
        // stays between 1 and its earlier value.
        Assert.InRange(system.particleCount, 1, count);
        f.host.Run(60 * 3);
        Assert.Equal(0, system.particleCount);
        Assert.False(system.isPlaying);
    }

    [Fact]
    public void A_template_without_a_controller_logs_once_per_clone_and_that_wheel_never_smokes()
    {
        using var f = new CarFixture();
        var bare = new SceneObject("bare smoke");
        // The template has a particle system but no controller, the one thing the effect looks for
        // on a clone.
        bare.AddComponent<ParticleSystem>().playOnAwake = false;
        bare.SetActive(false);
        var fx = Smoke(f, bare);
        var log = new CapturingLogSink();
        f.host.world.log.Add(log);
        f.body.velocity = new Vector3(0f, 0f, 15f);
        f.driver.HandBrake(true);
        f.Run(0.5f);

        // Half a second spans many frames, so exactly four messages show that the error belongs to
        // making a clone and is not repeated per frame.
        Assert.Equal(4, log.Messages(LogLevel.Error).Count(m => m == "Couldn't find a ParticleController in this object"));
        Assert.Equal(4, fx.loopedParticles.Length);
        Assert.All(fx.loopedParticles, Assert.Null);
    }

    [Fact]
    public void The_controller_switches_all_its_systems_and_collects_them_from_its_tree()
    {
        using var f = new CarFixture();
        var root = new SceneObject("fx");
        var a = root.AddComponent<ParticleSystem>();
        var child = new SceneObject("child");
        child.transform.SetParent(root.transform, false);
        // Inactive while GetParticles runs, so the collection must reach inactive children too,
        // with the root's system first.
        child.SetActive(false);
        var b = child.AddComponent<ParticleSystem>();
        a.playOnAwake = b.playOnAwake = false;
        var controller = root.AddComponent<ParticleController>();
        controller.GetParticles();
        Assert.Equal([a, b], controller.particles);

        child.SetActive(true);
        controller.PlayEmission();
        Assert.True(a.isEmitting && b.isEmitting);
        controller.StopEmission();
        Assert.False(a.isEmitting || b.isEmitting);
    }
}
