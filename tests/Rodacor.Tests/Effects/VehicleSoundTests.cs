/*
 * Checks which clip sits in which slot of a vehicle's sounds array, and how pitch, volume and
 * playback follow the vehicle's state. Slot numbers depend on the kind of vehicle: a bare land
 * vehicle has its engine layers from slot 2, while the full car puts skid and floor slots before
 * them. The tests of the general behaviour use FakeVehicle on a headless host, where engine speed
 * and throttle can be set at will. The tests of wheels, turbo and slot order open the stock car on
 * a DynoTrack and read its CarSoundFX.
 */
using Deformation;
using Rodacor.Engine.Audio;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Tools;
using Vehicles.Land;
using Vehicles.Land.Car;

namespace Rodacor.Tests.Effects;

public class VehicleSoundTests
{
    /// <summary>
    /// 441 mono samples at 44100 Hz make 10 ms of silence, enough where a test looks only at the
    /// source's settings and state.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[441], 1, 44100);

    /// <summary>A vehicle of its own (no wheel set, no notificator unless asked) with the land vehicle's sounds.</summary>
    private static (LandVehicleSoundFX fx, FakeVehicle vehicle) Vehicle(HeadlessHost host, bool notificator)
    {
        // The order matters: the clips are assigned before the first frame, and the sounds array
        // is read only after it.
        var obj = new SceneObject("vehicle");
        if (notificator)
        {
            obj.AddComponent<CollisionsNotificator>();
        }
        var vehicle = obj.AddComponent<FakeVehicle>();
        var fx = obj.AddComponent<LandVehicleSoundFX>();
        fx.collisionsSound.crash = Clip("crash");
        fx.collisionsSound.glassBroken = Clip("glass");
        fx.wheelsSounds.skid = Clip("skid");
        fx.engineSounds.idle = Clip("idle");
        fx.engineSounds.middle = Clip("middle");
        host.Run(1);
        return (fx, vehicle);
    }

    [Fact]
    public void Without_a_notificator_slots_0_and_1_are_empty_and_the_engine_starts_at_slot_2()
    {
        using var host = new HeadlessHost();
        var (fx, _) = Vehicle(host, notificator: false);
        // A skid clip was assigned too, yet there are only four slots: two for collisions and two
        // for the engine, none for wheels.
        Assert.Equal(4, fx.sounds.Length);
        Assert.Null(fx.sounds[0]);
        Assert.Null(fx.sounds[1]);
        Assert.Equal("idle", fx.sounds[2]!.clip!.name);
        Assert.Equal("middle", fx.sounds[3]!.clip!.name);
        // The sources hang under "sounds", fully 3D on the custom roll-off, looping and playing.
        var idle = fx.sounds[2]!;
        Assert.Equal("sounds", idle.transform.parent!.name);
        Assert.Equal(fx.transform, idle.transform.parent.parent);
        Assert.Equal((1f, AudioRolloffMode.Custom, 0.75f, 15f), (idle.spatialBlend, idle.rolloffMode, idle.minDistance, idle.maxDistance));
        Assert.True(idle.loop && idle.isPlaying);
    }

    [Fact]
    public void With_a_notificator_every_collision_plays_the_crash_from_its_start()
    {
        using var host = new HeadlessHost();
        var (fx, _) = Vehicle(host, notificator: true);
        var crash = fx.sounds[0]!;
        // Unlike the engine layers, the crash source waits for an event and does not loop.
        Assert.False(crash.isPlaying);
        Assert.Equal((false, 100f, 1f), (crash.loop, crash.maxDistance, crash.minDistance));
        var notificator = fx.GetComponent<CollisionsNotificator>()!;
        notificator.Raise(notificator, new CollisionsNotificator.OnCollisionEnterEventArgs(default, 0.1f, null!));
        Assert.True(crash.isPlaying);
        Assert.Equal(0f, crash.time);
    }

