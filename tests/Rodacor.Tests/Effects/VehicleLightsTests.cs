/*
 * Tests how VehicleLights drives lamp brightness from gear, brake and broken glass. Most tests use
 * the nested Car, where a StubVehicle supplies gear and brake directly; one loads the stock car
 * and works its real driver. Lamps fade over several frames, so tests set an input, run frames,
 * and then read either the intensity or the tint that reached the renderer.
 */
using System.Numerics;
using Deformation;
using Game.Effects;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Rodacor.Tests.Deformation;
using Rodacor.Tests.Vehicles;
using static Game.Effects.VehicleLights;

namespace Rodacor.Tests.Effects;

public class VehicleLightsTests
{
    /// <summary>A car with one lamp of each kind; the brake lamp's glass is a breakable panel bound to the hull.</summary>
    private sealed class Car : IDisposable
    {
        public Car()
        {
            host = new HeadlessHost();
            host.world.AddModule(new RenderModule(new HeadlessRenderDevice()));
            new SceneObject("camera").AddComponent<Camera>().transform.position = new Vector3(0, 1, -10);
            crash = new CrashFixture(hullDivisions: 2);
            vehicle = crash.car.AddComponent<StubVehicle>();
            // The first argument is the gear: tests pass -1 for reverse and 0 for neutral.
            vehicle.Set(1, 0f, 800f, 7000);
            var holder = new SceneObject("lights");
            holder.transform.SetParent(crash.car.transform, false);
            var all = new List<LightSettings>();
            // The lamps are added in the order of the enum's values, which Lamp relies on when it
            // uses the type as an array index. This holds while the values run from 0 without
            // gaps.
            foreach (var type in Enum.GetValues<LightTypes>())
            {
                var lamp = new SceneObject(type.ToString());
                lamp.transform.SetParent(holder.transform, false);
                lamp.AddComponent<MeshHolder>().sharedMesh = TestMeshes.Box(new Vector3(1.9f, 0.9f, 3.9f), 2);
                var renderer = lamp.AddComponent<MeshRenderer>();
                renderer.sharedMaterial = new Material();
                var settings = new LightSettings { type = type, lightRenderer = renderer };
                if (type == LightTypes.Brake)
                {
                    glass = lamp.AddComponent<MeshDeform>();
                    glass.colliderDeform = crash.deform;
                    var broken = new SceneObject("brake broken");
                    broken.transform.SetParent(crash.car.transform, false);
                    glass.brokenObject = broken.transform;
                    // Needs the collider and the mesh to be in place, since the glass is bound to
                    // the hull here.
                    glass.UpdateWeights();
                    settings.breakableMesh = glass;
                }
                all.Add(settings);
            }
            lights = holder.AddComponent<VehicleLights>();
            lights.lights = all.ToArray();
            // The lamp list is filled before the first frame runs, so the component starts with
            // its lamps present.
            host.Run(2);
        }

        public HeadlessHost host { get; }

        public CrashFixture crash { get; }

        public StubVehicle vehicle { get; }

        public VehicleLights lights { get; }

        public MeshDeform glass { get; } = null!;

        public LightSettings Lamp(LightTypes type) => lights.lights[(int)type];

        public Color Tint(LightTypes type)
        {
            // Reads back what was set on the renderer, so a lamp whose intensity is right but
            // never reaches the material is caught.
            var block = new PropertyBlock();
            Lamp(type).lightRenderer!.GetPropertyBlock(block);
            return block.GetColor(tintColorProperty);
        }

        /// <summary>
        /// Assumes 60 frames a second: 0.5 s is 30 frames and 0.2 s is 12.
        /// </summary>
        public void Run(float seconds) => host.Run((int)MathF.Round(seconds * 60f));

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void The_stock_car_lights_its_tail_lamps_when_braking_and_its_reversing_lamps_in_reverse()
    {
        using var host = new HeadlessHost();
        var database = host.world.AddModule(new Rodacor.Engine.Assets.AssetDatabase(null, typeof(VehicleLights).Assembly));
        var ground = new SceneObject("ground");
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<Rodacor.Engine.Physics.BoxCollider>().size = new Vector3(100, 1, 100);
        var car = EngineObject.Instantiate(database.LoadOrThrow<SceneObject>("Cars/Stock/Car"), Vector3.Zero, Quaternion.Identity);
        var lights = car.GetComponent<VehicleLights>()!;
        var drive = car.GetComponent<global::Vehicles.Land.Car.CarBehavior>()!;
        var driver = car.GetComponent<global::Vehicles.Land.Car.CarDriverBehavior>()!;
        host.Run(10);
        Assert.Equal([LightTypes.Headlight, LightTypes.Headlight, LightTypes.Brake, LightTypes.Brake, LightTypes.Reverse, LightTypes.Reverse], lights.lights.Select(l => l.type));
        Assert.All(lights.lights, l => Assert.NotNull(l.breakableMesh));

        driver.ShiftGear(-1);
        host.Run(60);
        Assert.Equal(-1, drive.gear);
        // The driver is switched off before the brake is set by hand, so that its own input does
        // not compete with the value written here.
        driver.enabled = false;
        drive.brakeRatio = 1f;
        host.Run(30);
        // Both pairs are lit together, as the car is in reverse with the brake fully on; the
        // headlamps stay at 0.
        Assert.All(lights.lights, l => Assert.Equal(l.type == LightTypes.Headlight ? 0f : 0.5f, l.intensity, 2));
    }

