namespace Rodacor.Engine.Particles;

/// <summary>A number of particles emitted at once, <c>time</c> seconds into each cycle of the system.</summary>
public struct ParticleBurst
{
    /// <summary>Seconds into the cycle.</summary>
    public float time;

    /// <summary>How many particles.</summary>
    public int count;

    /// <summary>A burst of <paramref name="count"/> particles at <paramref name="time"/>.</summary>
    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}
