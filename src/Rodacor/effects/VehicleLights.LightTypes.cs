namespace Game.Effects;

public partial class VehicleLights
{
    /// <summary>What a lamp is. Only brake and reversing lamps light up; the others stay dark.</summary>
    public enum LightTypes
    {
        /// <summary>A headlamp.</summary>
        Headlight = 0,

        /// <summary>A fog or driving lamp.</summary>
        AuxiliaryHeadlight = 1,

        /// <summary>A daytime running lamp.</summary>
        Daytime = 2,

        /// <summary>A position lamp.</summary>
        Lantern = 3,

        /// <summary>A brake lamp: lit while the car brakes.</summary>
        Brake = 4,

        /// <summary>A combined position and brake lamp (stays dark).</summary>
        LanternAndBrake = 5,

        /// <summary>A direction indicator.</summary>
        Direction = 6,

        /// <summary>A reversing lamp: lit while the car is in reverse.</summary>
        Reverse = 7,
    }
}