    [Fact]
    public void At_the_rev_limit_the_idle_layer_reaches_pitch_2_and_the_load_layer_max_pitch_and_follows_the_throttle()
    {
        using var host = new HeadlessHost();
        var (fx, vehicle) = Vehicle(host, notificator: false);
        // 7000 is FakeVehicle's own maximum, so the engine sits exactly at its limit.
        vehicle.Set(rpm: 7000f, realAcceleration: 1f);
        // Kept at 0.2 in both halves of the test, so the load layer's volume going from 0.6 to 0
        // cannot come from this value.
        vehicle.accelerationRatio = 0.2f;
        host.Run(120);
        var idle = fx.sounds[2]!;
        var middle = fx.sounds[3]!;
        Assert.Equal(2f, idle.pitch, 3);
        Assert.Equal(0.3f, idle.volume, 5);
        Assert.Equal(1.5f, middle.pitch, 3);
        Assert.Equal(0.6f, middle.volume, 3);

        vehicle.Set(rpm: 0f, realAcceleration: 0f);
        // Both layers return to their lowest pitch, 1 for idle and 0.5 for load, though 0 rpm lies
        // below the vehicle's minimum of 900.
        host.Run(120);
        Assert.Equal(1f, idle.pitch, 3);
        Assert.Equal(0.5f, middle.pitch, 3);
        Assert.Equal(0f, middle.volume, 3);
    }

    [Fact]
    public void Four_wheels_sliding_at_half_give_half_slide_volume_and_the_other_wheel_slots_stay_silent()
    {
        using var track = DynoTrack.Open(DynoCommand.DefaultCar, new LogSinks(new CapturingLogSink()));
        var fx = track.root.GetComponent<CarSoundFX>()!;
        var wheels = track.root.GetComponent<WheelsBehavior>()!;
        track.Frame();
        // Held still, so that only the slides asked for are measured.
        wheels.enabled = false;
        Assert.Equal(4, wheels.slips.Length);
        // Fills the wheel behaviour's own array in place; with that component disabled, its update
        // does not overwrite the values.
        Array.Fill(wheels.slips, 0.5f);
        track.Run(1.5f);
        // Four slips of 0.5 give a volume of 0.5, not their sum, and only in the first of the two
        // skid slots.
        Assert.Equal(0.5f, fx.sounds[2]!.volume, 3);
        Assert.Equal(0f, fx.sounds[3]!.volume);
        // The stock car has no floor clip: those slots are empty.
        Assert.Null(fx.sounds[4]);
        Assert.Null(fx.sounds[5]);
    }

    [Fact]
    public void Two_blow_offs_within_2_seconds_give_one()
    {
        using var track = DynoTrack.Open(DynoCommand.DefaultCar, new LogSinks(new CapturingLogSink()));
        var fx = track.root.GetComponent<CarSoundFX>()!;
        // The blow-off is the last slot, so it is found from the end, whatever number of slots
        // comes before it.
        var release = fx.sounds[^1]!;
        Assert.Equal("TurboBlowOff", release.clip!.name);
        Assert.Equal(0.2f, release.volume);

        // Holds the throttle for the given time, lifts, and reports whether the blow-off is
        // sounding 0.3 s later. The source is stopped first, so a sound left from an earlier lift
        // cannot count.
        bool LiftAfter(float seconds)
        {
            release.Stop();
            track.controls.Acceleration(true);
            track.Run(seconds);
            track.controls.Acceleration(false);
            track.Run(0.3f);
            return release.isPlaying;
        }

        Assert.True(LiftAfter(3f));
        Assert.False(LiftAfter(0.8f));
        // The first lift comes at 3.0 s, the second at 3.3 + 0.8 = 4.1 s and this one at 4.4 + 1.5
        // = 5.9 s. That is 2.9 s after the blow-off that sounded but only 1.8 s after the refused
        // one, so a refused lift does not restart the wait.
        Assert.True(LiftAfter(1.5f));
    }

    [Fact]
    public void The_stock_car_carries_its_clips_in_the_slots()
    {
        using var track = DynoTrack.Open(DynoCommand.DefaultCar, new LogSinks(new CapturingLogSink()));
        var fx = track.root.GetComponent<CarSoundFX>()!;
        track.Frame();
        // An empty slot becomes a dash, so the comparison fixes the positions as well as the
        // clips; a shifted slot would fail.
        var names = string.Join(",", fx.sounds.Select(s => s?.clip?.name ?? "-"));
        Assert.Equal("CrashThud,GlassBreak,TyreSkid,TyreSkid,-,-,EngineIdle,EngineLoad,TurboWhistle,TurboBlowOff", names);
    }

    private sealed class FakeVehicle : LandVehicleBehavior
    {
        /// <summary>
        /// Sets engine speed and effective throttle together, so a test can hold any engine state
        /// without simulating a motor.
        /// </summary>
        public void Set(float rpm, float realAcceleration)
        {
            motorRpm = rpm;
            this.realAcceleration = realAcceleration;
        }

        public override int GetMaxMotorRpm() => 7000;

        public override int GetMinMotorRpm() => 900;
    }
}
