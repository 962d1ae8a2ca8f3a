using System.Numerics;
using Rodacor.Engine.Core;
using Vehicles.Land;

namespace Rodacor.Tests.Vehicles.Wheels;

/// <summary>A wheel set whose ground contacts are written by the test, frame by frame.</summary>
internal sealed class ScriptedWheels : WheelsBehavior
{
    private WheelSample[] m_samples = [];

    /// <summary>A wheel set of <paramref name="count"/> wheels without colliders, all gripping at the origin.</summary>
    public static ScriptedWheels Make(int count)
    {
        var wheels = new SceneObject("car").AddComponent<ScriptedWheels>();
        var settings = new WheelSettings[count];
        for (var i = 0; i < count; i++)
        {
            settings[i] = new WheelSettings();
        }
        wheels.SetWheels(settings);
        wheels.m_samples = new WheelSample[count];
        for (var i = 0; i < count; i++)
        {
            wheels.Grip(i, Vector3.Zero);
        }
        return wheels;
    }

    /// <summary>Wheel <paramref name="i"/> stands gripping on flat ground at <paramref name="ground"/>.</summary>
    public void Grip(int i, Vector3 ground) =>
        m_samples[i] = new WheelSample(true, 0f, 0f, ground, Vector3.UnitY, ground + new Vector3(0f, 0.3f, 0f), Quaternion.Identity, 0f);

    /// <summary>Wheel <paramref name="i"/> is locked and slides on flat ground at <paramref name="ground"/> (slide 0.4).</summary>
    public void Skid(int i, Vector3 ground) =>
        m_samples[i] = new WheelSample(true, -1f, 0f, ground, Vector3.UnitY, ground + new Vector3(0f, 0.3f, 0f), Quaternion.Identity, 0f);

    internal override bool SampleWheel(int wheel, out WheelSample sample)
    {
        sample = m_samples[wheel];
        return true;
    }
}
