using Rodacor.Engine.Assets;
using Rodacor.Engine.Audio;
using Rodacor.Engine.Core;
using Vehicles.Land.Car;

namespace Rodacor.Content.Car;

/// <summary>The stock car's sound script with the synthesised clips in its slots.</summary>
internal static class CarSounds
{
    /// <summary>Adds the sound script to <paramref name="car"/>, its clips loaded from <paramref name="database"/>'s Sounds folder.</summary>
    public static void Add(SceneObject car, AssetDatabase database)
    {
        AudioClip Clip(string name) => database.LoadOrThrow<AudioClip>(SoundsCommand.Folder + "/" + name);
        var fx = car.AddComponent<CarSoundFX>();
        fx.collisionsSound.crash = Clip("CrashThud");
        fx.collisionsSound.glassBroken = Clip("GlassBreak");
        fx.wheelsSounds.skid = Clip("TyreSkid");
        fx.engineSounds.idle = Clip("EngineIdle");
        fx.engineSounds.middle = Clip("EngineLoad");
        fx.turboSounds.loop = Clip("TurboWhistle");
        fx.turboSounds.release = Clip("TurboBlowOff");
    }
}