    [Fact]
    public void Reversing_lamps_fade_up_to_half_in_reverse_and_out_after()
    {
        using var car = new Car();
        Assert.Equal(0f, car.Lamp(LightTypes.Reverse).intensity);

        car.vehicle.Set(-1, 0f, 800f, 7000);
        // Three frames are 0.05 s, enough to see the lamp on its way up but short of its full 0.5.
        car.host.Run(3);
        Assert.InRange(car.Lamp(LightTypes.Reverse).intensity, 0.2f, 0.49f);
        car.Run(0.5f);
        Assert.Equal(0.5f, car.Lamp(LightTypes.Reverse).intensity, 2);
        var tint = car.Tint(LightTypes.Reverse);
        // The colour stays at a fixed grey, and it is the alpha that carries the intensity.
        Assert.Equal((0.5f, 0.5f, 0.5f), (tint.r, tint.g, tint.b));
        Assert.Equal(0.5f, tint.a, 2);

        car.vehicle.Set(0, 0f, 800f, 7000);
        car.host.Run(3);
        // The lower bound shows that the lamp fades out and does not switch off at once.
        Assert.InRange(car.Lamp(LightTypes.Reverse).intensity, 0.01f, 0.3f);
        car.Run(0.5f);
        Assert.Equal(0f, car.Tint(LightTypes.Reverse).a, 2);
    }

    /// <summary>
    /// The threshold is exclusive: exactly 0.1 stays dark and 0.1001 lights the lamp fully.
    /// Brightness does not grow with the brake, since 1 gives the same 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.1f, false)]
    [InlineData(0.1001f, true)]
    [InlineData(1f, true)]
    public void Brake_lamps_light_only_above_a_tenth_of_the_brake(float brake, bool lit)
    {
        using var car = new Car();
        car.vehicle.brakeRatio = brake;
        car.Run(0.5f);
        Assert.Equal(lit ? 0.5f : 0f, car.Lamp(LightTypes.Brake).intensity, 2);
    }

    [Fact]
    public void Lamps_of_other_kinds_stay_dark_while_braking_in_reverse()
    {
        using var car = new Car();
        car.vehicle.Set(-1, 0f, 800f, 7000);
        car.vehicle.brakeRatio = 1f;
        car.Run(0.5f);
        foreach (var type in Enum.GetValues<LightTypes>())
        {
            if (type is LightTypes.Brake or LightTypes.Reverse)
            {
                continue;
            }
            // Compared without tolerance, because these lamps must not have begun to fade in at
            // all.
            Assert.Equal(0f, car.Lamp(type).intensity);
            Assert.Equal(0f, car.Tint(type).a);
        }
    }

    [Fact]
    public void A_broken_glass_puts_its_lamp_out_at_once_and_a_reset_brings_it_back_the_next_frame()
    {
        using var car = new Car();
        car.vehicle.brakeRatio = 1f;
        car.Run(0.5f);
        var lamp = car.Lamp(LightTypes.Brake);

        // One offset per hull vertex, each the same 0.05 shift, so the glass breaks wherever on
        // the hull it is bound.
        var offsets = new Vector3[car.crash.hullMesh.vertexCount];
        Array.Fill(offsets, new Vector3(0.05f, 0, 0));
        car.crash.deform.SetDeformations(offsets);
        Assert.True(car.glass.broken);
        // The glass breaks within SetDeformations, but the lamp takes notice only in the next
        // frame.
        car.host.Run(1);
        Assert.True(lamp.broken);
        Assert.False(lamp.lightRenderer!.sceneObject.activeSelf);
        var frozen = lamp.intensity;
        car.Run(0.2f);
        Assert.True(lamp.broken);
        // The brake is still pressed, yet the intensity stands still while the lamp is broken.
        Assert.Equal(frozen, lamp.intensity);

        car.crash.deform.ResetDeformations();
        car.host.Run(1);
        Assert.False(lamp.broken);
        Assert.True(lamp.lightRenderer.sceneObject.activeSelf);
        // One frame would be too short for a fade from 0. The lamp is back at 0.5 at once because
        // it resumes from the intensity it kept, with the brake still on.
        Assert.Equal(0.5f, car.Tint(LightTypes.Brake).a, 2);
    }
}
