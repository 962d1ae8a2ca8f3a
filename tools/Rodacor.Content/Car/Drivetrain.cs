using Rodacor.Engine.Mathematics;
using Vehicles.Land.Car;

namespace Rodacor.Content.Car;

/// <summary>
/// The stock car's drivetrain: a 1.6 litre turbo four of about 185 hp (270 N·m before the curve and
/// the boost, 7000 rpm) driving the rear wheels through a close six-speed box and a short final
/// drive: 0–100 km/h in about nine seconds from a standstill in neutral.
/// </summary>
internal static class Drivetrain
{
    public static Motor Motor() => new()
    {
        name = "Motor",
        minRpm = 900,
        maxRpm = 7000,
        rpmLerp = 0.25f,
        maxTorque = 270f,
        brakeTorque = 90f,
        torqueCurve = new KeyframeCurve(
            new Keyframe(0f, 0.45f, 0f, 1.6f),
            new Keyframe(0.35f, 0.92f, 0.6f, 0.6f),
            new Keyframe(0.75f, 0.88f, -0.4f, -0.4f),
            new Keyframe(1f, 0.55f, -2f, -2f)),
    };

    public static Clutch Clutch() => new() { name = "Clutch", lerp = 0.05f };

    public static Transmission Transmission() => new()
    {
        name = "Transmission",
        relations = [3.36f, 2.07f, 1.47f, 1.13f, 0.92f, 0.78f],
        reverseRelation = -3.2f,
        shiftingDuration = 0.3f,
    };

    public static Differencial Differencial() => new() { name = "Differencial", relation = 4.06f };

    public static Turbo Turbo() => new() { name = "Turbo", extraTorque = 0.18f };

    public static Nitro Nitro() => new() { name = "Nitro", extraTorque = 0.25f, duration = 5f };
}
